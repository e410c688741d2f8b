/*
 * Handles a sphere as a capsule whose two core ends coincide, so distance and sweep tests reuse
 * the capsule code. RebuildShape stores the world-space shape that Distance and Sweep read, and
 * the setters report changes through ShapeChanged.
 */
using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>A sphere given by its local centre and radius; the radius grows with the largest axis of the scale. Main thread only.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;

    private CapsuleShape shape;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    private protected override AxisAlignedBox RebuildShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        var c = t.TransformPoint(center);
        // Radius 0.5 under scale (1, 3, 2) becomes 1.5, so the shape stays a sphere under uneven
        // scale.
        shape = new CapsuleShape(c, c, radius * MaxAbs(s.X, MaxAbs(s.Y, s.Z)));
        return shape.Bounds;
    }

    /// <summary>
    /// The radius parameter is the querying capsule's and hides the field; the sphere's own scaled
    /// radius is already in the shape.
    /// </summary>
    internal override float Distance(Vector3 a, Vector3 b, float radius, out Vector3 normal, out Vector3 point) =>
        shape.Distance(a, b, radius, out normal, out point);

    internal override bool Sweep(Vector3 a, Vector3 b, float radius, Vector3 motion, float targetGap,
        out float fraction, out Vector3 normal, out Vector3 point) =>
        Sweeps.Sweep(shape, a, b, radius, motion, targetGap, out fraction, out normal, out point);
}
