namespace Island.Server.Game;

/// <summary>The game loop's own measurements over its recent ticks (up to the last 8192).</summary>
/// <param name="Ticks">Ticks run since start.</param>
/// <param name="TickP50Milliseconds">Median time to build, serialise and hand out one state message.</param>
/// <param name="TickP99Milliseconds">99th percentile of the same.</param>
/// <param name="TickMaxMilliseconds">Longest tick among the recent ones.</param>
/// <param name="IntervalP50Milliseconds">Median time between tick starts.</param>
/// <param name="IntervalP99Milliseconds">99th percentile of the time between tick starts.</param>
/// <param name="Players">Players in the world now.</param>
/// <param name="Connections">Open game connections now.</param>
/// <param name="LastMessageBytes">Size of the last state message.</param>
public sealed record GameTickStatistics(
    long Ticks,
    double TickP50Milliseconds,
    double TickP99Milliseconds,
    double TickMaxMilliseconds,
    double IntervalP50Milliseconds,
    double IntervalP99Milliseconds,
    int Players,
    int Connections,
    int LastMessageBytes);
