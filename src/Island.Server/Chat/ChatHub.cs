using System.Buffers;
using System.Text.Json;
using Island.Server.Cluster;
using Island.Server.Game;
using Microsoft.Extensions.Logging;

namespace Island.Server.Chat;

/// <summary>The chat of this node: its open chat connections, the last <see cref="HistoryLines"/> lines of each world
/// instance it has players in, the per-account rate limits and the word filter. An accepted line goes to the
/// speaker's world instance, which passes it to every node with players there, so it reaches every chat connection
/// of that instance's players on any node, in the instance's order; refusals go only to the sender. A chat socket
/// whose game is on another node (the balancer chose each connection's node on its own) is served by the chat of the
/// game's node: this node passes its messages there and sends back what comes from there. Any thread; its own lock,
/// taken before the game world's (never the other way round) and never held while a socket is used or a node's answer
/// awaited.</summary>
internal sealed class ChatHub : IChatRelay
{
    private static readonly TimeSpan AttachLimit = TimeSpan.FromSeconds(5);

    public const int HistoryLines = 30;

    private readonly Lock gate = new();
    private readonly Dictionary<long, ChatSession> byAccount = [];
    private readonly Dictionary<long, ChatRateLimit> limits = [];
    // Per instance, by place in the instance's order (see ChatLine.Sequence), oldest first.
    private readonly Dictionary<long, List<Kept>> histories = [];
    private readonly List<IChatPeer> targets = [];
    // Chat sockets here whose game is on another node: that node, and the messages that came from it before the history.
    private readonly Dictionary<long, (NodeRef? Game, List<byte[]>? Early)> relayed = [];
    // Chat sockets on other nodes of the games here.
    private readonly Dictionary<long, RemotePeer> remote = [];
    private readonly GameWorld world;
    private readonly ServerSettings settings;
    private readonly ILogger logger;
    private readonly Social.SocialHub social;
    private bool stopping;

    public ChatHub(GameWorld world, ServerSettings settings, ILogger<ChatHub> logger, Social.SocialHub social)
    {
        this.world = world;
        this.settings = settings;
        this.logger = logger;
        this.social = social;
        Filter = new WordFilter(settings.FullDataFolder, logger);
        world.ChatReceived = Deliver;
        world.ChatHistoryJoined = Seed;
        world.ChatRelay = this;
    }

    public WordFilter Filter { get; }

    public bool IsStopping
    {
        get
        {
            lock (gate)
                return stopping;
        }
    }

    /// <summary>Closes every chat connection with "going away" and refuses new ones.</summary>
    public void BeginShutdown()
    {
        lock (gate)
        {
            stopping = true;
            foreach (var session in byAccount.Values)
                session.RequestClose(GameCloseStatus.ShuttingDown, GameCloseStatus.ShuttingDownReason);
        }
    }

    /// <summary>Adds the connection and queues the history for it; an older chat connection of the same account
    /// is closed as replaced.</summary>
    public bool TryAdd(ChatSession session)
    {
        // The block list is in place before the history or any line can reach the connection.
        social.Connected(session);
        lock (gate)
        {
            if (stopping)
            {
                social.Disconnected(session);
                return false;
            }
            if (byAccount.TryGetValue(session.AccountId, out var previous))
                previous.RequestClose(GameCloseStatus.Replaced, GameCloseStatus.ReplacedReason);
            if (remote.Remove(session.AccountId, out var elsewhere))
                elsewhere.Node.Observer.ChatReplaced(session.AccountId).Ignore();
            Unrelay(session.AccountId);
            byAccount[session.AccountId] = session;
            if (world.TryFindPlayer(session.AccountId, out var instanceId, out _, out _))
            {
                session.Offer(WriteHistory(instanceId, speaker => social.Blocks(session.AccountId, speaker)));
                return true;
            }

            relayed[session.AccountId] = (null, []);
        }

        _ = RelayAsync(session);
        return true;
    }

