/*
 * Checks that a name or address cannot be claimed again in another spelling. The class shares one
 * server on which "alice" and her address are registered, and the tests try variants of them
 * through the availability check, registration, login and the code request. Other tests follow
 * invisible characters in nicknames, and check that what gets stored is the plain form. Tests that
 * register use a new address and a valid code, so that a refusal can only come from the value
 * being tested.
 */
using System.Net;
using Island.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using static Island.Server.Tests.Support.GameClient;

namespace Island.Server.Tests;

/// <summary>Names and addresses that look alike are one name or one address.</summary>
public sealed class NameTests(NameTests.WithAlice server) : IClassFixture<NameTests.WithAlice>
{
    /// <summary>
    /// The server's refusals, compared word for word. Taken means the name is the same once width
    /// and case are evened out, Similar that it only looks the same, and Mixed that it combines
    /// scripts which may not be combined.
    /// </summary>
    private const string Taken = "该用户名已被注册。";
    private const string Similar = "该用户名与已有用户名过于相似，请换一个。";
    private const string Mixed = "用户名不能混用多种文字（例如拉丁字母与西里尔字母）。";

    /// <summary>A server on which "alice" and "taken@example.com" are registered.</summary>
    public sealed class WithAlice : ServerFixture
    {
        /// <summary>
        /// The base call has to come first, because it starts the server that the two requests
        /// need. The assertion stops the tests early if "alice" could not be registered.
        /// </summary>
        public override async Task InitializeAsync()
        {
            await base.InitializeAsync();
            var code = await RequestRegisterCodeAsync("taken@example.com");
            using var registered = await PostAsync("/auth/register", new { username = "alice", password = Password, email = "taken@example.com", nickname = "爱丽丝", code });
            Assert.Equal(HttpStatusCode.OK, registered.StatusCode);
        }
    }

    /// <summary>
    /// A null refusal means that the name must be available. The order of the checks shows in the
    /// first row: one Cyrillic letter among Latin ones is reported as Mixed, not as Similar. The
    /// fourth row is wholly Cyrillic, so it passes that check and is caught by its looks.
    /// </summary>
    [Theory]
    [InlineData("\u0430lice", Mixed)] // Cyrillic а among Latin letters
    [InlineData("ａｌｉｃｅ", Taken)] // full-width
    [InlineData("ALICE", Taken)]
    [InlineData("\u0430\u04cf\u0456\u0441\u0435", Similar)] // all Cyrillic, looks like "alice"
    [InlineData("a1ice", Similar)]
    [InlineData("AIice", Similar)] // capital I for l
    [InlineData("alicé", Similar)]
    [InlineData("alice_2", null)]
    [InlineData("小岛_alice", null)] // Han with Latin is ordinary Chinese writing
    [InlineData("ありす_アリス", null)]
    [InlineData("Ωmega_\u0430", Mixed)]
    public async Task Look_alike_user_names_are_refused(string username, string? refusal)
    {
        // The names contain characters outside ASCII, which have to be escaped in a query string.
        using var check = await server.GetAsync("/auth/username-availability?username=" + Uri.EscapeDataString(username));
        var body = await ServerFixture.ReadJsonAsync(check);
        Assert.Equal(refusal is null, body.GetProperty("available").GetBoolean());
        if (refusal is not null)
            Assert.Equal(refusal, body.GetProperty("message").GetString());
    }

    /// <summary>
    /// Registration must repeat the check itself, since a client can skip the availability request.
    /// A name already in use gives 409, and one that is not allowed at all gives 400.
    /// </summary>
    [Theory]
    [InlineData("ａｌｉｃｅ", HttpStatusCode.Conflict, Taken)]
    [InlineData("\u0430lice", HttpStatusCode.BadRequest, Mixed)]
    public async Task Registration_refuses_them_too(string username, HttpStatusCode status, string error)
    {
        var email = ServerFixture.UniqueName() + "@example.com";
        var code = await server.RequestRegisterCodeAsync(email);
        using var response = await server.PostAsync("/auth/register", new { username, password = ServerFixture.Password, email, nickname = "n", code });
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(error, await ServerFixture.ReadErrorAsync(response));
    }

