using Orleans.Placement;
using Orleans.Storage;

namespace Island.Server.Cluster;

/// <summary>The account's one game connection, wherever it is: the newest claim wins. The record is kept in the
/// cluster's Redis (in memory on a lone node), so it outlives the node that held the grain: after that node dies, the
/// next join on a survivor still finds and replaces the connection it names.</summary>
[PreferLocalPlacement] // the node of the join that claims it: a claim is a local call
[Immovable] // its record is in the store; the next call activates it anew wherever it comes from
internal sealed class AccountPresenceGrain(
    [PersistentState("presence", ClusterHosting.Storage)] IPersistentState<PresenceRecord> record) : Grain, IAccountPresenceGrain
{
    public async Task<GameConnection?> Claim(GameConnection connection)
    {
        var previous = record.State.Current;
        record.State.Current = connection;
        await WriteAsync();
        return previous;
    }

    public async Task<bool> Placed(Guid connectionId, long instanceId, int playerId)
    {
        if (record.State.Current?.Id != connectionId)
            return false;
        record.State.Current = record.State.Current with { InstanceId = instanceId, PlayerId = playerId };
        await WriteAsync();
        return true;
    }

    public async Task Release(Guid connectionId)
    {
        if (record.State.Current?.Id == connectionId)
        {
            record.State.Current = null;
            await record.ClearStateAsync();
            DeactivateOnIdle();
        }
    }

    public Task<GameConnection?> Current() => Task.FromResult(record.State.Current);

    /// <summary>Writes the record; one written meanwhile by another activation (two for a moment while a dead node's
    /// grains are being taken over) is read first, and this grain's newer answer written over it.</summary>
    private async Task WriteAsync()
    {
        try
        {
            await record.WriteStateAsync();
        }
        catch (InconsistentStateException)
        {
            var mine = record.State.Current;
            await record.ReadStateAsync();
            record.State.Current = mine;
            await record.WriteStateAsync();
        }
    }
}

[GenerateSerializer, Alias("island.presencerecord")]
public sealed class PresenceRecord
{
    [Id(0)] public GameConnection? Current;
}
