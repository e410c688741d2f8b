using System.Security.Cryptography;
using System.Text;
using Island.Engine;
using Island.Engine.Platform;

namespace Island.Client;

/// <summary>
/// Remembers the signed-in session in "auth-session.json" in the persistent data folder. The content
/// is sealed with AES-GCM under a key the platform's credential store keeps outside that folder;
/// a file of plain JSON text (from an older client) is still read.
/// </summary>
public static class AuthSessionStore
{
    public const string FileName = "auth-session.json";

    private const string KeyName = "auth-session";
    private static readonly byte[] Magic = "ISS1"u8.ToArray();
    private const int NonceSize = 12;
    private const int TagSize = 16;

    public static string SessionPath => Screen.PersistentDataFilePath(FileName);

    public static void Save(LoginResponse? session)
    {
        if (session is null || string.IsNullOrWhiteSpace(session.token))
            throw new SessionArgumentException("登录会话不能为空。", nameof(session));

        // Reading the folder's path creates it, private to the user, when it is not there yet.
        var path = Path.Combine(Screen.PersistentDataPath, FileName);
        var sealedBytes = Seal(Encoding.UTF8.GetBytes(WireJson.Serialize(session)));

        PlatformServices.WritePrivateFile(path, sealedBytes);
    }

    public static LoginResponse? Load()
    {
        string path;
        try
        {
            path = SessionPath;
            if (!File.Exists(path))
                return null;
            var bytes = File.ReadAllBytes(path);
            var json = IsPlainJson(bytes) ? Encoding.UTF8.GetString(bytes) : Encoding.UTF8.GetString(Unseal(bytes));
            var session = WireJson.Deserialize<LoginResponse>(json);
            if (session is not null && !string.IsNullOrWhiteSpace(session.token))
                return session;
            Delete();
            return null;
        }
        catch (Exception e)
        {
            Log.Warning("读取登录状态失败：" + e.Message);
            Delete();
            return null;
        }
    }

    public static void Delete()
    {
        try
        {
            var path = SessionPath;
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e)
        {
            Log.Warning("删除登录状态失败：" + e.Message);
        }
    }

    /// <summary>
    /// An argument error whose message is the text alone: the warning of a failed save quotes the
    /// message after its prefix, and the parameter note .NET appends would break that text.
    /// </summary>
    private sealed class SessionArgumentException(string message, string paramName) : ArgumentException(message, paramName)
    {
        private readonly string text = message;

        public override string Message => text;
    }

    private static bool IsPlainJson(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c))
                continue;
            return c == '{';
        }
        return false;
    }

    private static byte[] Key => EngineContext.Current.Platform.Credentials.GetOrCreateKey(KeyName, 32);

    internal static byte[] Seal(byte[] plain)
    {
        var nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var cipher = new byte[plain.Length];
        var tag = new byte[TagSize];
        using (var aes = new AesGcm(Key, TagSize))
            aes.Encrypt(nonce, plain, cipher, tag, Magic);
        return [.. Magic, .. nonce, .. tag, .. cipher];
    }

    internal static byte[] Unseal(byte[] data)
    {
        if (data.Length < Magic.Length + NonceSize + TagSize || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException("The session file is neither JSON nor a sealed session.");
        var nonce = data.AsSpan(Magic.Length, NonceSize);
        var tag = data.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = data.AsSpan(Magic.Length + NonceSize + TagSize);
        var plain = new byte[cipher.Length];
        using var aes = new AesGcm(Key, TagSize);
        aes.Decrypt(nonce, cipher, tag, plain, Magic);
        return plain;
    }
}
