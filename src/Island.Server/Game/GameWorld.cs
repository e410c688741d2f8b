using Island.Server.Accounts;
using Island.Server.Cluster;
using Island.Server.Storage;
using Microsoft.Extensions.Logging;
using Orleans.Concurrency;

namespace Island.Server.Game;

/// <summary>This node's part of the world: its game connections and their players. The players' shared state lives in
/// world instance grains (on this node or another); the node checks its sockets' messages (<see cref="InputRules"/>),
/// keeps its sessions and players (<see cref="NodePlayers"/>), joins and leaves them through the grains
/// (<see cref="PlayerJoins"/>, <see cref="ClusterCalls"/>), hands each instance the changes of its players once per
/// tick in one call and passes the state bytes an instance pushes to the sockets of that instance
/// (<see cref="InstanceLinks"/>), and runs its own tick for idle checks (<see cref="NodeTick"/>). All node state
/// sits behind one lock, shared by the players and the links, never held across a grain call.</summary>
internal sealed class GameWorld : INodeObserver
{
    private readonly WorldWriter writer;
    private readonly InstanceMetrics metrics;
    private readonly SessionRegistry registry;
    private readonly ClusterCalls calls;
    private readonly NodePlayers players;
    private readonly InstanceLinks links;
    private readonly PlayerJoins joins;
    private readonly NodeTick tick;

    public GameWorld(ServerSettings settings, WorldStore worldStore, WorldWriter writer, InstanceMetrics metrics, IGrainFactory grains,
        SessionRegistry registry, ILocalSiloDetails silo, ILogger<GameWorld> logger)
    {
        this.writer = writer;
        this.metrics = metrics;
        this.registry = registry;
        // The node state's one lock, shared by the players and the links.
        var gate = new Lock();
        calls = new ClusterCalls(grains, logger);
        links = new InstanceLinks(gate, settings, calls, logger);
        players = new NodePlayers(gate, links, new InputRules(settings), writer);
        joins = new PlayerJoins(players, calls, worldStore, logger, NodeId, silo);
        tick = new NodeTick(settings, players, calls, logger);
    }

    public bool IsStopping => players.IsStopping;

    /// <summary>This node's id in the cluster.</summary>
    public Guid NodeId { get; } = Guid.NewGuid();

    /// <summary>Starts the node's tick; call once the silo runs.</summary>
    public void Start()
    {
        var node = calls.Open(NodeId, this);
        registry.Forward = (accountId, tokenHash, reason) =>
            calls.Track(calls.Directory.EndSessions(NodeId, accountId, tokenHash, (int)reason));
        calls.Track(calls.Directory.RegisterNode(node));
        tick.Start();
    }

    /// <summary>Tells the directory this node is alive; true once it answered (the health check).</summary>
    public async Task<bool> RegisterWithDirectoryAsync()
    {
        if (calls.Node is not { } node)
            return false;
        await calls.Directory.RegisterNode(node);
        return true;
    }

    /// <summary>Closes every game connection with "going away" and refuses new ones.</summary>
    public void BeginShutdown() => players.BeginShutdown();

    /// <summary>Stops the tick and writes all pending saved state. Call after the connections have ended.</summary>
    public async Task StopAsync()
    {
        players.Stop();
        tick.Join();
        players.SaveRemaining();
        await calls.DrainAsync();
        await writer.CompleteAsync();
    }

    public GameTickStatistics ReadStatistics()
    {
        var (playerCount, connectionCount) = players.Count();
        return metrics.All.Read(playerCount, connectionCount, metrics.LastMessageBytes);
    }

    public void ResetStatistics() => metrics.Reset();

    /// <summary>Open game connections now, without the tick figures <see cref="ReadStatistics"/> sorts.</summary>
    public int ConnectionCount => players.Count().Connections;

    public bool TryAddSession(GameSession session) => players.TryAdd(session);

    /// <inheritdoc cref="PlayerJoins.LeaveAsync"/>
    public Task LeaveAsync(GameSession session) => joins.LeaveAsync(session);

    /// <inheritdoc cref="PlayerJoins.JoinAsync"/>
    public Task JoinAsync(GameSession session, string? requestedName, string appearance) =>
        joins.JoinAsync(session, requestedName, appearance, ChatHistoryJoined);

    public bool Move(GameSession session, ClientMessage message) => players.Move(session, message);

    public bool Pose(GameSession session, ClientMessage message) => players.Pose(session, message);

    public bool Relax(GameSession session, int relax) => players.Relax(session, relax);

    public bool SetAppearance(GameSession session, string? appearance) => players.SetAppearance(session, appearance);

