using System.Numerics;

namespace Island.Engine.Rendering;

/// <summary>
/// The six planes of a view volume, normals pointing inwards. Built from a view-projection matrix
/// in the engine's row-vector convention (clip = world * matrix) with clip depth from -w to w,
/// as <see cref="Camera.Perspective"/> produces. Pure maths; any thread.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane left, right, bottom, top, near, far;

    private Frustum(Plane left, Plane right, Plane bottom, Plane top, Plane near, Plane far)
    {
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
        this.near = near;
        this.far = far;
    }

    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        // Columns of the row-vector matrix are the clip coordinates' rows.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(
            Make(c4 + c1), Make(c4 - c1),
            Make(c4 + c2), Make(c4 - c2),
            Make(c4 + c3), Make(c4 - c3));
    }

    private static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        var length = n.Length();
        return length > 0f ? new Plane(n / length, v.W / length) : new Plane(n, v.W);
    }

    /// <summary>The plane by index: 0 left, 1 right, 2 bottom, 3 top, 4 near, 5 far.</summary>
    public Plane this[int index] => index switch
    {
        0 => left,
        1 => right,
        2 => bottom,
        3 => top,
        4 => near,
        5 => far,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public bool Contains(Vector3 point)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = this[i];
            if (Vector3.Dot(p.Normal, point) + p.D < 0f)
                return false;
        }
        return true;
    }

    /// <summary>False only when the box lies wholly outside one plane (conservative: may keep a box just outside a corner).</summary>
    public bool Intersects(in Bounds bounds)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = this[i];
            var n = p.Normal;
            var reach = MathF.Abs(n.X) * bounds.Extents.X + MathF.Abs(n.Y) * bounds.Extents.Y + MathF.Abs(n.Z) * bounds.Extents.Z;
            if (Vector3.Dot(n, bounds.Center) + p.D + reach < 0f)
                return false;
        }
        return true;
    }
}
