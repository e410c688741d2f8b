/*
 * Compares two ways of turning the same message into JSON. Setup builds the message and one writer
 * over one buffer; both benchmarks rewind these with Start, write, flush and return the byte
 * count, so what differs between them is the writing itself.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using BenchmarkDotNet.Attributes;
using Island.Server.Game;

namespace Island.Benchmarks;

/// <summary>Writing one world state of 200 players, as the server does once per tick: through the shared wire
/// records' source-generated serializer, against member-by-member writes on the same Utf8JsonWriter (the baseline).</summary>
[MemoryDiagnoser]
public class StateMessageBenchmarks
{
    private readonly ArrayBufferWriter<byte> buffer = new(64 * 1024);
    private Utf8JsonWriter json = null!;
    private ServerMessage message = null!;

    [GlobalSetup]
    public void Setup()
    {
        json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) });
        message = new ServerMessage { Type = "state", SnapshotSequence = 123_456 };
        for (var i = 1; i <= 200; i++)
        {
            message.Players.Add(new PlayerData
            {
                Id = i, Name = "玩家" + i, Appearance = "1,0,3,-1,-1,0,-1,-1,-1,0,-1,-1,0,0,-1,-1,-1,-1,2", MoveSequence = i * 7,
                X = i * 1.25f, Y = 2.5f, Z = -i * 0.75f, Vx = 1.5f, Vz = -2.25f, Grounded = true, HasSavedPose = true,
                CameraX = i, CameraY = 4, CameraZ = -6, ForwardX = 0.6f, ForwardZ = 0.8f,
            });
        }
    }

    [GlobalCleanup]
    public void Cleanup() => json.Dispose();

    [Benchmark(Baseline = true)]
    public int ByHand()
    {
        Start();
        StateByHand.Write(json, message);
        // The writer holds back its last bytes until it is flushed, so WrittenCount would be too
        // low without this.
        json.Flush();
        return buffer.WrittenCount;
    }

    [Benchmark]
    public int SharedRecords()
    {
        Start();
        JsonSerializer.Serialize(json, message, GameWire.Default.ServerMessage);
        json.Flush();
        return buffer.WrittenCount;
    }

    /// <summary>
    /// Rewinds the buffer without giving up its memory, so later messages need no new growth. The
    /// writer must be reset too, because it would reject a second root value after a finished one.
    /// </summary>
    private void Start()
    {
        buffer.ResetWrittenCount();
        json.Reset(buffer);
    }
}
