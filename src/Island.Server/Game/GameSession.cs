using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Island.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Island.Server.Game;

/// <summary>One game connection: a receive loop that checks and applies the client's messages, and a send loop
/// that sends the "welcome", then always the newest state message (older ones are skipped for a slow client),
/// and finally the close.</summary>
internal sealed class GameSession
{
    private static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(10);
    private static readonly long ViolationWindow = Stopwatch.Frequency * 10;

    private readonly WebSocket socket;
    private readonly GameWorld world;
    private readonly AccountStore accounts;
    private readonly ServerSettings settings;
    private readonly Accounts.SessionRegistry.Channel channel;
    private readonly ILogger logger;
    private readonly Channel<bool> wake = Channel.CreateBounded<bool>(
        new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private readonly CancellationTokenSource receiveStop = new();
    private readonly CancellationTokenSource sendStop = new();
    private byte[]? pendingWelcome;
    private byte[]? pendingState;
    private CloseRequest? pendingClose;
    private long lastReceived;
    private double rateTokens;
    private long rateRefilledAt;
    private int violations;
    private long violationWindowStart;
    private bool joinRequested;

    public GameSession(WebSocket socket, Account account, GameWorld world, AccountStore accounts,
        ServerSettings settings, Accounts.SessionRegistry.Channel channel, ILogger logger)
    {
        this.channel = channel;
        this.socket = socket;
        this.world = world;
        this.accounts = accounts;
        this.settings = settings;
        this.logger = logger;
        Account = account;
        lastReceived = rateRefilledAt = violationWindowStart = Stopwatch.GetTimestamp();
        rateTokens = settings.MaxGameMessagesPerSecond * 2;
    }

    public Account Account { get; }

    /// <summary>The player of this connection once joined; null before and after. Guarded by the world's lock.</summary>
    public PlayerState? Player { get; set; }

    /// <summary>The connection's id in the account's cluster-wide presence, from its join on.</summary>
    public Guid ConnectionId { get; set; }

    /// <summary>A newer connection of the account has taken over. Guarded by the world's lock.</summary>
    public bool IsReplaced { get; set; }

    public long LastReceivedTimestamp => Volatile.Read(ref lastReceived);

    public void OfferWelcome(byte[] message)
    {
        Volatile.Write(ref pendingWelcome, message);
        wake.Writer.TryWrite(true);
    }

    public void OfferState(byte[] message)
    {
        Volatile.Write(ref pendingState, message);
        wake.Writer.TryWrite(true);
    }

    /// <summary>Sends a close with this status (the first request wins) and stops waiting for the client's answer
    /// after <see cref="ServerSettings.ShutdownDrainTimeout"/>. Any thread.</summary>
    public void RequestClose(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.CompareExchange(ref pendingClose, new CloseRequest(status, reason), null) is not null)
            return;
        if (status != WebSocketCloseStatus.NormalClosure)
            logger.LogInformation("Closing game connection of account {AccountId}: {Reason}", Account.Id, reason);
        wake.Writer.TryWrite(true);
        try
        {
            receiveStop.CancelAfter(settings.ShutdownDrainTimeout);
        }
        catch (ObjectDisposedException)
        {
            // The connection has already ended.
        }
    }

    public async Task RunAsync()
    {
        if (!world.TryAddSession(this))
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
            // Aborted, timed out or broken: the player leaves below either way.
        }
        finally
        {
            await world.LeaveAsync(this);
            wake.Writer.TryComplete();
            await sending;
            if (socket.State != WebSocketState.Closed)
                socket.Abort();
            receiveStop.Dispose();
            sendStop.Dispose();
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[settings.MaxGameMessageBytes];
        var hardLimit = Math.Max(64 * 1024, settings.MaxGameMessageBytes * 4);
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
            // Only a message that was taken counts as a sign of life: junk must not hold a socket open.
            if (oversized || result.MessageType != WebSocketMessageType.Text || !TakeRateToken() || !await HandleAsync(Read(buffer.AsSpan(0, count))))
                RecordViolation();
            else
                Volatile.Write(ref lastReceived, Stopwatch.GetTimestamp());
        }
    }

    private static ClientMessage? Read(ReadOnlySpan<byte> text)
    {
        try
        {
            return JsonSerializer.Deserialize(text, GameWire.Default.ClientMessage);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private async ValueTask<bool> HandleAsync(ClientMessage? message)
    {
        switch (message?.Type)
        {
            case "join":
                if (joinRequested)
                    return false;
                joinRequested = true;
                var appearance = accounts.FindById(Account.Id)?.Appearance ?? "";
                // The join waits for the cluster (placement, the account's older connection); the client waits for its welcome anyway.
                await world.JoinAsync(this, message.Name, appearance);
                channel.MarkEstablished();
                return true;
            case "move":
                return world.Move(this, message);
            case "pose":
                return world.Pose(this, message);
            case "appearance":
                return world.SetAppearance(this, message.Appearance);
            case "relax":
                return world.Relax(this, message.Relax);
            default:
                return false;
        }
    }

    private bool TakeRateToken()
    {
        var now = Stopwatch.GetTimestamp();
        var capacity = settings.MaxGameMessagesPerSecond * 2.0;
        rateTokens = Math.Min(capacity, rateTokens + (now - rateRefilledAt) * settings.MaxGameMessagesPerSecond / (double)Stopwatch.Frequency);
        rateRefilledAt = now;
        if (rateTokens < 1)
            return false;
        rateTokens -= 1;
        return true;
    }

    private void RecordViolation()
    {
        var now = Stopwatch.GetTimestamp();
        if (now - violationWindowStart > ViolationWindow)
        {
            violationWindowStart = now;
            violations = 0;
        }

        if (++violations > settings.MaxGameViolations)
            RequestClose(GameCloseStatus.TooManyInvalidMessages, GameCloseStatus.TooManyInvalidMessagesReason);
    }

    private async Task SendLoopAsync()
    {
        var welcomed = false;
        try
        {
            while (await wake.Reader.WaitToReadAsync())
            {
                wake.Reader.TryRead(out _);
                var welcome = Interlocked.Exchange(ref pendingWelcome, null);
                if (welcome is not null)
                {
                    await SendAsync(welcome);
                    welcomed = true;
                }

                if (Volatile.Read(ref pendingClose) is not null)
                    break;
                var state = Interlocked.Exchange(ref pendingState, null);
                if (state is not null && welcomed)
                    await SendAsync(state);
            }

            if (Volatile.Read(ref pendingClose) is { } close && socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                sendStop.CancelAfter(settings.ShutdownDrainTimeout);
                await socket.CloseOutputAsync(close.Status, close.Reason, sendStop.Token);
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // A client that does not take its messages within the send time-out is cut off; the receive loop ends too.
            socket.Abort();
        }
    }

    private async Task SendAsync(byte[] message)
    {
        sendStop.CancelAfter(SendTimeout);
        await socket.SendAsync(message, WebSocketMessageType.Text, endOfMessage: true, sendStop.Token);
        sendStop.CancelAfter(Timeout.Infinite);
    }

    private sealed record CloseRequest(WebSocketCloseStatus Status, string Reason);
}