    /// <summary>The game of the account is not here: finds its node and has that node's chat serve this socket. The
    /// history comes first in any case (an empty one when the account has no game anywhere yet).</summary>
    private async Task RelayAsync(ChatSession session)
    {
        var accountId = session.AccountId;
        byte[]? history = null;
        NodeRef? game = null;
        try
        {
            if (await world.FindConnectionAsync(accountId) is { InstanceId: > 0 } where && where.Node.Id != world.NodeId && world.Reference is { } here)
            {
                // The game's node writes the history without the lines of those this account blocks.
                history = await where.Node.Observer.ChatAttach(accountId, here, social.BlockedBy(accountId)).WaitAsync(AttachLimit);
                game = history is null ? null : where.Node;
            }
        }
        catch (Exception exception)
        {
            logger.LogWarning("Chat of account {AccountId}: the node of its game did not answer: {Error}", accountId, exception.Message);
        }

        List<byte[]>? early = null;
        lock (gate)
        {
            if (byAccount.GetValueOrDefault(accountId) != session || !relayed.TryGetValue(accountId, out var entry))
            {
                if (game is not null)
                    game.Observer.ChatDetach(accountId, world.NodeId).Ignore();
                return;
            }

            early = entry.Early;
            if (game is null)
                relayed.Remove(accountId);
            else
                relayed[accountId] = (game, null);
            // No game elsewhere: the game may have joined here meanwhile.
            session.Offer(history ?? WriteHistory(world.TryFindPlayer(accountId, out var instanceId, out _, out _) ? instanceId : 0,
                speaker => social.Blocks(accountId, speaker)));
            foreach (var message in early ?? [])
                session.Offer(message);
        }
    }

    // Under the lock.
    private void Unrelay(long accountId)
    {
        if (relayed.Remove(accountId, out var entry) && entry.Game is { } game)
            game.Observer.ChatDetach(accountId, world.NodeId).Ignore();
    }

    byte[]? IChatRelay.Attach(long accountId, NodeRef chatNode, long[] blocked)
    {
        lock (gate)
        {
            if (stopping || !world.TryFindPlayer(accountId, out var instanceId, out _, out _))
                return null;
            // The newest chat socket of the account wins, as on one node.
            if (byAccount.Remove(accountId, out var local))
                local.RequestClose(GameCloseStatus.Replaced, GameCloseStatus.ReplacedReason);
            if (remote.TryGetValue(accountId, out var older) && older.Node.Id != chatNode.Id)
                older.Node.Observer.ChatReplaced(accountId).Ignore();
            remote[accountId] = new RemotePeer(accountId, chatNode);
            return WriteHistory(instanceId, blocked.Contains);
        }
    }

    void IChatRelay.Input(long accountId, string? type, string? text, string? animation)
    {
        RemotePeer? peer;
        lock (gate)
            peer = remote.GetValueOrDefault(accountId);
        if (peer is not null)
            Handle(peer, new ChatMessage { Type = type, Text = text, Animation = animation });
    }

    void IChatRelay.Output(long accountId, byte[] message, long lineOf)
    {
        lock (gate)
        {
            if (!relayed.TryGetValue(accountId, out var entry) || !byAccount.TryGetValue(accountId, out var session))
                return;
            // The block list of this chat is here: the game's node says whose line it is.
            if (lineOf != 0 && social.Blocks(accountId, lineOf))
                return;
            if (entry.Early is { } early)
                early.Add(message);
            else
                session.Offer(message);
        }
    }

    void IChatRelay.Replaced(long accountId)
    {
        lock (gate)
        {
            if (relayed.Remove(accountId) && byAccount.Remove(accountId, out var session))
                session.RequestClose(GameCloseStatus.Replaced, GameCloseStatus.ReplacedReason);
        }
    }

    void IChatRelay.Detach(long accountId, Guid chatNode)
    {
        lock (gate)
        {
            if (remote.TryGetValue(accountId, out var peer) && peer.Node.Id == chatNode)
                remote.Remove(accountId);
        }
    }

    public void Remove(ChatSession session)
    {
        social.Disconnected(session);
        lock (gate)
        {
            if (byAccount.GetValueOrDefault(session.AccountId) == session)
            {
                byAccount.Remove(session.AccountId);
                Unrelay(session.AccountId);
            }
            if (limits.TryGetValue(session.AccountId, out var limit) && limit.IsFull(settings.Clock.GetUtcNow()))
                limits.Remove(session.AccountId);
        }
    }

    /// <summary>Handles one message of a connection. Returns false for input that counts as a violation.</summary>
    public bool Handle(IChatPeer session, ChatMessage? message)
    {
        if (message?.Type is "say" or "emote" && session is ChatSession local)
        {
            NodeRef? game;
            lock (gate)
                game = relayed.TryGetValue(local.AccountId, out var entry) ? entry.Game : null;
            if (game is not null)
            {
                // Checked by the chat of the game's node, which answers with the line, the emote or the refusal.
                game.Observer.ChatInput(local.AccountId, message.Type, message.Text, message.Animation).Ignore();
                return true;
            }
        }

        switch (message?.Type)
        {
            case "say":
                return Say(session, message.Text);
            case "emote":
                return Emote(session, message.Animation);
            case "whisper" when session is ChatSession chat:
                return Whisper(chat, message.To, message.Text);
            default:
                session.Offer(Unreadable());
                return false;
        }
    }

