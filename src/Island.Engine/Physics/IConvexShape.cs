using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>A convex shape in world space that can measure its distance to a capsule.</summary>
internal interface IConvexShape
{
    /// <summary>
    /// Signed gap between this shape and the capsule with core a–b and the given radius (negative
    /// when they overlap). <paramref name="normal"/> is a unit vector from the shape towards the
    /// capsule, along which moving the capsule increases the gap; <paramref name="point"/> is the
    /// nearest point on the shape.
    /// </summary>
    float Distance(Vector3 a, Vector3 b, float radius, out Vector3 normal, out Vector3 point);
}
