using Island.Server.Cluster;

namespace Island.Server.Game;

/// <summary>A player joined through one of this node's sockets: where it is (instance and id), its live state as its
/// client last reported it (what the node hands a world instance that was activated anew), and the changes not yet
/// sent to the instance. Read and written only under the node world's lock.</summary>
internal sealed class PlayerState(long instanceId, int id, long accountId, GameSession session, Guid connectionId)
{
    public long InstanceId { get; } = instanceId;
    public int Id { get; set; } = id;
    public long AccountId { get; } = accountId;
    public GameSession Session { get; } = session;
    public Guid ConnectionId { get; } = connectionId;
    public string Name = "";
    public string Appearance = "";

    /// <summary>Everything the client has reported so far, merged.</summary>
    public PlayerInput Live = new();

    /// <summary>Whether the next move can follow the last accepted one.</summary>
    public readonly MoveCheck Motion = new();

    /// <summary>What changed since the last batch; null when nothing did.</summary>
    public PlayerInput? Pending;
}
