/*
 * Compares the frame cost of a running island environment with that of a scene holding only a
 * camera, and times a full build and removal of the starter island. Setup creates three separate
 * hosts, and the objects of each are made right after it and before the next host, because
 * SceneObject is not told which host it belongs to. The two frame benchmarks only step their host,
 * while the island benchmark shares BuildAndClear with setup. Cleanup disposes all three hosts
 * before it removes the temporary folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Client;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Platform;
using Island.Engine.Rendering;

namespace Island.Benchmarks;

/// <summary>
/// The island environment's per-frame work (day cycle, weather easing, lightning, lights, fog,
/// sky material and globals) over 100 frames of a storm that keeps changing weather, against an
/// empty engine frame; and building the starter island scene from its shipped layout.
/// </summary>
[MemoryDiagnoser]
public class IslandEnvironmentBenchmarks
{
    /// <summary>
    /// Used both as the number of frames stepped and as OperationsPerInvoke, so results read as
    /// time per frame. At the fixed 1/60 s frame, one call covers 100 / 60, about 1.67 s of engine
    /// time.
    /// </summary>
    private const int Frames = 100;
    private string root = null!;
    private EngineHost environmentHost = null!;
    private EngineHost emptyHost = null!;
    private EngineHost islandHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "island-env-bench-" + Guid.NewGuid().ToString("N"));

        emptyHost = NewHost("empty");
        new SceneObject("Camera").AddComponent<Camera>();

        environmentHost = NewHost("environment");
        new SceneObject("Camera").AddComponent<Camera>().Transform.Position = new Vector3(0f, 5f, -10f);
        var rootObject = new SceneObject("Environment");
        // Held inactive while the lights, rig and material are assigned, so the environment does
        // not start running half configured.
        rootObject.SetActive(false);
        var pivot = new SceneObject("Sun Pivot", rootObject.Transform);
        var env = rootObject.AddComponent<IslandEnvironment>();
        env.lightTransform = pivot.Transform;
        env.sunlight = new SceneObject("Sun", pivot.Transform).AddComponent<Light>();
        env.moonlight = new SceneObject("Moon", pivot.Transform).AddComponent<Light>();
        env.lightningLight = new SceneObject("Lightning", rootObject.Transform).AddComponent<Light>();
        env.weatherRig = new SceneObject("Rig", rootObject.Transform).Transform;
        env.skyboxMaterial = new Material(IslandMaterials.SkyShaderName, "Sky");
        env.startingWeather = WeatherType.Storm;
        env.weatherDuration = 1f;
        // A short day crosses sunrise and sunset within the run.
        env.dayLength = 20f;
        rootObject.SetActive(true);
        environmentHost.Step(Frames);

        islandHost = NewHost("island", Path.Combine(AppContext.BaseDirectory, "StreamingData"));
        new SceneObject("Camera").AddComponent<Camera>();
        // This trial build runs the whole path once before measuring, and the printed counts show
        // whether the layout really produced tiles and decorations.
        Console.WriteLine($"// starter island: {BuildAndClear()}");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void EmptyFrame() => emptyHost.Step(Frames);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void EnvironmentFrame() => environmentHost.Step(Frames);

    /// <summary>Content, generator build from the CSV file, decorations placed, then removed again.</summary>
    [Benchmark]
    public string BuildStarterIsland() => BuildAndClear();

    private string BuildAndClear()
    {
        var scene = IslandContent.BuildIslandScene();
        // The generator does its work during these frames, so the counts are read after them and
        // before Destroy. The Step after Destroy carries out the removal, so the next call starts
        // without this island.
        islandHost.Step(2);
        var generator = scene.GetComponentInChildren<IslandGenerator>()!;
        var summary = $"{generator.GeneratedTileCount} tiles, {generator.GeneratedDecorationCount} decorations";
        scene.Destroy();
        islandHost.Step();
        return summary;
    }

    /// <summary>
    /// The name gives each host its own data and credential folders. Only the island host passes a
    /// streaming path, the data next to the benchmark binary; the others fall back to a folder
    /// under root.
    /// </summary>
    private EngineHost NewHost(string name, string? streaming = null) =>
        new(new EngineHostOptions { FixedFrameTime = 1f / 60f }, new EngineContext(new PlatformServices(new PlatformOptions
        {
            StreamingDataPath = streaming ?? Path.Combine(root, name, "streaming"),
            PersistentDataPath = Path.Combine(root, name, "data"),
            CredentialStorePath = Path.Combine(root, name, "credentials"),
        })));

    [GlobalCleanup]
    public void Cleanup()
    {
        environmentHost.Dispose();
        emptyHost.Dispose();
        islandHost.Dispose();
        // Nothing in this class creates root itself, and Directory.Delete throws when the folder
        // is missing.
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }
}
