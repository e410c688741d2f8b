using Island.Engine;

namespace Island.App.Bots;

/// <summary>How many bots to run and how they sign in.</summary>
public sealed class BotSwarmOptions
{
    public required int Count { get; init; }

    public required BotAccounts Accounts { get; init; }

    /// <summary>The server to play on; every bot's engine gets a copy (its own connections, the same pin).</summary>
    public required Island.Client.ClientNetwork Network { get; init; }

    /// <summary>Real-time frames per second of each bot's engine.</summary>
    public int FramesPerSecond { get; init; } = 30;

    /// <summary>How many other bots each bot watches for the latency probe.</summary>
    public int WatchCount { get; init; } = 8;

    /// <summary>Seeds the bots' wandering.</summary>
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Where the bots' log entries go besides being counted (the app's console), or null.</summary>
    public ILogSink? LogForward { get; init; }
}
