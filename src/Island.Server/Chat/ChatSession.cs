using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Island.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Island.Server.Chat;

/// <summary>One chat connection: the client's messages are read, checked and handed to the hub; the lines, emotes
/// and refusals queued for it are sent in order. A client that does not read its messages loses the oldest ones;
/// one that keeps sending bad input is closed with 1008. Nothing here touches the game socket.</summary>
internal sealed class ChatSession : SocketSession, IChatPeer
{
    public const int MaxMessageBytes = 2048;
    private const int QueueLength = 128;
    private const int MaxViolations = 20;

    private readonly ChatHub hub;
    private readonly ILogger logger;
    private readonly Channel<byte[]> outgoing = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(QueueLength) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });

    public ChatSession(WebSocket socket, long accountId, ChatHub hub, ILogger logger, TimeSpan closeHandshakeTimeout)
        : base(socket, closeHandshakeTimeout, MaxViolations)
    {
        this.hub = hub;
        this.logger = logger;
        AccountId = accountId;
    }

    public long AccountId { get; }

    /// <summary>Queues a message for this client. Any thread; never waits.</summary>
    public void Offer(byte[] message, long lineOf = 0) => outgoing.Writer.TryWrite(message);

    protected override (int BufferBytes, long HardLimit) MessageLimits => (MaxMessageBytes, MaxMessageBytes * 32);

    protected override bool TryEnter() => hub.TryAdd(this);

    protected override ValueTask LeaveAsync()
    {
        hub.Remove(this);
        return ValueTask.CompletedTask;
    }

    protected override void OnClosing(WebSocketCloseStatus status, string reason)
    {
        if (status != WebSocketCloseStatus.NormalClosure)
            logger.LogInformation("Closing chat connection of account {AccountId}: {Reason}", AccountId, reason);
        outgoing.Writer.TryComplete();
    }

    protected override void CompleteSending() => outgoing.Writer.TryComplete();

    protected override ValueTask OnMessageAsync(ReadOnlyMemory<byte> message, WebSocketMessageType type, bool oversized)
    {
        if (oversized)
        {
            Offer(ChatHub.Unreadable());
            RecordViolation();
        }
        else if (type != WebSocketMessageType.Text || !Handle(message.Span))
        {
            RecordViolation();
        }

        return ValueTask.CompletedTask;
    }

    private bool Handle(ReadOnlySpan<byte> text)
    {
        ChatMessage? message;
        try
        {
            message = JsonSerializer.Deserialize<ChatMessage>(text, ChatJson.Options);
        }
        catch (JsonException)
        {
            Offer(ChatHub.Unreadable());
            return false;
        }

        return hub.Handle(this, message);
    }

    protected override async Task SendMessagesAsync()
    {
        await foreach (var message in outgoing.Reader.ReadAllAsync())
        {
            if (IsClosing)
                break;
            await SendAsync(message);
        }
    }
}
