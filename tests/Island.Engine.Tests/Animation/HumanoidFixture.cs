/*
 * Builds a humanoid hierarchy of scene objects for animation tests and maps human bones to the
 * object names in it. Build creates the objects, AddAnimator resolves the same names under that
 * root to make an avatar, and Find looks a single bone up through the table. The names in the
 * table and the literals in Build must therefore stay in step.
 */
using System.Numerics;
using Island.Engine.Animation;

namespace Island.Engine.Tests.Animation;

/// <summary>A T-posed humanoid skeleton of every <see cref="HumanBone"/>, facing +Z, with its avatar.</summary>
internal static class HumanoidFixture
{
    public static readonly IReadOnlyDictionary<HumanBone, string> Names = new Dictionary<HumanBone, string>
    {
        [HumanBone.Hips] = "Hips", [HumanBone.Spine] = "Spine", [HumanBone.Chest] = "Chest",
        [HumanBone.Neck] = "Neck", [HumanBone.Head] = "Head",
        [HumanBone.LeftShoulder] = "Shoulder.L", [HumanBone.LeftUpperArm] = "UpperArm.L",
        [HumanBone.LeftLowerArm] = "LowerArm.L", [HumanBone.LeftHand] = "Hand.L",
        [HumanBone.RightShoulder] = "Shoulder.R", [HumanBone.RightUpperArm] = "UpperArm.R",
        [HumanBone.RightLowerArm] = "LowerArm.R", [HumanBone.RightHand] = "Hand.R",
        [HumanBone.LeftUpperLeg] = "UpperLeg.L", [HumanBone.LeftLowerLeg] = "LowerLeg.L",
        [HumanBone.LeftFoot] = "Foot.L", [HumanBone.LeftToes] = "Toes.L",
        [HumanBone.RightUpperLeg] = "UpperLeg.R", [HumanBone.RightLowerLeg] = "LowerLeg.R",
        [HumanBone.RightFoot] = "Foot.R", [HumanBone.RightToes] = "Toes.R",
    };

    /// <summary>Builds the skeleton under a new root; one bone has a non-identity rest rotation.</summary>
    public static SceneObject Build(string name = "Humanoid")
    {
        var root = new SceneObject(name);
        var hips = Bone("Hips", root.Transform, new Vector3(0, 0.9f, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.1f, 0));
        var chest = Bone("Chest", spine, new Vector3(0, 0.2f, 0));
        Bone("Head", Bone("Neck", chest, new Vector3(0, 0.2f, 0)), new Vector3(0, 0.1f, 0));
        // The sign s mirrors the x offsets: -1 puts the ".L" bones on negative x, and 1 puts the
        // ".R" bones on positive x.
        foreach (var s in new[] { -1f, 1f })
        {
            var side = s < 0 ? "L" : "R";
            var shoulder = Bone("Shoulder." + side, chest, new Vector3(0.05f * s, 0.15f, 0));
            var upper = Bone("UpperArm." + side, shoulder, new Vector3(0.1f * s, 0, 0));
            // The left lower arm and hand inherit this rotation, so the two arms are not mirror
            // images in world space.
            if (s < 0)
                upper.LocalRotation = Rotations.Euler(5, 10, 15);
            Bone("Hand." + side, Bone("LowerArm." + side, upper, new Vector3(0.25f * s, 0, 0)), new Vector3(0.22f * s, 0, 0));
            var leg = Bone("UpperLeg." + side, hips, new Vector3(0.1f * s, -0.05f, 0));
            // Heights add up from the hips: 0.9 - 0.05 - 0.4 - 0.4 leaves the foot 0.05 above the
            // root, and the toes, 0.05 lower, level with it.
            var foot = Bone("Foot." + side, Bone("LowerLeg." + side, leg, new Vector3(0, -0.4f, 0)), new Vector3(0, -0.4f, 0));
            Bone("Toes." + side, foot, new Vector3(0, -0.05f, 0.12f));
        }
        return root;
    }

    public static Animator AddAnimator(SceneObject root)
    {
        var animator = root.AddComponent<Animator>();
        animator.Avatar = Avatar.BuildHuman(root.Transform, Names);
        return animator;
    }

    /// <summary>
    /// The root must come from Build or use the same names, since the lookup goes by name and not
    /// by avatar.
    /// </summary>
    public static Transform Find(SceneObject root, HumanBone bone) => root.Transform.FindDeep(Names[bone])!;

    private static Transform Bone(string name, Transform parent, Vector3 position)
    {
        var t = new SceneObject(name, parent).Transform;
        t.LocalPosition = position;
        return t;
    }
}
