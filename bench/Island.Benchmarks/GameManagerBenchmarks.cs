using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Island.Client;
using Island.Engine;

namespace Island.Benchmarks;

/// <summary>
/// The game manager's share of a frame: parsing and applying one world state message of N players
/// (all characters exist; every player moved), from text and from the received bytes,, and a whole engine frame with 200 remote players
/// that gets a new state message every fourth frame, as at the server's 15 messages per second.
/// </summary>
[MemoryDiagnoser]
public class GameManagerBenchmarks
{
    private EngineHost host = null!;
    private GameManager manager = null!;
    private string[] states = null!;
    private byte[][] received = null!;
    private int turn;

    [Params(50, 200, 1000)]
    public int Players { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        manager = BenchWorld.LoadManager(out host);
        states = [State("welcome", 0f), State("state", 0.5f), State("state", 1f)];
        received = states.Select(Encoding.UTF8.GetBytes).ToArray();
        manager.ApplyServerMessage(states[0]);
        host.Step();
        while (manager.PendingViewCount > 0)
            host.Step();
    }

    private string State(string type, float shift)
    {
        var json = new StringBuilder(256 * Players);
        json.Append(CultureInfo.InvariantCulture, $"{{\"type\":\"{type}\",\"playerId\":1,\"snapshotSequence\":0,\"players\":[");
        for (var id = 1; id <= Players; id++)
        {
            if (id > 1)
                json.Append(',');
            var a = id * 0.37f + shift;
            var inv = CultureInfo.InvariantCulture;
            json.Append(inv, $"{{\"id\":{id},\"name\":\"玩家{id}\",\"appearance\":\"{CharacterAppearancePresets.GetAppearance(1 + id % 100)}\",\"moveSequence\":{id},");
            json.Append(inv, $"\"x\":{MathF.Cos(a) * 30f},\"y\":0,\"z\":{MathF.Sin(a) * 30f},\"vx\":{-MathF.Sin(a) * 3f},\"vy\":0,\"vz\":{MathF.Cos(a) * 3f},");
            json.Append(inv, $"\"grounded\":true,\"jump\":{(int)(shift * 2f)},\"relax\":0,\"hasSavedPose\":false,");
            json.Append("\"cameraX\":0,\"cameraY\":0,\"cameraZ\":0,\"forwardX\":0,\"forwardY\":0,\"forwardZ\":1}");
        }
        json.Append("]}");
        return json.ToString();
    }

    [Benchmark]
    public void ParseState() => GameManager.ParseServerMessage(states[1 + (turn++ & 1)]);

    [Benchmark]
    public void ParseAndApplyState() => manager.ApplyServerMessage(states[1 + (turn++ & 1)]);

    /// <summary>The whole client path of a state from the bytes the receive loop hands over: read, order check, apply.</summary>
    [Benchmark]
    public void ApplyReceivedState() => manager.ApplyServerMessage(received[1 + (turn++ & 1)]);

    /// <summary>Only meaningful for 200 players (the other sizes run it too).</summary>
    [Benchmark]
    public void WorldFrame()
    {
        if ((++turn & 3) == 0)
            manager.ApplyServerMessage(states[1 + ((turn >> 2) & 1)]);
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
