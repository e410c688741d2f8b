/*
 * Holds a fixed list of named still poses and converts a pose's bone angles into normalised muscle
 * values. The poses are set as angles on a BodyPose, starting from the standing pose of
 * ClipTables. DataExport.Poses walks the list and calls Muscles for each pose, while it takes the
 * hips position and turn straight from the pose. Muscles keeps no state, so it can be called for
 * any BodyPose.
 */
using Island.Content.Characters;
using Island.Engine.Animation;

namespace Island.ContentBaker.Data;

/// <summary>The stored still poses of the appearance editor's random-pose button as pose tables: the source of the first poses.json.</summary>
internal static class PoseTables
{
    /// <summary>
    /// Starts from Stand, so an entry below names only what differs from standing and a change to
    /// Stand shows in all of them.
    /// </summary>
    private static BodyPose P(Action<BodyPose> change) => ClipTables.Stand.With(change);

    /// <summary>
    /// The order here is the order in the exported file. The two poses that move Hips, "Star jump"
    /// and "Sitting", also switch Grounded off.
    /// </summary>
    public static readonly (string Name, BodyPose Pose)[] Poses =
    [
        ("Wave", P(p => { p.RightArm = new(150f, 10f, 0f); p.RightElbow = 45f; p.Head = new(0f, 0f, -10f); p.Spine = new(0f, 0f, 5f); })),
        ("Cheer", P(p => { p.LeftArm = new(160f, 10f, 0f); p.RightArm = new(160f, 10f, 0f); p.LeftElbow = 10f; p.RightElbow = 10f; p.Head = new(-18f, 0f, 0f); p.Spine = new(-8f, 0f, 0f); })),
        ("Hands on hips", P(p => { p.LeftArm = new(40f, -15f, 0f); p.RightArm = new(40f, -15f, 0f); p.LeftElbow = 100f; p.RightElbow = 100f; p.LeftLeg = new(0f, 10f, 0f); p.RightLeg = new(0f, 10f, 0f); p.Head = new(-5f, 0f, 5f); })),
        ("Thinking", P(p => { p.RightArm = new(20f, 70f, 30f); p.RightElbow = 140f; p.LeftArm = new(20f, 35f, 45f); p.LeftElbow = 90f; p.Head = new(8f, 15f, -12f); p.RightLeg = new(5f, 4f, 0f); p.RightKnee = 15f; })),
        ("Peace", P(p => { p.RightArm = new(100f, 60f, 0f); p.RightElbow = 120f; p.Head = new(0f, 0f, 14f); p.Spine = new(0f, 0f, -6f); p.LeftArm = new(25f, 0f, 0f); })),
        ("Salute", P(p => { p.RightArm = new(105f, 45f, 0f); p.RightElbow = 140f; p.RightHand = new(0f, 0f, 20f); p.Spine = new(-4f, 0f, 0f); p.Head = new(-4f, 0f, 0f); })),
        ("Shy", P(p => { p.LeftArm = new(15f, -25f, 35f); p.RightArm = new(15f, -25f, 35f); p.LeftElbow = 45f; p.RightElbow = 45f; p.Head = new(18f, -15f, 12f); p.RightLeg = new(6f, -4f, 25f); p.RightKnee = 18f; p.RightFoot = 25f; })),
        ("Flex", P(p => { p.LeftArm = new(90f, 90f, 0f); p.RightArm = new(90f, 90f, 0f); p.LeftElbow = 115f; p.RightElbow = 115f; p.Head = new(-8f, 20f, 0f); p.LeftLeg = new(0f, 14f, 0f); p.RightLeg = new(0f, 14f, 0f); })),
        ("Point ahead", P(p => { p.RightArm = new(80f, 85f, 0f); p.RightElbow = 0f; p.Spine = new(5f, -15f, 0f); p.Head = new(0f, -10f, 0f); p.LeftLeg = new(20f, 5f, 0f); p.LeftKnee = 15f; })),
        ("Star jump", P(p => { p.Grounded = false; p.Hips = new(0f, 0.02f, 0f); p.LeftArm = new(140f, 0f, 0f); p.RightArm = new(140f, 0f, 0f); p.LeftElbow = 0f; p.RightElbow = 0f; p.LeftLeg = new(0f, 25f, 0f); p.RightLeg = new(0f, 25f, 0f); p.Head = new(-12f, 0f, 0f); })),
        ("Shrug", P(p => { p.LeftArm = new(30f, 35f, -20f); p.RightArm = new(30f, 35f, -20f); p.LeftElbow = 95f; p.RightElbow = 95f; p.LeftHand = new(0f, 0f, -40f); p.RightHand = new(0f, 0f, 40f); p.Head = new(0f, 0f, 14f); })),
        ("Running start", P(p => { p.LeftLeg = new(45f, 4f, 0f); p.LeftKnee = 60f; p.RightLeg = new(-30f, 4f, 0f); p.RightKnee = 30f; p.Spine = new(18f, -10f, 0f); p.LeftArm = new(20f, -40f, 0f); p.RightArm = new(20f, 60f, 10f); p.LeftElbow = 90f; p.RightElbow = 90f; p.Head = new(-12f, 0f, 0f); })),
        ("Sitting", P(p => { p.Grounded = false; p.Hips = new(0f, -0.3f, 0f); p.LeftLeg = new(85f, 12f, 0f); p.RightLeg = new(85f, 12f, 0f); p.LeftKnee = 20f; p.RightKnee = 20f; p.LeftArm = new(15f, -40f, 0f); p.RightArm = new(15f, -40f, 0f); p.LeftElbow = 10f; p.RightElbow = 10f; p.Spine = new(-10f, 0f, 0f); })),
        ("Curtsy", P(p => { p.LeftLeg = new(-20f, 5f, 10f); p.LeftKnee = 40f; p.RightLeg = new(20f, 4f, 0f); p.RightKnee = 40f; p.LeftArm = new(30f, 25f, -10f); p.RightArm = new(30f, 25f, -10f); p.Head = new(20f, 0f, 8f); p.Spine = new(10f, 0f, 0f); })),
    ];

