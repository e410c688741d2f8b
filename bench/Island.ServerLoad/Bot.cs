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
    private long lastArrival;

    private Bot(ClientWebSocket socket, int index)
    {
        this.socket = socket;
        this.index = index;
    }

    public long Received { get; private set; }

    public IReadOnlyList<double> Intervals
    {
        get
        {
            lock (gate)
                return intervals.ToArray();
        }
    }

    public static async Task<Bot> ConnectAsync(int port, string token, RemoteCertificateValidationCallback pin, int index)
    {
        var socket = new ClientWebSocket();
        socket.Options.RemoteCertificateValidationCallback = pin;
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        await socket.ConnectAsync(new Uri($"wss://127.0.0.1:{port}/game"), CancellationToken.None);
        var bot = new Bot(socket, index);
        await bot.SendAsync(Message("join", 0, 0, 0, 0), CancellationToken.None);
        return bot;
    }

    public void ResetIntervals()
    {
        lock (gate)
        {
            intervals.Clear();
            Received = 0;
        }
    }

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
                var angle = index + sequence * 0.05;
                var text = Message("move", sequence, (float)(20 * Math.Cos(angle)), 1, (float)(20 * Math.Sin(angle)));
                await SendAsync(text, stop);
            }
        }
        catch (OperationCanceledException)
        {
        }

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
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(count), stop);
                    count += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

                if (result.MessageType == WebSocketMessageType.Close)
                    return;
                var now = Stopwatch.GetTimestamp();
                lock (gate)
                {
                    if (lastArrival != 0)
                        intervals.Add((now - lastArrival) * 1000.0 / Stopwatch.Frequency);
                    lastArrival = now;
                    Received++;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private Task SendAsync(byte[] message, CancellationToken cancellationToken) =>
        socket.SendAsync(message, WebSocketMessageType.Text, true, cancellationToken);

    private static byte[] Message(string type, int sequence, float x, float y, float z) => JsonSerializer.SerializeToUtf8Bytes(new ClientMessage
    {
        Type = type, Name = "bot", MoveSequence = sequence, X = x, Y = y, Z = z, Vx = 1, Vz = 1, Grounded = true,
        CameraX = x, CameraY = 4, CameraZ = z - 5, ForwardZ = 1,
    }, GameWire.Default.ClientMessage);
}
