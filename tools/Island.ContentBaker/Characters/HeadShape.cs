using System.Numerics;
using Island.Engine;

namespace Island.ContentBaker.Characters;

/// <summary>The head's shape in the head bone's space, which the face, hair and hat builders fit to.</summary>
internal static class HeadShape
{
    /// <summary>The head is an ellipsoid: centre and radii.</summary>
    public static readonly Vector3 Centre = new(0f, 0.27f, 0.01f);
    public static readonly Vector3 Radii = new(0.31f, 0.29f, 0.285f);

    /// <summary>A point on the head's surface (head-bone space) seen from the front at (x, y), with its outward normal.</summary>
    public static (Vector3 Point, Vector3 Normal) Surface(float x, float y, float lift = 0f)
    {
        var c = Centre;
        var r = Radii;
        var dx = x / r.X;
        var dy = (y - c.Y) / r.Y;
        var dz = MathF.Sqrt(MathF.Max(0.02f, 1f - dx * dx - dy * dy));
        var p = new Vector3(x, y, c.Z + dz * r.Z);
        var n = Vector3.Normalize(new Vector3((p.X - c.X) / (r.X * r.X), (p.Y - c.Y) / (r.Y * r.Y), (p.Z - c.Z) / (r.Z * r.Z)));
        return (p + n * lift, n);
    }

    /// <summary>A point of the head's surface in a direction from its centre (head-bone space), pushed out by <paramref name="lift"/>.</summary>
    public static Vector3 Point(Vector3 direction, float lift = 0f)
    {
        var d = Vector3.Normalize(direction);
        var k = 1f / MathF.Sqrt(d.X * d.X / (Radii.X * Radii.X) + d.Y * d.Y / (Radii.Y * Radii.Y) + d.Z * d.Z / (Radii.Z * Radii.Z));
        return Centre + d * (k + lift);
    }

    /// <summary>Orientation whose +Z is <paramref name="normal"/>, keeping up as up.</summary>
    public static Quaternion Facing(Vector3 normal, float roll = 0f) =>
        Rotations.LookRotation(normal, Vector3.UnitY) * Rotations.AngleAxis(roll, Vector3.UnitZ);
}
