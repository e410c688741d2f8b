using Island.Server.Storage;
using Orleans.Concurrency;

namespace Island.Server.Cluster;

/// <summary>One world instance: the players placed in it, their state, and the 15 Hz state message it pushes to the
/// nodes that hold its players' sockets. Keyed by the instance id.</summary>
[Alias("island.instance")]
public interface IWorldInstanceGrain : IGrainWithIntegerKey
{
    /// <summary>Adds a player and returns its id and "welcome". A wanted id (a node bringing its players back after
    /// the instance moved) is kept when it is free.</summary>
    [Alias("join")]
    Task<JoinedPlayer> Join(NodeRef node, PlayerEntry player);

    /// <summary>Removes the account's player with this id; returns its last pose (null when it was not here).</summary>
    [Alias("leave")]
    Task<PlayerPose?> Leave(int playerId, long accountId);

    /// <summary>A node's input of one tick: every change its sockets sent since its last batch, its players' chat
    /// messages (passed on at once to every node with players here, in the order the instance takes them), and the
    /// ids of all its players here. Returns the listed ids this instance does not hold (it was activated anew): the node
    /// joins them again.</summary>
    [Alias("submit")]
    Task<int[]> Submit(NodeRef node, InputBatch batch);

    /// <summary>The account of a player id here (0 when there is none), for a click on a name plate.</summary>
    [Alias("account-of")]
    Task<long> AccountOf(int playerId);

    /// <summary>Shows a look saved over HTTP on the account's player.</summary>
    [Alias("look")]
    Task SetAppearance(int playerId, long accountId, string appearance);
}

/// <summary>Placement: which instance a joining player goes to, the nodes of the cluster, and the fan-out of the
/// rare cluster-wide notices. One activation, key 0.</summary>
[Alias("island.directory")]
public interface IWorldDirectoryGrain : IGrainWithIntegerKey
{
    /// <summary>An instance with room, one that <paramref name="from"/> (the joining player's node) hosts first; a new
    /// one when all are full.</summary>
    [Alias("place")]
    Task<long> Place(long fullInstance, SiloAddress? from);

    /// <summary>An instance's player count (after each change and every second), so placement stays true after moves.</summary>
    [Alias("report")]
    Task Report(long instanceId, int players, bool closing);

    /// <summary>Where an instance being activated goes: of these live nodes, the one hosting the fewest instances, then
    /// the fewest players; the choice counts at once, so instances opened together spread too.</summary>
    [Alias("host")]
    Task<SiloAddress> Host(long instanceId, SiloAddress[] candidates);

    /// <summary>An instance says which node hosts it (at activation, then every second), so a directory activated anew
    /// knows the spread again.</summary>
    [Alias("hosted")]
    Task Hosted(long instanceId, SiloAddress silo);

    /// <summary>A node says it is alive (at start, then every second).</summary>
    [Alias("node")]
    Task RegisterNode(NodeRef node);

    /// <summary>Places a player into the named instance when it is open and has room (a player joining a friend),
    /// otherwise as <see cref="Place"/> does.</summary>
    [Alias("place-into")]
    Task<long> PlaceInto(long wantedInstance);

    /// <summary>The players of an open instance (-1 when it is not open) and the instance the next player would go
    /// to if not that one.</summary>
    [Alias("room")]
    Task<InstanceRoom> Room(long instanceId);

    /// <summary>Tells every other node to end the channels of a sign-in session.</summary>
    [Alias("end")]
    Task EndSessions(Guid fromNode, long accountId, byte[]? tokenHash, int reason);
}

/// <summary>Where an account's one game connection is, cluster-wide. Keyed by the account id.</summary>
[Alias("island.presence")]
public interface IAccountPresenceGrain : IGrainWithIntegerKey
{
    /// <summary>Makes this connection the account's one and returns the one it replaces.</summary>
    [Alias("claim")]
    Task<GameConnection?> Claim(GameConnection connection);

