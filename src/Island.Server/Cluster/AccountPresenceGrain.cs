using Orleans.Placement;

namespace Island.Server.Cluster;

/// <summary>The account's one game connection, wherever it is: the newest claim wins.</summary>
[Immovable] // a stopping node's connections end with it; the next join claims anew
internal sealed class AccountPresenceGrain : Grain, IAccountPresenceGrain
{
    private GameConnection? current;

    public Task<GameConnection?> Claim(GameConnection connection)
    {
        var previous = current;
        current = connection;
        return Task.FromResult(previous);
    }

    public Task<bool> Placed(Guid connectionId, long instanceId, int playerId)
    {
        if (current?.Id != connectionId)
            return Task.FromResult(false);
        current = current with { InstanceId = instanceId, PlayerId = playerId };
        return Task.FromResult(true);
    }

    public Task Release(Guid connectionId)
    {
        if (current?.Id == connectionId)
        {
            current = null;
            DeactivateOnIdle();
        }

        return Task.CompletedTask;
    }

    public Task<GameConnection?> Current() => Task.FromResult(current);
}
