using System.Numerics;
using Island.Engine;
using Island.Engine.Animation;

namespace Island.Content.Characters;

/// <summary>
/// The character's transform skeleton: bone names, paths below the root and rest offsets. The rest
/// pose is a T-pose facing +Z with every local rotation at identity, so clip angles read as offsets
/// from it. Sizes are in world units: about 1.5 tall, the head a third of that. The game takes the
/// rest offsets from the character file (<see cref="CharacterModelFile"/>); this table is what the
/// content baker writes there, and the lengths are what the pose maths assumes.
/// </summary>
internal static class CharacterRig
{
    public const float HipsHeight = 0.50f;

    public const float UpperArmLength = 0.16f;
    public const float LowerArmLength = 0.15f;
    public const float UpperLegLength = 0.19f;
    public const float LowerLegLength = 0.19f;
    public const float ArmRadius = 0.052f;
    public const float LegRadius = 0.068f;

    public const string Hips = "Hips";
    public const string Spine = Hips + "/Spine";
    public const string Chest = Spine + "/Chest";
    public const string Neck = Chest + "/Neck";
    public const string Head = Neck + "/Head";
    public const string LeftShoulder = Chest + "/LeftShoulder";
    public const string LeftUpperArm = LeftShoulder + "/LeftUpperArm";
    public const string LeftLowerArm = LeftUpperArm + "/LeftLowerArm";
    public const string LeftHand = LeftLowerArm + "/LeftHand";
    public const string RightShoulder = Chest + "/RightShoulder";
    public const string RightUpperArm = RightShoulder + "/RightUpperArm";
    public const string RightLowerArm = RightUpperArm + "/RightLowerArm";
    public const string RightHand = RightLowerArm + "/RightHand";
    public const string LeftUpperLeg = Hips + "/LeftUpperLeg";
    public const string LeftLowerLeg = LeftUpperLeg + "/LeftLowerLeg";
    public const string LeftFoot = LeftLowerLeg + "/LeftFoot";
    public const string LeftToes = LeftFoot + "/LeftToes";
    public const string RightUpperLeg = Hips + "/RightUpperLeg";
    public const string RightLowerLeg = RightUpperLeg + "/RightLowerLeg";
    public const string RightFoot = RightLowerLeg + "/RightFoot";
    public const string RightToes = RightFoot + "/RightToes";

    private static readonly (HumanBone Bone, string Path, Vector3 Offset)[] Bones =
    [
        (HumanBone.Hips, Hips, new Vector3(0f, HipsHeight, 0f)),
        (HumanBone.Spine, Spine, new Vector3(0f, 0.06f, 0f)),
        (HumanBone.Chest, Chest, new Vector3(0f, 0.14f, 0f)),
        (HumanBone.Neck, Neck, new Vector3(0f, 0.15f, 0f)),
        (HumanBone.Head, Head, new Vector3(0f, 0.05f, 0f)),
        (HumanBone.LeftShoulder, LeftShoulder, new Vector3(-0.07f, 0.10f, 0f)),
        (HumanBone.LeftUpperArm, LeftUpperArm, new Vector3(-0.09f, 0f, 0f)),
        (HumanBone.LeftLowerArm, LeftLowerArm, new Vector3(-UpperArmLength, 0f, 0f)),
        (HumanBone.LeftHand, LeftHand, new Vector3(-LowerArmLength, 0f, 0f)),
        (HumanBone.RightShoulder, RightShoulder, new Vector3(0.07f, 0.10f, 0f)),
        (HumanBone.RightUpperArm, RightUpperArm, new Vector3(0.09f, 0f, 0f)),
        (HumanBone.RightLowerArm, RightLowerArm, new Vector3(UpperArmLength, 0f, 0f)),
        (HumanBone.RightHand, RightHand, new Vector3(LowerArmLength, 0f, 0f)),
        (HumanBone.LeftUpperLeg, LeftUpperLeg, new Vector3(-0.095f, -0.05f, 0f)),
        (HumanBone.LeftLowerLeg, LeftLowerLeg, new Vector3(0f, -UpperLegLength, 0f)),
        (HumanBone.LeftFoot, LeftFoot, new Vector3(0f, -LowerLegLength, 0f)),
        (HumanBone.LeftToes, LeftToes, new Vector3(0f, -0.05f, 0.09f)),
        (HumanBone.RightUpperLeg, RightUpperLeg, new Vector3(0.095f, -0.05f, 0f)),
        (HumanBone.RightLowerLeg, RightLowerLeg, new Vector3(0f, -UpperLegLength, 0f)),
        (HumanBone.RightFoot, RightFoot, new Vector3(0f, -LowerLegLength, 0f)),
        (HumanBone.RightToes, RightToes, new Vector3(0f, -0.05f, 0.09f)),
    ];

    /// <summary>Every bone path, parents before children.</summary>
    public static IEnumerable<string> BonePaths => Bones.Select(b => b.Path);

    public static IReadOnlyDictionary<HumanBone, string> HumanBoneNames { get; } =
        Bones.ToDictionary(b => b.Bone, b => b.Path[(b.Path.LastIndexOf('/') + 1)..]);

    /// <summary>Path below the root of a humanoid bone.</summary>
    public static string PathOf(HumanBone bone) => Bones.First(b => b.Bone == bone).Path;

    /// <summary>Rest offset of a bone from its parent.</summary>
    public static Vector3 RestOffset(string path) => Bones.First(b => b.Path == path).Offset;

    /// <summary>Creates the bones under <paramref name="root"/> and returns them by path.</summary>
    public static Dictionary<string, Transform> Build(Transform root)
    {
        var map = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var (_, path, offset) in Bones)
        {
            var cut = path.LastIndexOf('/');
            var parent = cut < 0 ? root : map[path[..cut]];
            var bone = new SceneObject(path[(cut + 1)..], parent);
            bone.Transform.LocalPosition = offset;
            map[path] = bone.Transform;
        }
        return map;
    }
}
