using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Island.Client;
using Island.Engine;
using Island.Engine.Raylib.Rendering;

namespace Island.Benchmarks;

/// <summary>
/// The client's steady state with 200 remote players between two world state messages: every
/// character ticks, animates and follows its last network state, the camera and name plates update,
/// and the local player stands or runs (sending "move" at its cadence). No message is parsed in these
/// frames, so whatever they allocate is waste. <see cref="FrameWithDrawList"/> adds what the window
/// does next on the CPU: building the main camera's draw list, which reads every renderer's world matrix.
/// </summary>
[MemoryDiagnoser]
public class ClientFrameBenchmarks
{
    private const int Players = 200;
    private EngineHost host = null!;
    private readonly DrawList drawList = new();

    [Params(false, true)]
    public bool LocalRunning { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var manager = BenchWorld.LoadManager(out host);
        manager.ApplyServerMessage(State("welcome"));
        manager.ApplyServerMessage(State("state"));
        if (LocalRunning)
        {
            host.Input.PressKey(Key.W);
            host.Input.PressKey(Key.D);
        }
        // Past the first frames' one-off work (first sends, animator start-up, name plate atlases).
        host.Step(120);
    }

    [Benchmark]
    public void FrameBetweenStates() => host.Step();

    [Benchmark]
    public int FrameWithDrawList()
    {
        host.Step();
        var camera = host.Context.Rendering.MainCamera;
        if (camera is null)
            return 0;
        drawList.Build(host.Context.Rendering, camera);
        return drawList.OpaqueCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameManager.Unload();
        host.Step();
        host.Dispose();
    }

    private static string State(string type)
    {
        var inv = CultureInfo.InvariantCulture;
        var json = new StringBuilder(256 * Players);
        json.Append(inv, $"{{\"type\":\"{type}\",\"playerId\":1,\"snapshotSequence\":0,\"players\":[");
        for (var id = 1; id <= Players; id++)
        {
            if (id > 1)
                json.Append(',');
            var a = id * 0.37f;
            json.Append(inv, $"{{\"id\":{id},\"name\":\"玩家{id}\",\"appearance\":\"{CharacterAppearancePresets.GetAppearance(1 + id % 100)}\",\"moveSequence\":{id},");
            json.Append(inv, $"\"x\":{MathF.Cos(a) * 30f},\"y\":0,\"z\":{MathF.Sin(a) * 30f},\"vx\":{-MathF.Sin(a) * 3f},\"vy\":0,\"vz\":{MathF.Cos(a) * 3f},");
            json.Append("\"grounded\":true,\"jump\":0,\"relax\":0,\"hasSavedPose\":false,");
            json.Append("\"cameraX\":0,\"cameraY\":0,\"cameraZ\":0,\"forwardX\":0,\"forwardY\":0,\"forwardZ\":1}");
        }
        json.Append("]}");
        return json.ToString();
    }
}
