using System.Numerics;

namespace Island.Engine.Rendering;

/// <summary>
/// Primitive meshes made in code: cube, plane, sphere, capsule and quad, with normals, tangents,
/// texture coordinates and bounds. Front faces wind clockwise seen from outside. Any thread
/// (the result is a new mesh).
/// </summary>
public static class MeshBuilder
{
    /// <summary>An axis-aligned cube centred on the origin, flat-shaded (four vertices per face).</summary>
    public static Mesh Cube(float size = 1f, string name = "Cube")
    {
        var b = new Builder();
        var h = size * 0.5f;
        Span<(Vector3 N, Vector3 U)> faces =
        [
            (Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitY, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX),
            (Vector3.UnitZ, -Vector3.UnitX), (-Vector3.UnitZ, Vector3.UnitX),
        ];
        foreach (var (n, u) in faces)
        {
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var start = b.Count;
            b.Add(c - u * h - v * h, n, new Vector4(u, -1f), new Vector2(0, 0));
            b.Add(c + u * h - v * h, n, new Vector4(u, -1f), new Vector2(1, 0));
            b.Add(c + u * h + v * h, n, new Vector4(u, -1f), new Vector2(1, 1));
            b.Add(c - u * h + v * h, n, new Vector4(u, -1f), new Vector2(0, 1));
            b.Facing(start, start + 1, start + 2, n);
            b.Facing(start, start + 2, start + 3, n);
        }
        return b.Build(name);
    }

    /// <summary>
    /// A flat square grid at height 0 facing up, centred on the origin, <paramref name="segmentsX"/> by
    /// <paramref name="segmentsZ"/> quads; rows run along +Z and columns along +X, vertex (0, 0) at the −X −Z corner.
    /// </summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int segmentsX = 1, int segmentsZ = 1, string name = "Plane")
    {
        segmentsX = Math.Max(1, segmentsX);
        segmentsZ = Math.Max(1, segmentsZ);
        var nx = segmentsX + 1;
        var nz = segmentsZ + 1;
        var vertices = new Vector3[nx * nz];
        var normals = new Vector3[vertices.Length];
        var tangents = new Vector4[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (var j = 0; j < nz; j++)
        {
            var v = j / (float)segmentsZ;
            for (var k = 0; k < nx; k++)
            {
                var u = k / (float)segmentsX;
                var i = j * nx + k;
                vertices[i] = new Vector3(width * (u - 0.5f), 0f, depth * (v - 0.5f));
                normals[i] = Vector3.UnitY;
                tangents[i] = new Vector4(1f, 0f, 0f, -1f);
                uv[i] = new Vector2(u, v);
            }
        }
        var triangles = new int[segmentsX * segmentsZ * 6];
        var t = 0;
        for (var row = 0; row < segmentsZ; row++)
        {
            for (var col = 0; col < segmentsX; col++)
            {
                var q = row * nx + col;
                triangles[t++] = q;
                triangles[t++] = q + nx;
                triangles[t++] = q + 1;
                triangles[t++] = q + 1;
                triangles[t++] = q + nx;
                triangles[t++] = q + nx + 1;
            }
        }
        var mesh = new Mesh(name);
        if (vertices.Length > 65536)
            mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Tangents = tangents;
        mesh.UV = uv;
        mesh.Triangles = triangles;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A smooth UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16, string name = "Sphere") =>
        Capsule(radius, radius * 2f, segments, rings, name);

    /// <summary>
    /// A smooth capsule along Y centred on the origin, <paramref name="height"/> tall overall
    /// (a sphere when height is at most twice the radius).
    /// </summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 16, string name = "Capsule")
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings + (rings & 1));
        var half = MathF.Max(0f, height * 0.5f - radius);
        var b = new Builder();
        var ringStarts = new List<int>();
        var totalHeight = 2f * (half + radius);
        // Each hemisphere gets half the rings; with a straight part the equator ring appears twice.
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            var offsets = half > 0f && r == rings / 2 ? new[] { half, -half } : new[] { r < rings / 2 ? half : r > rings / 2 ? -half : 0f };
            foreach (var offset in offsets)
            {
                ringStarts.Add(b.Count);
                for (var s = 0; s <= segments; s++)
                {
                    var phi = 2f * MathF.PI * s / segments;
                    var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                    var p = n * radius + new Vector3(0f, offset, 0f);
                    var tangent = new Vector4(-MathF.Sin(phi), 0f, MathF.Cos(phi), -1f);
                    var v = totalHeight > 0f ? (p.Y + half + radius) / totalHeight : 0.5f;
                    b.Add(p, n, tangent, new Vector2(s / (float)segments, v));
                }
            }
        }
        for (var r = 0; r + 1 < ringStarts.Count; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = ringStarts[r] + s;
                var c = ringStarts[r + 1] + s;
                var outward = b.Normal(a) + b.Normal(a + 1) + b.Normal(c) + b.Normal(c + 1);
                b.Facing(a, c, a + 1, outward);
                b.Facing(a + 1, c, c + 1, outward);
            }
        }
        return b.Build(name);
    }

    /// <summary>A unit-size square in the XY plane facing −Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad(float size = 1f, string name = "Quad")
    {
        var b = new Builder();
        var h = size * 0.5f;
        var n = -Vector3.UnitZ;
        var t = new Vector4(1f, 0f, 0f, -1f);
        b.Add(new Vector3(-h, -h, 0), n, t, new Vector2(0, 0));
        b.Add(new Vector3(h, -h, 0), n, t, new Vector2(1, 0));
        b.Add(new Vector3(h, h, 0), n, t, new Vector2(1, 1));
        b.Add(new Vector3(-h, h, 0), n, t, new Vector2(0, 1));
        b.Facing(0, 1, 2, n);
        b.Facing(0, 2, 3, n);
        return b.Build(name);
    }

    /// <summary>
    /// Adds triangle (a, b, c) to <paramref name="indices"/>, wound so that its front faces
    /// <paramref name="outward"/>. Degenerate triangles are left out unless asked for.
    /// </summary>
    public static void AddTriangleFacing(List<int> indices, IReadOnlyList<Vector3> positions, int a, int b, int c, Vector3 outward,
        bool dropDegenerate = true)
    {
        var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (dropDegenerate && n.LengthSquared() < 1e-14f)
            return;
        indices.Add(a);
        if (Vector3.Dot(n, outward) >= 0f)
        {
            indices.Add(b);
            indices.Add(c);
        }
        else
        {
            indices.Add(c);
            indices.Add(b);
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector4> tangents = new();
        private readonly List<Vector2> uv = new();
        private readonly List<int> indices = new();

        public int Count => positions.Count;

        public Vector3 Normal(int i) => normals[i];

        public void Add(Vector3 p, Vector3 n, Vector4 t, Vector2 texture)
        {
            positions.Add(p);
            normals.Add(n);
            tangents.Add(t);
            uv.Add(texture);
        }

        public void Facing(int a, int b, int c, Vector3 outward) => AddTriangleFacing(indices, positions, a, b, c, outward);

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            if (positions.Count > 65536)
                mesh.IndexFormat = IndexFormat.UInt32;
            mesh.Vertices = positions.ToArray();
            mesh.Normals = normals.ToArray();
            mesh.Tangents = tangents.ToArray();
            mesh.UV = uv.ToArray();
            mesh.Triangles = indices.ToArray();
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
