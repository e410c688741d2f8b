using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>
/// A capsule given by its local centre, radius, total height (end to end, caps included) and the
/// local axis it runs along; it turns with the transform. The height scales with the scale along
/// that axis, the radius with the larger of the other two. Main thread only.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;
    [SerializeField] private CapsuleDirection direction = CapsuleDirection.Y;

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

    public float Height
    {
        get => height;
        set
        {
            height = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            ShapeChanged();
        }
    }

    private protected override AxisAlignedBox RebuildShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        var axis = (int)direction;
        var axisScale = MathF.Abs(s[axis]);
        var radiusScale = axis switch
        {
            0 => MaxAbs(s.Y, s.Z),
            1 => MaxAbs(s.X, s.Z),
            _ => MaxAbs(s.X, s.Y),
        };
        var worldRadius = radius * radiusScale;
        var halfCore = MathF.Max(0f, height * 0.5f * axisScale - worldRadius);
        var localAxis = Vector3.Zero;
        localAxis[axis] = 1f;
        var worldAxis = t.TransformDirection(localAxis);
        var c = t.TransformPoint(center);
        shape = new CapsuleShape(c - worldAxis * halfCore, c + worldAxis * halfCore, worldRadius);
        return shape.Bounds;
    }

    internal override float Distance(Vector3 a, Vector3 b, float radius, out Vector3 normal, out Vector3 point) =>
        shape.Distance(a, b, radius, out normal, out point);

    internal override bool Sweep(Vector3 a, Vector3 b, float radius, Vector3 motion, float targetGap,
        out float fraction, out Vector3 normal, out Vector3 point) =>
        Sweeps.Sweep(shape, a, b, radius, motion, targetGap, out fraction, out normal, out point);
}
