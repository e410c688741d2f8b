namespace Island.Engine.Animation;

/// <summary>
/// One humanoid muscle: a rotation of <see cref="Bone"/> about an axis of its rest frame. A muscle
/// value of −1 turns the bone by <see cref="NegativeLimit"/> degrees, +1 by
/// <see cref="PositiveLimit"/>, 0 leaves it at rest; values between scale linearly on each side.
/// The limits have opposite signs (mirrored between the left and right side).
/// </summary>
public readonly record struct HumanMuscle(string Name, HumanBone Bone, BoneAxis Axis, float NegativeLimit, float PositiveLimit)
{
    /// <summary>Degrees about the axis for a muscle value (clamped to −1..1).</summary>
    public float ToAngle(float value)
    {
        value = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
        return value >= 0f ? value * PositiveLimit : -value * NegativeLimit;
    }

    /// <summary>The muscle value for an angle about the axis, clamped to −1..1.</summary>
    public float FromAngle(float degrees)
    {
        if (degrees == 0f)
            return 0f;
        var value = MathF.Sign(degrees) == MathF.Sign(PositiveLimit)
            ? degrees / PositiveLimit
            : -degrees / NegativeLimit;
        return Math.Clamp(value, -1f, 1f);
    }
}
