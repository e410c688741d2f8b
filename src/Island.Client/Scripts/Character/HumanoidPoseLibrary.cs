using System.Numerics;
using Island.Engine;
using Island.Engine.Animation;

namespace Island.Client;

/// <summary>
/// Stored humanoid still poses, applied at random to a humanoid animator. Every failed check is
/// reported through an English text, not raised. Authored content; read-only once built. Main
/// thread only when applying.
/// </summary>
public sealed class HumanoidPoseLibrary
{
    private readonly List<PoseEntry> poses;

    public HumanoidPoseLibrary()
        : this(null)
    {
    }

    public HumanoidPoseLibrary(IEnumerable<PoseEntry>? poses) => this.poses = poses is null ? new() : new(poses);

    public IReadOnlyList<PoseEntry> Poses => poses;

    public int Count => poses.Count;

    public bool TryApplyRandom(Animator? animator, out string? poseName) => TryApplyRandom(animator, out poseName, out _);

    /// <summary>
    /// Writes one uniformly chosen pose onto the animator's skeleton, with the body straight above
    /// the character's root at the stored height. A failure of the pose handler itself is raised.
    /// </summary>
    public bool TryApplyRandom(Animator? animator, out string? poseName, out string? error)
    {
        poseName = null;
        error = null;
        if (!animator.IsAlive())
        {
            error = "The character does not have an Animator.";
            return false;
        }
        var avatar = animator!.Avatar;
        if (avatar is null || !avatar.IsValid || !avatar.IsHuman)
        {
            error = "The character Animator does not use a valid Humanoid Avatar.";
            return false;
        }
        if (poses.Count == 0)
        {
            error = "The humanoid pose library is empty.";
            return false;
        }

        var entry = poses[SharedRandom.Range(0, poses.Count)];
        if (entry.muscles is null || entry.muscles.Length != HumanTrait.MuscleCount)
        {
            error = "Pose '" + entry.Name + "' contains invalid muscle data.";
            return false;
        }

        var pose = entry.ToHumanPose();
        pose.BodyPosition = new Vector3(0f, pose.BodyPosition.Y, 0f);
        using (var handler = new HumanPoseHandler(avatar, animator.Transform))
            handler.SetHumanPose(pose);
        poseName = entry.Name;
        return true;
    }

    /// <summary>One stored pose: a name, the body's position and rotation in the animator's space, and one value per muscle.</summary>
    [Serializable]
    public sealed class PoseEntry
    {
        private readonly string name;
        internal readonly Vector3 bodyPosition;
        internal readonly Quaternion bodyRotation = Quaternion.Identity;
        internal readonly float[] muscles = [];

        /// <summary>Captures <paramref name="pose"/>, copying its muscle array so later changes to it do not reach the entry.</summary>
        public PoseEntry(string name, HumanPose pose)
        {
            this.name = name;
            bodyPosition = pose.BodyPosition;
            bodyRotation = pose.BodyRotation;
            muscles = pose.Muscles is null ? [] : (float[])pose.Muscles.Clone();
        }

        public string Name => name;

        /// <summary>The stored pose; it shares the entry's own muscle array.</summary>
        public HumanPose ToHumanPose() => new(bodyPosition, bodyRotation, muscles);
    }
}
