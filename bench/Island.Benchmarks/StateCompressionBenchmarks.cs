/*
 * Each call moves the players, writes the state into one reused buffer and sends it as a single
 * text message through a server-side WebSocket over a counting stream. Setup builds the writer,
 * message and socket for one combination of the two parameters. Calls build on each other:
 * positions, sequence numbers and, with context takeover, the compressor's history carry over from
 * the previous message. Cleanup turns the counted bytes into an average per message.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using BenchmarkDotNet.Attributes;
using Island.Server.Game;

namespace Island.Benchmarks;

/// <summary>What one game connection costs per tick in a full instance (150 players walking): writing the state, and
/// sending it through the server's WebSocket with or without permessage-deflate, numbers at full float length or
/// rounded as the server writes them. Sends go into a stream that only counts, so the time is framing and deflate;
/// the bytes per message are printed at the end of each case.</summary>
[MemoryDiagnoser]
public class StateCompressionBenchmarks
{
    private const int Players = 150;
    private readonly ArrayBufferWriter<byte> buffer = new(64 * 1024);
    private readonly CountingStream wire = new();
    private Utf8JsonWriter json = null!;
    private ServerMessage message = null!;
    private WebSocket socket = null!;
    /// <summary>
    /// Counts the sends since Setup, warm-up included, as the stream's byte count does. It also
    /// serves as the walking time.
    /// </summary>
    private long messages;

    [Params("full", "rounded")]
    public string Numbers { get; set; } = "";

    [Params("none", "deflate", "deflate, no context takeover")]
    public string Compression { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) });
        message = new ServerMessage { Type = "state", SnapshotSequence = 123_456 };
        // The fixed seed gives every case the same starting positions and looks, so their message
        // sizes can be compared.
        var random = new Random(7);
        for (var i = 1; i <= Players; i++)
        {
            message.Players.Add(new PlayerData
            {
                Id = i, Name = "机器人" + i, Appearance = CharacterLook(random), MoveSequence = i * 7,
                X = random.NextSingle() * 80 - 40, Y = 1.08f, Z = random.NextSingle() * 80 - 40, Grounded = true, HasSavedPose = true,
                CameraX = random.NextSingle() * 80 - 40, CameraY = 4.5f, CameraZ = random.NextSingle() * 80 - 40, ForwardX = 0.6f, ForwardY = -0.28f, ForwardZ = 0.75f,
            });
        }

        // Keep-alive is off so that no ping frames add to the counted bytes. With context takeover
        // the compressor keeps its window between messages and can refer back to the previous
        // state; without it each message is compressed on its own.
        socket = WebSocket.CreateFromStream(wire, new WebSocketCreationOptions
        {
            IsServer = true,
            KeepAliveInterval = Timeout.InfiniteTimeSpan,
            DangerousDeflateOptions = Compression == "none" ? null : new WebSocketDeflateOptions
            {
                ServerContextTakeover = Compression == "deflate",
            },
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The text size is that of the last message, while the bytes sent are averaged over all of
        // them. Math.Max avoids a division by zero when nothing was sent.
        Console.WriteLine($"// {Numbers}, {Compression}: {buffer.WrittenCount} bytes of text, {wire.Written / Math.Max(1, messages)} bytes sent per message");
        socket.Dispose();
        json.Dispose();
    }

    /// <summary>One tick: everybody walks a little, the state is written and sent on one connection.</summary>
    [Benchmark]
    public async Task<int> WriteAndSendOneState()
    {
        // Each message stands for 0.0667 s, about a fifteenth of a second. At speed 6 a player
        // moves about 0.4 units per message, and adding the id to the angle makes neighbours walk
        // in different directions.
        var t = (float)(messages * 0.0667);
        foreach (var p in message.Players)
        {
            p.MoveSequence++;
            p.Vx = 6 * MathF.Cos(t + p.Id);
            p.Vz = 6 * MathF.Sin(t + p.Id);
            p.X += p.Vx * 0.0667f;
            p.Z += p.Vz * 0.0667f;
        }

        message.SnapshotSequence++;
        buffer.ResetWrittenCount();
        json.Reset(buffer);
        if (Numbers == "full")
            StateByHand.Write(json, message);
        else
            JsonSerializer.Serialize(json, message, GameWire.Default.ServerMessage);
        json.Flush();
        // The socket reads straight from the reused buffer, so the send has to complete before the
        // next call overwrites it.
        await socket.SendAsync(buffer.WrittenMemory, WebSocketMessageType.Text, true, CancellationToken.None);
        messages++;
        return buffer.WrittenCount;
    }

    /// <summary>
    /// Nineteen comma-separated numbers from -1 to 11, as the upper bound of Next is exclusive.
    /// </summary>
    private static string CharacterLook(Random random) =>
        string.Join(',', Enumerable.Range(0, 19).Select(_ => random.Next(-1, 12)));

    private sealed class CountingStream : Stream
    {
        public long Written;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written;
        public override long Position { get => Written; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => 0;
        /// <summary>
        /// A read that returned 0 at once would look like a closed connection, so it stays pending
        /// until cancelled and then yields 0 instead of an exception.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            new(Task.Delay(Timeout.Infinite, cancellationToken).ContinueWith(_ => 0, TaskScheduler.Default));
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Written += count;
        public override void Write(ReadOnlySpan<byte> buffer) => Written += buffer.Length;
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Written += buffer.Length;
            return ValueTask.CompletedTask;
        }
    }
}
