/*
 * Joins the game over a WebSocket and records the size and spacing of the state messages that
 * arrive. ConnectAsync sends the join and then starts two loops, one receiving and one sending
 * poses. The receive loop fills the lists under a lock; the caller clears them with Reset and
 * copies them out with Read. DisposeAsync marks the end as intended, closes the sending side,
 * stops both loops and waits for them before releasing the socket.
 */
using System.Diagnostics;
using System.Net.Security;
using System.Net.WebSockets;
using System.Text.Json;
using Island.Server.Game;

namespace Island.BotLoad;

/// <summary>A plain protocol client in the world beside the bots: it joins, keeps itself alive with a "pose"
/// now and then, and times and weighs every state message it receives.</summary>
internal sealed class StateObserver : IAsyncDisposable
{
    /// <summary>
    /// Both messages have fixed content, so they are serialized once and the same bytes are sent
    /// each time.
    /// </summary>
    private static readonly byte[] Join = Message("join");
    private static readonly byte[] Pose = Message("pose");
    private readonly ClientWebSocket socket;
    /// <summary>
    /// Guards the two lists, the byte count and lastArrival, which the receive loop changes while
    /// another thread may call Reset or Read.
    /// </summary>
    private readonly Lock gate = new();
    private readonly List<double> intervals = new(4096);
    private readonly List<int> sizes = new(4096);
    private readonly CancellationTokenSource stop = new();
    private Task? running;
    private long lastArrival;
    private long bytes;
    /// <summary>
    /// Set before the socket is closed, so the receive loop can tell an intended end from a lost
    /// connection. It is volatile because the two run on different threads.
    /// </summary>
    private volatile bool closing;

    private StateObserver(ClientWebSocket socket) => this.socket = socket;

    public long Errors { get; private set; }

    public static async Task<StateObserver> ConnectAsync(string host, string token, RemoteCertificateValidationCallback pin)
    {
        var socket = new ClientWebSocket();
        socket.Options.RemoteCertificateValidationCallback = pin;
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        await socket.ConnectAsync(new Uri($"wss://{host}/game"), CancellationToken.None);
        // Sent before the loops start, so the join goes first and cannot overlap with a pose.
        await socket.SendAsync(Join, WebSocketMessageType.Text, true, CancellationToken.None);
        var observer = new StateObserver(socket);
        observer.running = Task.WhenAll(observer.ReceiveAsync(), observer.KeepAliveAsync());
        return observer;
    }

    public void Reset()
    {
        lock (gate)
        {
            intervals.Clear();
            sizes.Clear();
            bytes = 0;
        }
    }

    public (double[] Intervals, int[] Sizes, long Bytes) Read()
    {
        // Returns copies, so the caller may sort them while the loop goes on adding.
        lock (gate)
            return (intervals.ToArray(), sizes.ToArray(), bytes);
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[1 << 20];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // A message may come in several pieces, gathered one behind the other. A full
                    // buffer is doubled first, as a receive into no space could not make progress:
                    // a 1.5 MiB message ends up in 2 MiB.
                    if (count == buffer.Length)
                        Array.Resize(ref buffer, buffer.Length * 2);
                    result = await socket.ReceiveAsync(buffer.AsMemory(count), stop.Token);
                    count += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (!closing)
                        Errors++;
                    return;
                }

                // Taken once the message is complete and before the lock, so waiting for the lock
                // does not count as arrival time.
                var now = Stopwatch.GetTimestamp();
                // Only the first 32 bytes are searched, which avoids parsing but needs the type
                // near the front: after {"type": the quoted word fills bytes 8 to 14.
                var isState = buffer.AsSpan(0, Math.Min(count, 32)).IndexOf("\"state\""u8) >= 0;
                lock (gate)
                {
                    // Counts the bytes of all messages, while sizes and intervals below are for
                    // states only.
                    bytes += count;
                    if (!isState)
                        continue;
                    sizes.Add(count);
                    // Zero means no state has arrived yet, so the first one gives a size but no
                    // interval.
                    if (lastArrival != 0)
                        intervals.Add((now - lastArrival) * 1000.0 / Stopwatch.Frequency);
                    lastArrival = now;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException) when (!closing)
        {
            Errors++;
        }
        catch (WebSocketException)
        {
        }
    }

    private async Task KeepAliveAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(4));
        try
        {
            // Each send is awaited before the next tick, so poses do not overlap.
            while (await timer.WaitForNextTickAsync(stop.Token))
                await socket.SendAsync(Pose, WebSocketMessageType.Text, true, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException)
        {
            Errors++;
        }
    }

    public async ValueTask DisposeAsync()
    {
        closing = true;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            if (socket.State == WebSocketState.Open)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Client quit", timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        // Ends whatever receive or timer wait is still pending. The socket and the token source
        // are disposed only after both loops have finished, because the loops use them.
        await stop.CancelAsync();
        if (running is not null)
            await running;
        socket.Dispose();
        stop.Dispose();
    }

    /// <summary>
    /// Gives both messages the same pose values, so they differ only in type.
    /// </summary>
    private static byte[] Message(string type) => JsonSerializer.SerializeToUtf8Bytes(
        new ClientMessage { Type = type, Grounded = true, CameraY = 4, CameraZ = -6, ForwardZ = 1 }, GameWire.Default.ClientMessage);
}
