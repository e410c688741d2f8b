using System.Diagnostics;
using System.Text;
using Island.Server.Accounts;
using Island.Server.Cluster;
using Island.Server.Storage;
using Microsoft.Extensions.Logging;
using Orleans.Concurrency;

namespace Island.Server.Game;

/// <summary>This node's part of the world: its game connections and their players. The players' shared state lives in
/// world instance grains (on this node or another); the node checks its sockets' messages, hands each instance the
/// changes of its players once per tick in one call, and passes the state bytes an instance pushes to the sockets of
/// that instance. All node state sits behind one lock, never held across a grain call.</summary>
internal sealed class GameWorld : INodeObserver
{
    private const int MaxNameLength = 16;
    private const float MaxSpeed = 1_000f;
    private const float MaxForwardComponent = 2f;
    private static readonly TimeSpan GrainCallLimit = TimeSpan.FromSeconds(10);

    private readonly Lock gate = new();
    private readonly HashSet<GameSession> sessions = [];
    private readonly Dictionary<long, PlayerState> byAccount = [];
    private readonly Dictionary<long, InstanceLink> links = [];
    private readonly Dictionary<long, SavedPose> savedPoses = [];
    private readonly ServerSettings settings;
    private readonly WorldStore worldStore;
    private readonly WorldWriter writer;
    private readonly InstanceMetrics metrics;
    private readonly IGrainFactory grains;
    private readonly ILocalSiloDetails silo;
    private readonly SessionRegistry registry;
    private readonly ILogger logger;
    private readonly long idleTimeoutTicks;
    private readonly TimeSpan flushPeriod;
    private readonly TimeSpan flushDelay;
    private readonly HashSet<Task> inFlight = [];
    private NodeRef? node;
    private Thread? tickThread;
    private volatile bool stopping;
    private long lastNodeReport;
    private long refusedMoves;
    private long overtakenStates;
    private readonly MoveLimits moveLimits;

    public GameWorld(ServerSettings settings, WorldStore worldStore, WorldWriter writer, InstanceMetrics metrics, IGrainFactory grains,
        SessionRegistry registry, ILocalSiloDetails silo, ILogger<GameWorld> logger)
    {
        this.silo = silo;
        this.settings = settings;
        this.worldStore = worldStore;
        this.writer = writer;
        this.metrics = metrics;
        this.grains = grains;
        this.registry = registry;
        this.logger = logger;
        moveLimits = MoveLimits.From(settings);
        idleTimeoutTicks = (long)(settings.GameIdleTimeout.TotalSeconds * Stopwatch.Frequency);
        flushPeriod = TimeSpan.FromSeconds(1.0 / settings.TickRate);
        // The batch leaves this long before the instance's next tick is due: room for the call and some timer jitter.
        flushDelay = flushPeriod - TimeSpan.FromMilliseconds(Math.Min(20, flushPeriod.TotalMilliseconds / 3));
    }

    public bool IsStopping => stopping;

    /// <summary>This node's id in the cluster.</summary>
    public Guid NodeId { get; } = Guid.NewGuid();

    /// <summary>Starts the node's tick; call once the silo runs.</summary>
    public void Start()
    {
        node = new NodeRef(NodeId, grains.CreateObjectReference<INodeObserver>(this));
        registry.Forward = (accountId, tokenHash, reason) =>
            Track(Directory.EndSessions(NodeId, accountId, tokenHash, (int)reason));
        Track(Directory.RegisterNode(node));
        tickThread = new Thread(RunTicks) { IsBackground = true, Name = "Island node tick" };
        tickThread.Start();
    }

    /// <summary>Tells the directory this node is alive; true once it answered (the health check).</summary>
    public async Task<bool> RegisterWithDirectoryAsync()
    {
        if (node is null)
            return false;
        await Directory.RegisterNode(node);
        return true;
    }

    /// <summary>Closes every game connection with "going away" and refuses new ones.</summary>
    public void BeginShutdown()
    {
        stopping = true;
        lock (gate)
        {
            foreach (var session in sessions)
                session.RequestClose(GameCloseStatus.ShuttingDown, GameCloseStatus.ShuttingDownReason);
        }
    }

