/*
 * Plays one simulated player over a secure WebSocket and records how long each move takes to come
 * back in a state, and when the connection was lost and regained. RunAsync repeats PlayOnceAsync,
 * which joins, waits for the welcome and then sends moves on a timer while ReceiveAsync reads the
 * same socket in parallel. The two halves meet in sentAt: the sender stamps a move there and the
 * receiver finds the stamp by the echoed number. The samples and outages are guarded by one lock,
 * so Results can be called while the client is still running.
 */
using System.Diagnostics;
using System.Net.Security;
using System.Net.WebSockets;
using System.Text.Json;
using Island.Server.Game;

namespace Island.ScaleRun;

/// <summary>A game connection without an engine: joins, walks in a circle, reads only its own record of each state
/// (the server echoes its move number there, so the time from a move to the state that carries it is what another
/// player with the same link waits to see it) and, when the connection ends, comes back with the game client's
/// backoff: 1, 2, 4, 8, then every 15 s.</summary>
internal sealed class LightClient(Uri entry, string token, RemoteCertificateValidationCallback pin, int index, int moveRate)
{
    private const float MaxReconnectDelay = 15f;
    /// <summary>
    /// Ring indexed by the low eight bits of the move number, so move 300 uses slot 44. An echo is
    /// timed correctly only until the move 256 numbers later is stamped, about 25 s at 10 moves a
    /// second.
    /// </summary>
    private readonly long[] sentAt = new long[256];
    private readonly Lock gate = new();
    private readonly List<double> moveSeen = [];
    private readonly List<(long Down, long Back)> outages = [];
    /// <summary>
    /// Unix milliseconds at which the current outage began; 0 means there is none.
    /// </summary>
    private long outageSince;
    private int playerId;

    public bool Connected { get; private set; }

    public long Joins { get; private set; }

    /// <summary>
    /// Copies both lists under the lock. An outage that has not ended is added with Back = 0, so a
    /// client lost at 5000 and still away yields (5000, 0).
    /// </summary>
    public (double[] MoveSeen, (long Down, long Back)[] Outages) Results()
    {
        lock (gate)
            return ([.. moveSeen], [.. outages, .. outageSince != 0 ? [(outageSince, 0L)] : Array.Empty<(long, long)>()]);
    }

    public async Task RunAsync(CancellationToken stop)
    {
        var attempt = 0;
        while (!stop.IsCancellationRequested)
        {
            var joined = false;
            try
            {
                joined = await PlayOnceAsync(stop);
            }
            catch (Exception exception) when (exception is WebSocketException or OperationCanceledException or IOException or HttpRequestException or InvalidOperationException)
            {
            }

            Connected = false;
            if (stop.IsCancellationRequested)
                break;
            // A connection that reached the welcome starts the backoff over; one that failed
            // earlier leaves joined false and the wait keeps growing.
            if (joined)
                attempt = 0;
            lock (gate)
            {
                // Only the first of several failures sets the start, so one outage spans all the
                // retries up to the next welcome. A very first connect that fails opens an outage
                // too.
                if (outageSince == 0)
                    outageSince = UnixMs();
            }

            var delay = MathF.Min(MathF.Pow(2f, attempt), MaxReconnectDelay);
            attempt++;
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(delay), stop);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    /// <summary>One connection from connect to its end; true when it got as far as the welcome.</summary>
    private async Task<bool> PlayOnceAsync(CancellationToken stop)
    {
        using var socket = new ClientWebSocket();
        socket.Options.RemoteCertificateValidationCallback = pin;
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        socket.Options.DangerousDeflateOptions = new WebSocketDeflateOptions { ServerContextTakeover = false };
        // The ten seconds cover the connect alone; the limit is gone before the first message is
        // sent.
        using (var connectLimit = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            connectLimit.CancelAfter(TimeSpan.FromSeconds(10));
            await socket.ConnectAsync(new Uri($"wss://{entry.Authority}/game"), connectLimit.Token);
        }

        await socket.SendAsync(Message("join", 0, 0, 0), WebSocketMessageType.Text, true, stop);
        using var connection = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var welcomed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var receiving = ReceiveAsync(socket, welcomed, connection.Token);
        // Ends on the welcome, on the end of the receive loop, or after 15 s without either. Only
        // the welcome counts as joined.
        var done = await Task.WhenAny(welcomed.Task, receiving, Task.Delay(TimeSpan.FromSeconds(15), stop));
        if (done != welcomed.Task)
        {
            await connection.CancelAsync();
            return false;
        }

        Connected = true;
        Joins++;
        lock (gate)
        {
            // The outage closes at the welcome rather than at the connect, so its length includes
            // the join.
            if (outageSince != 0)
                outages.Add((outageSince, UnixMs()));
            outageSince = 0;
        }

        var sequence = 0;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / moveRate));
        try
        {
            while (!receiving.IsCompleted && await timer.WaitForNextTickAsync(connection.Token))
            {
                sequence++;
                // Each client starts index radians round a circle of radius 20 and advances 0.05
                // radians a move, about 126 moves a lap.
                var angle = index + sequence * 0.05;
                // Stamped before the send, so the receiver cannot meet an echo whose stamp is not
                // there yet.
                sentAt[sequence & 255] = Stopwatch.GetTimestamp();
                await socket.SendAsync(Message("move", sequence, (float)(20 * Math.Cos(angle)), (float)(20 * Math.Sin(angle))),
                    WebSocketMessageType.Text, true, connection.Token);
            }
        }
        catch (Exception exception) when (exception is WebSocketException or OperationCanceledException or IOException)
        {
        }

