using System.Numerics;

namespace Island.Engine.Animation;

/// <summary>
/// A humanoid pose: where the body (the hips) sits and how it is turned, in the space of the
/// animator's own transform, and one value in −1..1 per <see cref="HumanTrait.Muscles"/> entry.
/// A body rotation of identity (or the all-zero default) is the avatar's rest orientation.
/// </summary>
public struct HumanPose
{
    public Vector3 BodyPosition;
    public Quaternion BodyRotation;
    public float[] Muscles;

    public HumanPose(Vector3 bodyPosition, Quaternion bodyRotation, float[] muscles)
    {
        BodyPosition = bodyPosition;
        BodyRotation = bodyRotation;
        Muscles = muscles;
    }

    /// <summary>A pose with every muscle at rest and the body at <paramref name="bodyPosition"/>.</summary>
    public static HumanPose Rest(Vector3 bodyPosition) => new(bodyPosition, Quaternion.Identity, new float[HumanTrait.MuscleCount]);
}