    /// <summary>Stops the tick and writes all pending saved state. Call after the connections have ended.</summary>
    public async Task StopAsync()
    {
        stopping = true;
        tickThread?.Join();
        lock (gate)
        {
            // Players whose instance could no longer be told (the silo has stopped) keep what their clients last said.
            foreach (var player in byAccount.Values)
                writer.SavePose(player.AccountId, PoseOf(player.Live, null));
            byAccount.Clear();
            foreach (var link in links.Values)
                link.Timer?.Dispose();
            links.Clear();
        }

        Task[] pending;
        lock (inFlight)
            pending = [.. inFlight];
        await Task.WhenAll(pending).WaitAsync(GrainCallLimit).ContinueWith(_ => { }, TaskScheduler.Default);
        await writer.CompleteAsync();
    }

    public GameTickStatistics ReadStatistics()
    {
        int playerCount, connectionCount;
        lock (gate)
        {
            playerCount = byAccount.Count;
            connectionCount = sessions.Count;
        }

        return metrics.All.Read(playerCount, connectionCount, metrics.LastMessageBytes);
    }

    public void ResetStatistics() => metrics.Reset();

    public bool TryAddSession(GameSession session)
    {
        lock (gate)
        {
            if (stopping)
                return false;
            sessions.Add(session);
            return true;
        }
    }

    /// <summary>Removes the session and, if it still owns a player, takes that player out of its instance and saves it.</summary>
    public async Task LeaveAsync(GameSession session)
    {
        PlayerState? player;
        lock (gate)
        {
            sessions.Remove(session);
            player = session.Player;
            session.Player = null;
            if (player is not null)
                Forget(player);
        }

        if (player is not null)
        {
            var pose = await Call(Instance(player.InstanceId).Leave(player.Id, player.AccountId), "leave");
            var saved = pose?.ToSaved() ?? PoseOf(player.Live, null);
            // Kept here only until the store has it: a rejoin before the write must not read an older pose, and an
            // account that left must not hold memory for ever.
            lock (gate)
                savedPoses[player.AccountId] = saved;
            var accountId = player.AccountId;
            writer.SavePose(accountId, saved, () =>
            {
                lock (gate)
                {
                    if (savedPoses.TryGetValue(accountId, out var cached) && ReferenceEquals(cached, saved))
                        savedPoses.Remove(accountId);
                }
            });
            logger.LogInformation("Player {PlayerId} (account {AccountId}) left", player.Id, player.AccountId);
        }

        if (session.ConnectionId != Guid.Empty)
            await Call(Presence(session.Account.Id).Release(session.ConnectionId), "release");
    }

