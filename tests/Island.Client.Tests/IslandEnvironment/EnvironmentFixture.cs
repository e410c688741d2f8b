using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Client.Tests.IslandWorld;

/// <summary>
/// A headless engine at a fixed frame time with a switched-off main camera (as the game's camera
/// starts), a sun, a moon, a lightning light, a weather rig with rain and a sky material, and an
/// environment created from them once <see cref="Create"/> is called.
/// </summary>
internal sealed class EnvironmentFixture : IDisposable
{
    public static readonly Color MoonColor = new(0.55f, 0.62f, 0.9f, 1f);
    public const float MoonIntensity = 0.35f;

    private readonly TestEngine engine;

    public EnvironmentFixture(float frameTime = 0.1f, int seed = 7)
    {
        engine = new TestEngine(new EngineHostOptions { FixedFrameTime = frameTime });
        Context.Random.Seed(seed);

        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(3f, 4f, -10f);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.Enabled = false;

        Root = new SceneObject("Environment");
        Root.SetActive(false);
        LightRig = new SceneObject("Lights", Root.Transform);
        Sun = new SceneObject("Sun", LightRig.Transform).AddComponent<Light>();
        Moon = new SceneObject("Moon", LightRig.Transform).AddComponent<Light>();
        Moon.Color = MoonColor;
        Moon.Intensity = MoonIntensity;
        Lightning = new SceneObject("Lightning", Root.Transform).AddComponent<Light>();
        Lightning.Shadows = LightShadows.Soft;
        Rig = new SceneObject("Weather", Root.Transform);
        Rain = new SceneObject("Rain", Rig.Transform).AddComponent<ParticleSystem>();
        Rain.PlayOnAwake = false;
        Rain.EmissionRate = 0f;
        Rain.VelocityOverLifetime = new Vector3(0f, -3f, 0.5f);
        Sky = new Material("Island/IslandSky", "Island Sky");
        Environment = Root.AddComponent<IslandEnvironment>();
        Environment.lightTransform = LightRig.Transform;
        Environment.sunlight = Sun;
        Environment.moonlight = Moon;
        Environment.lightningLight = Lightning;
        Environment.weatherRig = Rig.Transform;
        Environment.rainParticles = Rain;
        Environment.skyboxMaterial = Sky;
    }

    public EngineHost Host => engine.Host;
    public EngineContext Context => engine.Context;
    public RenderWorld World => Context.Rendering;
    public Camera Camera { get; }
    public SceneObject Root { get; }
    public SceneObject LightRig { get; }
    public Light Sun { get; }
    public Light Moon { get; }
    public Light Lightning { get; }
    public SceneObject Rig { get; }
    public ParticleSystem Rain { get; }
    public Material Sky { get; }
    public IslandEnvironment Environment { get; }

    /// <summary>Activates the environment object (its creation runs now) with the settings as configured.</summary>
    public IslandEnvironment Create(Action<IslandEnvironment>? configure = null)
    {
        configure?.Invoke(Environment);
        Root.SetActive(true);
        return Environment;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public float GameTime => (float)Context.Time.Time;

    public void Dispose() => engine.Dispose();
}
