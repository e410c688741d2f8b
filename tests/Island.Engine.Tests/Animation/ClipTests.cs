/*
 * Checks clips on their own, without a state machine: a builder collects keys per bone path, and
 * the finished clip is sampled through its curves or written straight onto a hierarchy. Sampling a
 * curve takes a time already wrapped by the clip, plus the clip's length and loop flag, since a
 * looping curve also blends from its last key back to its first. Rotations are compared by the
 * angle between them, so the sign of a quaternion does not matter.
 */
using System.Numerics;
using Island.Engine.Animation;
using static Island.Engine.Tests.Animation.AnimationFixture;

namespace Island.Engine.Tests.Animation;

public sealed class ClipTests
{
    /// <summary>
    /// The last key is at 0.5 s of a 1 s clip. When looping, the second half runs back to the first
    /// key, so 0.75 gives 45, 1.25 wraps to 0.25 and 1.0 wraps to the start. Without looping, times
    /// outside the keys hold the nearest one.
    /// </summary>
    [Theory]
    [InlineData(true, 0.25f, 45f)]
    [InlineData(true, 0.75f, 45f)]
    [InlineData(true, 1.25f, 45f)]
    [InlineData(true, 1.0f, 0f)]
    [InlineData(false, 0.75f, 90f)]
    [InlineData(false, 5f, 90f)]
    [InlineData(false, -1f, 0f)]
    public void Rotation_keys_interpolate_and_a_looping_clip_runs_back_to_its_first_key(bool loop, float seconds, float degrees)
    {
        var clip = new ClipBuilder("Nod", 1f, loop)
            .Rotate("Head", (0f, new Vector3(0, 0, 0)), (0.5f, new Vector3(0, 0, 90)))
            .Build();
        var curve = clip.FindCurve("Head")!;
        var q = curve.SampleRotation(clip.WrapTime(seconds), clip.Length, clip.IsLooping);
        Assert.Equal(0f, Rotations.Angle(q, Rotations.Euler(0, 0, degrees)), 0.5f);
    }

    [Fact]
    public void Smooth_keys_ease_in_and_out_where_linear_keys_keep_an_even_pace()
    {
        var clip = new ClipBuilder("Bob", 1f, false)
            .Move("Hips", CurveInterpolation.Smooth, (0f, Vector3.Zero), (1f, new Vector3(0, 1, 0)))
            .Rotate("Hips/Spine", CurveInterpolation.Smooth, (0f, Vector3.Zero), (1f, new Vector3(0, 0, 80)))
            .Move("Hips/Spine", (0f, Vector3.Zero), (1f, new Vector3(0, 1, 0)))
            .Build();
        // Smooth easing is 3t² - 2t³, which at 0.25 gives 0.1875 - 0.03125 = 0.15625 and at 0.5
        // meets the linear value.
        Assert.Equal(0.15625f, clip.FindCurve("Hips")!.SamplePosition(0.25f, 1f, false).Y, 4);
        Assert.Equal(0.5f, clip.FindCurve("Hips")!.SamplePosition(0.5f, 1f, false).Y, 4);
        // The same path has smooth rotation keys and linear position keys, so each kind of curve
        // must keep its own interpolation.
        Assert.Equal(0.25f, clip.FindCurve("Hips/Spine")!.SamplePosition(0.25f, 1f, false).Y, 4);
        var spine = clip.FindCurve("Hips/Spine")!.SampleRotation(0.25f, 1f, false);
        Assert.Equal(0f, Rotations.Angle(spine, Rotations.Euler(0, 0, 80f * 0.15625f)), 0.5f);
    }

    [Fact]
    public void Builder_rejects_keys_that_would_sample_wrongly()
    {
        // Each bad call uses a fresh path, so none can fail merely as a duplicate of an earlier
        // one. Assert.Throws also demands the exact exception type, not a derived one.
        var b = new ClipBuilder("Bad", 1f, true);
        Assert.Throws<ArgumentException>(() => b.Rotate("A", (0.5f, Vector3.Zero), (0.2f, Vector3.Zero)));
        Assert.Throws<ArgumentException>(() => b.Rotate("B", (0f, Vector3.Zero), (1.5f, Vector3.Zero)));
        Assert.Throws<ArgumentException>(() => b.Move("C", Array.Empty<(float, Vector3)>()));
        Assert.Throws<ArgumentException>(() => b.Move("D", (0f, new Vector3(float.NaN, 0, 0))));
        b.Hold("E", Vector3.Zero);
        // A path takes one rotation curve; the second is refused instead of replacing the first.
        Assert.Throws<ArgumentException>(() => b.Hold("E", Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ClipBuilder("Empty", 0f, false));
    }

    [Fact]
    public void Neighbouring_rotation_keys_blend_the_short_way()
    {
        // 170° to -170° is 20° apart through 180°, not 340° back through 0°.
        var clip = new ClipBuilder("Turn", 1f, false)
            .Rotate("Hips", (0f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 170f * Rotations.Deg2Rad)),
                (1f, -Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -170f * Rotations.Deg2Rad)))
            .Build();
        var mid = clip.FindCurve("Hips")!.SampleRotation(0.5f, 1f, false);
        Assert.Equal(0f, Rotations.Angle(mid, Rotations.Euler(0, 0, 180f)), 0.5f);
    }

    [Fact]
    public void Sample_onto_poses_a_hierarchy_without_an_animator()
    {
        using var f = new AnimationFixture();
        var clip = new ClipBuilder("Lean", 2f, false)
            .Rotate(Spine, (0f, Vector3.Zero), (2f, new Vector3(0, 0, 40)))
            .Move("Hips", (0f, new Vector3(0, 1, 0)), (2f, new Vector3(0, 0.8f, 0)))
            .Build();
        // Transforms are written during the call itself, so no frame is stepped. At 1 s of 2 s the
        // lean is 20 degrees and the hips are at 0.9, while the leg, without a curve, is left
        // alone.
        clip.SampleOnto(f.Root.Transform, 1f);
        Assert.Equal(20f, AngleZ(f.Bone(Spine)), 0.5f);
        Assert.Equal(0.9f, f.Bone("Hips").LocalPosition.Y, 4);
        Assert.Equal(Quaternion.Identity, f.Bone(Leg).LocalRotation);
    }
}
