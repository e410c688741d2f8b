using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>A capsule (or, with equal ends, a sphere) in world space: core segment and radius.</summary>
internal readonly struct CapsuleShape : IConvexShape
{
    public readonly Vector3 A;
    public readonly Vector3 B;
    public readonly float Radius;

    public CapsuleShape(Vector3 a, Vector3 b, float radius)
    {
        A = a;
        B = b;
        Radius = radius;
    }

    public AxisAlignedBox Bounds => AxisAlignedBox.FromCapsule(A, B, Radius);

    public float Distance(Vector3 a, Vector3 b, float radius, out Vector3 normal, out Vector3 point)
    {
        Geometry.ClosestSegmentSegment(A, B, a, b, out var onShape, out var onCapsule);
        var delta = onCapsule - onShape;
        var length = delta.Length();
        if (length > 1e-7f)
        {
            normal = delta / length;
        }
        else
        {
            // Cores touch: push apart across the shape's axis, towards the capsule's middle if possible.
            var axis = B - A;
            var away = (a + b) * 0.5f - (A + B) * 0.5f;
            if (axis.LengthSquared() > 1e-12f)
                away -= axis * (Vector3.Dot(away, axis) / axis.LengthSquared());
            normal = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Geometry.AnyPerpendicular(axis.LengthSquared() > 1e-12f ? axis : Vector3.UnitY);
        }
        point = onShape + normal * Radius;
        return length - Radius - radius;
    }
}