    /// <summary>Places the session's player in an instance with room and queues its "welcome". The account's older
    /// connection, on any node, is closed and its player's live state becomes the spawn pose of the new one.</summary>
    public async Task JoinAsync(GameSession session, string? requestedName, string appearance)
    {
        var accountId = session.Account.Id;
        lock (gate)
        {
            if (!sessions.Contains(session) || session.Player is not null || node is null)
                return;
        }

        var connection = new GameConnection(Guid.NewGuid(), node, 0, 0);
        session.ConnectionId = connection.Id;
        // A player on the way to a friend goes to the friend's instance when it has room, and arrives beside them;
        // asked beside the claim, so a join waits for no extra call.
        var travelAsked = Call(grains.GetGrain<IAccountSocialGrain>(accountId).TakeTravel(), "travel");
        var presence = Presence(accountId);
        var (claimed, previous) = await TryCall(presence.Claim(connection), "claim");
        if (!claimed)
        {
            // Without the claim the account could end up in the world twice; the client tries again after its backoff.
            session.RequestClose(GameCloseStatus.ShuttingDown, GameCloseStatus.ShuttingDownReason);
            return;
        }

        PlayerPose? pose = null;
        if (previous is not null)
        {
            if (previous.InstanceId != 0)
                pose = await Call(Instance(previous.InstanceId).Leave(previous.PlayerId, accountId), "leave");
            if (previous.Node.Id == NodeId)
                Replace(previous.Id);
            else
                Track(previous.Node.Observer.Replace(previous.Id));
            logger.LogInformation("Account {AccountId}: a new game connection replaces player {PlayerId}", accountId, previous.PlayerId);
        }

        SavedPose? cached;
        lock (gate)
            cached = savedPoses.GetValueOrDefault(accountId);
        var travel = await travelAsked;
        var entry = new PlayerEntry
        {
            AccountId = accountId,
            Name = CleanName(requestedName, session.Account.Nickname),
            Appearance = appearance,
            Pose = pose ?? PlayerPose.From(cached ?? worldStore.LoadPose(accountId)),
        };
        var arrival = travel is { HasSpot: true } ? Social.TravelSpot.Near(travel, OtherPositions(travel.InstanceId, accountId)) : null;

        long instanceId = 0;
        JoinedPlayer? joined = null;
        // A full instance sends the player back to the directory; a failed call (the directory's or the instance's
        // node just died) is tried again, by then on a survivor.
        for (var attempt = 0; attempt < 6 && joined is not { PlayerId: > 0 }; attempt++)
        {
            instanceId = travel is not null && attempt == 0
                ? await Call(Directory.PlaceInto(travel.InstanceId), "place-into")
                : await Call(Directory.Place(instanceId, silo.SiloAddress), "place");
            if (arrival is not null)
                entry.Pose = instanceId == travel!.InstanceId ? arrival : pose ?? PlayerPose.From(cached ?? worldStore.LoadPose(accountId));
            joined = instanceId == 0 ? null : await Call(Instance(instanceId).Join(node, entry), "join");
            if (joined is null)
                instanceId = 0;
        }

        if (joined is not { PlayerId: > 0 })
        {
            logger.LogError("Account {AccountId}: no world instance took the player", accountId);
            session.RequestClose(GameCloseStatus.ShuttingDown, GameCloseStatus.ShuttingDownReason);
            return;
        }

        // The instance's last lines, so a chat connection here gets them even when nobody here heard them said.
        ChatHistoryJoined?.Invoke(instanceId, joined.History ?? []);
        // Only a newer claim says no; a presence that could not be asked does not throw the player out.
        var (asked, stillCurrent) = await TryCall(presence.Placed(connection.Id, instanceId, joined.PlayerId), "placed");
        var current = !asked || stillCurrent;
        var player = new PlayerState(instanceId, joined.PlayerId, accountId, session, connection.Id)
        {
            Name = joined.Name,
            Appearance = appearance,
        };
        if (entry.Pose is { } spawn)
            SetLive(player.Live, spawn);
        bool kept;
        lock (gate)
        {
            kept = current && sessions.Contains(session) && session.Player is null && !session.IsReplaced;
            if (kept)
            {
                session.Player = player;
                byAccount[accountId] = player;
                var link = Link(instanceId);
                link.Players.Add(player);
                link.Saw(joined.Welcome);
                session.OfferWelcome(joined.Welcome);
            }
        }

        if (!kept)
        {
            // Replaced or gone while joining: the newer connection (or nobody) has the account now.
            await Call(Instance(instanceId).Leave(joined.PlayerId, accountId), "leave");
            if (!current)
                session.RequestClose(GameCloseStatus.Replaced, GameCloseStatus.ReplacedReason);
            return;
        }

        logger.LogInformation("Player {PlayerId} (account {AccountId}) joined", joined.PlayerId, accountId);
    }

    public bool Move(GameSession session, ClientMessage message)
    {
        if (!InBounds(message.X) || !InBounds(message.Y) || !InBounds(message.Z)
            || !IsSpeed(message.Vx) || !IsSpeed(message.Vy) || !IsSpeed(message.Vz)
            || !IsCameraPose(message))
            return false;
        lock (gate)
        {
            if (session.Player is not { } player)
                return false;
            var live = player.Live;
            var (fromX, fromY, fromZ) = live.HasMove ? (live.X, live.Y, live.Z) : (settings.SpawnX, settings.SpawnY, settings.SpawnZ);
            var verdict = player.Motion.Check(fromX, fromY, fromZ, message, moveLimits, Stopwatch.GetTimestamp());
            if (verdict == MoveVerdict.Impossible)
            {
                // The others keep seeing the last plausible position.
                Interlocked.Increment(ref refusedMoves);
                return false;
            }

            foreach (var input in Targets(player))
            {
                if (verdict == MoveVerdict.Accepted)
                {
                    input.HasMove = true;
                    input.MoveSequence = message.MoveSequence;
                    (input.X, input.Y, input.Z) = (message.X, message.Y, message.Z);
                    (input.Vx, input.Vy, input.Vz) = (message.Vx, message.Vy, message.Vz);
                    input.Grounded = message.Grounded;
                    input.Jump = message.Jump;
                }

                SetCamera(input, message);
            }

            return true;
        }
    }

