using System.Buffers;
using System.Text.Json;
using Island.Server.Cluster;
using Island.Server.Game;
using Microsoft.Extensions.Logging;

namespace Island.Server.Chat;

/// <summary>The chat of this node: its open chat connections, the last <see cref="HistoryLines"/> lines of each world
/// instance it has players in, the per-account rate limits and the word filter. An accepted line goes to the
/// speaker's world instance, which passes it to every node with players there, so it reaches every chat connection
/// of that instance's players on any node, in the instance's order; refusals go only to the sender. Any thread; its
/// own lock, taken before the game world's (never the other way round) and never held while a socket is used.</summary>
internal sealed class ChatHub
{
    public const int HistoryLines = 30;

    private readonly Lock gate = new();
    private readonly Dictionary<long, ChatSession> byAccount = [];
    private readonly Dictionary<long, ChatRateLimit> limits = [];
    private readonly Dictionary<long, Queue<ChatLine>> histories = [];
    private readonly List<ChatSession> targets = [];
    private readonly GameWorld world;
    private readonly ServerSettings settings;
    private readonly ILogger logger;
    private readonly Social.SocialHub social;
    private bool stopping;

    public ChatHub(GameWorld world, ServerSettings settings, ILogger<ChatHub> logger, Social.SocialHub social)
    {
        this.world = world;
        this.social = social;
        this.settings = settings;
        this.logger = logger;
        Filter = new WordFilter(settings.FullDataFolder, logger);
        world.ChatReceived = Deliver;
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
            byAccount[session.AccountId] = session;
            session.Offer(WriteHistory(world.TryFindPlayer(session.AccountId, out var instanceId, out _, out _) ? instanceId : 0, session.AccountId));
            return true;
        }
    }

    public void Remove(ChatSession session)
    {
        social.Disconnected(session);
        lock (gate)
        {
            if (byAccount.GetValueOrDefault(session.AccountId) == session)
                byAccount.Remove(session.AccountId);
            if (limits.TryGetValue(session.AccountId, out var limit) && limit.IsFull(settings.Clock.GetUtcNow()))
                limits.Remove(session.AccountId);
        }
    }

    /// <summary>Handles one message of a connection. Returns false for input that counts as a violation.</summary>
    public bool Handle(ChatSession session, ChatMessage? message)
    {
        switch (message?.Type)
        {
            case "say":
                return Say(session, message.Text);
            case "emote":
                return Emote(session, message.Animation);
            case "whisper":
                return Whisper(session, message.To, message.Text);
            default:
                session.Offer(Unreadable());
                return false;
        }
    }

    /// <summary>The refusal of a message that could not be read at all.</summary>
    public static byte[] Unreadable() => WriteRefusal(ChatTexts.UnreadableReason, ChatTexts.Unreadable);

    private bool Say(ChatSession session, string? text)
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
            Remember(HistoryOf(instanceId), new ChatLine(bytes, true, session.AccountId));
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

    private bool Emote(ChatSession session, string? animation)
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
                if (world.TryFindPlayer(accountId, out var inInstance, out _, out _) && inInstance == instanceId)
                    targets.Add(session);
            }

            var history = HistoryOf(instanceId);
            foreach (var message in messages)
            {
                // Lines said on this node are in its history since they were accepted.
                if (message.IsLine && !spokenHere)
                    Remember(history, message);

                foreach (var target in targets)
                {
                    // A block stops lines (and so bubbles); emotes are moves of the character everyone sees.
                    if ((!spokenHere || target.AccountId != message.Speaker) && !(message.IsLine && social.Blocks(target.AccountId, message.Speaker)))
                        target.Offer(message.Message);
                }
            }
        }
    }

    // Under the lock.
    private Queue<ChatLine> HistoryOf(long instanceId)
    {
        if (!histories.TryGetValue(instanceId, out var history))
            histories[instanceId] = history = new Queue<ChatLine>();
        return history;
    }

    private static void Remember(Queue<ChatLine> history, ChatLine line)
    {
        history.Enqueue(line);
        while (history.Count > HistoryLines)
            history.Dequeue();
    }

    // Under the lock.
    private byte[] WriteHistory(long instanceId, long reader)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        buffer.Write("{\"type\":\"history\",\"lines\":["u8);
        var first = true;
        foreach (var line in histories.GetValueOrDefault(instanceId) ?? [])
        {
            if (social.Blocks(reader, line.Speaker))
                continue;
            if (!first)
                buffer.Write(","u8);
            buffer.Write(line.Message);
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

    private static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Hosting.ServerJson.Encoder }))
        {
            json.WriteStartObject();
            body(json);
            json.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
