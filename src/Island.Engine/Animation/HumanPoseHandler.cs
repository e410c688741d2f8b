using System.Numerics;

namespace Island.Engine.Animation;

/// <summary>
/// Writes humanoid poses onto a skeleton and reads them back, through the bone map of an
/// <see cref="Avatar"/>. The body (hips) is placed in the space of <paramref name="root"/> (the
/// animator's own transform); each muscle turns its bone away from the avatar's rest rotation.
/// Bones the avatar leaves unmapped ignore their muscles and read back as 0. Dispose it when done;
/// it holds the bone transforms. Main thread.
/// </summary>
public sealed class HumanPoseHandler : IDisposable
{
    private readonly Avatar avatar;
    private Transform? root;
    private Transform?[] bones;

    public HumanPoseHandler(Avatar avatar, Transform root)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        ArgumentNullException.ThrowIfNull(root);
        if (!avatar.IsHuman || !avatar.IsValid)
            throw new ArgumentException($"Avatar '{avatar.Name}' is not a valid humanoid avatar.", nameof(avatar));
        this.avatar = avatar;
        this.root = root;
        bones = new Transform?[HumanTrait.BoneCount];
        for (var b = 0; b < HumanTrait.BoneCount; b++)
        {
            var path = avatar.GetBonePath((HumanBone)b);
            if (path is null)
                continue;
            bones[b] = root.Find(path);
            if (bones[b] is null && HumanTrait.IsRequired((HumanBone)b))
                throw new InvalidOperationException($"Bone {(HumanBone)b} ('{path}') of avatar '{avatar.Name}' is missing below '{root.SceneObject.Name}'.");
        }
    }

    /// <summary>Puts the skeleton into <paramref name="pose"/>; muscle values are clamped to −1..1.</summary>
    public void SetHumanPose(in HumanPose pose)
    {
        var r = Root();
        var muscles = pose.Muscles;
        if (muscles is null || muscles.Length != HumanTrait.MuscleCount)
            throw new ArgumentException($"A human pose needs {HumanTrait.MuscleCount} muscle values, not {muscles?.Length ?? 0}.", nameof(pose));
        if (!float.IsFinite(pose.BodyPosition.X + pose.BodyPosition.Y + pose.BodyPosition.Z))
            throw new ArgumentException("The body position of a human pose must be finite.", nameof(pose));

        var body = pose.BodyRotation;
        body = float.IsFinite(body.X + body.Y + body.Z + body.W) && body.LengthSquared() > 1e-12f ? Quaternion.Normalize(body) : Quaternion.Identity;
        var hips = bones[(int)HumanBone.Hips]!;
        hips.Position = r.TransformPoint(pose.BodyPosition);
        hips.Rotation = r.Rotation * body * avatar.RestBodyRotation;

        Span<Vector3> angles = stackalloc Vector3[HumanTrait.BoneCount];
        angles.Clear();
        for (var i = 0; i < HumanTrait.MuscleCount; i++)
        {
            var muscle = HumanTrait.GetMuscle(i);
            var a = muscle.ToAngle(muscles[i]);
            ref var v = ref angles[(int)muscle.Bone];
            switch (muscle.Axis)
            {
                case BoneAxis.X: v.X = a; break;
                case BoneAxis.Y: v.Y = a; break;
                default: v.Z = a; break;
            }
        }
        for (var b = 0; b < HumanTrait.BoneCount; b++)
        {
            if (b == (int)HumanBone.Hips || bones[b] is not { } bone || !MovesByMuscles((HumanBone)b))
                continue;
            bone.LocalRotation = avatar.GetRestRotation((HumanBone)b) * Rotations.Euler(angles[b]);
        }
    }

    /// <summary>Reads the skeleton's pose into <paramref name="pose"/>, reusing its muscle array when it has the right length.</summary>
    public void GetHumanPose(ref HumanPose pose)
    {
        var r = Root();
        if (pose.Muscles is null || pose.Muscles.Length != HumanTrait.MuscleCount)
            pose.Muscles = new float[HumanTrait.MuscleCount];
        var hips = bones[(int)HumanBone.Hips]!;
        pose.BodyPosition = r.InverseTransformPoint(hips.Position);
        pose.BodyRotation = Quaternion.Normalize(Quaternion.Inverse(r.Rotation) * hips.Rotation * Quaternion.Inverse(avatar.RestBodyRotation));

        Span<Vector3> angles = stackalloc Vector3[HumanTrait.BoneCount];
        for (var b = 0; b < HumanTrait.BoneCount; b++)
        {
            angles[b] = Vector3.Zero;
            if (b == (int)HumanBone.Hips || bones[b] is not { } bone)
                continue;
            var delta = Quaternion.Normalize(Quaternion.Inverse(avatar.GetRestRotation((HumanBone)b)) * bone.LocalRotation);
            angles[b] = SingleAxis((HumanBone)b) is { } axis ? AboutOneAxis(delta, axis) : Signed(Rotations.ToEuler(delta));
        }
        for (var i = 0; i < HumanTrait.MuscleCount; i++)
        {
            var muscle = HumanTrait.GetMuscle(i);
            var v = angles[(int)muscle.Bone];
            pose.Muscles[i] = muscle.FromAngle(muscle.Axis switch { BoneAxis.X => v.X, BoneAxis.Y => v.Y, _ => v.Z });
        }
    }

    public void Dispose()
    {
        root = null;
        bones = [];
    }

    private Transform Root()
    {
        ObjectDisposedException.ThrowIf(root is null, this);
        if (!root.IsAlive())
            throw new InvalidOperationException("The skeleton of this pose handler was destroyed.");
        return root;
    }

    private static bool MovesByMuscles(HumanBone bone)
    {
        foreach (var m in HumanTrait.Muscles)
            if (m.Bone == bone)
                return true;
        return false;
    }

    /// <summary>The axis of a bone that has muscles on one axis only; such a bone reads back exactly at any angle.</summary>
    private static BoneAxis? SingleAxis(HumanBone bone)
    {
        BoneAxis? axis = null;
        foreach (var m in HumanTrait.Muscles)
        {
            if (m.Bone != bone)
                continue;
            if (axis is not null && axis != m.Axis)
                return null;
            axis = m.Axis;
        }
        return axis;
    }

    private static Vector3 AboutOneAxis(Quaternion q, BoneAxis axis)
    {
        var component = axis switch { BoneAxis.X => q.X, BoneAxis.Y => q.Y, _ => q.Z };
        var degrees = Wrap180(2f * MathF.Atan2(component, q.W) * Rotations.Rad2Deg);
        return axis switch
        {
            BoneAxis.X => new Vector3(degrees, 0f, 0f),
            BoneAxis.Y => new Vector3(0f, degrees, 0f),
            _ => new Vector3(0f, 0f, degrees),
        };
    }

    private static Vector3 Signed(Vector3 euler) => new(Wrap180(euler.X), Wrap180(euler.Y), Wrap180(euler.Z));

    private static float Wrap180(float degrees)
    {
        var d = Rotations.Wrap360(degrees);
        return d > 180f ? d - 360f : d;
    }
}
