using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Island.Client;
using Island.Engine;

namespace Island.Benchmarks;

/// <summary>
/// A server that lists far more players than the client shows. "capped" is the client as it ships
/// (the nearest 150 others); "uncapped" lifts the limit, as the client was before, for comparison (1,000 players only: 5,000 characters do not fit a run);
/// 60,000 players is about a 3.9 MB message, half the client's message bound.
/// CrowdState: one state message parsed and applied with the world built up. CrowdFrame: one whole
/// engine frame that receives such a state. CrowdArrives: the frame in which the crowd first appears.
/// </summary>
[MemoryDiagnoser]
public class NearestPlayerBenchmarks
{
    private EngineHost host = null!;
    private GameManager manager = null!;
    private string[] states = null!;
    private string alone = null!;
    private int turn;

    [ParamsSource(nameof(Cases))]
    public string Case { get; set; } = "1000 capped";

    public static IEnumerable<string> Cases => ["1000 uncapped", "1000 capped", "5000 capped", "60000 capped"];

    private int Players => int.Parse(Case.Split(' ')[0], CultureInfo.InvariantCulture);

    [GlobalSetup]
    public void Setup()
    {
        manager = BenchWorld.LoadManager(out host);
        if (Case.EndsWith("uncapped", StringComparison.Ordinal))
        {
            manager.maxVisiblePlayers = int.MaxValue;
        }
        states = [State("welcome", 0f, Players), State("state", 0.5f, Players), State("state", 1f, Players)];
        alone = State("state", 0f, 1);
        manager.ApplyServerMessage(states[0]);
        // Let every place fill before measuring the steady state.
        for (var i = 0; i < 200; i++)
            host.Step();
    }

    private static string State(string type, float shift, int players)
    {
        var inv = CultureInfo.InvariantCulture;
        var json = new StringBuilder(256 * players);
        json.Append(inv, $"{{\"type\":\"{type}\",\"playerId\":1,\"snapshotSequence\":0,\"players\":[");
        for (var id = 1; id <= players; id++)
        {
            if (id > 1)
                json.Append(',');
            var (x, z) = BenchWorld.GridPosition(id, players, shift);
            json.Append(inv, $"{{\"id\":{id},\"name\":\"玩家{id}\",\"appearance\":\"{CharacterAppearancePresets.GetAppearance(1 + id % 100)}\",\"moveSequence\":{id},");
            json.Append(inv, $"\"x\":{x},\"y\":2,\"z\":{z},\"vx\":3,\"vy\":0,\"vz\":0,\"grounded\":true,\"jump\":{(int)(shift * 2f)},\"relax\":0,\"hasSavedPose\":false,");
            json.Append("\"cameraX\":0,\"cameraY\":0,\"cameraZ\":0,\"forwardX\":0,\"forwardY\":0,\"forwardZ\":1}");
        }
        json.Append("]}");
        return json.ToString();
    }

    [Benchmark]
    public void CrowdState() => manager.ApplyServerMessage(states[1 + (turn++ & 1)]);

    [Benchmark]
    public void CrowdFrame()
    {
        manager.ApplyServerMessage(states[1 + (turn++ & 1)]);
        host.Step();
    }

    [IterationSetup(Target = nameof(CrowdArrives))]
    public void LeaveAlone()
    {
        manager.ApplyServerMessage(alone);
        host.Step();
    }

    [Benchmark]
    public void CrowdArrives()
    {
        manager.ApplyServerMessage(states[1 + (turn++ & 1)]);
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