    /// <summary>Records where the connection's player joined; false when a newer connection has claimed the account.</summary>
    [Alias("placed")]
    Task<bool> Placed(Guid connectionId, long instanceId, int playerId);

    [Alias("release")]
    Task Release(Guid connectionId);

    [Alias("current")]
    Task<GameConnection?> Current();
}

/// <summary>The callbacks of one node: the state and chat bytes of an instance for its sockets, and orders to close
/// connections it holds.</summary>
[Alias("island.node")]
public interface INodeObserver : IGrainObserver
{
    [OneWay, Alias("state")]
    Task State(long instanceId, StateMessage message);

    /// <summary>Chat messages of the instance's players, in the instance's order; the node that sent them is named
    /// (its speakers' own connections already have theirs).</summary>
    [OneWay, Alias("chat")]
    Task Chat(long instanceId, Guid fromNode, Immutable<ChatLine[]> messages);

    [OneWay, Alias("replace")]
    Task Replace(Guid connectionId);

    [OneWay, Alias("end")]
    Task EndSessions(long accountId, byte[]? tokenHash, int reason);

    /// <summary>The account's chat socket is on <paramref name="chatNode"/> while its game is here: this node's chat
    /// serves it from now on (its lines, emotes and refusals go there). Returns the history message for it, or null
    /// when the account has no player here. <paramref name="blocked"/>: the accounts it blocks, whose lines the
    /// history leaves out.</summary>
    [Alias("chatattach")]
    Task<byte[]?> ChatAttach(long accountId, NodeRef chatNode, long[] blocked);

    /// <summary>A message of the account's chat socket on another node ("say" or "emote").</summary>
    [OneWay, Alias("chatinput")]
    Task ChatInput(long accountId, string? type, string? text, string? animation);

    /// <summary>Messages for the account's chat socket here, from the node of its game; <paramref name="lineOf"/> is the
    /// speaker of a chat line (0 for other messages), for the block list kept here.</summary>
    [OneWay, Alias("chatoutput")]
    Task ChatOutput(long accountId, Immutable<byte[]> message, long lineOf);

    /// <summary>A newer chat socket of the account (on the node of its game) replaces the one here.</summary>
    [OneWay, Alias("chatreplaced")]
    Task ChatReplaced(long accountId);

    /// <summary>The account's chat socket on that node is gone.</summary>
    [OneWay, Alias("chatdetach")]
    Task ChatDetach(long accountId, Guid chatNode);
}

/// <summary>The chat side of a node's callbacks (the chat hub), for a chat socket and a game on different nodes.</summary>
internal interface IChatRelay
{
    byte[]? Attach(long accountId, NodeRef chatNode, long[] blocked);

    void Input(long accountId, string? type, string? text, string? animation);

    void Output(long accountId, byte[] message, long lineOf);

    void Replaced(long accountId);

    void Detach(long accountId, Guid chatNode);
}

/// <summary>One state of an instance as it goes to a node: its sequence, and its text, its compressed frame or both, as
/// that node's sockets take it (its last batch said which). The instance deflates a state once for every node, so a
/// node neither deflates it again nor gets ten times the bytes.</summary>
[GenerateSerializer, Immutable, Alias("island.state")]
public sealed record StateMessage([property: Id(0)] long Sequence, [property: Id(1)] byte[]? Text, [property: Id(2)] byte[]? Frame);

/// <summary>What a node's sockets of an instance take: plain text, the shared compressed frame, or both.</summary>
[Flags]
public enum StateForms
{
    Unknown = 0,
    Text = 1,
    Frame = 2,
}

[GenerateSerializer, Immutable, Alias("island.room")]
public sealed record InstanceRoom([property: Id(0)] int Players, [property: Id(1)] long NextFree);

[GenerateSerializer, Immutable, Alias("island.noderef")]
public sealed record NodeRef([property: Id(0)] Guid Id, [property: Id(1)] INodeObserver Observer);

