using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>Closest-point routines the shapes are built on. Pure functions.</summary>
internal static class Geometry
{
    private const float Tiny = 1e-12f;

    /// <summary>Parameter (0..1) of the point on segment a–b nearest to <paramref name="p"/>.</summary>
    public static float ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        if (lengthSquared < Tiny)
            return 0f;
        return Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
    }

    /// <summary>The nearest pair of points of segments p1–q1 and p2–q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Tiny && e <= Tiny)
        {
            s = 0f;
            t = 0f;
        }
        else if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = a * e - b * b;
                // Parallel segments: any s works; 0 keeps the result stable.
                s = denominator > 1e-7f * a * e ? Math.Clamp((b * f - c * e) / denominator, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>The point of triangle a, b, c nearest to <paramref name="p"/> (by Voronoi regions).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c) => ClosestOnTriangle(p, a, b, c, out _);

    /// <summary>As <see cref="ClosestOnTriangle(Vector3, Vector3, Vector3, Vector3)"/>; <paramref name="inside"/> tells whether the point lies inside the face rather than on an edge or corner.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out bool inside)
    {
        inside = false;
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
            return a;

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
            return b;

        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
            return a + ab * (d1 / (d1 - d3));

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
            return c;

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
            return a + ac * (d2 / (d2 - d6));

        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));

        inside = true;
        var denominator = 1f / (va + vb + vc);
        return a + ab * (vb * denominator) + ac * (vc * denominator);
    }

    /// <summary>Where segment p–q crosses triangle a, b, c (either side), as a parameter 0..1; false when it does not.</summary>
    public static bool SegmentCrossesTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var direction = q - p;
        var e1 = b - a;
        var e2 = c - a;
        var h = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, h);
        if (MathF.Abs(det) < 1e-10f)
            return false;
        var inverse = 1f / det;
        var s = p - a;
        var u = Vector3.Dot(s, h) * inverse;
        if (u < 0f || u > 1f)
            return false;
        var qv = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, qv) * inverse;
        if (v < 0f || u + v > 1f)
            return false;
        t = Vector3.Dot(e2, qv) * inverse;
        return t is >= 0f and <= 1f;
    }

    /// <summary>Any unit vector perpendicular to <paramref name="v"/>.</summary>
    public static Vector3 AnyPerpendicular(Vector3 v)
    {
        var other = MathF.Abs(v.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var perpendicular = Vector3.Cross(v, other);
        return perpendicular.LengthSquared() < Tiny ? Vector3.UnitX : Vector3.Normalize(perpendicular);
    }
}
