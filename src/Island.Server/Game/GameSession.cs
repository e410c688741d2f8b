using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Island.Server.Hosting;
using Island.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Island.Server.Game;

/// <summary>One game connection: a receive loop that checks and applies the client's messages, and a send loop
/// that sends the "welcome", then always the newest state message (older ones are skipped for a slow client),
/// and finally the close.</summary>
internal sealed class GameSession : SocketSession
{
    private readonly GameWorld world;
    private readonly AccountStore accounts;
    private readonly ServerSettings settings;
    private readonly Accounts.SessionRegistry.Channel channel;
    private readonly ILogger logger;
    private readonly Channel<bool> wake = Channel.CreateBounded<bool>(
        new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private byte[]? pendingWelcome;
    private readonly FrameWriter? frames;
    private OutgoingState? pendingState;
    private long lastReceived;
    private double rateTokens;
    private long rateRefilledAt;
    private bool joinRequested;

    /// <param name="frames">Where a compressed state's shared frame may be written; null sends the text.</param>
    public GameSession(WebSocket socket, FrameWriter? frames, Account account, GameWorld world, AccountStore accounts,
        ServerSettings settings, Accounts.SessionRegistry.Channel channel, ILogger logger)
        : base(socket, settings.ShutdownDrainTimeout, settings.MaxGameViolations)
    {
        this.frames = frames;
        this.channel = channel;
        this.world = world;
        this.accounts = accounts;
        this.settings = settings;
        this.logger = logger;
        Account = account;
        lastReceived = rateRefilledAt = Stopwatch.GetTimestamp();
        rateTokens = settings.MaxGameMessagesPerSecond * 2;
    }

    public Account Account { get; }

    /// <summary>States go to this socket as the shared compressed frame rather than as text.</summary>
    public bool TakesFrames => frames is not null;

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

    public void OfferState(OutgoingState message)
    {
        Volatile.Write(ref pendingState, message);
        wake.Writer.TryWrite(true);
    }

    protected override (int BufferBytes, long HardLimit) MessageLimits =>
        (settings.MaxGameMessageBytes, Math.Max(64 * 1024, settings.MaxGameMessageBytes * 4));

    protected override bool TryEnter() => world.TryAddSession(this);

    protected override ValueTask LeaveAsync() => new(world.LeaveAsync(this));

    protected override void OnClosing(WebSocketCloseStatus status, string reason)
    {
        if (status != WebSocketCloseStatus.NormalClosure)
            logger.LogInformation("Closing game connection of account {AccountId}: {Reason}", Account.Id, reason);
        wake.Writer.TryWrite(true);
    }

    protected override void CompleteSending() => wake.Writer.TryComplete();

    protected override async ValueTask OnMessageAsync(ReadOnlyMemory<byte> message, WebSocketMessageType type, bool oversized)
    {
        // Only a message that was taken counts as a sign of life: junk must not hold a socket open.
        if (oversized || type != WebSocketMessageType.Text || !TakeRateToken() || !await HandleAsync(Read(message.Span)))
            RecordViolation();
        else
            Volatile.Write(ref lastReceived, Stopwatch.GetTimestamp());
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

    protected override async Task SendMessagesAsync()
    {
        var welcomed = false;
        while (await wake.Reader.WaitToReadAsync())
        {
            wake.Reader.TryRead(out _);
            var welcome = Interlocked.Exchange(ref pendingWelcome, null);
            if (welcome is not null)
            {
                await SendAsync(welcome);
                welcomed = true;
            }

            if (IsClosing)
                break;
            var state = Interlocked.Exchange(ref pendingState, null);
            if (state is null || !welcomed)
                continue;
            if (frames is not null)
                await SendFrameAsync(frames, state.Frame);
            else
                await SendAsync(state.Text);
        }
    }
}
