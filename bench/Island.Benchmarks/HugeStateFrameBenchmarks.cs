using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Island.Client;
using Island.Engine;

namespace Island.Benchmarks;

/// <summary>
/// Single engine frames of a client that a server floods, each invocation one frame, so the Max
/// column is the worst frame. States reach the game manager through its receive queue every fourth
/// frame (the server's 15 per second at 60 frames per second).
/// "60000": a steady stream of 60,000-player states (about 4.5 MB each, under the client's 8 MiB bound; the
/// world is built up first). "5000": a crowd of 5,000 arrives for 60 frames, then the player is alone for 60.
/// "whole" reads each message in the frame that takes it (as before); "sliced" reads a big one over
/// frames within the pump's per-frame time and applies it once read.
/// Run without --job (the job is fixed here): dotnet run -c Release --project bench/Island.Benchmarks -- --filter '*HugeStateFrame*'
/// </summary>
[MemoryDiagnoser]
[MaxColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 120, iterationCount: 480, invocationCount: 1)]
public class HugeStateFrameBenchmarks
{
    private EngineHost host = null!;
    private GameManager manager = null!;
    private byte[][] crowd = null!;
    private byte[] alone = null!;
    private int frame;

    [Params("60000 whole", "60000 sliced", "5000 whole", "5000 sliced")]
    public string Case { get; set; } = "5000 sliced";

    private int Players => int.Parse(Case.Split(' ')[0], CultureInfo.InvariantCulture);

    private bool Arrivals => Players <= 5000;

    [GlobalSetup]
    public void Setup()
    {
        manager = BenchWorld.LoadManager(out host);
        if (Case.EndsWith("whole", StringComparison.Ordinal))
            manager.wholeReadBytes = int.MaxValue;
        crowd = [State("state", 0.5f, Players), State("state", 1f, Players)];
        alone = State("state", 0f, 1);
        manager.ApplyServerMessage(State("welcome", 0f, Arrivals ? 1 : Players));
        for (var i = 0; i < 300; i++)
            host.Step();
    }

    private static byte[] State(string type, float shift, int players)
    {
        var inv = CultureInfo.InvariantCulture;
        var json = new StringBuilder(80 * players);
        json.Append(inv, $"{{\"type\":\"{type}\",\"playerId\":1,\"snapshotSequence\":0,\"players\":[");
        for (var id = 1; id <= players; id++)
        {
            if (id > 1)
                json.Append(',');
            var (x, z) = BenchWorld.GridPosition(id, players, shift);
            // Short records, as a server that leaves defaults out sends them (60,000 are about 4.5 MB).
            json.Append(inv, $"{{\"id\":{id},\"name\":\"P{id}\",\"x\":{x},\"y\":2,\"z\":{z},\"vx\":3,\"grounded\":true,\"jump\":{(int)(shift * 2f)}}}");
        }
        json.Append("]}");
        return Encoding.UTF8.GetBytes(json.ToString());
    }

    [Benchmark]
    public void Frame()
    {
        if (frame % 4 == 0)
        {
            var crowded = !Arrivals || frame % 120 < 60;
            manager.QueueReceived(crowded ? crowd[(frame / 4) & 1] : alone);
        }
        frame++;
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameManager.Unload();
        host.Step();
        host.Dispose();
    }
}
