/*
 * Gathers vertices and triangle indices in lists and turns them into a Mesh at the end. Quad, Box,
 * Top, Sides, Cone and Add append in any order and number of calls; then Build copies the lists
 * into the mesh. Vertices go in through Vertex, which keeps the lists in step. The shapes made
 * here pass their triangles to Facing, while Add copies the triangles of its source.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.ContentBaker.IslandWorld;

/// <summary>
/// Builds one vertex-coloured mesh from faces and transformed primitives, so a tile or a tree is
/// one draw. Faces are wound to face the given outward direction (clockwise fronts). Any thread.
/// </summary>
internal sealed class MeshAssembler
{
    /// <summary>
    /// Five parallel lists, one entry per vertex, with indices pointing into them. An added shape
    /// must offset its indices by the count before its first vertex.
    /// </summary>
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector4> tangents = new();
    private readonly List<Vector2> uv = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();

    public int VertexCount => positions.Count;

    /// <summary>The colour scaled in brightness, alpha kept opaque.</summary>
    public static Color Shade(Color color, float k) => new(color.R * k, color.G * k, color.B * k, 1f);

    /// <summary>A flat quad of corners in order around its edge.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        // Any length of outward will do except zero. The four corners are not shared with
        // neighbouring quads, so edges stay hard.
        var n = Vector3.Normalize(outward);
        var start = positions.Count;
        Vertex(a, n, new Vector2(0, 0), color);
        Vertex(b, n, new Vector2(1, 0), color);
        Vertex(c, n, new Vector2(1, 1), color);
        Vertex(d, n, new Vector2(0, 1), color);
        Facing(start, start + 1, start + 2, n);
        Facing(start, start + 2, start + 3, n);
    }

    /// <summary>
    /// An axis-aligned box from <paramref name="min"/> to <paramref name="max"/>; the top gets
    /// <paramref name="top"/>, the sides <paramref name="side"/> darkening towards the bottom.
    /// </summary>
    public void Box(Vector3 min, Vector3 max, Color top, Color side, bool withBottom = false)
    {
        // The same 0.72 as in Sides, so a box and separately drawn walls match.
        var sideLow = MeshAssembler.Shade(side, 0.72f);
        Quad(new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z), Vector3.UnitY, top);
        SideQuad(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), max.Y, -Vector3.UnitZ, side, sideLow);
        SideQuad(new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z), max.Y, Vector3.UnitZ, side, sideLow);
        SideQuad(new(min.X, min.Y, max.Z), new(min.X, min.Y, min.Z), max.Y, -Vector3.UnitX, side, sideLow);
        SideQuad(new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), max.Y, Vector3.UnitX, side, sideLow);
        if (withBottom)
            Quad(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z), -Vector3.UnitY, sideLow);
    }

    /// <summary>A flat top split into <paramref name="segments"/>² quads, so the curved view can bend it.</summary>
    public void Top(Vector3 min, Vector3 max, int segments, Color color)
    {
        // The grid shares its vertices: 4 segments give 5 x 5 = 25 vertices and 32 triangles.
        // Needs at least one segment, and takes the height from max.Y only.
        var start = positions.Count;
        for (var j = 0; j <= segments; j++)
            for (var k = 0; k <= segments; k++)
            {
                var u = k / (float)segments;
                var v = j / (float)segments;
                Vertex(new Vector3(min.X + (max.X - min.X) * u, max.Y, min.Z + (max.Z - min.Z) * v), Vector3.UnitY, new Vector2(u, v), color);
            }
        for (var j = 0; j < segments; j++)
            for (var k = 0; k < segments; k++)
            {
                // A row holds segments + 1 vertices, so the next row is that far on. With 4
                // segments, j = 1 and k = 2 give start + 7, and the vertex behind it is start +
                // 12.
                var q = start + j * (segments + 1) + k;
                Facing(q, q + segments + 1, q + 1, Vector3.UnitY);
                Facing(q + 1, q + segments + 1, q + segments + 2, Vector3.UnitY);
            }
    }

    /// <summary>The four sides of a box only (its top drawn separately).</summary>
    public void Sides(Vector3 min, Vector3 max, Color side)
    {
        var sideLow = MeshAssembler.Shade(side, 0.72f);
        SideQuad(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), max.Y, -Vector3.UnitZ, side, sideLow);
        SideQuad(new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z), max.Y, Vector3.UnitZ, side, sideLow);
        SideQuad(new(min.X, min.Y, max.Z), new(min.X, min.Y, min.Z), max.Y, -Vector3.UnitX, side, sideLow);
        SideQuad(new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), max.Y, Vector3.UnitX, side, sideLow);
    }

    /// <summary>Adds a primitive mesh moved by <paramref name="transform"/> (row-vector), coloured <paramref name="color"/>.</summary>
    public void Add(Mesh source, Matrix4x4 transform, Color color, Func<Vector3, Vector3>? shape = null)
    {
        // Normals need the inverse transpose to stay perpendicular under uneven scaling, such as a
        // palm frond's 1.5, 0.1, 0.35. The transform must therefore be invertible; a scale of zero
        // on an axis is not.
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var start = positions.Count;
        var v = source.Vertices;
        for (var i = 0; i < v.Length; i++)
        {
            // The shape function moves the point before the transform. The normal still comes from
            // the unshaped source, so strong bends shade as if they were straight.
            var local = shape is null ? v[i] : shape(v[i]);
            var n = Vector3.Normalize(Vector3.TransformNormal(source.Normals[i], normalMatrix));
            Vertex(Vector3.Transform(local, transform), n, source.UV.Length > i ? source.UV[i] : Vector2.Zero, color);
        }
        // A mirroring transform has a negative determinant and turns triangles inside out;
        // swapping the last two indices turns them back.
        var flip = transform.GetDeterminant() < 0f;
        var t = source.Triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            indices.Add(start + t[i]);
            indices.Add(start + (flip ? t[i + 2] : t[i + 1]));
            indices.Add(start + (flip ? t[i + 1] : t[i + 2]));
        }
    }

    /// <summary>A cone standing on <paramref name="baseCenter"/>, with its base disc.</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int segments, Color color, Color tipColor)
    {
        // Each segment gets six vertices of its own, three for the side and three for its slice of
        // the base, so the facets are flat shaded.
        var apex = baseCenter + new Vector3(0f, height, 0f);
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var p0 = baseCenter + new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var p1 = baseCenter + new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            var mid = (a0 + a1) * 0.5f;
            // Perpendicular to the slope: in profile the side runs along (-radius, height), and
            // its product with (height, radius) is zero. The angle is the middle of the segment,
            // so the facet has one normal.
            var outward = Vector3.Normalize(new Vector3(MathF.Cos(mid) * height, radius, MathF.Sin(mid) * height));
            var start = positions.Count;
            Vertex(p0, outward, new Vector2(0, 0), color);
            Vertex(p1, outward, new Vector2(1, 0), color);
            Vertex(apex, outward, new Vector2(0.5f, 1), tipColor);
            Facing(start, start + 1, start + 2, outward);
            start = positions.Count;
            Vertex(p0, -Vector3.UnitY, new Vector2(0, 0), MeshAssembler.Shade(color, 0.7f));
            Vertex(p1, -Vector3.UnitY, new Vector2(1, 0), MeshAssembler.Shade(color, 0.7f));
            Vertex(baseCenter, -Vector3.UnitY, new Vector2(0.5f, 0.5f), MeshAssembler.Shade(color, 0.7f));
            Facing(start, start + 1, start + 2, -Vector3.UnitY);
        }
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        // 16-bit indices cannot address more vertices than this, and the format is set before the
        // triangles are assigned. The lists are not cleared, so later additions would build on the
        // same geometry.
        if (positions.Count > 65535)
            mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = positions.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Tangents = tangents.ToArray();
        mesh.UV = uv.ToArray();
        mesh.Colors = colors.ToArray();
        mesh.Triangles = indices.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A wall over the bottom edge A to B, raised to topY. The two colours blend between the lower
    /// and upper vertices, which gives the darkening.
    /// </summary>
    private void SideQuad(Vector3 bottomA, Vector3 bottomB, float topY, Vector3 outward, Color top, Color bottom)
    {
        var start = positions.Count;
        Vertex(bottomA, outward, new Vector2(0, 0), bottom);
        Vertex(bottomB, outward, new Vector2(1, 0), bottom);
        Vertex(bottomB with { Y = topY }, outward, new Vector2(1, 1), top);
        Vertex(bottomA with { Y = topY }, outward, new Vector2(0, 1), top);
        Facing(start, start + 1, start + 2, outward);
        Facing(start, start + 2, start + 3, outward);
    }

    private void Vertex(Vector3 p, Vector3 n, Vector2 texture, Color color)
    {
        positions.Add(p);
        normals.Add(n);
        // Crossing up with the normal gives a level tangent: a normal of +Z gives +X. For a normal
        // that is nearly vertical the cross product shrinks to almost nothing, so X is used
        // instead. Expects n to have length one.
        var t = MathF.Abs(n.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n)) : Vector3.UnitX;
        tangents.Add(new Vector4(t, -1f));
        uv.Add(texture);
        colors.Add(color);
    }

    /// <summary>
    /// Reads the corner positions to choose the winding from outward, so callers may pass corners
    /// in either order but must add the vertices first.
    /// </summary>
    private void Facing(int a, int b, int c, Vector3 outward) => MeshBuilder.AddTriangleFacing(indices, positions, a, b, c, outward);
}
