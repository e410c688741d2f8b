using System.Collections.Concurrent;
using System.Diagnostics;

namespace Island.App.Bots;

/// <summary>
/// End-to-end latency between bots of one process: a bot that jumps from standing notes the time
/// its frame began (the frame that sends the jump), and a bot that sees that jump on its copy of the
/// jumper notes when its frame ended. Both read the same clock, so the difference is what a player
/// would see: send, server tick, fan-out, receive, and the watcher's next frame. Jumps are keyed by
/// the jumping bot, not its player id: ids are per world instance, so two bots in different instances
/// can have the same one. Each sample keeps the watcher's world (see <see cref="Seen"/>). Any thread.
/// </summary>
public sealed class LatencyProbe
{
    private const int MaxPending = 100_000;
    private const int MaxSamples = 1_000_000;
    private readonly ConcurrentDictionary<(int Bot, int Jump), long> sent = new();
    private readonly Lock gate = new();
    private readonly List<(double Milliseconds, string World)> samples = new();

    /// <summary>Bot <paramref name="bot"/> (its index in the swarm) sent its jump <paramref name="jumpSequence"/>.</summary>
    public void Sent(int bot, int jumpSequence, long timestamp)
    {
        if (sent.Count < MaxPending)
            sent[(bot, jumpSequence)] = timestamp;
    }

    /// <summary>A watcher in <paramref name="world"/> (any name that is the same for every bot of one world instance)
    /// saw bot <paramref name="bot"/>'s jump.</summary>
    public void Seen(int bot, int jumpSequence, long timestamp, string world)
    {
        if (!sent.TryGetValue((bot, jumpSequence), out var start))
            return;
        var milliseconds = (timestamp - start) * 1000.0 / Stopwatch.Frequency;
        lock (gate)
        {
            if (samples.Count < MaxSamples)
                samples.Add((milliseconds, world));
        }
    }

    /// <summary>The samples so far, in milliseconds.</summary>
    public double[] Samples()
    {
        lock (gate)
            return [.. samples.Select(s => s.Milliseconds)];
    }

    /// <summary>The samples so far by the watchers' world, in milliseconds.</summary>
    public IReadOnlyDictionary<string, double[]> SamplesByWorld()
    {
        lock (gate)
            return samples.GroupBy(s => s.World).ToDictionary(g => g.Key, g => g.Select(s => s.Milliseconds).ToArray());
    }

    /// <summary>Forgets the samples (for a measurement window); pending jumps stay.</summary>
    public void ResetSamples()
    {
        lock (gate)
            samples.Clear();
    }
}
