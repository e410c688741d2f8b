using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Orleans.Concurrency;
using Orleans.Placement;

namespace Island.Server.Cluster;

/// <summary>Placement and the list of nodes. Its counts are hints the instances correct every second (an instance
/// refuses a join when it is full, whatever the directory thought), so a new activation after its node died
/// rebuilds everything from the reports within a second. Which node hosts which instance is also kept in the cluster's
/// store: the instances of a dead node come back at once, before any report could arrive, and must still spread.</summary>
[Immovable] // state is rebuilt from the nodes' reports and the store, so a stopping node just lets it go
[Reentrant] // only the store's writes are awaited; every call's own work runs without a pause
internal sealed class WorldDirectoryGrain(ServerSettings settings, ILogger<WorldDirectoryGrain> logger,
    [PersistentState("hosts", ClusterHosting.Storage)] IPersistentState<InstanceHosts> stored) : Grain, IWorldDirectoryGrain
{
    private static readonly long NodeLease = Stopwatch.Frequency * 5;
    // Stored hosts not confirmed by their instance within this long after the activation are of instances gone meanwhile.
    private static readonly TimeSpan ConfirmWindow = TimeSpan.FromSeconds(3);
    private readonly long activatedAt = Stopwatch.GetTimestamp();
    private readonly SortedDictionary<long, int> instances = [];
    private readonly Dictionary<Guid, (INodeObserver Observer, long LastSeen)> nodes = [];
    private readonly HashSet<long> confirmed = [];
    // New instances opened for the players of one node, until their activation is placed.
    private readonly Dictionary<long, SiloAddress> openedFor = [];

    // The node of each open instance (a closing one leaves; a dead node is never a candidate, so its entries do not count).
    private Dictionary<long, SiloAddress> Hosts => stored.State.Hosts;

    public Task<long> Place(long fullInstance, SiloAddress? from)
    {
        if (fullInstance != 0 && instances.ContainsKey(fullInstance))
            instances[fullInstance] = settings.WorldCapacity;
        // A player goes to an instance its own node hosts: its state then reaches its socket without crossing to
        // another node, and its moves stay there too.
        if (from is not null)
        {
            foreach (var (instance, players) in instances)
            {
                if (players < settings.WorldCapacity && HostOf(instance) is { } host && host.Equals(from))
                    return Task.FromResult(Take(instance, players));
            }
        }

        // With no room there, the lowest instance with room anywhere, so few players still meet on one island. Once
        // every instance with room is more than half full, a new one opens for that node instead, while fewer instances
        // have room than there are live nodes (at most one per node fills up at a time).
        var withRoom = 0;
        var lowest = 0L;
        var crowded = true;
        foreach (var (instance, players) in instances)
        {
            if (players >= settings.WorldCapacity)
                continue;
            withRoom++;
            crowded &= players * 2 > settings.WorldCapacity;
            if (lowest == 0)
                lowest = instance;
        }

        if (lowest != 0 && (from is null || !crowded || withRoom >= LiveNodes()))
            return Task.FromResult(Take(lowest, instances[lowest]));
        var opened = instances.Count == 0 ? 1 : instances.Keys.Max() + 1;
        instances[opened] = 1;
        if (from is not null)
            openedFor[opened] = from;
        logger.LogInformation("Placing players in a new world instance {Instance} ({Count} open)", opened, instances.Count);
        return Task.FromResult(opened);
    }

    private long Take(long instance, int players)
    {
        instances[instance] = players + 1;
        return instance;
    }

    // The node an instance runs on, or is meant for until its activation says where it went.
    private SiloAddress? HostOf(long instance) => Hosts.TryGetValue(instance, out var host) ? host : openedFor.GetValueOrDefault(instance);

    private int LiveNodes()
    {
        var now = Stopwatch.GetTimestamp();
        return Math.Max(1, nodes.Values.Count(n => now - n.LastSeen <= NodeLease));
    }

    public Task<long> PlaceInto(long wantedInstance)
    {
        if (instances.TryGetValue(wantedInstance, out var players) && players < settings.WorldCapacity)
        {
            instances[wantedInstance] = players + 1;
            return Task.FromResult(wantedInstance);
        }

        return Place(0, null);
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
        {
            instances.Remove(instanceId);
            openedFor.Remove(instanceId);
            if (Hosts.Remove(instanceId))
                Store();
        }
        else
            instances[instanceId] = players;
        return Task.CompletedTask;
    }

    public Task<SiloAddress> Host(long instanceId, SiloAddress[] candidates)
    {
        var load = candidates.ToDictionary(s => s, _ => (Instances: 0, Players: 0));
        var settled = Stopwatch.GetElapsedTime(activatedAt) > ConfirmWindow;
        foreach (var (instance, silo) in Hosts.ToArray())
        {
            if (settled && !confirmed.Contains(instance))
                Hosts.Remove(instance);
            // An instance not reported yet (this directory was just activated anew) counts with no players.
            else if (instance != instanceId && load.TryGetValue(silo, out var l))
                load[silo] = (l.Instances + 1, l.Players + instances.GetValueOrDefault(instance));
        }

        // The node an instance was opened for gets it when it hosts no more than any other node (so the spread holds).
        var fewest = load.Values.Min(l => l.Instances);
        var chosen = openedFor.Remove(instanceId, out var wanted) && load.TryGetValue(wanted, out var w) && w.Instances == fewest
            ? wanted
            : load.OrderBy(l => l.Value.Instances).ThenBy(l => l.Value.Players).ThenBy(l => l.Key.ToParsableString(), StringComparer.Ordinal).First().Key;
        Hosts[instanceId] = chosen;
        confirmed.Add(instanceId);
        Store();
        logger.LogInformation("World instance {Instance} goes to {Silo} ({Instances} instances there before)", instanceId, chosen, load[chosen].Instances);
        return Task.FromResult(chosen);
    }

    public Task Hosted(long instanceId, SiloAddress silo)
    {
        confirmed.Add(instanceId);
        if (!Hosts.TryGetValue(instanceId, out var known) || !known.Equals(silo))
        {
            Hosts[instanceId] = silo;
            Store();
        }

        return Task.CompletedTask;
    }

    /// <summary>Writes the hosts in the background, one write at a time (the newest map wins); the answers do not wait
    /// for it. A write that finds the record changed by another activation (two for a moment at a takeover) goes
    /// over it with this map.</summary>
    private void Store()
    {
        if (storing is not null)
        {
            storeAgain = true;
            return;
        }

        storing = StoreAsync();
    }

    private Task? storing;
    private bool storeAgain;

    private async Task StoreAsync()
    {
        do
        {
            storeAgain = false;
            try
            {
                await stored.WriteStateAsync();
            }
            catch (Orleans.Storage.InconsistentStateException)
            {
                var mine = new Dictionary<long, SiloAddress>(Hosts);
                try
                {
                    await stored.ReadStateAsync();
                    stored.State.Hosts = mine;
                    await stored.WriteStateAsync();
                }
                catch (Exception exception)
                {
                    logger.LogWarning("The instance hosts could not be stored: {Error}", exception.Message);
                }
            }
            catch (Exception exception)
            {
                logger.LogWarning("The instance hosts could not be stored: {Error}", exception.Message);
            }
        }
        while (storeAgain);

        storing = null;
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

/// <summary>Which node hosts each open world instance, as the directory keeps it in the store.</summary>
[GenerateSerializer, Alias("island.instancehosts")]
public sealed class InstanceHosts
{
    [Id(0)] public Dictionary<long, SiloAddress> Hosts = [];
}
