using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Orleans.Placement;

namespace Island.Server.Cluster;

/// <summary>Placement and the list of nodes. Its counts are hints the instances correct every second (an instance
/// refuses a join when it is full, whatever the directory thought), so a new activation after its node died
/// rebuilds everything from the reports within a second.</summary>
[Immovable] // state is rebuilt from the nodes' reports, so a stopping node just lets it go
internal sealed class WorldDirectoryGrain(ServerSettings settings, ILogger<WorldDirectoryGrain> logger) : Grain, IWorldDirectoryGrain
{
    private static readonly long NodeLease = Stopwatch.Frequency * 5;
    private readonly SortedDictionary<long, int> instances = [];
    private readonly Dictionary<Guid, (INodeObserver Observer, long LastSeen)> nodes = [];

    public Task<long> Place(long fullInstance)
    {
        if (fullInstance != 0 && instances.ContainsKey(fullInstance))
            instances[fullInstance] = settings.WorldCapacity;
        foreach (var (instance, players) in instances)
        {
            if (players < settings.WorldCapacity)
            {
                instances[instance] = players + 1;
                return Task.FromResult(instance);
            }
        }

        var opened = instances.Count == 0 ? 1 : instances.Keys.Max() + 1;
        instances[opened] = 1;
        logger.LogInformation("Placing players in a new world instance {Instance} ({Count} open)", opened, instances.Count);
        return Task.FromResult(opened);
    }

    public Task<long> PlaceInto(long wantedInstance)
    {
        if (instances.TryGetValue(wantedInstance, out var players) && players < settings.WorldCapacity)
        {
            instances[wantedInstance] = players + 1;
            return Task.FromResult(wantedInstance);
        }

        return Place(0);
    }

    public Task<InstanceRoom> Room(long instanceId)
    {
        var players = instances.TryGetValue(instanceId, out var count) ? count : -1;
        var next = instances.FirstOrDefault(p => p.Key != instanceId && p.Value < settings.WorldCapacity).Key;
        if (next == 0)
            next = instances.Count == 0 ? 1 : instances.Keys.Max() + 1;
        return Task.FromResult(new InstanceRoom(players, next));
    }

    public Task Report(long instanceId, int players, bool closing)
    {
        if (closing)
            instances.Remove(instanceId);
        else
            instances[instanceId] = players;
        return Task.CompletedTask;
    }

    public Task RegisterNode(NodeRef node)
    {
        nodes[node.Id] = (node.Observer, Stopwatch.GetTimestamp());
        return Task.CompletedTask;
    }

    public Task EndSessions(Guid fromNode, long accountId, byte[]? tokenHash, int reason)
    {
        var now = Stopwatch.GetTimestamp();
        foreach (var (nodeId, (observer, lastSeen)) in nodes.ToArray())
        {
            if (now - lastSeen > NodeLease)
            {
                nodes.Remove(nodeId);
                continue;
            }

            if (nodeId != fromNode)
                observer.EndSessions(accountId, tokenHash, reason).Ignore();
        }

        return Task.CompletedTask;
    }
}
