using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>
/// Continuous collision by conservative advancement. The gap between two convex shapes is a convex
/// function of a straight translation, so stepping to where its tangent reaches the target gap never
/// steps past the true contact: no tunnelling, whatever the speed, and a flat face is reached in one
/// step.
/// </summary>
internal static class Sweeps
{
    /// <summary>Gap tolerance at which a sweep counts as touching.</summary>
    public const float Tolerance = 1e-4f;

    private const int MaxIterations = 32;

    /// <summary>
    /// Moves the capsule a–b (radius) along <paramref name="motion"/> until its gap to the shape
    /// reaches <paramref name="targetGap"/>. Returns false when it never gets that close within the
    /// motion, or when it starts that close but is not closing in.
    /// </summary>
    public static bool Sweep<T>(in T shape, Vector3 a, Vector3 b, float radius, Vector3 motion, float targetGap,
        out float fraction, out Vector3 normal, out Vector3 point) where T : struct, IConvexShape
    {
        fraction = 0f;
        var motionLength = motion.Length();
        var closingThreshold = 1e-6f * motionLength + 1e-9f;
        var t = 0f;
        normal = default;
        point = default;
        for (var i = 0; i < MaxIterations; i++)
        {
            var offset = motion * t;
            var gap = shape.Distance(a + offset, b + offset, radius, out normal, out point) - targetGap;
            var closing = -Vector3.Dot(motion, normal);
            if (gap <= Tolerance)
            {
                if (i == 0 && closing <= closingThreshold)
                    return false;
                fraction = t;
                return true;
            }
            if (closing <= closingThreshold)
                return false;
            // Aim a little inside the tolerance so the contact normal comes from points not quite touching.
            t += (gap - 0.5f * Tolerance) / closing;
            if (t > 1f)
                return false;
        }
        fraction = t;
        return true;
    }
}
