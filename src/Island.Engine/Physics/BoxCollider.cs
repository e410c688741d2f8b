using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>
/// A box given in the object's local space by its centre and size; it turns and scales with the
/// transform (an oriented box). Main thread only.
/// </summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private Vector3 size = Vector3.One;

    private BoxShape shape;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>Full edge lengths in local units.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    private protected override AxisAlignedBox RebuildShape()
    {
        var t = Transform;
        shape = new BoxShape(t.TransformPoint(center), t.Rotation, size * 0.5f * t.LossyScale);
        return shape.Bounds;
    }

    internal override float Distance(Vector3 a, Vector3 b, float radius, out Vector3 normal, out Vector3 point) =>
        shape.Distance(a, b, radius, out normal, out point);

    internal override bool Sweep(Vector3 a, Vector3 b, float radius, Vector3 motion, float targetGap,
        out float fraction, out Vector3 normal, out Vector3 point) =>
        Sweeps.Sweep(shape, a, b, radius, motion, targetGap, out fraction, out normal, out point);
}