/// <summary>One chat message: its bytes, whether it is a line (kept in the history) rather than an emote, the speaking
/// account, and its place in the instance's order (set by the instance; rising across its activations), by which the
/// nodes merge the histories they hold.</summary>
[GenerateSerializer, Immutable, Alias("island.chatline")]
public sealed record ChatLine([property: Id(0)] byte[] Message, [property: Id(1)] bool IsLine, [property: Id(2)] long Speaker,
    [property: Id(3)] long Sequence = 0);

[GenerateSerializer, Immutable, Alias("island.connection")]
public sealed record GameConnection(
    [property: Id(0)] Guid Id,
    [property: Id(1)] NodeRef Node,
    [property: Id(2)] long InstanceId,
    [property: Id(3)] int PlayerId);

/// <summary>A join's answer; <see cref="History"/> is the instance's last chat lines, oldest first.</summary>
[GenerateSerializer, Immutable, Alias("island.joined")]
public sealed record JoinedPlayer([property: Id(0)] int PlayerId, [property: Id(1)] byte[] Welcome, [property: Id(2)] string Name,
    [property: Id(3)] ChatLine[]? History = null);

/// <summary>Position and camera pose of a player, as saved.</summary>
[GenerateSerializer, Immutable, Alias("island.pose")]
public sealed record PlayerPose(
    [property: Id(0)] float X, [property: Id(1)] float Y, [property: Id(2)] float Z,
    [property: Id(3)] bool HasCamera,
    [property: Id(4)] float CameraX, [property: Id(5)] float CameraY, [property: Id(6)] float CameraZ,
    [property: Id(7)] float ForwardX, [property: Id(8)] float ForwardY, [property: Id(9)] float ForwardZ)
{
    internal SavedPose ToSaved() => new(X, Y, Z, HasCamera, CameraX, CameraY, CameraZ, ForwardX, ForwardY, ForwardZ);

    internal static PlayerPose? From(SavedPose? pose) => pose is null ? null
        : new(pose.X, pose.Y, pose.Z, pose.HasCamera, pose.CameraX, pose.CameraY, pose.CameraZ, pose.ForwardX, pose.ForwardY, pose.ForwardZ);
}

/// <summary>A player as a node hands it to an instance: at its first join, or with its live state when the node
/// brings it back to an instance that was activated anew.</summary>
[GenerateSerializer, Alias("island.entry")]
public sealed class PlayerEntry
{
    [Id(0)] public int WantedId;
    [Id(1)] public long AccountId;
    [Id(2)] public string Name = "";
    [Id(3)] public string Appearance = "";
    [Id(4)] public PlayerPose? Pose;
    [Id(5)] public PlayerInput? Live;
}

/// <summary>The changes of one player within one tick; the latest of each kind wins.</summary>
[GenerateSerializer, Alias("island.input")]
public sealed class PlayerInput
{
    [Id(0)] public int PlayerId;
    [Id(1)] public bool HasMove;
    [Id(2)] public int MoveSequence;
    [Id(3)] public float X;
    [Id(4)] public float Y;
    [Id(5)] public float Z;
    [Id(6)] public float Vx;
    [Id(7)] public float Vy;
    [Id(8)] public float Vz;
    [Id(9)] public bool Grounded;
    [Id(10)] public int Jump;
    [Id(11)] public bool HasCamera;
    [Id(12)] public float CameraX;
    [Id(13)] public float CameraY;
    [Id(14)] public float CameraZ;
    [Id(15)] public float ForwardX;
    [Id(16)] public float ForwardY;
    [Id(17)] public float ForwardZ;
    [Id(18)] public int? Relax;
    [Id(19)] public string? Appearance;

    public PlayerInput Clone() => (PlayerInput)MemberwiseClone();
}

[GenerateSerializer, Alias("island.batch")]
public sealed class InputBatch
{
    [Id(0)] public int[] Roster = [];
    [Id(1)] public List<PlayerInput> Inputs = [];
    [Id(2)] public ChatLine[] Chat = [];
    [Id(3)] public StateForms Wants;
}