    /// <summary>Muscle values (−1 … 1) that turn the humanoid bones to the pose's bone angles.</summary>
    public static float[] Muscles(BodyPose pose)
    {
        // Keyed by bone path; a muscle whose bone is not among the pose's bones makes the lookup
        // below throw.
        var angles = pose.BoneAngles().ToDictionary(b => b.Path, b => b.Euler, StringComparer.Ordinal);
        var muscles = new float[HumanTrait.MuscleCount];
        for (var m = 0; m < HumanTrait.MuscleCount; m++)
        {
            var muscle = HumanTrait.GetMuscle(m);
            var euler = angles[CharacterRig.PathOf(muscle.Bone)];
            // A muscle drives one axis of one bone. An angle on an axis that no muscle covers has
            // no effect on the result.
            var a = muscle.Axis switch { BoneAxis.X => euler.X, BoneAxis.Y => euler.Y, _ => euler.Z };
            // The sign picks the limit, because the two directions may have different ranges and
            // the positive one may be a negative angle. With limits 100 and -40, an angle of 50
            // gives 0.5 and -20 gives -0.5. With limits -90 and 30, -45 gives 0.5 and 15 gives
            // -0.5. Angles under 0.0001 count as rest.
            var value = MathF.Abs(a) < 1e-4f ? 0f
                : MathF.Sign(a) == MathF.Sign(muscle.PositiveLimit) ? a / muscle.PositiveLimit
                : -a / muscle.NegativeLimit;
            // Angles past a limit are cut off: 150 against a limit of 100 would be 1.5 and becomes
            // 1, so the baked pose can bend less than the table says.
            muscles[m] = Math.Clamp(value, -1f, 1f);
        }
        return muscles;
    }
}