    /// <summary>State messages dropped since start because a later one of their instance had already been handed out.</summary>
    public long OvertakenStates => Interlocked.Read(ref overtakenStates);

    /// <summary>Poses of players who left that the store does not have yet.</summary>
    internal int UnstoredPoseCount
    {
        get
        {
            lock (gate)
                return savedPoses.Count;
        }
    }

    /// <summary>This node as the grains know it, once the silo has started.</summary>
    internal NodeRef? Node => node;

    /// <summary>Moves dropped since start because the client could not have made them.</summary>
    public long RefusedMoves => Interlocked.Read(ref refusedMoves);

    public bool Pose(GameSession session, ClientMessage message)
    {
        if (!IsCameraPose(message))
            return false;
        lock (gate)
        {
            if (session.Player is not { } player)
                return false;
            foreach (var input in Targets(player))
                SetCamera(input, message);
            return true;
        }
    }

    public bool Relax(GameSession session, int relax)
    {
        lock (gate)
        {
            if (session.Player is not { } player)
                return false;
            foreach (var input in Targets(player))
                input.Relax = Math.Clamp(relax, 0, 5);
            return true;
        }
    }

    public bool SetAppearance(GameSession session, string? appearance)
    {
        if (!AccountRules.IsValidAppearance(appearance))
            return false;
        lock (gate)
        {
            if (session.Player is not { } player)
                return false;
            player.Appearance = appearance!;
            foreach (var input in Targets(player))
                input.Appearance = appearance;
            writer.SaveAppearance(player.AccountId, appearance!);
            return true;
        }
    }

    /// <summary>The instance, id and name of the account's player, if it has joined through this node.</summary>
    public bool TryFindPlayer(long accountId, out long instanceId, out int playerId, out string name)
    {
        lock (gate)
        {
            if (byAccount.TryGetValue(accountId, out var player))
            {
                (instanceId, playerId, name) = (player.InstanceId, player.Id, player.Name);
                return true;
            }
        }

        (instanceId, playerId, name) = (0, 0, "");
        return false;
    }

    /// <summary>Where the account's player stands, if it has joined through this node.</summary>
    public bool TryGetPosition(long accountId, out System.Numerics.Vector3 position)
    {
        lock (gate)
        {
            if (byAccount.TryGetValue(accountId, out var player))
            {
                position = new System.Numerics.Vector3(player.Live.X, player.Live.Y, player.Live.Z);
                return true;
            }
        }

        position = default;
        return false;
    }

    // The players of this node in the instance, for a free spot beside a friend (other nodes' players are not known here).
    private List<System.Numerics.Vector3> OtherPositions(long instanceId, long accountId)
    {
        lock (gate)
            return [.. byAccount.Values.Where(p => p.InstanceId == instanceId && p.AccountId != accountId)
                .Select(p => new System.Numerics.Vector3(p.Live.X, p.Live.Y, p.Live.Z))];
    }

    /// <summary>Shows a look saved over HTTP on the account's live player, on whichever node it is.</summary>
    public async Task ApplyAppearanceAsync(long accountId, string appearance)
    {
        lock (gate)
        {
            if (byAccount.TryGetValue(accountId, out var local))
            {
                local.Appearance = appearance;
                local.Live.Appearance = appearance;
            }
        }

        if (await Call(Presence(accountId).Current(), "current") is { InstanceId: > 0 } where)
            await Call(Instance(where.InstanceId).SetAppearance(where.PlayerId, accountId, appearance), "look");
    }

    /// <summary>Sends a chat message to every player of the instance, on every node.</summary>
    /// <summary>Queues a chat message of the account's player for its instance's next batch.</summary>
    public void Broadcast(long instanceId, byte[] message, bool line, long speaker)
    {
        lock (gate)
        {
            if (links.TryGetValue(instanceId, out var link))
                link.Chat.Add(new ChatLine(message, line, speaker));
        }
    }

    /// <summary>Chat messages of an instance arrive here (instance, messages, whether their speakers are on this
    /// node); the chat hub hands them to its sockets.</summary>
    public Action<long, ChatLine[], bool>? ChatReceived { get; set; }

    /// <summary>A player joined an instance through this node; these are the instance's last chat lines.</summary>
    public Action<long, ChatLine[]>? ChatHistoryJoined { get; set; }