        // The receive loop is cancelled and then awaited, so its exception is observed and nothing
        // still reads the socket when it is disposed.
        await connection.CancelAsync();
        try
        {
            await receiving;
        }
        catch (Exception exception) when (exception is WebSocketException or OperationCanceledException or IOException)
        {
        }

        if (socket.State == WebSocketState.Open && stop.IsCancellationRequested)
        {
            using var close = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            try
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Client quit", close.Token);
            }
            catch (Exception exception) when (exception is WebSocketException or OperationCanceledException)
            {
            }
        }

        return true;
    }

    private async Task ReceiveAsync(ClientWebSocket socket, TaskCompletionSource welcomed, CancellationToken stop)
    {
        var buffer = new byte[512 * 1024];
        var lastSeen = 0;
        while (true)
        {
            var count = 0;
            ValueWebSocketReceiveResult result;
            // A message may come in several pieces, gathered from offset count. A full buffer has
            // to grow first, since the next receive would otherwise get no room; it keeps the
            // larger size for later messages.
            do
            {
                if (count == buffer.Length)
                    Array.Resize(ref buffer, buffer.Length * 2);
                result = await socket.ReceiveAsync(buffer.AsMemory(count), stop);
                count += result.Count;
            }
            while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

            if (result.MessageType == WebSocketMessageType.Close)
                return;
            var message = buffer.AsSpan(0, count);
            // Recognised by its leading bytes, which needs type to be the first property and no
            // white space before it. The playerId in it is what OwnMoveSequence searches for.
            if (message.StartsWith("{\"type\":\"welcome\""u8))
            {
                using var document = JsonDocument.Parse(buffer.AsMemory(0, count));
                playerId = document.RootElement.GetProperty("playerId").GetInt32();
                lastSeen = 0;
                welcomed.TrySetResult();
                continue;
            }

            var seen = OwnMoveSequence(message, playerId);
            // States repeat a move number until a newer one is taken, and only its first sighting
            // is timed. If the echo jumps from 7 to 10, moves 8 and 9 give no sample.
            if (seen > lastSeen && seen > 0)
            {
                var at = sentAt[seen & 255];
                if (at != 0)
                {
                    var ms = (Stopwatch.GetTimestamp() - at) * 1000.0 / Stopwatch.Frequency;
                    lock (gate)
                        moveSeen.Add(ms);
                }

                lastSeen = seen;
            }
        }
    }

    /// <summary>The moveSequence of record <paramref name="id"/> in a state, read without parsing the others.</summary>
    private static int OwnMoveSequence(ReadOnlySpan<byte> message, int id)
    {
        if (id == 0)
            return 0;
        // Builds the bytes {"id":7, for id 7. The closing comma keeps 7 from matching 71, and 24
        // bytes are enough because the longest int takes 11 characters.
        Span<byte> key = stackalloc byte[24];
        "{\"id\":"u8.CopyTo(key);
        id.TryFormat(key[6..], out var digits, provider: System.Globalization.CultureInfo.InvariantCulture);
        key[6 + digits] = (byte)',';
        var at = message.IndexOf(key[..(7 + digits)]);
        if (at < 0)
            return 0;
        var rest = message[at..];
        // Takes the first moveSequence after the id, so it relies on the record carrying one after
        // its id. The 15 skipped below is the length of the quoted name and its colon.
        var field = rest.IndexOf("\"moveSequence\":"u8);
        if (field < 0)
            return 0;
        var value = 0;
        foreach (var b in rest[(field + 15)..])
        {
            if (b is < (byte)'0' or > (byte)'9')
                break;
            value = value * 10 + (b - '0');
        }

        return value;
    }

    private static long UnixMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static byte[] Message(string type, int sequence, float x, float z) => JsonSerializer.SerializeToUtf8Bytes(new ClientMessage
    {
        Type = type, Name = "", MoveSequence = sequence, X = x, Y = 1, Z = z, Vx = 1, Vz = 1, Grounded = true,
        CameraX = x, CameraY = 4, CameraZ = z - 5, ForwardZ = 1,
    }, GameWire.Default.ClientMessage);
}
