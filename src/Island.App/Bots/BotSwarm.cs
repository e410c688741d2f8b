using Island.Engine;

namespace Island.App.Bots;

/// <summary>
/// A group of headless players in one process, each on its own thread and engine, on the server of
/// <see cref="BotSwarmOptions.Network"/>; dispose it to make every bot leave the world. Any thread.
/// </summary>
public sealed class BotSwarm : IDisposable
{
    /// <summary>Most bots one process starts.</summary>
    public const int MaxBots = 500;

    private readonly BotClient[] bots;
    private readonly int[] playerIds;
    private readonly string?[] names;
    private readonly string dataRoot;
    private bool disposed;

    public BotSwarm(BotSwarmOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Count is < 1 or > MaxBots)
            throw new ArgumentOutOfRangeException(nameof(options), options.Count, $"The bot count must be between 1 and {MaxBots}.");
        if (options.FramesPerSecond is < 5 or > 240)
            throw new ArgumentOutOfRangeException(nameof(options), options.FramesPerSecond, "Bots run at 5 to 240 frames per second.");
        if (options.Accounts.Capacity < options.Count)
            throw new ArgumentException($"The bot account file lists {options.Accounts.Capacity} accounts for {options.Count} bots.", nameof(options));
        Accounts = options.Accounts;
        Network = options.Network;
        Seed = options.Seed;
        Log = new BotLogCounter(options.LogForward);
        dataRoot = Path.Combine(Path.GetTempPath(), "island-bots-" + Guid.NewGuid().ToString("N"));
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(dataRoot);
        else
            Directory.CreateDirectory(dataRoot, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        playerIds = new int[options.Count];
        names = new string?[options.Count];
        var watch = Math.Min(options.WatchCount, options.Count - 1);
        bots = new BotClient[options.Count];
        for (var i = 0; i < bots.Length; i++)
            bots[i] = new BotClient(this, i, Path.Combine(dataRoot, i.ToString(System.Globalization.CultureInfo.InvariantCulture)), options.FramesPerSecond, watch);
    }

    public IReadOnlyList<BotClient> Bots => bots;

    public BotAccounts Accounts { get; }

    /// <summary>The server the bots play on (each engine holds a copy).</summary>
    public Island.Client.ClientNetwork Network { get; }

    public int Seed { get; }

    /// <summary>Warnings and errors of all bots.</summary>
    public BotLogCounter Log { get; }

    public LatencyProbe Probe { get; } = new();

    public int InWorld => bots.Count(b => b.Phase == BotPhase.InWorld);

    /// <summary>Whether a user name is one of this swarm's bots.</summary>
    public bool IsMember(string username) => username.Length > 0 && bots.Any(b => b.Username == username);

    public int Failed => bots.Count(b => b.Phase == BotPhase.Failed);

    /// <summary>Starts every bot's thread; each signs in and enters the world on its own.</summary>
    public void Start()
    {
        foreach (var bot in bots)
            bot.Start();
    }

    /// <summary>Waits until every bot is in the world or has failed, or the time is up. Returns whether all are in.</summary>
    public bool WaitUntilInWorld(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            if (bots.All(b => b.Phase is BotPhase.InWorld or BotPhase.Failed or BotPhase.Stopped))
                break;
            Thread.Sleep(50);
        }
        return bots.All(b => b.Phase == BotPhase.InWorld);
    }

    internal int PlayerIdOf(int index) => Volatile.Read(ref playerIds[index % playerIds.Length]);

    /// <summary>The name bot <paramref name="index"/> has in its world (null before it joined): a player id alone names a
    /// player of one instance only.</summary>
    internal string? NameOf(int index) => Volatile.Read(ref names[index % names.Length]);

    internal void SetPlayerId(int index, int id, string name)
    {
        Volatile.Write(ref names[index], name);
        Volatile.Write(ref playerIds[index], id);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        foreach (var bot in bots)
            bot.RequestStop();
        foreach (var bot in bots)
            bot.Join(TimeSpan.FromSeconds(10));
        try
        {
            Directory.Delete(dataRoot, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