    /// <summary>The refusal of a message that could not be read at all.</summary>
    public static byte[] Unreadable() => WriteRefusal(ChatTexts.UnreadableReason, ChatTexts.Unreadable);

    private bool Say(IChatPeer session, string? text)
    {
        var clean = ChatText.Clean(text, out var refusal);
        if (clean is null)
        {
            session.Offer(refusal == ChatTexts.TooLongReason
                ? WriteRefusal(ChatTexts.TooLongReason, ChatTexts.TooLong)
                : WriteRefusal(ChatTexts.EmptyReason, ChatTexts.Empty));
            return false;
        }

        if (!world.TryFindPlayer(session.AccountId, out var instanceId, out var playerId, out var name))
        {
            session.Offer(WriteRefusal(ChatTexts.NotInWorldReason, ChatTexts.NotInWorld));
            return false;
        }

        var line = Filter.Apply(clean);
        lock (gate)
        {
            if (!TakeToken(session.AccountId))
            {
                session.Offer(WriteRefusal(ChatTexts.TooFastReason, ChatTexts.TooFast));
                return false;
            }

            // The speaker's copy goes at once, so it comes before any refusal of a later line of theirs.
            var bytes = WriteSay(playerId, name, social.UsernameOf(session.AccountId), line, settings.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            session.Offer(bytes);
            // Noted with the chat that has its copy; it is history once the instance has taken it (and given its place).
            Remember(HistoryOf(instanceId), new Kept(settings.Clock.GetUtcNow().UtcTicks, bytes, session, session.AccountId));
            world.Broadcast(instanceId, bytes, line: true, session.AccountId);
        }

        logger.LogDebug("Chat line of player {PlayerId}", playerId);
        return true;
    }

    /// <summary>A private message: the public chat's length, rate and word-filter rules, then the social hub's.</summary>
    private bool Whisper(ChatSession session, string? to, string? text)
    {
        var clean = ChatText.Clean(text, out var refusal);
        if (clean is null)
        {
            session.Offer(refusal == ChatTexts.TooLongReason
                ? WriteRefusal(ChatTexts.TooLongReason, ChatTexts.TooLong)
                : WriteRefusal(ChatTexts.EmptyReason, ChatTexts.Empty));
            return false;
        }

        lock (gate)
        {
            if (!TakeToken(session.AccountId))
            {
                session.Offer(WriteRefusal(ChatTexts.TooFastReason, ChatTexts.TooFast));
                return false;
            }
        }

        _ = social.WhisperAsync(session, to, Filter.Apply(clean));
        return true;
    }

    private bool Emote(IChatPeer session, string? animation)
    {
        if (!EmoteCatalog.IsKnown(animation))
        {
            session.Offer(WriteRefusal(ChatTexts.UnknownAnimationReason, ChatTexts.UnknownAnimation));
            return false;
        }

        if (!world.TryFindPlayer(session.AccountId, out var instanceId, out var playerId, out _))
        {
            session.Offer(WriteRefusal(ChatTexts.NotInWorldReason, ChatTexts.NotInWorld));
            return false;
        }

        lock (gate)
        {
            if (!TakeToken(session.AccountId))
            {
                session.Offer(WriteRefusal(ChatTexts.TooFastReason, ChatTexts.TooFast));
                return false;
            }

            var bytes = Write(json =>
            {
                json.WriteString("type", "emote");
                json.WriteNumber("playerId", playerId);
                json.WriteString("animation", animation);
            });
            session.Offer(bytes);
            world.Broadcast(instanceId, bytes, line: false, session.AccountId);
        }

        return true;
    }

    private bool TakeToken(long accountId)
    {
        var now = settings.Clock.GetUtcNow();
        if (!limits.TryGetValue(accountId, out var limit))
            limits[accountId] = limit = new ChatRateLimit(settings.ChatBurst, settings.ChatLinesPerSecond, now);
        return limit.TryTake(now);
    }

    /// <summary>A chat message of a world instance, from the instance: the same bytes go to the chat connection of
    /// every player of the instance on this node, in the order the instance passed them on.</summary>
    private void Deliver(long instanceId, ChatLine[] messages, bool spokenHere)
    {
        lock (gate)
        {
            targets.Clear();
            foreach (var (accountId, session) in byAccount)
            {
                if (!relayed.ContainsKey(accountId) && world.TryFindPlayer(accountId, out var inInstance, out _, out _) && inInstance == instanceId)
                    targets.Add(session);
            }

            foreach (var (accountId, peer) in remote)
            {
                if (world.TryFindPlayer(accountId, out var inInstance, out _, out _) && inInstance == instanceId)
                    targets.Add(peer);
            }

            var history = HistoryOf(instanceId);
            foreach (var message in messages)
            {
                // The speaker's chat here already has its copy: that one (a newer chat of the speaker does not).
                var echoed = message.IsLine ? Remember(history, new Kept(message.Sequence, message.Message, null, message.Speaker)) : null;
                foreach (var target in targets)
                {
                    // A block stops lines (and so bubbles); emotes are moves of the character everyone sees. A chat on
                    // another node holds its own block list and is told whose line it is.
                    if (message.IsLine && target is ChatSession && social.Blocks(target.AccountId, message.Speaker))
                        continue;
                    if (!spokenHere || target.AccountId != message.Speaker || (echoed is not null && target != echoed))
                        target.Offer(message.Message, message.IsLine ? message.Speaker : 0);
                }
            }
        }
    }

    /// <summary>The instance's last lines as a player joined it here: merged into this node's record, which misses the
    /// lines said while nobody here was in the instance.</summary>
    private void Seed(long instanceId, ChatLine[] lines)
    {
        lock (gate)
        {
            var history = HistoryOf(instanceId);
            foreach (var line in lines)
                Remember(history, new Kept(line.Sequence, line.Message, null, line.Speaker));
        }
    }

    // Under the lock.
    private List<Kept> HistoryOf(long instanceId)
    {
        if (!histories.TryGetValue(instanceId, out var history))
            histories[instanceId] = history = [];
        return history;
    }

    /// <summary>Puts a line at its place; a line already kept (the same bytes: a line carries its speaker and time) only
    /// moves to this place. The oldest go beyond <see cref="HistoryLines"/>. Returns the chat that was noted as having
    /// its copy already, if any.</summary>
    private static IChatPeer? Remember(List<Kept> history, Kept line)
    {
        IChatPeer? echoed = null;
        var kept = history.FindIndex(h => h.Line.AsSpan().SequenceEqual(line.Line));
        if (kept >= 0)
        {
            echoed = history[kept].EchoedTo;
            history.RemoveAt(kept);
        }

        var at = history.FindLastIndex(h => h.Sequence <= line.Sequence) + 1;
        history.Insert(at, line);
        while (history.Count > HistoryLines)
            history.RemoveAt(0);
        return echoed;
    }

    // Under the lock.
    private byte[] WriteHistory(long instanceId, Func<long, bool> hidden)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        buffer.Write("{\"type\":\"history\",\"lines\":["u8);
        var first = true;
        foreach (var (_, line, echoedTo, speaker) in histories.GetValueOrDefault(instanceId) ?? [])
        {
            // A line the instance has not taken yet comes live to a new chat, not in its history; a blocked speaker's never.
            if (echoedTo is not null || hidden(speaker))
                continue;
            if (!first)
                buffer.Write(","u8);
            buffer.Write(line);
            first = false;
        }

        buffer.Write("]}"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static byte[] WriteSay(int playerId, string name, string username, string text, long time) => Write(json =>
    {
        json.WriteString("type", "say");
        json.WriteNumber("playerId", playerId);
        json.WriteString("name", name);
        // The account's user name, so a line can be answered with a friend request, a private message or a block.
        json.WriteString("username", username);
        json.WriteString("text", text);
        json.WriteNumber("time", time);
    });

    private static byte[] WriteRefusal(string reason, string text) => Write(json =>
    {
        json.WriteString("type", "refused");
        json.WriteString("reason", reason);
        json.WriteString("text", text);
    });

    private static byte[] Write(Action<Utf8JsonWriter> body) => Social.SocialWire.Write(body);

    /// <summary>A chat socket on another node, of a game here: what is offered to it goes to that node.</summary>
    private sealed class RemotePeer(long accountId, NodeRef node) : IChatPeer
    {
        public long AccountId { get; } = accountId;

        public NodeRef Node { get; } = node;

        public void Offer(byte[] message, long lineOf = 0) =>
            Node.Observer.ChatOutput(AccountId, new Orleans.Concurrency.Immutable<byte[]>(message), lineOf).Ignore();
    }
}

/// <summary>Where a chat message for one account goes: its socket here, or its socket on another node.</summary>
internal interface IChatPeer
{
    long AccountId { get; }

    /// <param name="lineOf">the speaker, when the message is a chat line (0 otherwise)</param>
    void Offer(byte[] message, long lineOf = 0);
}

/// <summary>A line of an instance's history: its place, its bytes, and (until the instance has taken it) the chat of
/// its speaker that got its copy at once.</summary>
internal readonly record struct Kept(long Sequence, byte[] Line, IChatPeer? EchoedTo, long Speaker);