    /// <summary>State messages dropped since start because a later one of their instance had already been handed out.</summary>
    public long OvertakenStates => links.OvertakenStates;

    /// <summary>Poses of players who left that the store does not have yet.</summary>
    internal int UnstoredPoseCount => players.UnstoredPoseCount;

    /// <summary>This node as the grains know it, once the silo has started.</summary>
    internal NodeRef? Node => calls.Node;

    /// <summary>Moves dropped since start because the client could not have made them.</summary>
    public long RefusedMoves => players.RefusedMoves;

    /// <summary>The instance, id and name of the account's player, if it has joined through this node.</summary>
    public bool TryFindPlayer(long accountId, out long instanceId, out int playerId, out string name) =>
        players.TryFind(accountId, out instanceId, out playerId, out name);

    /// <summary>Where the account's player stands, if it has joined through this node.</summary>
    public bool TryGetPosition(long accountId, out System.Numerics.Vector3 position) => players.TryGetPosition(accountId, out position);

    /// <summary>Shows a look saved over HTTP on the account's live player, on whichever node it is.</summary>
    public async Task ApplyAppearanceAsync(long accountId, string appearance)
    {
        players.ShowAppearance(accountId, appearance);
        if (await calls.Call(calls.Presence(accountId).Current(), "current") is { InstanceId: > 0 } where)
            await calls.Call(calls.Instance(where.InstanceId).SetAppearance(where.PlayerId, accountId, appearance), "look");
    }

    /// <summary>Queues a chat message of the account's player for its instance's next batch.</summary>
    public void Broadcast(long instanceId, byte[] message, bool line, long speaker) =>
        links.QueueChat(instanceId, new ChatLine(message, line, speaker));

    /// <summary>Chat messages of an instance arrive here (instance, messages, whether their speakers are on this
    /// node); the chat hub hands them to its sockets.</summary>
    public Action<long, ChatLine[], bool>? ChatReceived { get; set; }

    /// <summary>A player joined an instance through this node; these are the instance's last chat lines.</summary>
    public Action<long, ChatLine[]>? ChatHistoryJoined { get; set; }

    /// <summary>The chat hub, for chat sockets on one node whose game is on another.</summary>
    public IChatRelay? ChatRelay { get; set; }

    /// <summary>This node's reference for the others' callbacks (null before <see cref="Start"/>).</summary>
    public NodeRef? Reference => calls.Node;

    /// <summary>Where the account's game connection is, cluster-wide (null when it has none or nobody answered).</summary>
    public Task<GameConnection?> FindConnectionAsync(long accountId) => calls.Call(calls.Presence(accountId).Current(), "current");

    /// <inheritdoc cref="InputRules.CleanName"/>
    internal static string CleanName(string? requested, string nickname) => InputRules.CleanName(requested, nickname);

    Task INodeObserver.State(long instanceId, StateMessage message)
    {
        links.Deliver(instanceId, message);
        return Task.CompletedTask;
    }

    Task INodeObserver.Chat(long instanceId, Guid fromNode, Immutable<ChatLine[]> messages)
    {
        ChatReceived?.Invoke(instanceId, messages.Value, fromNode == NodeId);
        return Task.CompletedTask;
    }

    Task<byte[]?> INodeObserver.ChatAttach(long accountId, NodeRef chatNode, long[] blocked) =>
        Task.FromResult(ChatRelay?.Attach(accountId, chatNode, blocked));

    Task INodeObserver.ChatInput(long accountId, string? type, string? text, string? animation)
    {
        ChatRelay?.Input(accountId, type, text, animation);
        return Task.CompletedTask;
    }

    Task INodeObserver.ChatOutput(long accountId, Immutable<byte[]> message, long lineOf)
    {
        ChatRelay?.Output(accountId, message.Value, lineOf);
        return Task.CompletedTask;
    }

    Task INodeObserver.ChatReplaced(long accountId)
    {
        ChatRelay?.Replaced(accountId);
        return Task.CompletedTask;
    }

    Task INodeObserver.ChatDetach(long accountId, Guid chatNode)
    {
        ChatRelay?.Detach(accountId, chatNode);
        return Task.CompletedTask;
    }

    Task INodeObserver.Replace(Guid connectionId)
    {
        players.Replace(connectionId);
        return Task.CompletedTask;
    }

    Task INodeObserver.EndSessions(long accountId, byte[]? tokenHash, int reason)
    {
        registry.EndLocally(accountId, tokenHash, (SessionEnd)reason);
        return Task.CompletedTask;
    }
}
