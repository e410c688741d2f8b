using System.Numerics;

namespace Island.Engine.Raylib.Rendering;

/// <summary>
/// Normal transforms without a matrix inverse: the cofactor matrix of the upper 3×3 is the inverse
/// transpose times the determinant, and since every shader normalises its normals the determinant
/// only matters by its sign (a mirroring transform must still turn normals outwards).
/// </summary>
internal static class NormalMatrix
{
    /// <summary>
    /// For a row-vector model matrix, a matrix proportional (by a positive factor) to its inverse,
    /// which is what the shaders' normal-matrix uniform is sent as.
    /// </summary>
    public static Matrix4x4 ForUniform(in Matrix4x4 m)
    {
        var c = Cofactor(m, out var sign);
        // The inverse is the transposed cofactor matrix over the determinant.
        return new Matrix4x4(
            c.M11 * sign, c.M21 * sign, c.M31 * sign, 0f,
            c.M12 * sign, c.M22 * sign, c.M32 * sign, 0f,
            c.M13 * sign, c.M23 * sign, c.M33 * sign, 0f,
            0f, 0f, 0f, 1f);
    }

    /// <summary>A row-vector matrix taking object-space normals to world-space directions (not unit length).</summary>
    public static Matrix4x4 ForNormals(in Matrix4x4 m)
    {
        var c = Cofactor(m, out var sign);
        return new Matrix4x4(
            c.M11 * sign, c.M12 * sign, c.M13 * sign, 0f,
            c.M21 * sign, c.M22 * sign, c.M23 * sign, 0f,
            c.M31 * sign, c.M32 * sign, c.M33 * sign, 0f,
            0f, 0f, 0f, 1f);
    }

    private static Matrix4x4 Cofactor(in Matrix4x4 m, out float sign)
    {
        var r0 = new Vector3(m.M11, m.M12, m.M13);
        var r1 = new Vector3(m.M21, m.M22, m.M23);
        var r2 = new Vector3(m.M31, m.M32, m.M33);
        var c0 = Vector3.Cross(r1, r2);
        var c1 = Vector3.Cross(r2, r0);
        var c2 = Vector3.Cross(r0, r1);
        sign = Vector3.Dot(r0, c0) < 0f ? -1f : 1f;
        return new Matrix4x4(
            c0.X, c0.Y, c0.Z, 0f,
            c1.X, c1.Y, c1.Z, 0f,
            c2.X, c2.Y, c2.Z, 0f,
            0f, 0f, 0f, 1f);
    }
}