    Task INodeObserver.State(long instanceId, StateMessage message)
    {
        lock (gate)
        {
            if (links.TryGetValue(instanceId, out var link))
            {
                // A state that was overtaken by a later one (or by a player's welcome) is no news to anyone.
                if (message.Sequence <= link.LastSequence)
                {
                    Interlocked.Increment(ref overtakenStates);
                    return Task.CompletedTask;
                }

                link.LastSequence = message.Sequence;
                var state = new OutgoingState(message.Text, message.Frame);
                foreach (var player in link.Players)
                    player.Session.OfferState(state);
                link.Timer?.Change(flushDelay, flushPeriod);
            }
        }

        return Task.CompletedTask;
    }

    Task INodeObserver.Chat(long instanceId, Guid fromNode, Immutable<ChatLine[]> messages)
    {
        ChatReceived?.Invoke(instanceId, messages.Value, fromNode == NodeId);
        return Task.CompletedTask;
    }

    /// <summary>The chat hub, for chat sockets on one node whose game is on another.</summary>
    public IChatRelay? ChatRelay { get; set; }

    /// <summary>This node's reference for the others' callbacks (null before <see cref="Start"/>).</summary>
    public NodeRef? Reference => node;

    /// <summary>Where the account's game connection is, cluster-wide (null when it has none or nobody answered).</summary>
    public Task<GameConnection?> FindConnectionAsync(long accountId) => Call(Presence(accountId).Current(), "current");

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
        Replace(connectionId);
        return Task.CompletedTask;
    }

    Task INodeObserver.EndSessions(long accountId, byte[]? tokenHash, int reason)
    {
        registry.EndLocally(accountId, tokenHash, (SessionEnd)reason);
        return Task.CompletedTask;
    }

    /// <summary>The account has joined on a newer connection, which took the player out of its instance already.</summary>
    private void Replace(Guid connectionId)
    {
        lock (gate)
        {
            foreach (var session in sessions)
            {
                if (session.ConnectionId != connectionId)
                    continue;
                session.IsReplaced = true;
                if (session.Player is { } player)
                {
                    Forget(player);
                    session.Player = null;
                }

                session.RequestClose(GameCloseStatus.Replaced, GameCloseStatus.ReplacedReason);
            }
        }
    }

    private void RunTicks()
    {
        var period = Stopwatch.Frequency / settings.TickRate;
        var next = Stopwatch.GetTimestamp();
        while (!stopping)
        {
            var wait = next - Stopwatch.GetTimestamp();
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
            var start = Stopwatch.GetTimestamp();
            try
            {
                Tick(start);
            }
            catch (Exception exception)
            {
                logger.LogError(exception, "Node tick failed");
            }

            next += period;
            if (Stopwatch.GetTimestamp() - next > period)
                next = Stopwatch.GetTimestamp(); // fell behind by more than a tick: do not try to catch up in a burst
        }
    }

    /// <summary>Idle checks, and the node's sign of life to the directory every second.</summary>
    private void Tick(long now)
    {
        lock (gate)
        {
            foreach (var session in sessions)
            {
                if (now - session.LastReceivedTimestamp > idleTimeoutTicks)
                    session.RequestClose(GameCloseStatus.IdleTimeout, GameCloseStatus.IdleTimeoutReason);
            }
        }

        if (now - lastNodeReport > Stopwatch.Frequency && node is not null)
        {
            lastNodeReport = now;
            Track(Directory.RegisterNode(node));
        }
    }

    /// <summary>Sends the instance one batch of this node's changes (skipped while the last one is unanswered; the
    /// changes keep merging). Runs on the link's timer, which each state message of the instance sets to fire a
    /// little before the instance's next tick, so a change waits at most about one tick.</summary>
    private void Flush(long instanceId, InstanceLink link)
    {
        InputBatch batch;
        lock (gate)
        {
            if (stopping || link.Busy || link.Players.Count == 0 || links.GetValueOrDefault(instanceId) != link)
                return;
            batch = new InputBatch { Roster = new int[link.Players.Count] };
            if (link.Chat.Count > 0)
            {
                batch.Chat = [.. link.Chat];
                link.Chat.Clear();
            }

            for (var i = 0; i < link.Players.Count; i++)
            {
                var player = link.Players[i];
                batch.Roster[i] = player.Id;
                batch.Wants |= player.Session.TakesFrames ? StateForms.Frame : StateForms.Text;
                if (player.Pending is { } input)
                {
                    input.PlayerId = player.Id;
                    batch.Inputs.Add(input);
                    player.Pending = null;
                }
            }

            link.Busy = true;
        }

        _ = SubmitAsync(instanceId, link, batch);
    }

    private async Task SubmitAsync(long instanceId, InstanceLink link, InputBatch batch)
    {
        try
        {
            var missing = await Call(Instance(instanceId).Submit(node!, batch), "submit");
            if (missing is { Length: > 0 })
                await RejoinAsync(instanceId, missing);
        }
        finally
        {
            lock (gate)
            {
                link.Busy = false;
                if (link.Players.Count == 0 && links.GetValueOrDefault(instanceId) == link)
                    Unlink(instanceId, link);
            }
        }
    }

    /// <summary>The instance was activated anew (its node went away): bring this node's players back with their live
    /// state and their ids. A player whose id was taken meanwhile gets a new one and a new "welcome".</summary>
    private async Task RejoinAsync(long instanceId, int[] missing)
    {
        List<(PlayerState Player, PlayerEntry Entry)> back = [];
        lock (gate)
        {
            if (!links.TryGetValue(instanceId, out var link))
                return;
            foreach (var player in link.Players)
            {
                if (!missing.Contains(player.Id))
                    continue;
                var live = player.Live.Clone();
                live.PlayerId = player.Id;
                back.Add((player, new PlayerEntry
                {
                    WantedId = player.Id,
                    AccountId = player.AccountId,
                    Name = player.Name,
                    Appearance = player.Appearance,
                    Live = live,
                }));
            }
        }

        if (back.Count > 0)
            logger.LogWarning("Instance {Instance} came back without {Count} players of this node; bringing them back", instanceId, back.Count);
        foreach (var (player, entry) in back)
        {
            var joined = await Call(Instance(instanceId).Join(node!, entry), "rejoin");
            if (joined is not { PlayerId: > 0 })
                continue;
            lock (gate)
            {
                if (player.Session.Player != player)
                {
                    Track(Instance(instanceId).Leave(joined.PlayerId, player.AccountId));
                    continue;
                }

                if (joined.PlayerId != player.Id)
                {
                    player.Id = joined.PlayerId;
                    Link(instanceId).Saw(joined.Welcome);
                    player.Session.OfferWelcome(joined.Welcome);
                }
            }

            Track(Presence(player.AccountId).Placed(player.ConnectionId, instanceId, joined.PlayerId));
        }
    }

    // Under the lock.
    private InstanceLink Link(long instanceId)
    {
        if (!links.TryGetValue(instanceId, out var link))
        {
            links[instanceId] = link = new InstanceLink();
            var period = TimeSpan.FromSeconds(1.0 / settings.TickRate);
            link.Timer = new Timer(_ => Flush(instanceId, link), null, period, period);
        }

        return link;
    }

    // Under the lock.
    private void Unlink(long instanceId, InstanceLink link)
    {
        links.Remove(instanceId);
        link.Timer?.Dispose();
        // Lines said just before the last player here left still go out.
        if (link.Chat.Count > 0)
        {
            var last = new InputBatch { Chat = [.. link.Chat] };
            link.Chat.Clear();
            link.Busy = true;
            _ = SubmitAsync(instanceId, link, last);
        }
    }

    // Under the lock.
    private void Forget(PlayerState player)
    {
        if (byAccount.GetValueOrDefault(player.AccountId) == player)
            byAccount.Remove(player.AccountId);
        if (links.TryGetValue(player.InstanceId, out var link))
        {
            link.Players.Remove(player);
            if (link.Players.Count == 0 && !link.Busy)
                Unlink(player.InstanceId, link);
        }
    }

    // Under the lock: a change goes into the live state and into the next batch.
    private static PlayerInput[] Targets(PlayerState player) => [player.Live, player.Pending ??= new PlayerInput()];

    private IWorldDirectoryGrain Directory => grains.GetGrain<IWorldDirectoryGrain>(0);

    private IWorldInstanceGrain Instance(long instanceId) => grains.GetGrain<IWorldInstanceGrain>(instanceId);

    private IAccountPresenceGrain Presence(long accountId) => grains.GetGrain<IAccountPresenceGrain>(accountId);

    /// <summary>A grain call whose failure (a node gone, the silo stopping) is logged and answered with the default.</summary>
    private async Task<T?> Call<T>(Task<T> call, string what) => (await TryCall(call, what)).Value;

    private async Task<(bool Ok, T? Value)> TryCall<T>(Task<T> call, string what)
    {
        try
        {
            return (true, await call.WaitAsync(GrainCallLimit));
        }
        catch (Exception exception)
        {
            logger.LogWarning("Cluster call {What} failed: {Error}", what, exception.Message);
            return (false, default);
        }
    }

    private async Task Call(Task call, string what)
    {
        try
        {
            await call.WaitAsync(GrainCallLimit);
        }
        catch (Exception exception)
        {
            logger.LogWarning("Cluster call {What} failed: {Error}", what, exception.Message);
        }
    }

    /// <summary>Runs a call nobody waits for, so the stop can still wait for it.</summary>
    private void Track(Task call)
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

    private static void SetLive(PlayerInput live, PlayerPose pose)
    {
        live.HasMove = true;
        (live.X, live.Y, live.Z) = (pose.X, pose.Y, pose.Z);
        live.Grounded = true;
        if (pose.HasCamera)
        {
            live.HasCamera = true;
            (live.CameraX, live.CameraY, live.CameraZ) = (pose.CameraX, pose.CameraY, pose.CameraZ);
            (live.ForwardX, live.ForwardY, live.ForwardZ) = (pose.ForwardX, pose.ForwardY, pose.ForwardZ);
        }
    }

    private static SavedPose PoseOf(PlayerInput live, SavedPose? fallback) => fallback
        ?? new SavedPose(live.X, live.Y, live.Z, live.HasCamera, live.CameraX, live.CameraY, live.CameraZ, live.ForwardX, live.ForwardY, live.ForwardZ);

    private static void SetCamera(PlayerInput input, ClientMessage message)
    {
        input.HasCamera = true;
        (input.CameraX, input.CameraY, input.CameraZ) = (message.CameraX, message.CameraY, message.CameraZ);
        (input.ForwardX, input.ForwardY, input.ForwardZ) = (message.ForwardX, message.ForwardY, message.ForwardZ);
    }

    private bool InBounds(float value) => float.IsFinite(value) && MathF.Abs(value) <= settings.WorldBound;

    private static bool IsSpeed(float value) => float.IsFinite(value) && MathF.Abs(value) <= MaxSpeed;

    private bool IsCameraPose(ClientMessage m) =>
        InBounds(m.CameraX) && InBounds(m.CameraY) && InBounds(m.CameraZ)
        && IsForward(m.ForwardX) && IsForward(m.ForwardY) && IsForward(m.ForwardZ);

    private static bool IsForward(float value) => float.IsFinite(value) && MathF.Abs(value) <= MaxForwardComponent;

    /// <summary>The join name trimmed, without control or format characters, at most 16 characters (never splitting
    /// a surrogate pair); the nickname cleaned the same way when nothing usable is left (nicknames stored before they
    /// were checked may hold such characters); empty when neither has anything.</summary>
    internal static string CleanName(string? requested, string nickname)
    {
        var name = Clean(requested);
        return name.Length > 0 ? name : Clean(nickname);
    }

    private static string Clean(string? text)
    {
        var kept = new StringBuilder(MaxNameLength);
        foreach (var rune in (text ?? "").Trim().EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.Format)
                continue;
            if (kept.Length + rune.Utf16SequenceLength > MaxNameLength)
                break;
            kept.Append(rune.ToString());
        }

        return kept.ToString().Trim();
    }

    private sealed class InstanceLink
    {
        public List<PlayerState> Players { get; } = [];

        /// <summary>A batch is on its way; the next one waits (its changes keep merging).</summary>
        public bool Busy;

        public Timer? Timer;

        /// <summary>Chat messages of this node's players for the next batch, in the order they were accepted.</summary>
        public List<ChatLine> Chat { get; } = [];

        /// <summary>The newest sequence handed to this node's sockets of the instance (states and welcomes).</summary>
        public long LastSequence;

        /// <summary>A welcome went out: states older than it must not follow it.</summary>
        public void Saw(byte[] welcome) => LastSequence = Math.Max(LastSequence, StateOrder.Read(welcome) ?? 0);
    }
}
