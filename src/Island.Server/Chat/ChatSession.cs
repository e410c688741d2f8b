using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Island.Server.Game;
using Microsoft.Extensions.Logging;

namespace Island.Server.Chat;

/// <summary>One chat connection: a receive loop that reads, checks and hands the client's messages to the hub, and
/// a send loop for the lines, emotes and refusals queued for it. A client that does not read its messages loses
/// the oldest ones; one that keeps sending bad input is closed with 1008. Nothing here touches the game socket.</summary>
internal sealed class ChatSession
{
    public const int MaxMessageBytes = 2048;
    private const int QueueLength = 128;
    private const int MaxViolations = 20;
    private static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(10);
    private static readonly long ViolationWindow = Stopwatch.Frequency * 10;

    private readonly WebSocket socket;
    // Bounded like the game socket's, so a silent client cannot hold up a stopping server.
    private readonly TimeSpan closeHandshakeTimeout;
    private readonly ChatHub hub;
    private readonly ILogger logger;
    private readonly Channel<byte[]> outgoing = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(QueueLength) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
    private readonly CancellationTokenSource receiveStop = new();
    private readonly CancellationTokenSource sendStop = new();
    private CloseRequest? pendingClose;
    private int violations;
    private long violationWindowStart = Stopwatch.GetTimestamp();

    public ChatSession(WebSocket socket, long accountId, ChatHub hub, ILogger logger, TimeSpan closeHandshakeTimeout)
    {
        this.closeHandshakeTimeout = closeHandshakeTimeout;
        this.socket = socket;
        this.hub = hub;
        this.logger = logger;
        AccountId = accountId;
    }

    public long AccountId { get; }

    /// <summary>Queues a message for this client. Any thread; never waits.</summary>
    public void Offer(byte[] message) => outgoing.Writer.TryWrite(message);

    /// <summary>Sends a close with this status (the first request wins). Any thread.</summary>
    public void RequestClose(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.CompareExchange(ref pendingClose, new CloseRequest(status, reason), null) is not null)
            return;
        if (status != WebSocketCloseStatus.NormalClosure)
            logger.LogInformation("Closing chat connection of account {AccountId}: {Reason}", AccountId, reason);
        outgoing.Writer.TryComplete();
        try
        {
            receiveStop.CancelAfter(closeHandshakeTimeout);
        }
        catch (ObjectDisposedException)
        {
            // The connection has already ended.
        }
    }

    public async Task RunAsync()
    {
        if (!hub.TryAdd(this))
        {
            await socket.CloseOutputAsync(GameCloseStatus.ShuttingDown, GameCloseStatus.ShuttingDownReason, CancellationToken.None);
            return;
        }

        var sending = SendLoopAsync();
        try
        {
            await ReceiveLoopAsync();
        }
        catch (Exception exception) when (exception is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // Aborted, timed out or broken: the connection leaves below either way.
        }
        finally
        {
            hub.Remove(this);
            outgoing.Writer.TryComplete();
            await sending;
            if (socket.State != WebSocketState.Closed)
                socket.Abort();
            receiveStop.Dispose();
            sendStop.Dispose();
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[MaxMessageBytes];
        var hardLimit = MaxMessageBytes * 32;
        while (true)
        {
            var count = 0;
            long total = 0;
            var oversized = false;
            ValueWebSocketReceiveResult result;
            do
            {
                if (count == buffer.Length)
                    oversized = true;
                var target = oversized ? buffer.AsMemory() : buffer.AsMemory(count);
                result = await socket.ReceiveAsync(target, receiveStop.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    RequestClose(WebSocketCloseStatus.NormalClosure, "");
                    return;
                }

                total += result.Count;
                if (!oversized)
                    count += result.Count;
                if (total > hardLimit && Volatile.Read(ref pendingClose) is null)
                    RequestClose(GameCloseStatus.TooBig, GameCloseStatus.TooBigReason);
            }
            while (!result.EndOfMessage);

            if (Volatile.Read(ref pendingClose) is not null)
                continue;
            if (oversized)
            {
                Offer(ChatHub.Unreadable());
                RecordViolation();
                continue;
            }

            if (result.MessageType != WebSocketMessageType.Text || !Handle(buffer.AsSpan(0, count)))
                RecordViolation();
        }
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

    private void RecordViolation()
    {
        var now = Stopwatch.GetTimestamp();
        if (now - violationWindowStart > ViolationWindow)
        {
            violationWindowStart = now;
            violations = 0;
        }

        if (++violations > MaxViolations)
            RequestClose(GameCloseStatus.TooManyInvalidMessages, GameCloseStatus.TooManyInvalidMessagesReason);
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var message in outgoing.Reader.ReadAllAsync())
            {
                if (Volatile.Read(ref pendingClose) is not null)
                    break;
                sendStop.CancelAfter(SendTimeout);
                await socket.SendAsync(message, WebSocketMessageType.Text, endOfMessage: true, sendStop.Token);
                sendStop.CancelAfter(Timeout.Infinite);
            }

            if (Volatile.Read(ref pendingClose) is { } close && socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                sendStop.CancelAfter(closeHandshakeTimeout);
                await socket.CloseOutputAsync(close.Status, close.Reason, sendStop.Token);
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // A client that does not take its messages within the send time-out is cut off; the receive loop ends too.
            socket.Abort();
        }
    }

    private sealed record CloseRequest(WebSocketCloseStatus Status, string Reason);
}
