namespace Island.Engine.Animation;

/// <summary>
/// The bones of a humanoid skeleton, as an <see cref="Avatar"/> maps them. Chest, neck,
/// shoulders and toes are optional; the rest are required. The character faces +Z, its left is −X.
/// </summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    LeftToes,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    RightToes,
}
