using Island.Server;

namespace Island.EndToEnd.Tests;

/// <summary>The real back end on 127.0.0.1 with a temporary data folder; stoppable and restartable on the same folder.</summary>
public sealed class LocalServer : IAsyncDisposable
{
    private int port;

    private LocalServer(string folder) => DataFolder = folder;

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

    /// <summary>Starts (again) on the same data folder, on a new port or on the one it had.</summary>
    public void Restart(bool samePort = false)
    {
        Host = ServerHost.StartAsync(new ServerSettings
        {
            DataFolder = DataFolder,
            Port = samePort && Host is null && port != 0 ? port : 0,
            AllowWeakPasswordHashingForTests = true,
            PasswordIterations = 1000,
            LoginRequestsPerMinute = 1000,
            RegisterRequestsPerMinute = 1000,
            CodeRequestsPerMinute = 1000,
            ConsoleLogging = false,
            TimeProvider = Clock,
        }).GetAwaiter().GetResult();
        port = Host.Port;
        Domain = $"{Host.Host}:{Host.Port}";
        CertificatePath = Host.CertificatePemPath;
    }

    public void Stop()
    {
        if (Host is null)
            return;
        Host.StopAsync().GetAwaiter().GetResult();
        Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Host = null;
    }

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

/// <summary>Tests that use the process-wide client network settings run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServerCollection
{
    public const string Name = "local server";
}
