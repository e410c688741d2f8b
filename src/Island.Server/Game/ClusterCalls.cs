using Island.Server.Cluster;
using Microsoft.Extensions.Logging;

namespace Island.Server.Game;

/// <summary>The node's calls to the grains: each one bounded in time, a failure (a node gone, the silo stopping)
/// logged and answered with the default, and the calls nobody waits for kept so the stop can wait for them. Its own
/// lock guards only that list and is never held while taking another.</summary>
internal sealed class ClusterCalls(IGrainFactory grains, ILogger logger)
{
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(10);

    private readonly HashSet<Task> inFlight = [];

    /// <summary>This node as the grains know it, once the silo has started (<see cref="Open"/>).</summary>
    public NodeRef? Node { get; private set; }

    /// <summary>Makes the node's reference for the grains' callbacks.</summary>
    public NodeRef Open(Guid nodeId, INodeObserver observer) =>
        Node = new NodeRef(nodeId, grains.CreateObjectReference<INodeObserver>(observer));

    public IWorldDirectoryGrain Directory => grains.GetGrain<IWorldDirectoryGrain>(0);

    public IWorldInstanceGrain Instance(long instanceId) => grains.GetGrain<IWorldInstanceGrain>(instanceId);

    public IAccountPresenceGrain Presence(long accountId) => grains.GetGrain<IAccountPresenceGrain>(accountId);

    public IAccountSocialGrain Social(long accountId) => grains.GetGrain<IAccountSocialGrain>(accountId);

    /// <summary>A grain call whose failure is logged and answered with the default.</summary>
    public async Task<T?> Call<T>(Task<T> call, string what) => (await TryCall(call, what)).Value;

    public async Task<(bool Ok, T? Value)> TryCall<T>(Task<T> call, string what)
    {
        try
        {
            return (true, await call.WaitAsync(CallLimit));
        }
        catch (Exception exception)
        {
            logger.LogWarning("Cluster call {What} failed: {Error}", what, exception.Message);
            return (false, default);
        }
    }

    public async Task Call(Task call, string what)
    {
        try
        {
            await call.WaitAsync(CallLimit);
        }
        catch (Exception exception)
        {
            logger.LogWarning("Cluster call {What} failed: {Error}", what, exception.Message);
        }
    }

    /// <summary>Runs a call nobody waits for, so the stop can still wait for it.</summary>
    public void Track(Task call)
    {
        var tracked = Call(call, "notice");
        lock (inFlight)
            inFlight.Add(tracked);
        tracked.ContinueWith(t =>
        {
            lock (inFlight)
                inFlight.Remove(t);
        }, TaskScheduler.Default);
    }

    /// <summary>Waits for the tracked calls, at most as long as one call may take.</summary>
    public async Task DrainAsync()
    {
        Task[] pending;
        lock (inFlight)
            pending = [.. inFlight];
        await Task.WhenAll(pending).WaitAsync(CallLimit).ContinueWith(_ => { }, TaskScheduler.Default);
    }
}
