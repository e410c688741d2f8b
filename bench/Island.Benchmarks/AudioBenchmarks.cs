using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Client;
using Island.Content.Audio;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.Platform;
using Island.Engine.Raylib.Audio;
using Island.Engine.Rendering;

namespace Island.Benchmarks;

/// <summary>
/// What sound adds to a frame: the starter island with its environment and 40 walking players,
/// once without any sound and once with the listener, the island ambience (shore probes, weather,
/// thunder), every player's footsteps and the music; and the backend bringing the device in line
/// with the voices after each frame (on a machine without a sound card, through
/// <see cref="HeadlessSoundDevice"/>).
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private const int Frames = 60;
    private const int Players = 40;
    private string root = null!;
    private EngineHost silent = null!;
    private EngineHost audible = null!;
    private RaylibAudio? backend;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "island-audio-bench-" + Guid.NewGuid().ToString("N"));
        silent = Build("silent", withSound: false);
        audible = Build("audible", withSound: true);
        // Without a sound card: a device on a real-time clock, so the mixer's lock is as busy as with one.
        HeadlessSoundDevice.EnsureAvailable();
        backend = new RaylibAudio(audible.Log);
        Console.WriteLine($"// sound device: {(backend.Available ? "open" : "none, the backend row measures nothing")}; voices playing: {AudioSystem.For(audible.Context).PlayingCount}");
    }

    private EngineHost Build(string name, bool withSound)
    {
        var host = new EngineHost(new EngineHostOptions { FixedFrameTime = 1f / 60f }, new EngineContext(new PlatformServices(new PlatformOptions
        {
            PersistentDataPath = Path.Combine(root, name, "data"),
            StreamingDataPath = Path.Combine(AppContext.BaseDirectory, "StreamingData"),
            CredentialStorePath = Path.Combine(root, name, "credentials"),
            ConfigPath = Path.Combine(root, name, "config"),
        })));
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 6f, -10f);
        var scene = IslandContent.BuildIslandScene(null, (_, generator) => generator.decorationSpawnProbability = 0f);
        if (!withSound)
        {
            foreach (var ambience in scene.GetComponentsInChildren<IslandAmbience>(includeInactive: true))
                ambience.Enabled = false;
            foreach (var source in scene.GetComponentsInChildren<AudioSource>(includeInactive: true))
                source.Enabled = false;
        }
        host.Step(2);
        if (withSound)
        {
            camera.AddComponent<AudioListener>();
            new SceneObject("Music").AddComponent<MusicDirector>();
        }
        var walkers = new SceneObject("Walkers").AddComponent<Walkers>();
        for (var i = 0; i < Players; i++)
        {
            var o = new SceneObject("Player_" + i);
            o.Transform.Position = new Vector3(i % 8 * 2f - 8f, 1f, i / 8 * 2f - 4f);
            var capsule = o.AddComponent<Island.Engine.Physics.CharacterController>();
            capsule.Center = new Vector3(0f, 0.8f, 0f);
            capsule.Height = 1.6f;
            var player = o.AddComponent<PlayerController>();
            player.body = new SceneObject("body", o.Transform).AddComponent<CharacterBase>();
            player.head = player.body.Transform;
            player.Init("p" + i, "", false);
            if (withSound)
            {
                var voice = o.AddComponent<AudioSource>();
                voice.spatialBlend = 1f;
                o.AddComponent<FootstepSounds>().source = voice;
            }
            walkers.players.Add(player);
        }
        host.Step(Frames);
        return host;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void SilentFrame() => silent.Step(Frames);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void AudibleFrame() => audible.Step(Frames);

    /// <summary>The audible frame and then the backend bringing the device in line with it, as the window does.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void AudibleFrameWithBackend()
    {
        var system = AudioSystem.For(audible.Context);
        for (var i = 0; i < Frames; i++)
        {
            audible.Step();
            backend!.Sync(system);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        backend?.Dispose();
        silent.Dispose();
        audible.Dispose();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    /// <summary>Walks every player round in a circle, as remote states would move them.</summary>
    private sealed class Walkers : Component
    {
        [NotCopied] public readonly List<PlayerController> players = new();

        protected override void Update()
        {
            var t = Time.TimeSinceStart;
            for (var i = 0; i < players.Count; i++)
            {
                var p = players[i];
                var angle = t * 0.5f + i;
                var velocity = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (i % 2 == 0 ? 2.5f : 5.5f);
                p.SetNetworkState(p.Transform.Position + velocity * Time.DeltaTime, velocity, true, 0);
                p.Tick(Time.DeltaTime);
            }
        }
    }
}
