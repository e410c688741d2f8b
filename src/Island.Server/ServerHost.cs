using System.Net;
using Island.Server.Game;
using Island.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Island.Server;

/// <summary>A running server: account service, appearance store and game server on one HTTPS port.
/// Start it with <see cref="StartAsync"/>; any thread may call its members.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    // A start that has not finished by then (a silo that cannot join) is given up rather than waited for forever.
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    private readonly WebApplication app;
    private readonly GameWorld world;
    private readonly DataFolderLock folderLock;
    private readonly Lock stopGate = new();
    private Task? stopping;

    private ServerHost(WebApplication app, GameWorld world, DataFolderLock folderLock, string host, int port, string dataFolder, string pemPath)
    {
        this.app = app;
        this.world = world;
        this.folderLock = folderLock;
        Host = host;
        Port = port;
        DataFolder = dataFolder;
        CertificatePemPath = pemPath;
        BaseAddress = new UriBuilder(Uri.UriSchemeHttps, host, port, "/").Uri;
    }

    /// <summary>The port the server listens on (the chosen one when the settings said 0).</summary>
    public int Port { get; }

    /// <summary>The address clients should use: "127.0.0.1" for a loopback or wildcard listen address.</summary>
    public string Host { get; }

    /// <summary>https://Host:Port/</summary>
    public Uri BaseAddress { get; }

    /// <summary>Full path of the data folder.</summary>
    public string DataFolder { get; }

    /// <summary>PEM file of the server certificate's public part, for clients to pin.</summary>
    public string CertificatePemPath { get; }

    /// <summary>Validates the settings, locks and prepares the data folder, database and certificate, and starts
    /// listening. Throws <see cref="ServerStartException"/> when the folder is in use or its files cannot be used.</summary>
    public static Task<ServerHost> StartAsync(ServerSettings settings, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // On the thread pool, free of the caller's synchronization context: a caller that blocks on the result (the
        // engine's main thread does at a restart) would otherwise deadlock the silo's start, which resumes there.
        return Task.Run(() => StartCoreAsync(settings, cancellationToken), CancellationToken.None);
    }

    private static async Task<ServerHost> StartCoreAsync(ServerSettings settings, CancellationToken cancellationToken)
    {
        settings.Validate();
        var dataFolder = settings.FullDataFolder;
        PrivateFiles.EnsureFolder(dataFolder, logger: null);
        var folderLock = DataFolderLock.Acquire(dataFolder);
        WebApplication app;
        string pemPath;
        try
        {
            app = ServerComposition.Build(settings, dataFolder, out var built);
            pemPath = built;
        }
        catch
        {
            SqliteConnection.ClearAllPools();
            folderLock.Dispose();
            throw;
        }

        var world = app.Services.GetRequiredService<GameWorld>();
        using var startLimit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        startLimit.CancelAfter(StartLimit);
        try
        {
            await app.StartAsync(startLimit.Token);
            world.Start();
            // Up means the directory knows the node: its activation is not still under way when the server is
            // stopped right away (which logged a cancelled activation as an error).
            await world.RegisterWithDirectoryAsync().WaitAsync(startLimit.Token);
        }
        catch (Exception exception)
        {
            await world.StopAsync();
            await app.DisposeAsync();
            SqliteConnection.ClearAllPools();
            folderLock.Dispose();
            if (exception is OperationCanceledException && startLimit.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
                throw new ServerStartException($"the server did not start within {StartLimit.TotalSeconds:F0} s (the cluster did not take the node).", exception);
            // The silo could not join: Redis unreachable, the silo port taken, the cluster refusing it.
            if (exception.GetType().Namespace is { } where && (where.StartsWith("Orleans", StringComparison.Ordinal)
                || where.StartsWith("StackExchange.Redis", StringComparison.Ordinal)))
                throw new ServerStartException("the cluster cannot be joined: " + exception.Message, exception);
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address.Replace("[::]", "localhost", StringComparison.Ordinal).Replace("0.0.0.0", "localhost", StringComparison.Ordinal)).Port;
        var listen = ServerSettings.ParseListenAddress(settings.ListenAddress)!;
        var host = listen.Equals(IPAddress.Any) || IPAddress.IsLoopback(listen) && listen.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
            ? "127.0.0.1"
            : listen.Equals(IPAddress.IPv6Any) ? "::1" : listen.ToString();
        return new ServerHost(app, world, folderLock, host, port, dataFolder, pemPath);
    }

    /// <summary>The game loop's recent tick times and the number of players.</summary>
    public GameTickStatistics GetTickStatistics() => world.ReadStatistics();

    /// <summary>WebSocket bytes written on game sockets so far (TLS not included).</summary>
    public long GameSocketBytesSent => app.Services.GetRequiredService<Hosting.GameSocketTraffic>().Written;

    /// <summary>Connections that have not brought a request yet.</summary>
    internal int UnservedConnections => app.Services.GetRequiredService<UnservedConnections>().Count;

    /// <summary>The highest connection count the memory return has seen since its last return, and its returns.</summary>
    internal (int Peak, int Returns) MemoryReturns => app.Services.GetRequiredService<MemoryReturn>().Seen;

    /// <summary>Connections closed at once since start because too many had not brought a request yet.</summary>
    public long RefusedConnections => app.Services.GetRequiredService<UnservedConnections>().Refused;

    /// <summary>State messages a node dropped because a later one of their instance had gone out already.</summary>
    internal long OvertakenStates => world.OvertakenStates;

    /// <summary>Poses of players who left that are still held in memory because the store does not have them yet.</summary>
    internal int UnstoredPoseCount => world.UnstoredPoseCount;

    /// <summary>The silo's grains and this node's reference, for tests that call a grain as a node does.</summary>
    internal (IGrainFactory Grains, Cluster.NodeRef? Node) Silo => (app.Services.GetRequiredService<IGrainFactory>(), world.Node);

    /// <summary>Moves dropped since start because the client could not have made them.</summary>
    public long RefusedMoves => world.RefusedMoves;

    /// <summary>Forgets the recorded tick times (for a measurement window).</summary>
    public void ResetTickStatistics() => world.ResetStatistics();

    /// <summary>Completes when something (Ctrl+C, SIGTERM, <see cref="StopAsync"/>) asked the server to stop, after it has stopped.</summary>
    public async Task WaitForShutdownAsync()
    {
        var stoppingToken = app.Lifetime.ApplicationStopping;
        if (!stoppingToken.IsCancellationRequested)
        {
            var signalled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using (stoppingToken.Register(() => signalled.TrySetResult()))
                await signalled.Task;
        }

        await StopAsync();
    }

    /// <summary>Closes game connections with status 1001, stops listening, saves the world and releases the database.</summary>
    public Task StopAsync()
    {
        lock (stopGate)
            return stopping ??= Task.Run(StopCoreAsync);
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>Stops at once, the way a crashed node looks to the rest of a cluster: connections are cut, the silo
    /// leaves without handing anything over, and nothing more is saved. For tests of failure.</summary>
    internal Task KillAsync()
    {
        lock (stopGate)
            return stopping ??= Task.Run(KillCoreAsync);
    }

    private async Task KillCoreAsync()
    {
        using var now = new CancellationTokenSource();
        await now.CancelAsync();
        try
        {
            await app.StopAsync(now.Token);
        }
        catch (OperationCanceledException)
        {
            // Expected: nothing waits.
        }

        await app.DisposeAsync();
        SqliteConnection.ClearAllPools();
        folderLock.Dispose();
    }

    private async Task StopCoreAsync()
    {
        await app.StopAsync();
        await world.StopAsync();
        await app.Services.GetRequiredService<Mail.CodeMailQueue>().StopAsync();
        await app.DisposeAsync();
        SqliteConnection.ClearAllPools();
        folderLock.Dispose();
    }
}
