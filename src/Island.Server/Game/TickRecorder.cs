/*
 * Keeps the latest tick durations and intervals in two rings and turns them into percentiles on
 * request; one lock covers the rings and their counters, so readers copy under it and sort outside
 * it.
 */
namespace Island.Server.Game;

/// <summary>Ring buffers of tick durations and intervals, written by the tick thread and read by anyone.</summary>
internal sealed class TickRecorder
{
    private const int Capacity = 8192;
    private readonly Lock gate = new();
    private readonly double[] durations = new double[Capacity];
    private readonly double[] intervals = new double[Capacity];
    private long ticks;
    /// <summary>
    /// Counted apart from ticks because a tick may arrive without an interval.
    /// </summary>
    private long intervalCount;

    public void Record(double durationMilliseconds, double? intervalMilliseconds)
    {
        lock (gate)
        {
            durations[ticks % Capacity] = durationMilliseconds;
            ticks++;
            if (intervalMilliseconds is { } interval)
                intervals[intervalCount++ % Capacity] = interval;
        }
    }

    public void Reset()
    {
        lock (gate)
        {
            // Old values may stay in the arrays, since Read copies only as many slots as the
            // counters allow.
            ticks = 0;
            intervalCount = 0;
        }
    }

    public GameTickStatistics Read(int players, int connections, int lastMessageBytes)
    {
        double[] d, i;
        long count;
        lock (gate)
        {
            count = ticks;
            // The range makes a copy, so sorting leaves the ring alone.
            d = durations[..(int)Math.Min(ticks, Capacity)];
            i = intervals[..(int)Math.Min(intervalCount, Capacity)];
        }

        Array.Sort(d);
        Array.Sort(i);
        return new GameTickStatistics(count, Percentile(d, 0.50), Percentile(d, 0.99), d.Length == 0 ? 0 : d[^1],
            Percentile(i, 0.50), Percentile(i, 0.99), players, connections, lastMessageBytes);
    }

    /// <summary>
    /// Nearest rank: five values at 0.50 give ceil(2.5) - 1 = index 2, the middle one.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
}
