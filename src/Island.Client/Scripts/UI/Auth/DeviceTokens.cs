using System.Text;
using System.Text.Json;
using Island.Engine;
using Island.Engine.Platform;

namespace Island.Client;

/// <summary>
/// The device tokens the account service gave this client at its sign-ins, by account ("device-tokens.json"
/// in the persistent data folder, sealed like the session). A token survives signing out: it is what lets
/// the owner sign in, or ask for a reset code, while strangers' wrong guesses have the account locked.
/// Kept for the user name and the e-mail address of the account, whichever the player types.
/// </summary>
public static class DeviceTokens
{
    public const string FileName = "device-tokens.json";

    /// <summary>More accounts than one person signs in to on one machine; the oldest go first.</summary>
    private const int MaxAccounts = 32;

    private static string Path => Screen.PersistentDataFilePath(FileName);

    /// <summary>The token for a user name or e-mail address, or null.</summary>
    public static string? For(string? login)
    {
        var key = Key(login);
        return key is null ? null : Load().FirstOrDefault(e => e.Keys.Contains(key))?.Token;
    }

    /// <summary>Keeps the token of a sign-in to the account with this name and address.</summary>
    public static void Remember(string? username, string? email, string? token)
    {
        if (string.IsNullOrWhiteSpace(token) || token.Length > 128)
            return;
        var keys = new[] { Key(username), Key(email) }.OfType<string>().ToArray();
        if (keys.Length == 0)
            return;
        try
        {
            var entries = Load().Where(e => !e.Keys.Intersect(keys).Any()).ToList();
            entries.Insert(0, new Entry(keys, token));
            var bytes = AuthSessionStore.Seal(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(entries.Take(MaxAccounts).ToList())));
            // Reading the folder's path creates it, private to the user.
            var path = System.IO.Path.Combine(Screen.PersistentDataPath, FileName);
            PlatformServices.WritePrivateFile(path, bytes);
        }
        catch (Exception e)
        {
            Log.Warning("Could not keep the device token: " + e.Message);
        }
    }

    private sealed record Entry(string[] Keys, string Token);

    private static string? Key(string? login) =>
        string.IsNullOrWhiteSpace(login) ? null : login.Trim().Normalize(NormalizationForm.FormKC).ToLowerInvariant();

    private static List<Entry> Load()
    {
        try
        {
            var path = Path;
            if (!File.Exists(path))
                return [];
            return JsonSerializer.Deserialize<List<Entry>>(AuthSessionStore.Unseal(File.ReadAllBytes(path))) ?? [];
        }
        catch (Exception e)
        {
            // A broken or foreign file only costs the owner's way past a lock until the next sign-in.
            Log.Warning("Could not read the device tokens: " + e.Message);
            return [];
        }
    }
}
