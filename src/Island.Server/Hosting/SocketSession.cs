using System.Diagnostics;
using System.Net.WebSockets;
using Island.Server.Game;
using Microsoft.Extensions.Logging;

namespace Island.Server.Hosting;

/// <summary>The life of one client WebSocket, shared by the game and the chat connection: a receive loop that
/// reads whole messages up to a size (longer ones are cut and flagged, far longer ones close the socket with
/// 1009), a send loop with a send time-out that ends with the close, one close request that wins, and a count of
/// bad messages that closes the socket with 1008 when too many come in ten seconds.</summary>
internal abstract class SocketSession
{
    private static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(10);
    private static readonly long ViolationWindow = Stopwatch.Frequency * 10;

    private readonly WebSocket socket;
    private readonly TimeSpan closeHandshakeTimeout;
    private readonly int maxViolations;
    private readonly CancellationTokenSource receiveStop = new();
    private readonly CancellationTokenSource sendStop = new();
    private CloseRequest? pendingClose;
    private int violations;
    private long violationWindowStart = Stopwatch.GetTimestamp();

    /// <param name="closeHandshakeTimeout">How long a close waits for the client's answer; bounded, so a silent
    /// client cannot hold up a stopping server.</param>
    protected SocketSession(WebSocket socket, TimeSpan closeHandshakeTimeout, int maxViolations)
    {
        this.socket = socket;
        this.closeHandshakeTimeout = closeHandshakeTimeout;
        this.maxViolations = maxViolations;
    }

    protected bool IsClosing => Volatile.Read(ref pendingClose) is not null;

    /// <summary>Sends a close with this status (the first request wins) and stops waiting for the client after the
    /// close handshake time-out. Any thread.</summary>
    public void RequestClose(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.CompareExchange(ref pendingClose, new CloseRequest(status, reason), null) is not null)
            return;
        OnClosing(status, reason);
        try
        {
            receiveStop.CancelAfter(closeHandshakeTimeout);
        }
        catch (ObjectDisposedException)
        {
            // The connection has already ended.
        }
    }

    /// <summary>Runs the connection to its end: refused with 1001 when <see cref="TryEnter"/> says no.</summary>
    public async Task RunAsync()
    {
        if (!TryEnter())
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
            await LeaveAsync();
            CompleteSending();
            await sending;
            if (socket.State != WebSocketState.Closed)
                socket.Abort();
            receiveStop.Dispose();
            sendStop.Dispose();
        }
    }

    /// <summary>Joins the connection to its hub; false when the server is stopping.</summary>
    protected abstract bool TryEnter();

    /// <summary>Leaves the hub, once, after the receive loop has ended.</summary>
    protected abstract ValueTask LeaveAsync();

    /// <summary>A close was requested: wake the send loop so it sends it.</summary>
    protected abstract void OnClosing(WebSocketCloseStatus status, string reason);

    /// <summary>Nothing more will be offered: let the send loop finish.</summary>
    protected abstract void CompleteSending();

    /// <summary>Sends queued messages with <see cref="SendAsync"/> until sending completes or a close is requested.</summary>
    protected abstract Task SendMessagesAsync();

    /// <summary>One whole message from the client: its first bytes, cut at the buffer's size when oversized.</summary>
    protected abstract ValueTask OnMessageAsync(ReadOnlyMemory<byte> message, WebSocketMessageType type, bool oversized);

    /// <summary>The buffer a message is read into, and the total past which the socket is closed with 1009.</summary>
    protected abstract (int BufferBytes, long HardLimit) MessageLimits { get; }

    protected async Task SendAsync(byte[] message)
    {
        sendStop.CancelAfter(SendTimeout);
        await socket.SendAsync(message, WebSocketMessageType.Text, endOfMessage: true, sendStop.Token);
        sendStop.CancelAfter(Timeout.Infinite);
    }

    /// <summary>Sends one ready-made frame beside the socket's own (see <see cref="FrameWriter"/>), under the same time-out.</summary>
    protected async Task SendFrameAsync(FrameWriter frames, byte[] frame)
    {
        sendStop.CancelAfter(SendTimeout);
        try
        {
            await frames.WriteFrameAsync(frame, sendStop.Token);
        }
        catch (IOException exception)
        {
            throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely, exception);
        }

        sendStop.CancelAfter(Timeout.Infinite);
    }

    protected void RecordViolation()
    {
        var now = Stopwatch.GetTimestamp();
        if (now - violationWindowStart > ViolationWindow)
        {
            violationWindowStart = now;
            violations = 0;
        }

        if (++violations > maxViolations)
            RequestClose(GameCloseStatus.TooManyInvalidMessages, GameCloseStatus.TooManyInvalidMessagesReason);
    }

    private async Task ReceiveLoopAsync()
    {
        var (bufferBytes, hardLimit) = MessageLimits;
        var buffer = new byte[bufferBytes];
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
                if (total > hardLimit && !IsClosing)
                    RequestClose(GameCloseStatus.TooBig, GameCloseStatus.TooBigReason);
            }
            while (!result.EndOfMessage);

            if (!IsClosing)
                await OnMessageAsync(buffer.AsMemory(0, count), result.MessageType, oversized);
        }
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await SendMessagesAsync();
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
