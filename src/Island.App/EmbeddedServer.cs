using System.Globalization;
using System.Net.Sockets;
using Island.Engine;
using Island.Server;
using Microsoft.AspNetCore.Connections;

namespace Island.App;

/// <summary>
/// Starts the local server the game brings along on a stable address: the port it used last is kept
/// in its data folder and taken again, so a second game pointed at this one finds it after a restart.
/// Only when that port is taken does it fall back to a free one, and says so.
/// </summary>
public static class EmbeddedServer
{
    /// <summary>File in the server's data folder holding the port of the last start.</summary>
    public const string PortFileName = "embedded-port";

    /// <summary>What a start did: the running server, and the port it wanted but found taken (if any).</summary>
    public sealed record Started(ServerHost Server, int? TakenPort);

    /// <param name="dataFolder">The server's data folder (where the port is kept).</param>
    /// <param name="requestedPort">A port chosen by the user; otherwise the last one, or a free one the first time.</param>
    /// <param name="settingsFor">The server's settings for a given port (0: any free port).</param>
    public static async Task<Started> StartAsync(string dataFolder, int? requestedPort, Func<int, ServerSettings> settingsFor, Logger log)
    {
        ArgumentNullException.ThrowIfNull(settingsFor);
        ArgumentNullException.ThrowIfNull(log);
        if (requestedPort is < 1 or > 65535)
            throw new ArgumentException("--server-port takes a port from 1 to 65535.");
        var wanted = requestedPort ?? ReadStoredPort(dataFolder, log) ?? 0;
        ServerHost server;
        int? taken = null;
        try
        {
            server = await ServerHost.StartAsync(settingsFor(wanted));
        }
        catch (Exception e) when (wanted != 0 && IsAddressInUse(e))
        {
            log.Warning($"Port {wanted} is taken; the embedded server takes a free port instead.");
            taken = wanted;
            server = await ServerHost.StartAsync(settingsFor(0));
        }
        StorePort(server.DataFolder, server.Port, log);
        return new Started(server, taken);
    }

    /// <summary>
    /// The address and pinned certificate of the embedded server another game of this user is running on
    /// <paramref name="dataFolder"/> (its folder is locked), from the port it keeps there; null when it has none.
    /// </summary>
    public static (string Host, string CertificatePath)? FindRunning(string dataFolder, Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var certificate = Path.Combine(dataFolder, "tls", "server-cert.pem");
        if (ReadStoredPort(dataFolder, log) is not { } port || !File.Exists(certificate))
            return null;
        return ($"127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}", certificate);
    }

    /// <summary>The port kept by the last start, or null when there is none (or it is unreadable).</summary>
    public static int? ReadStoredPort(string dataFolder, Logger log)
    {
        var path = Path.Combine(dataFolder, PortFileName);
        string text;
        try
        {
            if (!File.Exists(path))
                return null;
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot read the embedded server's port from {path}: {e.Message}");
            return null;
        }
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535)
            return port;
        log.Warning($"Ignoring the embedded server's port file {path}: '{text}' is not a port.");
        return null;
    }

    private static void StorePort(string dataFolder, int port, Logger log)
    {
        var path = Path.Combine(dataFolder, PortFileName);
        var temporary = path + ".tmp";
        try
        {
            File.WriteAllText(temporary, port.ToString(CultureInfo.InvariantCulture));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game runs on; only the next start may pick another port.
            log.Warning($"Cannot keep the embedded server's port in {path}: {e.Message}");
        }
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is AddressInUseException || x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                return true;
        }
        return false;
    }
}
