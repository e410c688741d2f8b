using System.Collections.Concurrent;
using System.Diagnostics;

namespace Island.App.Bots;

/// <summary>
/// End-to-end latency between bots of one process: a bot that jumps from standing notes the time
/// its frame began (the frame that sends the jump), and a bot that sees that jump on its copy of the
/// jumper notes when its frame ended. Both read the same clock, so the difference is what a player
/// would see: send, server tick, fan-out, receive, and the watcher's next frame. Any thread.
/// </summary>
public sealed class LatencyProbe
{
    private const int MaxPending = 100_000;
    private const int MaxSamples = 1_000_000;
    private readonly ConcurrentDictionary<(int PlayerId, int Jump), long> sent = new();
    private readonly Lock gate = new();
    private readonly List<double> samples = new();

    public void Sent(int playerId, int jumpSequence, long timestamp)
    {
        if (sent.Count < MaxPending)
            sent[(playerId, jumpSequence)] = timestamp;
    }

    public void Seen(int playerId, int jumpSequence, long timestamp)
    {
        if (!sent.TryGetValue((playerId, jumpSequence), out var start))
            return;
        var milliseconds = (timestamp - start) * 1000.0 / Stopwatch.Frequency;
        lock (gate)
        {
            if (samples.Count < MaxSamples)
                samples.Add(milliseconds);
        }
    }

    /// <summary>The samples so far, in milliseconds.</summary>
    public double[] Samples()
    {
        lock (gate)
            return samples.ToArray();
    }

    /// <summary>Forgets the samples (for a measurement window); pending jumps stay.</summary>
    public void ResetSamples()
    {
        lock (gate)
            samples.Clear();
    }
}
