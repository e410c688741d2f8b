/*
 * Checks how AuthSessionStore keeps a login session on disk: sealing, reading back, refusing bad
 * input and cleaning up. The store is static and works in the folders of the current engine, so
 * each test gets its own TestEngine from the field initialiser and disposes it afterwards. Tests
 * either save through the store or write the file by hand, then look at what Load returns, whether
 * the file remains and what was logged.
 */
using System.Text;
using Island.Engine;

namespace Island.Client.Tests.Auth;

public sealed class SessionStoreTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    private static LoginResponse Session(string token = "tok-123") => new()
    {
        token = token,
        userId = 42,
        username = "小岛居民",
        email = "a@example.com",
        nickname = "阿岛",
        appearance = "1,2,3",
    };

    [Fact]
    public void A_saved_session_is_sealed_on_disk_and_read_back_by_the_next_start()
    {
        AuthSessionStore.Save(Session());
        var bytes = File.ReadAllBytes(AuthSessionStore.SessionPath);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.DoesNotContain("tok-123", text);
        // Plain JSON would begin with a brace once leading whitespace is gone, so this shows the
        // file is not readable JSON.
        Assert.DoesNotContain("{", text.TrimStart()[..1]);
        // The sealed file must lie outside the credentials folder, apart from what the platform
        // keeps there.
        Assert.False(AuthSessionStore.SessionPath.StartsWith(engine.Platform.Credentials.Folder, StringComparison.Ordinal));
        // Owner-only access is 600 for the file and 700 for its folder. Unix modes cannot be read
        // on Windows, hence the condition.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(AuthSessionStore.SessionPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(Path.Combine(engine.Root, "data")));
        }

        // A fresh engine on the same folders: the next start of the application.
        using var next = new EngineHost(null, new EngineContext(engine.Platform));
        // The new engine shares the first one's Platform, and so its credentials, which is what
        // lets it unseal the file.
        var loaded = AuthSessionStore.Load()!;
        Assert.Equal("tok-123", loaded.token);
        Assert.Equal(42, loaded.userId);
        Assert.Equal("阿岛", loaded.nickname);
    }

    [Fact]
    public void Plain_json_from_an_older_client_is_still_read()
    {
        // Nothing has been saved yet, so the data folder does not exist and must be made by hand.
        Directory.CreateDirectory(Path.GetDirectoryName(AuthSessionStore.SessionPath)!);
        // Leading whitespace and the unknown "extra" field must not stop the file from being read.
        File.WriteAllText(AuthSessionStore.SessionPath, "  \n{\"token\":\"old\",\"userId\":7,\"username\":\"u\",\"email\":\"e\",\"nickname\":\"n\",\"appearance\":\"\",\"extra\":1}");
        Assert.Equal("old", AuthSessionStore.Load()!.token);
    }

    [Theory]
    [InlineData("garbage that is not json")]
    [InlineData("{ not json")]
    [InlineData("ISS1 but too short")]
    public void An_unreadable_file_is_deleted_with_a_warning(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(AuthSessionStore.SessionPath)!);
        File.WriteAllText(AuthSessionStore.SessionPath, content);
        Assert.Null(AuthSessionStore.Load());
        Assert.False(File.Exists(AuthSessionStore.SessionPath));
        Assert.Contains(engine.Log.OfLevel(LogLevel.Warning), e => e.Message.StartsWith("读取登录状态失败：", StringComparison.Ordinal));
    }

    /// <summary>
    /// Valid JSON with a blank token is treated as no session: the file goes, but unlike an
    /// unreadable one it leaves no warning.
    /// </summary>
    [Fact]
    public void A_file_without_a_usable_token_is_deleted_silently()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(AuthSessionStore.SessionPath)!);
        File.WriteAllText(AuthSessionStore.SessionPath, "{\"token\":\"  \"}");
        Assert.Null(AuthSessionStore.Load());
        Assert.False(File.Exists(AuthSessionStore.SessionPath));
        Assert.Empty(engine.Log.Entries);
    }

    [Fact]
    public void Save_refuses_a_blank_token_and_leaves_the_existing_file_alone()
    {
        AuthSessionStore.Save(Session("keep"));
        var before = File.ReadAllBytes(AuthSessionStore.SessionPath);
        var error = Assert.ThrowsAny<ArgumentException>(() => AuthSessionStore.Save(Session(" ")));
        Assert.Equal("session", error.ParamName);
        // The text alone: it is quoted to the player as it is.
        Assert.Equal("登录会话不能为空。", error.Message);
        Assert.ThrowsAny<ArgumentException>(() => AuthSessionStore.Save(null));
        // Compared after both refusals, so neither the blank token nor the null session touched
        // the saved bytes.
        Assert.Equal(before, File.ReadAllBytes(AuthSessionStore.SessionPath));
    }

    [Fact]
    public void Load_and_delete_without_a_file_do_nothing_and_log_nothing()
    {
        Assert.Null(AuthSessionStore.Load());
        AuthSessionStore.Delete();
        Assert.False(File.Exists(AuthSessionStore.SessionPath));
        // Not even the data folder: a first start that finds no session creates nothing.
        Assert.False(Directory.Exists(Path.Combine(engine.Root, "data")));
        Assert.Empty(engine.Log.Entries);
    }

    [Fact]
    public void A_file_sealed_under_another_key_is_refused_and_removed()
    {
        AuthSessionStore.Save(Session());
        // Without the key the file was sealed under, Load cannot open it and must give null
        // instead of throwing.
        engine.Platform.Credentials.DeleteKey("auth-session");
        Assert.Null(AuthSessionStore.Load());
        Assert.False(File.Exists(AuthSessionStore.SessionPath));
    }
}
