namespace Island.Engine.Animation;

/// <summary>
/// The fixed humanoid bone and muscle set of this engine. Pose data (muscle arrays) is indexed by
/// muscle number, so content and code agree on <see cref="MuscleCount"/> and the order of
/// <see cref="Muscles"/>. Immutable; any thread.
/// </summary>
public static class HumanTrait
{
    /// <summary>Number of humanoid muscles; every muscle array has this length.</summary>
    public const int MuscleCount = 44;

    /// <summary>Number of humanoid bones (<see cref="HumanBone"/> values).</summary>
    public const int BoneCount = 21;

    private static readonly HumanMuscle[] MuscleTable = BuildMuscles();
    private static readonly string[] Names = Array.ConvertAll(MuscleTable, m => m.Name);

    /// <summary>The muscles, in muscle-array order.</summary>
    public static IReadOnlyList<HumanMuscle> Muscles => MuscleTable;

    public static IReadOnlyList<string> MuscleNames => Names;

    public static HumanMuscle GetMuscle(int index) => MuscleTable[index];

    /// <summary>Index of the muscle called <paramref name="name"/>, or -1.</summary>
    public static int MuscleIndex(string name) => Array.IndexOf(Names, name);

    public static bool IsRequired(HumanBone bone) => bone is not (HumanBone.Chest or HumanBone.Neck
        or HumanBone.LeftShoulder or HumanBone.RightShoulder or HumanBone.LeftToes or HumanBone.RightToes);

    /// <summary>The bone this one hangs from in the humanoid tree; null for the hips.</summary>
    public static HumanBone? GetParent(HumanBone bone) => bone switch
    {
        HumanBone.Hips => null,
        HumanBone.Spine => HumanBone.Hips,
        HumanBone.Chest => HumanBone.Spine,
        HumanBone.Neck => HumanBone.Chest,
        HumanBone.Head => HumanBone.Neck,
        HumanBone.LeftShoulder or HumanBone.RightShoulder => HumanBone.Chest,
        HumanBone.LeftUpperArm => HumanBone.LeftShoulder,
        HumanBone.LeftLowerArm => HumanBone.LeftUpperArm,
        HumanBone.LeftHand => HumanBone.LeftLowerArm,
        HumanBone.RightUpperArm => HumanBone.RightShoulder,
        HumanBone.RightLowerArm => HumanBone.RightUpperArm,
        HumanBone.RightHand => HumanBone.RightLowerArm,
        HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => HumanBone.Hips,
        HumanBone.LeftLowerLeg => HumanBone.LeftUpperLeg,
        HumanBone.LeftFoot => HumanBone.LeftLowerLeg,
        HumanBone.LeftToes => HumanBone.LeftFoot,
        HumanBone.RightLowerLeg => HumanBone.RightUpperLeg,
        HumanBone.RightFoot => HumanBone.RightLowerLeg,
        HumanBone.RightToes => HumanBone.RightFoot,
        _ => throw new ArgumentOutOfRangeException(nameof(bone), bone, "Not a humanoid bone."),
    };

