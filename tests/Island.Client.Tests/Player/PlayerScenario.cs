using System.Numerics;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Physics;
using Island.Engine.Platform;
using Island.Engine.Rendering;

namespace Island.Client.Tests.Player;

/// <summary>
/// A headless world at 60 frames per second: flat ground whose top is at y = 0, a game camera
/// with <see cref="CameraController"/>, and player characters driven frame by frame the way the
/// game manager drives them (keyboard axes plus HUD stick, camera-relative direction, jump from
/// the button or the HUD, then a tick of every active character).
/// </summary>
internal sealed class PlayerScenario : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly string root;

    public PlayerScenario(bool withCamera = true, bool withGround = true, float frameTime = FrameTime)
    {
        root = Path.Combine(Path.GetTempPath(), "island-player-" + Guid.NewGuid().ToString("N"));
        Platform = new PlatformServices(new PlatformOptions
        {
            PersistentDataPath = Path.Combine(root, "data"),
            StreamingDataPath = Path.Combine(root, "streaming"),
            CredentialStorePath = Path.Combine(root, "credentials"),
            ConfigPath = Path.Combine(root, "config"),
        });
        Host = new EngineHost(new EngineHostOptions { FixedFrameTime = frameTime }, new EngineContext(Platform));
        if (withGround)
            Box(new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), "Ground");
        if (withCamera)
        {
            var cameraObject = new SceneObject("GameCamera");
            CameraObject = cameraObject;
            Camera = cameraObject.AddComponent<Camera>();
            Controller = cameraObject.AddComponent<CameraController>();
        }
        Driver = new SceneObject("Driver").AddComponent<ScenarioDriver>();
        Driver.cameraController = Controller;
    }

    public PlatformServices Platform { get; }
    public EngineHost Host { get; }
    public InputState Input => Host.Input;
    public SceneObject? CameraObject { get; }
    public Camera? Camera { get; }
    public CameraController? Controller { get; }
    public ScenarioDriver Driver { get; }
    public PlayerController? Local => Driver.local;

    public BoxCollider Box(Vector3 center, Vector3 size, string name = "Box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o.GetComponent<BoxCollider>()!;
    }

    /// <summary>A player character like the game's template: controller on the root, a model below it, a head.</summary>
    public PlayerController AddPlayer(Vector3 position, bool local, AnimatorController? animatorController = null, string name = "Player")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var capsule = o.AddComponent<CharacterController>();
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.Height = 1.8f;
        capsule.Radius = 0.35f;
        var player = o.AddComponent<PlayerController>();
        var body = new SceneObject("body", o.Transform);
        player.body = body.AddComponent<CharacterBase>();
        var head = new SceneObject("Head", body.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        player.head = head.Transform;
        if (animatorController is not null)
        {
            new SceneObject("Hips", body.Transform).Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
            body.AddComponent<Animator>().Controller = animatorController;
        }
        player.Init(name, "", local);
        Driver.players.Add(player);
        if (local)
        {
            Driver.local = player;
            Controller?.SetTarget(o.Transform);
        }
        return player;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames for <paramref name="seconds"/> of game time (rounded to whole frames).</summary>
    public void Run(float seconds) => Host.Step((int)MathF.Round(seconds / FrameTime));

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
