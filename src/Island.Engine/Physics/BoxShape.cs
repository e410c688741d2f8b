/*
 * Measures the signed gap between a capsule and an oriented box, and gives the world-aligned box
 * that encloses the oriented one. Distance turns the capsule's core segment into the box's own
 * frame, where the box is centred on the origin and clamping to the half extents finds its nearest
 * point. NearestParameter then picks the core point closest to the box. If that point lies
 * outside, the gap follows directly; otherwise Penetration finds the shortest way out. Normals and
 * contact points are turned back to world space before they are returned.
 */
using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>An oriented box in world space: centre, rotation and half extents.</summary>
internal readonly struct BoxShape : IConvexShape
{
    public readonly Vector3 Center;
    public readonly Quaternion Rotation;
    public readonly Vector3 HalfExtents;
    private readonly Quaternion inverseRotation;

    public BoxShape(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        Center = center;
        Rotation = rotation;
        // A mirrored scale can make an extent negative; clamping between -HalfExtents and
        // HalfExtents needs them non-negative.
        HalfExtents = Vector3.Abs(halfExtents);
        // The conjugate equals the inverse only for a unit quaternion, so the rotation must be
        // normalised.
        inverseRotation = Quaternion.Conjugate(rotation);
    }

    public AxisAlignedBox Bounds
    {
        get
        {
            // Extent along each world axis: sum of the box axes' absolute contributions.
            var m = Matrix4x4.CreateFromQuaternion(Rotation);
            var h = HalfExtents;
            // Row i of the matrix is the box's local axis i in world space, so each world extent
            // sums down a column.
            var extents = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return AxisAlignedBox.FromCenterExtents(Center, extents);
        }
    }

    /// <summary>
    /// The normal points from the box towards the capsule, and the point lies on the box. The
    /// result is negative when they overlap.
    /// </summary>
    public float Distance(Vector3 a, Vector3 b, float radius, out Vector3 normal, out Vector3 point)
    {
        var la = Vector3.Transform(a - Center, inverseRotation);
        var lb = Vector3.Transform(b - Center, inverseRotation);
        var s = NearestParameter(la, lb - la, out var squaredGap);
        // Below a distance of about 1e-6 the difference p - q is too short to give a reliable
        // direction.
        if (squaredGap > 1e-12f)
        {
            var p = la + (lb - la) * s;
            var q = Vector3.Clamp(p, -HalfExtents, HalfExtents);
            var gap = MathF.Sqrt(squaredGap);
            normal = Vector3.Transform((p - q) / gap, Rotation);
            point = Center + Vector3.Transform(q, Rotation);
            return gap - radius;
        }
        return Penetration(la, lb, radius, out normal, out point);
    }

    /// <summary>
    /// The core runs through the box: the shortest push out along one of the six face normals that
    /// clears the whole capsule.
    /// </summary>
    private float Penetration(Vector3 la, Vector3 lb, float radius, out Vector3 normal, out Vector3 point)
    {
        var best = float.MaxValue;
        var bestAxis = 0;
        var bestSign = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var h = HalfExtents[axis];
            var low = MathF.Min(la[axis], lb[axis]);
            var high = MathF.Max(la[axis], lb[axis]);
            // Distance to travel along the positive axis until the core's lowest end is a radius
            // beyond the face. With h = 1, radius 0.5 and both ends at 0.8, up is 0.7 and down is
            // 2.3.
            var up = h + radius - low;
            var down = high + radius + h;
            if (up < best)
            {
                best = up;
                bestAxis = axis;
                bestSign = 1f;
            }
            if (down < best)
            {
                best = down;
                bestAxis = axis;
                bestSign = -1f;
            }
        }
        var localNormal = Vector3.Zero;
        localNormal[bestAxis] = bestSign;
        normal = Vector3.Transform(localNormal, Rotation);
        var middle = (la + lb) * 0.5f;
        middle[bestAxis] = bestSign * HalfExtents[bestAxis];
        point = Center + Vector3.Transform(Vector3.Clamp(middle, -HalfExtents, HalfExtents), Rotation);
        return -best;
    }

    /// <summary>
    /// Minimises the squared distance from p(s) = origin + s·direction (s in 0..1) to the box. That
    /// function is convex and quadratic between the points where a coordinate crosses a face, so
    /// each piece is solved exactly.
    /// </summary>
    private float NearestParameter(Vector3 origin, Vector3 direction, out float squaredGap)
    {
        // Two ends plus at most two face crossings on each of three axes fill eight entries.
        Span<float> cuts = stackalloc float[8];
        var count = 0;
        cuts[count++] = 0f;
        cuts[count++] = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var d = direction[axis];
            // A core parallel to these faces never crosses them, and dividing by d would blow up.
            if (MathF.Abs(d) < 1e-12f)
                continue;
            var h = HalfExtents[axis];
            var s1 = (-h - origin[axis]) / d;
            var s2 = (h - origin[axis]) / d;
            if (s1 > 0f && s1 < 1f)
                cuts[count++] = s1;
            if (s2 > 0f && s2 < 1f)
                cuts[count++] = s2;
        }
        cuts = cuts[..count];
        cuts.Sort();

        var bestS = 0f;
        var bestGap = float.MaxValue;
        for (var i = 0; i + 1 < cuts.Length; i++)
        {
            var from = cuts[i];
            var to = cuts[i + 1];
            var middle = origin + direction * ((from + to) * 0.5f);
            // On this piece each axis is either inside its slab or beyond one fixed face.
            float numerator = 0f, denominator = 0f;
            for (var axis = 0; axis < 3; axis++)
            {
                var h = HalfExtents[axis];
                // NaN marks an axis inside its slab, which adds nothing to the distance.
                var face = middle[axis] > h ? h : middle[axis] < -h ? -h : float.NaN;
                if (float.IsNaN(face))
                    continue;
                numerator += direction[axis] * (face - origin[axis]);
                denominator += direction[axis] * direction[axis];
            }
            // Setting the derivative to zero gives this quotient. With origin -3, direction 4 and
            // face -1 on one axis, it is 8 / 16 = 0.5. A zero denominator means the distance is
            // constant over the piece, so its start serves.
            var s = denominator > 1e-12f ? Math.Clamp(numerator / denominator, from, to) : from;
            var p = origin + direction * s;
            var gap = Vector3.DistanceSquared(p, Vector3.Clamp(p, -HalfExtents, HalfExtents));
            if (gap < bestGap)
            {
                bestGap = gap;
                bestS = s;
            }
            if (bestGap <= 0f)
                break;
        }
        squaredGap = bestGap;
        return bestS;
    }
}
