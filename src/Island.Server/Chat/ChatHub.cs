using System.Buffers;
using System.Text.Json;
using Island.Server.Game;
using Microsoft.Extensions.Logging;

namespace Island.Server.Chat;

/// <summary>The chat of the island's world: its open chat connections, the last <see cref="HistoryLines"/> lines,
/// the per-account rate limits and the word filter. Lines go to every chat connection of the world; refusals only
/// to the sender. Any thread; its own lock, never held while the game world's lock is taken or a socket is used.</summary>
internal sealed class ChatHub
{
    public const int HistoryLines = 30;

    private readonly Lock gate = new();
    private readonly Dictionary<long, ChatSession> byAccount = [];
    private readonly Dictionary<long, ChatRateLimit> limits = [];
    private readonly Queue<byte[]> history = new();
    private readonly List<ChatSession> targets = [];
    private readonly GameWorld world;
    private readonly ServerSettings settings;
    private readonly ILogger logger;
    private bool stopping;

    public ChatHub(GameWorld world, ServerSettings settings, ILogger<ChatHub> logger)
    {
        this.world = world;
        this.settings = settings;
        this.logger = logger;
        Filter = new WordFilter(settings.FullDataFolder, logger);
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
        lock (gate)
        {
            if (stopping)
                return false;
            if (byAccount.TryGetValue(session.AccountId, out var previous))
                previous.RequestClose(GameCloseStatus.Replaced, GameCloseStatus.ReplacedReason);
            byAccount[session.AccountId] = session;
            session.Offer(WriteHistory());
            return true;
        }
    }

    public void Remove(ChatSession session)
    {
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

        if (!world.TryFindPlayer(session.AccountId, out _, out var playerId, out var name))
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

            var bytes = WriteSay(playerId, name, line, settings.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            history.Enqueue(bytes);
            while (history.Count > HistoryLines)
                history.Dequeue();
            Broadcast(bytes);
        }

        logger.LogDebug("Chat line of player {PlayerId}", playerId);
        return true;
    }

    private bool Emote(ChatSession session, string? animation)
    {
        if (!EmoteCatalog.IsKnown(animation))
        {
            session.Offer(WriteRefusal(ChatTexts.UnknownAnimationReason, ChatTexts.UnknownAnimation));
            return false;
        }

        if (!world.TryFindPlayer(session.AccountId, out _, out var playerId, out _))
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

            Broadcast(Write(json =>
            {
                json.WriteString("type", "emote");
                json.WriteNumber("playerId", playerId);
                json.WriteString("animation", animation);
            }));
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

    // Under the lock: the same bytes go to every connection, in the order the lines were accepted.
    private void Broadcast(byte[] bytes)
    {
        targets.Clear();
        targets.AddRange(byAccount.Values);
        foreach (var target in targets)
            target.Offer(bytes);
    }

    private byte[] WriteHistory()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        buffer.Write("{\"type\":\"history\",\"lines\":["u8);
        var first = true;
        foreach (var line in history)
        {
            if (!first)
                buffer.Write(","u8);
            buffer.Write(line);
            first = false;
        }

        buffer.Write("]}"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static byte[] WriteSay(int playerId, string name, string text, long time) => Write(json =>
    {
        json.WriteString("type", "say");
        json.WriteNumber("playerId", playerId);
        json.WriteString("name", name);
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
