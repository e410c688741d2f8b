using System.Collections.Concurrent;
using Island.Server.Game;

namespace Island.Server.Cluster;

/// <summary>Tick times of the world instances active on this node: one recorder per instance, and one over all of
/// them for the node's totals. Any thread.</summary>
internal sealed class InstanceMetrics
{
    private readonly ConcurrentDictionary<long, Entry> instances = new();

    public TickRecorder All { get; } = new();

    public TickRecorder Open(long instanceId, Func<(int Players, int LastMessageBytes)> read)
    {
        var entry = new Entry(new TickRecorder(), read);
        instances[instanceId] = entry;
        return entry.Recorder;
    }

    public void Close(long instanceId, TickRecorder recorder)
    {
        if (instances.TryGetValue(instanceId, out var entry) && entry.Recorder == recorder)
            instances.TryRemove(new KeyValuePair<long, Entry>(instanceId, entry));
    }

    public int LastMessageBytes => instances.Values.Select(e => e.Read().LastMessageBytes).DefaultIfEmpty(0).Max();

    /// <summary>Each active instance's id and statistics, by id.</summary>
    public IReadOnlyList<InstanceStatistics> Read() =>
        [.. instances.OrderBy(i => i.Key).Select(i =>
        {
            var (players, bytes) = i.Value.Read();
            return new InstanceStatistics(i.Key, i.Value.Recorder.Read(players, players, bytes));
        })];

    public void Reset()
    {
        All.Reset();
        foreach (var entry in instances.Values)
            entry.Recorder.Reset();
    }

    private sealed record Entry(TickRecorder Recorder, Func<(int Players, int LastMessageBytes)> Read);
}

/// <summary>One world instance's tick times, as /metrics shows them.</summary>
public sealed record InstanceStatistics(long Instance, GameTickStatistics Game);
