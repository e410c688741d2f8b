/*
 * Measures the signed gap between a capsule and a triangle, negative when they overlap, with a
 * normal pointing from the triangle towards the capsule. Distance first handles a core segment
 * that pierces the triangle, then compares closest point pairs through Consider, which keeps the
 * nearest so far. Bounds supplies the box used for tree searches.
 */
using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>One triangle in world space, solid from both sides.</summary>
internal readonly struct TriangleShape : IConvexShape
{
    public readonly Vector3 V0;
    public readonly Vector3 V1;
    public readonly Vector3 V2;

    public TriangleShape(Vector3 v0, Vector3 v1, Vector3 v2)
    {
        V0 = v0;
        V1 = v1;
        V2 = v2;
    }

    public Vector3 FaceNormal
    {
        get
        {
            var n = Vector3.Cross(V1 - V0, V2 - V0);
            // A triangle with almost no area has no usable cross product; the fixed up vector
            // avoids dividing by zero.
            return n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }

    public float Distance(Vector3 a, Vector3 b, float radius, out Vector3 normal, out Vector3 point)
    {
        if (Geometry.SegmentCrossesTriangle(a, b, V0, V1, V2, out var crossing))
        {
            // The core pierces the triangle: push out to whichever side needs less.
            var n = FaceNormal;
            var da = Vector3.Dot(a - V0, n);
            var db = Vector3.Dot(b - V0, n);
            // With radius 0.3 and core ends at heights 1 and -0.2, front is 0.5 and back is 1.3,
            // so the capsule leaves along n and the gap is -0.5.
            var front = radius - MathF.Min(da, db);
            var back = radius + MathF.Max(da, db);
            normal = front <= back ? n : -n;
            point = a + (b - a) * crossing;
            return -MathF.Min(front, back);
        }

        var bestOnCore = a;
        var bestOnTriangle = Geometry.ClosestOnTriangle(a, V0, V1, V2, out var inFace);
        var best = Vector3.DistanceSquared(bestOnCore, bestOnTriangle);
        // For a sphere both ends coincide and the test of a already gives the answer. A real
        // segment also needs its other end and the three edges, since its nearest point may lie
        // between the ends.
        if (Vector3.DistanceSquared(a, b) > 1e-12f)
        {
            var onTriangle = Geometry.ClosestOnTriangle(b, V0, V1, V2, out var bInFace);
            if (Consider(b, onTriangle, ref best, ref bestOnCore, ref bestOnTriangle))
                inFace = bInFace;
            Geometry.ClosestSegmentSegment(a, b, V0, V1, out var c1, out var c2);
            // A strictly closer edge pair clears the flag, because the normal must then come from
            // the two points and not from the face.
            inFace &= !Consider(c1, c2, ref best, ref bestOnCore, ref bestOnTriangle);
            Geometry.ClosestSegmentSegment(a, b, V1, V2, out c1, out c2);
            inFace &= !Consider(c1, c2, ref best, ref bestOnCore, ref bestOnTriangle);
            Geometry.ClosestSegmentSegment(a, b, V2, V0, out c1, out c2);
            inFace &= !Consider(c1, c2, ref best, ref bestOnCore, ref bestOnTriangle);
        }

        var length = MathF.Sqrt(best);
        if (inFace)
        {
            // Over the face the normal is the face's own; taking it from two nearby points would be noise.
            var n = FaceNormal;
            // The sign follows the side the core is on, which makes the triangle solid from both
            // sides.
            normal = Vector3.Dot(bestOnCore - V0, n) >= 0f ? n : -n;
        }
        else if (length > 1e-7f)
        {
            normal = (bestOnCore - bestOnTriangle) / length;
        }
        else
        {
            var n = FaceNormal;
            // The points coincide, so their difference has no direction; the side of the core's
            // midpoint decides instead.
            normal = Vector3.Dot((a + b) * 0.5f - V0, n) >= 0f ? n : -n;
        }
        point = bestOnTriangle;
        return length - radius;
    }

    private static bool Consider(Vector3 onCore, Vector3 onTriangle, ref float best, ref Vector3 bestOnCore, ref Vector3 bestOnTriangle)
    {
        var d = Vector3.DistanceSquared(onCore, onTriangle);
        // Ties keep the earlier pair, so an edge at equal distance does not displace a face
        // result.
        if (d >= best)
            return false;
        best = d;
        bestOnCore = onCore;
        bestOnTriangle = onTriangle;
        return true;
    }

    public AxisAlignedBox Bounds => new(Vector3.Min(V0, Vector3.Min(V1, V2)), Vector3.Max(V0, Vector3.Max(V1, V2)));
}
