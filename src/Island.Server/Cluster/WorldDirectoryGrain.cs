using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Orleans.Concurrency;
using Orleans.Placement;

namespace Island.Server.Cluster;

/// <summary>Placement and the list of nodes. Its counts are hints the instances correct every second (an instance
/// refuses a join when it is full, whatever the directory thought), so a new activation after its node died
/// rebuilds everything from the reports within a second.</summary>
[Immovable] // state is rebuilt from the nodes' reports, so a stopping node just lets it go
[Reentrant] // only Host waits (for the reports); every other call runs through without a pause
internal sealed class WorldDirectoryGrain(ServerSettings settings, ILogger<WorldDirectoryGrain> logger) : Grain, IWorldDirectoryGrain
{
    private static readonly long NodeLease = Stopwatch.Frequency * 5;
    private static readonly TimeSpan ReportWindow = TimeSpan.FromSeconds(1.2);
    private readonly long activatedAt = Stopwatch.GetTimestamp();
    private readonly SortedDictionary<long, int> instances = [];
    private readonly Dictionary<Guid, (INodeObserver Observer, long LastSeen)> nodes = [];
    // The node of each open instance (a closing one leaves; a dead node is never a candidate, so its entries do not count).
    private readonly Dictionary<long, SiloAddress> hosts = [];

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

    public Task Report(long instanceId, int players, bool closing)
    {
        if (closing)
        {
            instances.Remove(instanceId);
            hosts.Remove(instanceId);
        }
        else
            instances[instanceId] = players;
        return Task.CompletedTask;
    }

    public async Task<SiloAddress> Host(long instanceId, SiloAddress[] candidates)
    {
        // An activation that just took over from a dead node learns the spread from the instances' reports (every
        // second) first; meanwhile its other calls go on (they never wait, so they interleave only here).
        var young = ReportWindow - Stopwatch.GetElapsedTime(activatedAt);
        if (young > TimeSpan.Zero)
            await Task.Delay(young);
        var load = candidates.ToDictionary(s => s, _ => (Instances: 0, Players: 0));
        foreach (var (instance, silo) in hosts)
        {
            // An instance not reported yet (this directory was just activated anew) counts with no players.
            if (instance != instanceId && load.TryGetValue(silo, out var l))
                load[silo] = (l.Instances + 1, l.Players + instances.GetValueOrDefault(instance));
        }

        var chosen = load.OrderBy(l => l.Value.Instances).ThenBy(l => l.Value.Players).ThenBy(l => l.Key.ToParsableString(), StringComparer.Ordinal).First().Key;
        hosts[instanceId] = chosen;
        logger.LogInformation("World instance {Instance} goes to {Silo} ({Instances} instances there before)", instanceId, chosen, load[chosen].Instances);
        return chosen;
    }

    public Task Hosted(long instanceId, SiloAddress silo)
    {
        hosts[instanceId] = silo;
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
