/*
 * Times whole frames of a small multiplayer scene without any network. Setup builds the ground, a
 * camera and 101 characters that share one animator controller, then steps 600 frames so the
 * measured frames begin in a running world. The nested Driver component stands where a game
 * manager would: in each Update it feeds input to the local character, feeds made-up state to the
 * remote ones, ticks all of them and last passes input to the camera. The benchmark itself is a
 * single host step.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Client;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Physics;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Benchmarks;

/// <summary>
/// One world frame with 1 local and 100 remote characters: movement, animation (two layers),
/// name plates facing the camera and the camera step, as the game manager drives them.
/// </summary>
[MemoryDiagnoser]
public class PlayerBenchmarks
{
    private const int Remotes = 100;

    private EngineHost host = null!;
    private Driver driver = null!;

    private sealed class Driver : Component
    {
        /// <summary>
        /// Index 0 is the local character, which is why the loop over remote characters starts at
        /// 1.
        /// </summary>
        public readonly List<PlayerController> players = new();
        public PlayerController local = null!;
        public CameraController camera = null!;
        private long frame;

        protected override void Update()
        {
            frame++;
            // Grows by 0.01 radians a frame and drives both the local character's sideways sway
            // and the remote characters' circling.
            var angle = frame * 0.01f;
            local.SetMoveInput(camera.GetCameraRelativeMoveInput(new Vector2(MathF.Sin(angle), 1f)));
            if (frame % 90 == 0)
                local.RequestJump();
            // Every fourth frame a state message arrives for every remote character.
            if (frame % 4 == 0)
            {
                for (var i = 1; i < players.Count; i++)
                {
                    // Adding the index spaces neighbours one radian apart on a circle of radius
                    // 20, and the velocity below is the tangent at that point, scaled to 3.
                    var a = angle + i;
                    var position = new Vector3(MathF.Cos(a) * 20f, 0f, MathF.Sin(a) * 20f);
                    var velocity = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)) * 3f;
                    // Integer division makes the last argument a counter that goes up by one every
                    // 120 frames.
                    players[i].SetNetworkState(position, velocity, true, (int)(frame / 120));
                    // Steps through 0 to 5, holding each value for 300 frames: frame 300 gives 1,
                    // frame 1500 gives 5 and frame 1800 gives 0 again. BuildController has relax
                    // states for 1 to 5 only.
                    players[i].SetNetworkRelax((int)(frame / 300 % 6));
                }
            }
            var dt = Time.DeltaTime;
            // Ticking comes after the input and state calls, so each character moves on this
            // frame's values.
            foreach (var p in players)
                p.Tick(dt);
            camera.SetMoveInput(new Vector2(MathF.Sin(angle), 1f));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        var ground = new SceneObject("Ground");
        // The box is 1 high, so its top lies at y = 0, where the characters are placed.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

        var cameraObject = new SceneObject("Camera");
        cameraObject.AddComponent<Camera>();
        var camera = cameraObject.AddComponent<CameraController>();

        driver = new SceneObject("Driver").AddComponent<Driver>();
        driver.camera = camera;
        var controller = BuildController();
        for (var i = 0; i <= Remotes; i++)
        {
            // Rows of ten, 3 units apart; i / 10 is an integer division, so character 37 stands at
            // x = 21, z = 9.
            var p = Character(controller, new Vector3(i % 10 * 3f, 0f, i / 10 * 3f), "Player_" + i);
            p.Init("玩家" + i, "", isLocalPlayer: i == 0);
            driver.players.Add(p);
        }
        // Update uses local and camera without a null check, so both must be set before the first
        // Step.
        driver.local = driver.players[0];
        camera.SetTarget(driver.local.Transform);
        host.Step(600);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step();

    private static PlayerController Character(AnimatorController controller, Vector3 position, string name)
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
        // The names and nesting Hips, Spine, Head must match the paths used in Clip and in the
        // bone mask, or the clips would have no bones here to move.
        var hips = new SceneObject("Hips", body.Transform);
        hips.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var spine = new SceneObject("Spine", hips.Transform);
        var head = new SceneObject("Head", spine.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        player.head = head.Transform;
        body.AddComponent<Animator>().Controller = controller;

        var plate = new SceneObject("NamePlate", o.Transform);
        var canvas = plate.AddComponent<UICanvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(200f, 40f);
        var text = new SceneObject("Name", plate.Transform);
        text.AddComponent<UIRect>().FillParent();
        player.nameText = text.AddComponent<UIText>();
        return player;
    }

    private static AnimatorController BuildController()
    {
        var controller = new AnimatorController("PlayerBench")
            .AddFloat("Speed").AddBool("Grounded", true).AddTrigger("Jump").AddTrigger("JumpAnticipation")
            .AddTrigger("Relax").AddInt("RelaxIndex");
        var baseLayer = controller.AddLayer("Base Layer");
        var locomotion = baseLayer.AddState("Locomotion", Clip("Loco", 1f, true));
        baseLayer.DefaultState = locomotion;
        var jump = baseLayer.AddState("Action_Jump", Clip("Jump", 0.6f, false));
        locomotion.AddTransition(jump).WhenTrigger("Jump").Over(0.05f);
        jump.AddTransition(locomotion).AfterExitTime(1f).Over(0.1f);
        for (var i = 1; i <= 5; i++)
        {
            var relax = baseLayer.AddState("Stand_Relax" + i, Clip("Relax" + i, 2f, false));
            // Both conditions must hold, so a single Relax trigger serves five states and
            // RelaxIndex picks which one plays.
            locomotion.AddTransition(relax).WhenTrigger("Relax").WhenEquals("RelaxIndex", i).Over(0.1f);
            relax.AddTransition(locomotion).AfterExitTime(1f).Over(0.2f);
        }
        // The second layer is limited by its mask to the Hips/Spine path and rests in a state
        // without a clip, so it has its own motion only after JumpAnticipation.
        var upper = controller.AddLayer("Jump Upper Body", 1f, new BoneMask().Include("Hips/Spine"));
        var empty = upper.AddState("Empty");
        upper.DefaultState = empty;
        var upperJump = upper.AddState("Action_Jump", Clip("UpperJump", 0.5f, false, "Hips/Spine"));
        empty.AddTransition(upperJump).WhenTrigger("JumpAnticipation").Over(0f);
        upperJump.AddTransition(empty).AfterExitTime(1f).Over(0.1f);
        return controller;
    }

    /// <summary>
    /// The first track swings out and returns to zero, so it loops without a jump: a 0.6 s clip has
    /// keys at 0, 0.3 and 0.6. The head track gives every clip a second bone to animate.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, string path = "Hips") =>
        new ClipBuilder(name, length, loop)
            .Rotate(path, (0f, Vector3.Zero), (length * 0.5f, new Vector3(20f, 0f, 0f)), (length, Vector3.Zero))
            .Rotate("Hips/Spine/Head", (0f, Vector3.Zero), (length, new Vector3(0f, 10f, 0f)))
            .Build();
}
