using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Island.Engine;
using Island.Server;
using Microsoft.AspNetCore.Connections;

namespace Island.App;

/// <summary>
/// Starts the local server the game brings along on a stable address: the port it used last is kept
/// in its data folder and taken again, so a second game pointed at this one finds it after a restart.
/// Only when that port is taken does it fall back to a free one for this run, and says so; the kept port
/// stays the wanted one, so the next start tries it again. The port actually listened on is written
/// beside it for another game of this user that finds the data folder in use.
/// </summary>
public static class EmbeddedServer
{
    /// <summary>File in the server's data folder holding the port of the last start.</summary>
    public const string PortFileName = "embedded-port";

    /// <summary>File in the server's data folder holding the port the running server listens on.</summary>
    public const string RunningPortFileName = "embedded-port.running";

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
        ServerHost? server = null;
        int? taken = null;
        var settings = settingsFor(wanted);
        // Asked first, so a taken port costs one warning rather than a failed start and its logged trace.
        if (wanted != 0 && !IsFree(settings.ListenAddress, wanted))
        {
            taken = wanted;
        }
        else
        {
            try
            {
                server = await ServerHost.StartAsync(settings);
            }
            catch (Exception e) when (wanted != 0 && IsAddressInUse(e))
            {
                // Taken between the question and the start.
                taken = wanted;
            }
        }
        if (server is null)
        {
            log.Warning($"Port {wanted} is taken; the embedded server takes a free port instead.");
            server = await ServerHost.StartAsync(settingsFor(0));
        }
        StorePort(Path.Combine(server.DataFolder, PortFileName), taken ?? server.Port, log);
        StorePort(Path.Combine(server.DataFolder, RunningPortFileName), server.Port, log);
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
        var port = ReadPort(Path.Combine(dataFolder, RunningPortFileName), log) ?? ReadStoredPort(dataFolder, log);
        if (port is null || !File.Exists(certificate))
            return null;
        return ($"127.0.0.1:{port.Value.ToString(CultureInfo.InvariantCulture)}", certificate);
    }

    /// <summary>The port kept by the last start, or null when there is none (or it is unreadable).</summary>
    public static int? ReadStoredPort(string dataFolder, Logger log) => ReadPort(Path.Combine(dataFolder, PortFileName), log);

    private static int? ReadPort(string path, Logger log)
    {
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

    private static void StorePort(string path, int port, Logger log)
    {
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

    /// <summary>Whether a listener could bind <paramref name="port"/> on the server's listen address now.</summary>
    private static bool IsFree(string? listenAddress, int port)
    {
        var address = IPAddress.TryParse(listenAddress, out var parsed) ? parsed : IPAddress.Loopback;
        try
        {
            using var probe = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            // As the server's own listener does: connections of an earlier run still closing do not hold the port.
            probe.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            probe.Bind(new IPEndPoint(address, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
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