    [Fact]
    public async Task A_full_width_name_is_stored_plain_and_signs_in_either_way()
    {
        // Gives "fw" and seven characters of a unique name, which is short and differs from run to
        // run.
        var plain = "fw" + ServerFixture.UniqueName()[1..8];
        // Shifts each lower-case letter and digit to its full-width twin by its distance from 'a'
        // or '0': 'f' is 5 after 'a', so it becomes the character 5 after 'ａ', which is 'ｆ'. Other
        // characters stay as they are.
        var wide = string.Concat(plain.Select(c => char.IsAsciiLetterLower(c) ? (char)(c - 'a' + 'ａ') : char.IsAsciiDigit(c) ? (char)(c - '0' + '０') : c));
        var email = ServerFixture.UniqueName() + "@example.com";
        var code = await server.RequestRegisterCodeAsync(email);
        using var registered = await server.PostAsync("/auth/register", new { username = wide, password = ServerFixture.Password, email, nickname = "宽", code });
        Assert.Equal(HttpStatusCode.OK, registered.StatusCode);
        Assert.Equal(plain, (await ServerFixture.ReadJsonAsync(registered)).GetProperty("username").GetString());
        // Signing in evens out width and case just as registration does, so both spellings reach
        // the same account.
        await server.LoginAsync(wide);
        await server.LoginAsync(plain.ToUpperInvariant());
    }

    /// <summary>
    /// Such characters can reverse or hide text on other players' screens. Apart from the nickname
    /// the request is valid, so the 400 is about the nickname.
    /// </summary>
    [Theory]
    [InlineData("\u202Eevil")] // right-to-left override
    [InlineData("a\u200Bb")] // zero-width space
    [InlineData("\u2066x\u2069")] // isolates
    public async Task Nicknames_with_invisible_format_characters_are_refused(string nickname)
    {
        var email = ServerFixture.UniqueName() + "@example.com";
        var code = await server.RequestRegisterCodeAsync(email);
        using var response = await server.PostAsync("/auth/register",
            new { username = ServerFixture.UniqueName(), password = ServerFixture.Password, email, nickname, code });
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("昵称不能包含不可见的控制或格式字符。", await ServerFixture.ReadErrorAsync(response));
    }

    [Fact]
    public async Task A_join_name_cleaned_to_nothing_never_shows_a_stored_nickname_raw()
    {
        // A nickname stored before nicknames were checked.
        var account = await server.RegisterAsync("ok");
        // Writes straight to the database, because the server would now refuse this nickname.
        // Pooling is off so that closing the connection really releases the file, which the
        // running server also has open.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(server.Server.DataFolder, "island.db")};Pooling=false"))
        {
            connection.Open();
            using var update = connection.CreateCommand();
            update.CommandText = "UPDATE accounts SET nickname = $nickname WHERE id = $id;";
            update.Parameters.AddWithValue("$nickname", "\u202Eevil\u200B");
            update.Parameters.AddWithValue("$id", account.UserId);
            update.ExecuteNonQuery();
        }

        // The join name consists only of invisible characters, so nothing is left of it and the
        // stored nickname is used. That one is cleaned as well: without its first and last
        // character it reads "evil".
        var (client, welcome) = await JoinAsync(server.Server, account.Token, server.Pin, "\u200B\u202E");
        await using var _ = client;
        Assert.Equal("evil", welcome.Find(welcome.PlayerId)!.Name);
    }

    [Theory]
    [InlineData("<taken@example.com>", HttpStatusCode.Conflict)]
    [InlineData("Someone <taken@example.com>", HttpStatusCode.Conflict)]
    [InlineData("  TAKEN@Example.com ", HttpStatusCode.Conflict)]
    [InlineData("a@example.com, b@example.com", HttpStatusCode.BadRequest)]
    [InlineData("<a@example.com", HttpStatusCode.BadRequest)]
    [InlineData("a@b", HttpStatusCode.BadRequest)]
    [InlineData("@example.com", HttpStatusCode.BadRequest)]
    public async Task Addresses_are_parsed_so_one_mailbox_is_one_address(string email, HttpStatusCode status)
    {
        using var response = await server.PostAsync("/auth/register/code", new { email });
        Assert.Equal(status, response.StatusCode);
    }

    [Fact]
    public async Task An_address_in_angle_brackets_is_stored_bare()
    {
        var bare = ServerFixture.UniqueName() + "@example.com";
        var code = await server.RequestRegisterCodeAsync(bare);
        // The code was requested for the bare address but is used with a display name, brackets
        // and capitals. It is accepted only if both forms are reduced to the same address.
        using var registered = await server.PostAsync("/auth/register",
            new { username = ServerFixture.UniqueName(), password = ServerFixture.Password, email = $"Me <{bare.ToUpperInvariant()}>", nickname = "n", code });
        Assert.Equal(HttpStatusCode.OK, registered.StatusCode);
        Assert.Equal(bare, (await ServerFixture.ReadJsonAsync(registered)).GetProperty("email").GetString());
        await server.LoginAsync($"<{bare}>");
    }
}