    // Limits in degrees about the bone's rest axes, with the skeleton facing +Z in a T-pose:
    // spine and head up +Y, arms along ∓X, legs down −Y, feet forward +Z. Where a bone has more
    // than one muscle the X limits stay inside ±90° so a pose reads back unambiguously.
    private static HumanMuscle[] BuildMuscles()
    {
        var m = new List<HumanMuscle>(MuscleCount);
        void Add(string name, HumanBone bone, BoneAxis axis, float negative, float positive) =>
            m.Add(new HumanMuscle(name, bone, axis, negative, positive));

        Add("Spine Front-Back", HumanBone.Spine, BoneAxis.X, -40f, 40f);
        Add("Spine Left-Right", HumanBone.Spine, BoneAxis.Z, 40f, -40f);
        Add("Spine Twist Left-Right", HumanBone.Spine, BoneAxis.Y, -40f, 40f);
        Add("Chest Front-Back", HumanBone.Chest, BoneAxis.X, -30f, 30f);
        Add("Chest Left-Right", HumanBone.Chest, BoneAxis.Z, 30f, -30f);
        Add("Chest Twist Left-Right", HumanBone.Chest, BoneAxis.Y, -30f, 30f);
        Add("Neck Nod Down-Up", HumanBone.Neck, BoneAxis.X, 30f, -30f);
        Add("Neck Tilt Left-Right", HumanBone.Neck, BoneAxis.Z, 30f, -30f);
        Add("Neck Turn Left-Right", HumanBone.Neck, BoneAxis.Y, -40f, 40f);
        Add("Head Nod Down-Up", HumanBone.Head, BoneAxis.X, 40f, -40f);
        Add("Head Tilt Left-Right", HumanBone.Head, BoneAxis.Z, 40f, -40f);
        Add("Head Turn Left-Right", HumanBone.Head, BoneAxis.Y, -50f, 50f);

        foreach (var left in new[] { true, false })
        {
            var side = left ? "Left" : "Right";
            var s = left ? 1f : -1f;
            HumanBone B(HumanBone l, HumanBone r) => left ? l : r;
            Add($"{side} Shoulder Down-Up", B(HumanBone.LeftShoulder, HumanBone.RightShoulder), BoneAxis.Z, 15f * s, -30f * s);
            Add($"{side} Shoulder Front-Back", B(HumanBone.LeftShoulder, HumanBone.RightShoulder), BoneAxis.Y, -15f * s, 15f * s);
            Add($"{side} Arm Down-Up", B(HumanBone.LeftUpperArm, HumanBone.RightUpperArm), BoneAxis.Z, 80f * s, -100f * s);
            Add($"{side} Arm Front-Back", B(HumanBone.LeftUpperArm, HumanBone.RightUpperArm), BoneAxis.Y, -40f * s, 100f * s);
            Add($"{side} Arm Twist In-Out", B(HumanBone.LeftUpperArm, HumanBone.RightUpperArm), BoneAxis.X, -80f * s, 80f * s);
            Add($"{side} Forearm Bend", B(HumanBone.LeftLowerArm, HumanBone.RightLowerArm), BoneAxis.Y, -5f * s, 150f * s);
            Add($"{side} Forearm Twist In-Out", B(HumanBone.LeftLowerArm, HumanBone.RightLowerArm), BoneAxis.X, -80f * s, 80f * s);
            Add($"{side} Hand Down-Up", B(HumanBone.LeftHand, HumanBone.RightHand), BoneAxis.Z, 70f * s, -70f * s);
            Add($"{side} Hand In-Out", B(HumanBone.LeftHand, HumanBone.RightHand), BoneAxis.Y, -40f * s, 40f * s);
            Add($"{side} Upper Leg Front-Back", B(HumanBone.LeftUpperLeg, HumanBone.RightUpperLeg), BoneAxis.X, 40f, -85f);
            Add($"{side} Upper Leg In-Out", B(HumanBone.LeftUpperLeg, HumanBone.RightUpperLeg), BoneAxis.Z, 30f * s, -60f * s);
            Add($"{side} Upper Leg Twist In-Out", B(HumanBone.LeftUpperLeg, HumanBone.RightUpperLeg), BoneAxis.Y, -45f * s, 45f * s);
            Add($"{side} Knee Bend", B(HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg), BoneAxis.X, -5f, 150f);
            Add($"{side} Foot Down-Up", B(HumanBone.LeftFoot, HumanBone.RightFoot), BoneAxis.X, 50f, -30f);
            Add($"{side} Foot Twist In-Out", B(HumanBone.LeftFoot, HumanBone.RightFoot), BoneAxis.Y, -30f * s, 30f * s);
            Add($"{side} Toes Down-Up", B(HumanBone.LeftToes, HumanBone.RightToes), BoneAxis.X, 40f, -40f);
        }
        if (m.Count != MuscleCount)
            throw new InvalidOperationException($"The humanoid muscle table has {m.Count} muscles, not {MuscleCount}.");
        return m.ToArray();
    }
}
