/*
 * Checks the conversion between bone rotations and a human pose, which is a body position and
 * rotation plus one number per muscle. Tests build a humanoid skeleton, derive an avatar from a
 * map of bone names, and let a handler write or read poses directly on the transforms. Most need
 * no frames for this; the last one steps a host to see how a written pose fares beside a running
 * animator. Body values are relative to the root, so several tests move the root on purpose.
 */
using System.Numerics;
using Island.Engine.Animation;

namespace Island.Engine.Tests.Animation;

public sealed class HumanPoseHandlerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Writing_then_reading_a_pose_gives_it_back(int seed)
    {
        using var host = new EngineHost();
        var root = HumanoidFixture.Build();
        // With the root moved and turned, a conversion that left out the root transform in only
        // one direction would not give the same body back.
        root.Transform.Position = new Vector3(3, 0.5f, -1);
        root.Transform.Rotation = Rotations.Euler(0, 90, 0);
        var avatar = Avatar.BuildHuman(root.Transform, HumanoidFixture.Names);
        // A fixed seed per case makes the random pose the same on each run, so a failure can be
        // repeated.
        var random = new Random(seed);
        var muscles = new float[HumanTrait.MuscleCount];
        // NextDouble lies in [0, 1), so the values cover the muscle range from -1 up to just below
        // 1.
        for (var i = 0; i < muscles.Length; i++)
            muscles[i] = (float)(random.NextDouble() * 2 - 1);
        var pose = new HumanPose(new Vector3(0.3f, 0.9f, -0.2f), Rotations.Euler(5, 20, -3), muscles);

        using var handler = new HumanPoseHandler(avatar, root.Transform);
        handler.SetHumanPose(pose);
        // The default pose carries no muscle array, so reading has to supply one through the ref
        // parameter.
        var read = default(HumanPose);
        handler.GetHumanPose(ref read);

        for (var i = 0; i < muscles.Length; i++)
            Assert.True(MathF.Abs(muscles[i] - read.Muscles[i]) < 1e-3f, $"{HumanTrait.MuscleNames[i]}: wrote {muscles[i]}, read {read.Muscles[i]}");
        Assert.True(Vector3.Distance(pose.BodyPosition, read.BodyPosition) < 1e-4f, $"body at {read.BodyPosition}");
        Assert.True(Rotations.Angle(pose.BodyRotation, read.BodyRotation) < 0.05f);
    }

    /// <summary>
    /// Zero muscles are defined by the skeleton's rest pose as the avatar was built from it, so
    /// reading an untouched skeleton must give zeros and the hips' rest height of 0.9.
    /// </summary>
    [Fact]
    public void A_rest_pose_reads_back_as_zero_muscles_and_the_rest_body()
    {
        using var host = new EngineHost();
        var root = HumanoidFixture.Build();
        using var handler = new HumanPoseHandler(Avatar.BuildHuman(root.Transform, HumanoidFixture.Names), root.Transform);
        var read = default(HumanPose);
        handler.GetHumanPose(ref read);
        Assert.All(read.Muscles, m => Assert.Equal(0f, m, 4));
        Assert.Equal(new Vector3(0, 0.9f, 0), read.BodyPosition);
        Assert.Equal(0f, Rotations.Angle(Quaternion.Identity, read.BodyRotation), 2);
    }

    /// <summary>
    /// The three numbers give a rough direction for the watched bone, with x to the right, y up and
    /// z forward: a bent knee takes the foot up and back, hence 0, 1, -1. All zeros mean the bone
    /// should turn without moving.
    /// </summary>
    [Theory]
    [InlineData("Left Arm Down-Up", 1f, HumanBone.LeftHand, 0, 1, 0)]
    [InlineData("Right Arm Down-Up", 1f, HumanBone.RightHand, 0, 1, 0)]
    [InlineData("Left Arm Down-Up", -1f, HumanBone.LeftHand, 0, -1, 0)]
    [InlineData("Right Arm Front-Back", 1f, HumanBone.RightHand, 0, 0, 1)]
    [InlineData("Left Arm Front-Back", 1f, HumanBone.LeftHand, 0, 0, 1)]
    [InlineData("Left Upper Leg Front-Back", 1f, HumanBone.LeftFoot, 0, 0, 1)]
    [InlineData("Right Upper Leg In-Out", 1f, HumanBone.RightFoot, 1, 0, 0)]
    [InlineData("Left Upper Leg In-Out", 1f, HumanBone.LeftFoot, -1, 0, 0)]
    [InlineData("Left Knee Bend", 1f, HumanBone.LeftFoot, 0, 1, -1)]
    [InlineData("Spine Front-Back", 1f, HumanBone.Head, 0, 0, 1)]
    [InlineData("Spine Left-Right", 1f, HumanBone.Head, 1, 0, 0)]
    [InlineData("Head Nod Down-Up", -1f, HumanBone.Head, 0, 0, 0)]
    public void A_muscle_moves_its_limb_the_way_its_name_says(string muscle, float value, HumanBone watched, float dx, float dy, float dz)
    {
        using var host = new EngineHost();
        var root = HumanoidFixture.Build();
        var avatar = Avatar.BuildHuman(root.Transform, HumanoidFixture.Names);
        var bone = HumanoidFixture.Find(root, watched);
        // World position is taken before posing, so only the displacement is judged and not where
        // the limb starts.
        var before = bone.Position;
        var pose = HumanPose.Rest(new Vector3(0, 0.9f, 0));
        var index = HumanTrait.MuscleIndex(muscle);
        Assert.True(index >= 0, muscle);
        pose.Muscles[index] = value;

        using (var handler = new HumanPoseHandler(avatar, root.Transform))
            handler.SetHumanPose(pose);

        var moved = bone.Position - before;
        var expected = new Vector3(dx, dy, dz);
        // Handled apart, because a zero vector cannot be normalised for the direction check below.
        if (expected == Vector3.Zero)
        {
            // The head turns in place: only the bones below it would move.
            Assert.True(moved.Length() < 1e-4f, $"moved {moved}");
            Assert.True(Rotations.Angle(Quaternion.Identity, bone.LocalRotation) > 30f);
            return;
        }
        // Sets a least distance as well, so that the direction is not read from rounding noise.
        Assert.True(moved.Length() > 0.05f, $"moved only {moved}");
        // The dot product of unit vectors above 0.5 accepts directions within 60 degrees of the
        // expected one, since limbs swing in arcs.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(expected)) > 0.5f, $"{muscle} moved {watched} by {moved}");
    }

    [Fact]
    public void A_pose_turns_only_the_bones_of_its_muscles_and_places_the_body_in_root_space()
    {
        using var host = new EngineHost();
        var root = HumanoidFixture.Build();
        root.Transform.Position = new Vector3(10, 0, 0);
        var avatar = Avatar.BuildHuman(root.Transform, HumanoidFixture.Names);
        // Local rotations are noted before posing, so that each bone is later compared with its
        // own rest and not with identity.
        var rest = new Dictionary<HumanBone, Quaternion>();
        foreach (var b in Enum.GetValues<HumanBone>())
            rest[b] = HumanoidFixture.Find(root, b).LocalRotation;
        var pose = HumanPose.Rest(new Vector3(0, 0.7f, 0.1f));
        pose.Muscles[HumanTrait.MuscleIndex("Left Knee Bend")] = 1f;
        pose.Muscles[HumanTrait.MuscleIndex("Left Arm Twist In-Out")] = 0.5f;

        using (var handler = new HumanPoseHandler(avatar, root.Transform))
            handler.SetHumanPose(pose);

        // The body position is in root space, so the root's 10 along x is added to the pose's 0,
        // 0.7, 0.1.
        Assert.Equal(new Vector3(10, 0.7f, 0.1f), HumanoidFixture.Find(root, HumanBone.Hips).Position);
        var knee = HumanoidFixture.Find(root, HumanBone.LeftLowerLeg).LocalRotation;
        // A full bend of 1 is 150 degrees here; the last test relies on 0.5 giving half of that.
        Assert.Equal(150f, Rotations.Angle(Quaternion.Identity, knee), 0.1f);
        var arm = HumanoidFixture.Find(root, HumanBone.LeftUpperArm).LocalRotation;
        Assert.Equal(40f, Rotations.Angle(rest[HumanBone.LeftUpperArm], arm), 0.1f);
        // Nothing but the two driven bones may turn, which catches a muscle that spills over to
        // its neighbours.
        foreach (var b in Enum.GetValues<HumanBone>())
        {
            if (b is HumanBone.LeftLowerLeg or HumanBone.LeftUpperArm)
                continue;
            Assert.True(Rotations.Angle(rest[b], HumanoidFixture.Find(root, b).LocalRotation) < 0.01f, b.ToString());
        }
    }

    [Fact]
    public void Avatar_reports_invalid_and_generic_skeletons()
    {
        using var host = new EngineHost();
        var root = HumanoidFixture.Build();

        var full = Avatar.BuildHuman(root.Transform, HumanoidFixture.Names);
        Assert.True(full.IsValid && full.IsHuman);
        Assert.Equal("Hips/Spine/Chest/Shoulder.L/UpperArm.L", full.GetBonePath(HumanBone.LeftUpperArm));

        var noFoot = new Dictionary<HumanBone, string>(HumanoidFixture.Names);
        // The toes are dropped along with the foot, so no toe entry is left in the map without the
        // foot it hangs from.
        noFoot.Remove(HumanBone.LeftFoot);
        noFoot.Remove(HumanBone.LeftToes);
        var missing = Avatar.BuildHuman(root.Transform, noFoot);
        Assert.False(missing.IsValid);
        Assert.Contains(missing.Problems, p => p.Contains("LeftFoot", StringComparison.Ordinal));

        // Both names still exist in the skeleton, but each hand now belongs to the other side's
        // arm, so finding the bones is not enough to be valid.
        var crossed = new Dictionary<HumanBone, string>(HumanoidFixture.Names) { [HumanBone.LeftHand] = "Hand.R", [HumanBone.RightHand] = "Hand.L" };
        Assert.False(Avatar.BuildHuman(root.Transform, crossed).IsValid);

        // Chest and neck may be missing; the avatar is still a valid human without them.
        var optionalLeftOut = new Dictionary<HumanBone, string>(HumanoidFixture.Names);
        optionalLeftOut.Remove(HumanBone.Chest);
        optionalLeftOut.Remove(HumanBone.Neck);
        Assert.True(Avatar.BuildHuman(root.Transform, optionalLeftOut).IsValid);

        var generic = Avatar.BuildGeneric(root.Transform);
        Assert.True(generic.IsValid);
        Assert.False(generic.IsHuman);
        // A handler needs an avatar that is both human and valid. The generic one is valid but not
        // human, and the other fails on validity.
        Assert.Throws<ArgumentException>(() => new HumanPoseHandler(generic, root.Transform));
        Assert.Throws<ArgumentException>(() => new HumanPoseHandler(missing, root.Transform));
    }

    [Fact]
    public void Handler_rejects_a_wrong_muscle_count_and_use_after_dispose()
    {
        using var host = new EngineHost();
        var root = HumanoidFixture.Build();
        // Not in a using statement, because disposing it is a step of the test.
        var handler = new HumanPoseHandler(Avatar.BuildHuman(root.Transform, HumanoidFixture.Names), root.Transform);
        var shortPose = new HumanPose(Vector3.UnitY, Quaternion.Identity, new float[HumanTrait.MuscleCount - 1]);
        Assert.Throws<ArgumentException>(() => handler.SetHumanPose(shortPose));
        // Assert.Throws matches the exact type, so a missing array must raise ArgumentException
        // itself and not ArgumentNullException.
        Assert.Throws<ArgumentException>(() => handler.SetHumanPose(new HumanPose(Vector3.UnitY, Quaternion.Identity, null!)));
        handler.Dispose();
        // The pose is well formed, so the disposed state is the only reason left to refuse it.
        Assert.Throws<ObjectDisposedException>(() => handler.SetHumanPose(HumanPose.Rest(Vector3.UnitY)));
    }

    [Fact]
    public void A_disabled_animator_holds_a_written_pose_and_an_enabled_one_plays_over_it()
    {
        using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = 0.05f });
        var template = HumanoidFixture.Build("Template");
        var animator = HumanoidFixture.AddAnimator(template);
        var c = new AnimatorController("Preview");
        // The clip needs a curve for the knee: without one the enabled animator would have nothing
        // to write over the bent knee.
        c.AddLayer("Base Layer").AddState("Idle", new ClipBuilder("Idle", 1f, true).Hold("Hips/UpperLeg.L/LowerLeg.L", Vector3.Zero).Build());
        animator.Controller = c;
        var copy = host.Scene.Instantiate(template);
        var copyAnimator = copy.GetComponent<Animator>()!;
        // The copy refers to the same avatar object as the template, yet its bones are its own, as
        // the check on the template's knee shows below.
        Assert.Same(animator.Avatar, copyAnimator.Avatar);
        Assert.True(copyAnimator.IsHuman);
        var knee = HumanoidFixture.Find(copy, HumanBone.LeftLowerLeg);
        host.Step();

        // Disabled before the pose is written, otherwise the Idle clip would straighten the knee
        // again on the next frame.
        copyAnimator.Enabled = false;
        var pose = HumanPose.Rest(new Vector3(0, 0.9f, 0));
        pose.Muscles[HumanTrait.MuscleIndex("Left Knee Bend")] = 0.5f;
        using (var handler = new HumanPoseHandler(copyAnimator.Avatar!, copyAnimator.Transform))
            handler.SetHumanPose(pose);
        host.Step(3);
        // Half of the 150 degree bend, still there after three frames and after the handler has
        // been disposed.
        Assert.Equal(75f, Rotations.Angle(Quaternion.Identity, knee.LocalRotation), 0.1f);
        Assert.Equal(Quaternion.Identity, HumanoidFixture.Find(template, HumanBone.LeftLowerLeg).LocalRotation);

        copyAnimator.Enabled = true;
        copyAnimator.CrossFadeInFixedTime("Idle", 0.25f);
        // Six frames are 0.3 s, past the 0.25 s fade, so Idle has full weight and the knee is
        // straight again.
        host.Step(6);
        Assert.Equal(0f, Rotations.Angle(Quaternion.Identity, knee.LocalRotation), 0.1f);
    }
}
