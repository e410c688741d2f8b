using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Island.Engine.Platform;

/// <summary>
/// Keeps secret keys for the application in a folder apart from its data (the data folder never
/// holds the key that protects it). Each key is a file readable only by its owner (mode 0600,
/// folder 0700 on Unix). Thread-safe.
/// </summary>
public sealed partial class CredentialStore
{
    private readonly object gate = new();

    public CredentialStore(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>The key stored under <paramref name="name"/>, created from a secure random source when absent or damaged.</summary>
    public byte[] GetOrCreateKey(string name, int length = 32)
    {
        var path = PathOf(name);
        lock (gate)
        {
            if (TryRead(path, length, out var existing))
                return existing;
            var key = RandomNumberGenerator.GetBytes(length);
            PlatformServices.EnsurePrivateDirectory(Folder);
            PlatformServices.WritePrivateFile(path, key);
            return key;
        }
    }

    /// <summary>The key under <paramref name="name"/> if one is stored.</summary>
    public bool TryGetKey(string name, out byte[] key)
    {
        lock (gate)
            return TryRead(PathOf(name), null, out key);
    }

    public void DeleteKey(string name)
    {
        lock (gate)
        {
            var path = PathOf(name);
            if (File.Exists(path))
                File.Delete(path);
        }
    }

    private string PathOf(string name)
    {
        if (!KeyName().IsMatch(name))
            throw new ArgumentException("Key names are letters, digits, '.', '-' and '_'.", nameof(name));
        return Path.Combine(Folder, name + ".key");
    }

    private static bool TryRead(string path, int? length, out byte[] key)
    {
        key = Array.Empty<byte>();
        if (!File.Exists(path))
            return false;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == 0 || (length is { } l && bytes.Length != l))
                return false;
            key = bytes;
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    [GeneratedRegex("^[A-Za-z0-9._-]{1,64}$")]
    private static partial Regex KeyName();
}
