/*
 * Setup builds one controller, hands it to every character and adds a Driver beside each Animator.
 * Every host step then runs the drivers, which set the speed and the two jump triggers that move
 * the controller's states, so the benchmark itself only steps the host. BonePaths ties the parts
 * together: the same strings create the scene objects, name the clip curves and supply the layer
 * mask's root, so a renamed bone must agree in all three. Animation state carries over from one
 * measured frame to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Engine;
using Island.Engine.Animation;

namespace Island.Benchmarks;

/// <summary>
/// One engine frame with 100 characters of 21 bones, each animator running a locomotion blend on
/// the base layer and a masked upper-body jump layer, with damped speed and periodic jump
/// triggers set from a component's per-frame call as the game does. Allocations per frame should be 0.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AnimatorBenchmarks
{
    private const int Characters = 100;

    /// <summary>
    /// Parents must come before their children, because Setup finds each parent by path among the
    /// objects already made. Index 0 must stay the hips, which Clip moves instead of rotating.
    /// </summary>
    private static readonly string[] BonePaths =
    [
        "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck", "Hips/Spine/Chest/Neck/Head",
        "Hips/Spine/Chest/Shoulder.L", "Hips/Spine/Chest/Shoulder.L/UpperArm.L", "Hips/Spine/Chest/Shoulder.L/UpperArm.L/LowerArm.L",
        "Hips/Spine/Chest/Shoulder.L/UpperArm.L/LowerArm.L/Hand.L",
        "Hips/Spine/Chest/Shoulder.R", "Hips/Spine/Chest/Shoulder.R/UpperArm.R", "Hips/Spine/Chest/Shoulder.R/UpperArm.R/LowerArm.R",
        "Hips/Spine/Chest/Shoulder.R/UpperArm.R/LowerArm.R/Hand.R",
        "Hips/UpperLeg.L", "Hips/UpperLeg.L/LowerLeg.L", "Hips/UpperLeg.L/LowerLeg.L/Foot.L", "Hips/UpperLeg.L/LowerLeg.L/Foot.L/Toes.L",
        "Hips/UpperLeg.R", "Hips/UpperLeg.R/LowerLeg.R", "Hips/UpperLeg.R/LowerLeg.R/Foot.R", "Hips/UpperLeg.R/LowerLeg.R/Foot.R/Toes.R",
    ];

    private EngineHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed frame time turns the Driver's frame counts into fixed durations: 90 frames are
        // 1.5 seconds, whatever the machine's speed.
        host = new EngineHost(new EngineHostOptions { FixedFrameTime = 1f / 60f });
        var controller = BuildController();
        for (var i = 0; i < Characters; i++)
        {
            var root = new SceneObject("Character_" + i);
            foreach (var path in BonePaths)
            {
                // "Hips/Spine" splits at 4 into parent "Hips" and name "Spine". "Hips" has no
                // slash, so -1 selects the root as parent and the slice from 0 keeps the whole
                // name.
                var slash = path.LastIndexOf('/');
                var parent = slash < 0 ? root.Transform : root.Transform.Find(path[..slash])!;
                new SceneObject(path[(slash + 1)..], parent).Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            }
            root.AddComponent<Animator>().Controller = controller;
            // The index shifts each character's cycle by a frame, so the triggers don't all fire
            // together.
            root.AddComponent<Driver>().Phase = i;
        }
        // Warm up: bind every animator and pass through jumps and blends once.
        host.Step(240);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "Animator frame, 100 characters x 21 bones, 2 layers")]
    public void Frame() => host.Step();

    private static AnimatorController BuildController()
    {
        var idle = Clip("Idle", 2f, 4f);
        var walk = Clip("Walk", 1f, 20f);
        var run = Clip("Run", 0.6f, 35f);
        var jump = Clip("Jump", 0.8f, 50f, loop: false);
        var c = new AnimatorController("Bench").AddFloat("Speed").AddBool("Grounded", true).AddTrigger("Jump").AddTrigger("JumpAnticipation");
        var baseLayer = c.AddLayer("Base Layer");
        var locomotion = baseLayer.AddState("Locomotion", new BlendTree1D("Speed").Add(0f, idle).Add(2f, walk).Add(5f, run));
        var baseJump = baseLayer.AddState("Action_Jump", jump);
        locomotion.AddTransition(baseJump).WhenTrigger("Jump").Over(0.1f);
        baseJump.AddTransition(locomotion).AfterExitTime(0.9f).OverFraction(0.1f);
        var upper = c.AddLayer("Jump Upper Body", 1f, new BoneMask().Include("Hips/Spine"));
        var empty = upper.AddState("Empty");
        var upperJump = upper.AddState("Action_Jump", jump);
        // This layer listens to its own trigger, so the upper body starts its jump before the base
        // layer does.
        empty.AddTransition(upperJump).WhenTrigger("JumpAnticipation").Over(0.05f);
        upperJump.AddTransition(empty).AfterExitTime(1f).Over(0.1f);
        return c;
    }

    private static AnimationClip Clip(string name, float length, float swing, bool loop = true)
    {
        var b = new ClipBuilder(name, length, loop);
        var h = length / 2f;
        b.Move("Hips", (0f, new Vector3(0, 0.9f, 0)), (h, new Vector3(0, 0.95f, 0)));
        for (var i = 1; i < BonePaths.Length; i++)
        {
            // Neighbouring bones swing in opposite directions. For Walk and bone 1, s is -20: the
            // x angle goes from -20 at 0 s to 20 at 0.5 s and back at 1 s, so the last key matches
            // the first.
            var s = (i % 2 == 0 ? 1f : -1f) * swing;
            b.Rotate(BonePaths[i], CurveInterpolation.Smooth, (0f, new Vector3(s, 0, 0)), (h * 0.5f, new Vector3(0, s * 0.2f, 0)), (h, new Vector3(-s, 0, 0)), (length, new Vector3(s, 0, 0)));
        }
        return b.Build();
    }

    private sealed class Driver : Component
    {
        private static readonly int SpeedId = Animator.StringToHash("Speed");
        private static readonly int JumpId = Animator.StringToHash("Jump");
        private static readonly int AnticipationId = Animator.StringToHash("JumpAnticipation");
        private Animator animator = null!;

        public int Phase { get; set; }

        /// <summary>
        /// Update uses the animator without a null check, so Setup must put one on the same object.
        /// </summary>
        protected override void Start() => animator = GetComponent<Animator>()!;

        protected override void Update()
        {
            var frame = Time.FrameCount + Phase;
            // Integer division holds each target for 90 frames, giving 0, 2.5, 5 and then 0 again;
            // 2.5 falls between the walk and run thresholds.
            var target = (frame / 90 % 3) * 2.5f;
            animator.SetFloat(SpeedId, target, 0.1f, Time.DeltaTime);
            if (frame % 120 == 0)
                animator.SetTrigger(AnticipationId);
            // Six frames, or 0.1 seconds, after the anticipation trigger. The cycle of 120 frames
            // leaves the 0.8-second jump clip time to end before the next one.
            if (frame % 120 == 6)
                animator.SetTrigger(JumpId);
        }
    }
}
