using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Island.Client;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Benchmarks;

/// <summary>
/// Other players arriving and leaving: one state that brings <see cref="Arrivals"/> new players,
/// the frames until all their characters are made, and one state without them. Allocated bytes per
/// operation are what the arrival of one character costs (<see cref="Arrivals"/> per invoke). The
/// memory a character keeps while it stays is printed by the set-up as "retained per character", with the
/// draw calls a character needs (its merged batches) against the part renderers it has.
/// </summary>
[MemoryDiagnoser]
public class CrowdBenchmarks
{
    private const int Arrivals = 20;
    private EngineHost host = null!;
    private GameManager manager = null!;
    private byte[] alone = null!;
    private byte[] crowd = null!;
    private MergedMeshRenderer dressed = null!;

    [GlobalSetup]
    public void Setup()
    {
        manager = BenchWorld.LoadManager(out host);
        alone = State("welcome", 1);
        crowd = State("state", 1 + Arrivals);
        manager.ApplyServerMessage(Encoding.UTF8.GetString(alone));
        host.Step(30);

        // What 100 characters keep, measured once with full collections around it.
        var big = State("state", 101);
        var before = GC.GetTotalMemory(forceFullCollection: true);
        manager.ApplyServerMessage(Encoding.UTF8.GetString(big));
        for (var i = 0; i < 600 && manager.PlayerViewCount < 101; i++)
            host.Step();
        host.Step(10);
        var after = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"// retained per character: {(after - before) / 100.0 / 1024.0:F1} KB");
        var characters = manager.GetComponentsInChildren<MergedMeshRenderer>();
        var renderers = manager.GetComponentsInChildren<PlayerController>().Average(p => p.GetComponentsInChildren<MeshRenderer>().Count(r => r.IsActiveAndEnabled));
        Console.WriteLine($"// draw calls per character: {characters.Average(c => c.GetBatches().Count):F2} merged (from {renderers:F1} part renderers)");
        manager.ApplyServerMessage(Encoding.UTF8.GetString(alone));
        host.Step(10);
        // The own character stays through the runs.
        dressed = manager.GetComponentInChildren<MergedMeshRenderer>()!;
    }

    [Benchmark(OperationsPerInvoke = Arrivals)]
    public void ArriveAndLeave()
    {
        manager.ApplyServerMessage(Encoding.UTF8.GetString(crowd));
        for (var i = 0; i < 600 && manager.PlayerViewCount < 1 + Arrivals; i++)
            host.Step();
        manager.ApplyServerMessage(Encoding.UTF8.GetString(alone));
        host.Step();
    }

    /// <summary>What a change of look costs the merge: the character's batches built afresh (the GPU upload is extra).</summary>
    [Benchmark]
    public int RebuildMergedMesh()
    {
        dressed.Invalidate();
        return dressed.GetBatches().Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameManager.Unload();
        host.Step();
        host.Dispose();
    }

    private static byte[] State(string type, int players)
    {
        var inv = CultureInfo.InvariantCulture;
        var json = new StringBuilder(256 * players);
        json.Append(inv, $"{{\"type\":\"{type}\",\"playerId\":1,\"snapshotSequence\":0,\"players\":[");
        for (var id = 1; id <= players; id++)
        {
            if (id > 1)
                json.Append(',');
            var a = id * 0.37f;
            json.Append(inv, $"{{\"id\":{id},\"name\":\"玩家{id}\",\"appearance\":\"{CharacterAppearancePresets.GetAppearance(1 + id % 100)}\",");
            json.Append(inv, $"\"x\":{MathF.Cos(a) * 30f},\"y\":0,\"z\":{MathF.Sin(a) * 30f},\"vx\":0,\"vy\":0,\"vz\":0,\"grounded\":true}}");
        }
        json.Append("]}");
        return Encoding.UTF8.GetBytes(json.ToString());
    }
}
