using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>An axis-aligned box in world space, given by its corners. Plain value; any thread.</summary>
public readonly struct AxisAlignedBox
{
    public AxisAlignedBox(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public Vector3 Extents => (Max - Min) * 0.5f;

    public static AxisAlignedBox FromCenterExtents(Vector3 center, Vector3 extents) => new(center - extents, center + extents);

    /// <summary>The box around a capsule core (segment <paramref name="a"/>–<paramref name="b"/>) of the given radius.</summary>
    public static AxisAlignedBox FromCapsule(Vector3 a, Vector3 b, float radius)
    {
        var r = new Vector3(radius);
        return new AxisAlignedBox(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
    }

    public AxisAlignedBox Expanded(float amount) => new(Min - new Vector3(amount), Max + new Vector3(amount));

    /// <summary>This box stretched to also cover itself moved by <paramref name="motion"/>.</summary>
    public AxisAlignedBox Swept(Vector3 motion) => new(Vector3.Min(Min, Min + motion), Vector3.Max(Max, Max + motion));

    public AxisAlignedBox Union(AxisAlignedBox other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public bool Intersects(AxisAlignedBox other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public bool Contains(AxisAlignedBox other) =>
        Min.X <= other.Min.X && Min.Y <= other.Min.Y && Min.Z <= other.Min.Z &&
        Max.X >= other.Max.X && Max.Y >= other.Max.Y && Max.Z >= other.Max.Z;

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    /// <summary>Half the surface area; the cost measure of the broad phase's tree.</summary>
    internal float HalfArea
    {
        get
        {
            var d = Max - Min;
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }

    /// <summary>
    /// Whether the segment from <paramref name="origin"/> to origin + <paramref name="delta"/> touches
    /// this box (slab test). <paramref name="inverseDelta"/> is 1 / delta per axis (infinite for 0).
    /// </summary>
    internal bool IntersectsSegment(Vector3 origin, Vector3 inverseDelta)
    {
        var t1 = (Min - origin) * inverseDelta;
        var t2 = (Max - origin) * inverseDelta;
        var tMin = Vector3.Min(t1, t2);
        var tMax = Vector3.Max(t1, t2);
        // NaN (0 * infinity on a degenerate axis) means the origin lies on a slab plane: keep the box.
        var enter = MathF.Max(MathF.Max(Nan0(tMin.X, 0f), Nan0(tMin.Y, 0f)), MathF.Max(Nan0(tMin.Z, 0f), 0f));
        var exit = MathF.Min(MathF.Min(Nan0(tMax.X, 1f), Nan0(tMax.Y, 1f)), MathF.Min(Nan0(tMax.Z, 1f), 1f));
        return enter <= exit;
    }

    private static float Nan0(float value, float fallback) => float.IsNaN(value) ? fallback : value;

    public override string ToString() => $"AxisAlignedBox(min {Min}, max {Max})";
}
