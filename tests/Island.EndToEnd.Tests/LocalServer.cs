using Island.Server;

namespace Island.EndToEnd.Tests;

/// <summary>The real back end on 127.0.0.1 with a temporary data folder; stoppable and restartable on the same folder.</summary>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly bool embedded;
    private int port;

    private LocalServer(string folder, bool embedded = false)
    {
        DataFolder = folder;
        this.embedded = embedded;
    }

    public string DataFolder { get; }
    public ServerHost? Host { get; private set; }

    /// <summary>Where the server is, or was before it stopped (a stopped server refuses connections there).</summary>
    public string Domain { get; private set; } = string.Empty;

    public string CertificatePath { get; private set; } = string.Empty;

    /// <summary>The server's clock: real time plus whatever the test moved it on.</summary>
    public ShiftedClock Clock { get; } = new();

    public static LocalServer Start()
    {
        var server = new LocalServer(Path.Combine(Path.GetTempPath(), "island-e2e-server-" + Guid.NewGuid().ToString("N")));
        server.Restart();
        return server;
    }

    /// <summary>Started the way the app starts its embedded server: on the port kept in the data folder from the last start.</summary>
    public static LocalServer StartEmbedded()
    {
        var server = new LocalServer(Path.Combine(Path.GetTempPath(), "island-e2e-server-" + Guid.NewGuid().ToString("N")), embedded: true);
        server.Restart();
        return server;
    }

    /// <summary>What the embedded start logged (its port notes).</summary>
    public Island.Engine.CapturingLogSink StartLog { get; } = new();

    /// <summary>The port an embedded start wanted but found taken, on its last start.</summary>
    public int? TakenPort { get; private set; }

    /// <summary>Starts (again) on the same data folder, on a new port or on the one it had (an embedded server always tries the one it had).</summary>
    public void Restart(bool samePort = false)
    {
        if (embedded)
        {
            var log = new Island.Engine.Logger();
            log.AddSink(StartLog);
            var started = Island.App.EmbeddedServer.StartAsync(DataFolder, null, Settings, log).GetAwaiter().GetResult();
            Host = started.Server;
            TakenPort = started.TakenPort;
        }
        else
        {
            Host = ServerHost.StartAsync(Settings(samePort && Host is null && port != 0 ? port : 0)).GetAwaiter().GetResult();
        }
        port = Host.Port;
        Domain = $"{Host.Host}:{Host.Port}";
        CertificatePath = Host.CertificatePemPath;
    }

    private ServerSettings Settings(int listenPort) => new()
    {
        DataFolder = DataFolder,
        Port = listenPort,
        AllowWeakPasswordHashingForTests = true,
        PasswordIterations = 1000,
        LoginRequestsPerMinute = 1000,
        RegisterRequestsPerMinute = 1000,
        CodeRequestsPerMinute = 1000,
        MaxCodeMailsPerRequesterPerDay = 100_000,
        ConsoleLogging = false,
        TimeProvider = Clock,
        // Its full collection would pause the client and the other tests in this process.
        ReturnMemoryAfterLoad = false,
    };

    public void Stop()
    {
        if (Host is null)
            return;
        Host.StopAsync().GetAwaiter().GetResult();
        Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Host = null;
    }

    /// <summary>A client network for this server with its certificate pinned, for requests made outside a game client.</summary>
    public Island.Client.ClientNetwork CreateNetwork() =>
        new(Domain, System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(CertificatePath));

    public string? LatestCode(string email) => Island.Server.Mail.DevMailbox.ReadLatestCode(DataFolder, email);

    public async ValueTask DisposeAsync()
    {
        if (Host is not null)
        {
            await Host.StopAsync();
            await Host.DisposeAsync();
        }
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Real time moved forward on request, so tests can pass the server's waiting periods.</summary>
public sealed class ShiftedClock : TimeProvider
{
    private long offsetTicks;

    public void Advance(TimeSpan by) => Interlocked.Add(ref offsetTicks, by.Ticks);

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref offsetTicks));
}
