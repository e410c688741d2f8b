/*
 * Drives a single simulated player over a WebSocket and collects the timing of what the server
 * sends back. ConnectAsync opens the socket and sends "join"; RunAsync then sends moves on a timer
 * while ReceiveAsync reads states beside it, until the token is cancelled or the connection fails.
 * The measuring calls may come from another task during the run, so the samples and counters are
 * changed under one lock. Call ResetIntervals to begin a window, StopCounting to end it, and
 * dispose after RunAsync has finished.
 */
using System.Diagnostics;
using System.Net.Security;
using System.Net.WebSockets;
using System.Text.Json;
using Island.Server.Game;

namespace Island.ServerLoad;

/// <summary>One load client: joins, walks in a circle sending "move" at a fixed rate, and times the state messages.</summary>
internal sealed class Bot : IAsyncDisposable
{
    private readonly ClientWebSocket socket;
    private readonly int index;
    private readonly List<double> intervals = new(1024);
    private readonly Lock gate = new();
    /// <summary>
    /// Stopwatch timestamp of the last counted state; 0 means none yet, so the first state yields
    /// no interval.
    /// </summary>
    private long lastArrival;
    private long lastSequence;
    private bool counting = true;

    private Bot(ClientWebSocket socket, int index)
    {
        this.socket = socket;
        this.index = index;
    }

    public long Received { get; private set; }

    /// <summary>Why the server side ended this connection before the run did (a close status or a reset), or null.</summary>
    public string? Dropped { get; private set; }

    /// <summary>States skipped in this connection's snapshotSequence while counting (each state takes the next number).</summary>
    public long Missed { get; private set; }

    public IReadOnlyList<double> Intervals
    {
        // Returns a copy made under the lock, so a caller can enumerate it while the receive loop
        // keeps adding.
        get
        {
            lock (gate)
                return intervals.ToArray();
        }
    }

    /// <param name="deflate">Ask for permessage-deflate as the game client does.</param>
    public static async Task<Bot> ConnectAsync(Uri server, string token, RemoteCertificateValidationCallback pin, int index, bool deflate)
    {
        var socket = new ClientWebSocket();
        socket.Options.RemoteCertificateValidationCallback = pin;
        if (deflate)
            socket.Options.DangerousDeflateOptions = new WebSocketDeflateOptions { ServerContextTakeover = false };
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        // Just the host and port of the given address are used; scheme and path are replaced.
        await socket.ConnectAsync(new Uri($"wss://{server.Authority}/game"), CancellationToken.None);
        var bot = new Bot(socket, index);
        // Awaited before the bot is handed out, so "join" precedes every move and no two sends
        // overlap.
        await bot.SendAsync(Message("join", 0, 0, 0, 0), CancellationToken.None);
        return bot;
    }

    public void ResetIntervals()
    {
        // lastArrival and lastSequence survive the reset, so the first state of the new window is
        // measured against the last one before it.
        lock (gate)
        {
            intervals.Clear();
            Received = 0;
            Missed = 0;
        }
    }

    /// <summary>Ends the measured window: states after it are not counted.</summary>
    public void StopCounting()
    {
        lock (gate)
            counting = false;
    }

    /// <summary>
    /// The rate must be positive, as it becomes the timer period: 15 gives about 66.7 ms.
    /// </summary>
    public async Task RunAsync(int rate, CancellationToken stop)
    {
        var receiving = ReceiveAsync(stop);
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / rate));
        var sequence = 0;
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                sequence++;
                // Using the index as the starting angle in radians spreads the bots round the
                // circle of radius 20. At 0.05 radians a move, a lap takes about 126 moves.
                var angle = index + sequence * 0.05;
                var text = Message("move", sequence, (float)(20 * Math.Cos(angle)), 1, (float)(20 * Math.Sin(angle)));
                await SendAsync(text, stop);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException exception) when (!stop.IsCancellationRequested)
        {
            // The sending and receiving loops can both see the connection fail; ??= keeps
            // whichever reason was stored first.
            Dropped ??= exception.InnerException?.Message ?? exception.Message;
        }
        catch (WebSocketException)
        {
            // The run's end aborted the socket.
        }

        // Waiting here means the counters and Dropped no longer change once RunAsync completes.
        await receiving;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Client quit", timeout.Token);
            }
        }
        catch (Exception exception) when (exception is WebSocketException or OperationCanceledException)
        {
        }

        socket.Dispose();
    }

    private async Task ReceiveAsync(CancellationToken stop)
    {
        var buffer = new byte[256 * 1024];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // A message may arrive in several fragments; count is the offset at which the next
                // one is appended.
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(count), stop);
                    count += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    Dropped ??= $"closed {(int?)socket.CloseStatus} {socket.CloseStatusDescription}";
                    return;
                }
                var now = Stopwatch.GetTimestamp();
                var sequence = ReadSequence(buffer.AsSpan(0, count));
                lock (gate)
                {
                    // Reading goes on after the window closes, so later states are drained without
                    // touching the figures.
                    if (!counting)
                        continue;
                    if (lastArrival != 0)
                        intervals.Add((now - lastArrival) * 1000.0 / Stopwatch.Frequency);
                    lastArrival = now;
                    Received++;
                    // A jump of a whole block or more is a new block of numbers, not lost states.
                    if (lastSequence != 0 && sequence > lastSequence + 1 && sequence - lastSequence < 5_000)
                        Missed += sequence - lastSequence - 1;
                    // A 0 from ReadSequence means no number was found, and storing it would lose
                    // the reference for the next gap. With 10 stored, 14 adds 3 to Missed and
                    // becomes the new reference.
                    if (sequence > 0)
                        lastSequence = sequence;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException exception) when (!stop.IsCancellationRequested)
        {
            Dropped ??= exception.InnerException?.Message ?? exception.Message;
        }
        catch (WebSocketException)
        {
            // The run's end aborted the socket.
        }
    }

    /// <summary>snapshotSequence near the start of a server message, without parsing the whole player list.</summary>
    private static long ReadSequence(ReadOnlySpan<byte> message)
    {
        var head = message[..Math.Min(message.Length, 256)];
        var at = head.IndexOf("\"snapshotSequence\":"u8);
        if (at < 0)
            return 0;
        long value = 0;
        // 19 is the length of the quoted key with its colon. For "42," the value goes 4, then 42,
        // and the comma ends it.
        foreach (var b in head[(at + 19)..])
        {
            if (b is < (byte)'0' or > (byte)'9')
                break;
            value = value * 10 + (b - '0');
        }

        return value;
    }

    private Task SendAsync(byte[] message, CancellationToken cancellationToken) =>
        socket.SendAsync(message, WebSocketMessageType.Text, true, cancellationToken);

    private static byte[] Message(string type, int sequence, float x, float y, float z) => JsonSerializer.SerializeToUtf8Bytes(new ClientMessage
    {
        Type = type, Name = "bot", MoveSequence = sequence, X = x, Y = y, Z = z, Vx = 1, Vz = 1, Grounded = true,
        CameraX = x, CameraY = 4, CameraZ = z - 5, ForwardZ = 1,
    }, GameWire.Default.ClientMessage);
}
