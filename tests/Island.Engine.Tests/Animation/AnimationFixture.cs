using System.Numerics;
using Island.Engine.Animation;

namespace Island.Engine.Tests.Animation;

/// <summary>A five-bone character (Hips, Spine, Head, Leg, Arm below the animator's object) and helpers.</summary>
internal sealed class AnimationFixture : IDisposable
{
    public const string Spine = "Hips/Spine";
    public const string Head = "Hips/Spine/Head";
    public const string Arm = "Hips/Spine/Arm";
    public const string Leg = "Hips/Leg";

    public AnimationFixture(float frameTime = 0.05f)
    {
        Host = new EngineHost(new EngineHostOptions { FixedFrameTime = frameTime });
        Root = new SceneObject("Character");
        var hips = new SceneObject("Hips", Root.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        var spine = new SceneObject("Spine", hips.Transform);
        spine.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        new SceneObject("Head", spine.Transform).Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        new SceneObject("Arm", spine.Transform).Transform.LocalPosition = new Vector3(0.2f, 0.3f, 0);
        new SceneObject("Leg", hips.Transform).Transform.LocalPosition = new Vector3(0.1f, -0.1f, 0);
    }

    public EngineHost Host { get; }

    public SceneObject Root { get; }

    public Transform Bone(string path) => Root.Transform.Find(path) ?? throw new InvalidOperationException(path);

    public Animator AddAnimator(AnimatorController controller)
    {
        var animator = Root.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>A clip that holds <paramref name="path"/> turned <paramref name="degrees"/> about Z.</summary>
    public static AnimationClip Pose(string name, string path, float degrees, float length = 1f, bool loop = true) =>
        new ClipBuilder(name, length, loop).Hold(path, new Vector3(0, 0, degrees)).Build();

    /// <summary>A clip that turns <paramref name="path"/> about Z from <paramref name="from"/> to <paramref name="to"/> degrees over its length.</summary>
    public static AnimationClip Sweep(string name, string path, float from, float to, float length = 1f, bool loop = false) =>
        new ClipBuilder(name, length, loop).Rotate(path, (0f, new Vector3(0, 0, from)), (length, new Vector3(0, 0, to))).Build();

    /// <summary>Signed degrees of a rotation about Z (for rotations that turn about Z only).</summary>
    public static float AngleZ(Transform t)
    {
        var q = t.LocalRotation;
        var d = 2f * MathF.Atan2(q.Z, q.W) * Rotations.Rad2Deg;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    public void Dispose() => Host.Dispose();
}
