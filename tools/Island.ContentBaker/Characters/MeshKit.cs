using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.ContentBaker.Characters;

/// <summary>
/// Accumulates rounded, vertex-coloured shapes into one mesh. Every shape is a grid of rings whose
/// normals are averaged over shared positions, so it shades smoothly; each shape's winding is chosen
/// from its own interior so that fronts face out. Geometry goes through <see cref="Transform"/>.
/// Not thread-safe; build a mesh on one thread, share the result anywhere.
/// </summary>
internal sealed class MeshKit
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();

    /// <summary>Applied to everything added from now on.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>
    /// One ring-grid shape: <paramref name="rings"/> rows of points (each row a closed loop of the same
    /// length), with the row's centre used as the interior for orienting the faces.
    /// </summary>
    public void Rings(IReadOnlyList<Vector3[]> rings, IReadOnlyList<Vector3> centres, Func<int, int, Color> color)
    {
        if (rings.Count < 2)
            return;
        var n = rings[0].Length;
        var start = positions.Count;
        var local = new List<Vector3>(rings.Count * n);
        for (var r = 0; r < rings.Count; r++)
        {
            for (var i = 0; i < n; i++)
            {
                var p = Vector3.Transform(rings[r][i], Transform);
                positions.Add(p);
                colors.Add(color(r, i));
                local.Add(p);
            }
        }
        var tris = new List<int>();
        var orient = 0f;
        for (var r = 0; r + 1 < rings.Count; r++)
        {
            var centre = Vector3.Transform(Vector3.Lerp(centres[r], centres[r + 1], 0.5f), Transform);
            for (var i = 0; i < n; i++)
            {
                var j = (i + 1) % n;
                int a = r * n + i, b = r * n + j, c = (r + 1) * n + j, d = (r + 1) * n + i;
                AddQuadTri(local, tris, a, b, c, centre, ref orient);
                AddQuadTri(local, tris, a, c, d, centre, ref orient);
            }
        }
        var flip = orient < 0f;
        // Smooth normals: face normals summed per welded position (poles and seams share one).
        var sums = new Dictionary<(int, int, int), Vector3>();
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 20000f), (int)MathF.Round(p.Y * 20000f), (int)MathF.Round(p.Z * 20000f));
        for (var t = 0; t < tris.Count; t += 3)
        {
            var pa = local[tris[t]];
            var fn = Vector3.Cross(local[tris[t + 1]] - pa, local[tris[t + 2]] - pa);
            if (flip)
                fn = -fn;
            for (var k = 0; k < 3; k++)
            {
                var key = Key(local[tris[t + k]]);
                sums[key] = sums.TryGetValue(key, out var s) ? s + fn : fn;
            }
        }
        var meanCentre = Vector3.Zero;
        foreach (var c in centres)
            meanCentre += c;
        meanCentre = Vector3.Transform(meanCentre / centres.Count, Transform);
        for (var v = 0; v < local.Count; v++)
        {
            var s = sums.TryGetValue(Key(local[v]), out var sum) ? sum : Vector3.Zero;
            if (s.LengthSquared() < 1e-20f)
                s = local[v] - meanCentre;
            normals.Add(s.LengthSquared() < 1e-20f ? Vector3.UnitY : Vector3.Normalize(s));
        }
        for (var t = 0; t < tris.Count; t += 3)
        {
            indices.Add(start + tris[t]);
            indices.Add(start + (flip ? tris[t + 2] : tris[t + 1]));
            indices.Add(start + (flip ? tris[t + 1] : tris[t + 2]));
        }
    }

    private static void AddQuadTri(List<Vector3> p, List<int> tris, int a, int b, int c, Vector3 centre, ref float orient)
    {
        var fn = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (fn.LengthSquared() < 1e-16f)
            return;
        tris.Add(a);
        tris.Add(b);
        tris.Add(c);
        orient += Vector3.Dot(fn, (p[a] + p[b] + p[c]) / 3f - centre);
    }

    /// <summary>An ellipsoid; <paramref name="color"/> gets the unit direction from the centre (before rotation).</summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, Func<Vector3, Color> color, Quaternion? rotation = null, int segments = 16, int rings = 10)
    {
        var q = rotation ?? Quaternion.Identity;
        var rows = new List<Vector3[]>(rings + 1);
        var dirs = new List<Vector3[]>(rings + 1);
        var centres = new List<Vector3>(rings + 1);
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            var row = new Vector3[segments];
            var drow = new Vector3[segments];
            for (var i = 0; i < segments; i++)
            {
                var az = MathF.Tau * i / segments;
                var d = new Vector3(MathF.Sin(polar) * MathF.Sin(az), -MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(az));
                drow[i] = d;
                row[i] = centre + Vector3.Transform(d * radii, q);
            }
            rows.Add(row);
            dirs.Add(drow);
            centres.Add(centre);
        }
        Rings(rows, centres, (r, i) => color(dirs[r][i]));
    }

    public void Ellipsoid(Vector3 centre, Vector3 radii, Color color, Quaternion? rotation = null, int segments = 16, int rings = 10) =>
        Ellipsoid(centre, radii, _ => color, rotation, segments, rings);

    public void Sphere(Vector3 centre, float radius, Color color, int segments = 12, int rings = 8) =>
        Ellipsoid(centre, new Vector3(radius), color, null, segments, rings);

    /// <summary>
    /// A tube through <paramref name="path"/> with rounded (closed) ends. <paramref name="radius"/> and
    /// <paramref name="color"/> take the position along the path (0..1); <paramref name="flatten"/> squashes
    /// the cross-section along the frame's second axis (1 = round).
    /// </summary>
    public void Tube(IReadOnlyList<Vector3> path, Func<float, float> radius, Func<float, Color> color, int segments = 10, float flatten = 1f, Vector3? up = null, bool caps = true)
    {
        if (path.Count < 2)
            return;
        var count = path.Count;
        var tangents = new Vector3[count];
        for (var k = 0; k < count; k++)
        {
            var a = path[Math.Max(k - 1, 0)];
            var b = path[Math.Min(k + 1, count - 1)];
            tangents[k] = Vector3.Normalize(b - a);
        }
        var reference = up ?? (MathF.Abs(tangents[0].Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        var side = Vector3.Normalize(Vector3.Cross(reference, tangents[0]));
        var rings = new List<(Vector3 Centre, Vector3 X, Vector3 Y, float R, float T)>();
        for (var k = 0; k < count; k++)
        {
            // Parallel transport keeps the ring from twisting along the path.
            side = Vector3.Normalize(side - tangents[k] * Vector3.Dot(side, tangents[k]));
            var other = Vector3.Cross(tangents[k], side);
            var t = count == 1 ? 0f : k / (float)(count - 1);
            rings.Add((path[k], side, other, radius(t), t));
        }
        var rows = new List<Vector3[]>();
        var centres = new List<Vector3>();
        var rowT = new List<float>();
        void Ring(Vector3 c, Vector3 x, Vector3 y, float r, float t)
        {
            var row = new Vector3[segments];
            for (var i = 0; i < segments; i++)
            {
                var a = MathF.Tau * i / segments;
                row[i] = c + (x * MathF.Cos(a) + y * MathF.Sin(a) * flatten) * r;
            }
            rows.Add(row);
            centres.Add(c);
            rowT.Add(t);
        }
        const int capRings = 3;
        if (caps)
        {
            var f = rings[0];
            for (var s = 0; s < capRings; s++)
            {
                var ang = MathF.PI / 2f * (capRings - s) / capRings;
                Ring(f.Centre - tangents[0] * MathF.Sin(ang) * f.R, f.X, f.Y, f.R * MathF.Cos(ang), 0f);
            }
        }
        foreach (var g in rings)
            Ring(g.Centre, g.X, g.Y, g.R, g.T);
        if (caps)
        {
            var l = rings[^1];
            for (var s = 1; s <= capRings; s++)
            {
                var ang = MathF.PI / 2f * s / capRings;
                Ring(l.Centre + tangents[^1] * MathF.Sin(ang) * l.R, l.X, l.Y, l.R * MathF.Cos(ang), 1f);
            }
        }
        Rings(rows, centres, (r, _) => color(rowT[r]));
    }

    public void Tube(IReadOnlyList<Vector3> path, float radius, Color color, int segments = 10, float flatten = 1f, Vector3? up = null) =>
        Tube(path, _ => radius, _ => color, segments, flatten, up);

    /// <summary>A solid of revolution about +Y: profile points (radius, height) from the bottom centre up to the top centre.</summary>
    public void Lathe(IReadOnlyList<Vector2> profile, Func<int, float, Color> color, int segments = 18)
    {
        var rows = new List<Vector3[]>();
        var centres = new List<Vector3>();
        for (var k = 0; k < profile.Count; k++)
        {
            var row = new Vector3[segments];
            for (var i = 0; i < segments; i++)
            {
                var a = MathF.Tau * i / segments;
                row[i] = new Vector3(MathF.Sin(a) * profile[k].X, profile[k].Y, MathF.Cos(a) * profile[k].X);
            }
            rows.Add(row);
            centres.Add(new Vector3(0f, profile[k].Y, 0f));
        }
        // Interior for orientation: the profile's mean height on the axis, so flat rims still count.
        var mean = centres.Aggregate(Vector3.Zero, (s, c) => s + c) / centres.Count;
        var interior = centres.Select(_ => mean).ToList();
        Rings(rows, interior, (r, i) => color(r, i / (float)segments));
    }

    public void Lathe(IReadOnlyList<Vector2> profile, Color color, int segments = 18) => Lathe(profile, (_, _) => color, segments);

    /// <summary>A rounded box (superellipsoid); <paramref name="roundness"/> near 0 is boxy, 1 is an ellipsoid.</summary>
    public void RoundedBox(Vector3 centre, Vector3 half, float roundness, Func<Vector3, Color> color, Quaternion? rotation = null, int segments = 16, int rings = 10)
    {
        var q = rotation ?? Quaternion.Identity;
        var e = Math.Clamp(roundness, 0.1f, 1f);
        static float Sp(float v, float e) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), e);
        var rows = new List<Vector3[]>();
        var dirs = new List<Vector3[]>();
        var centres = new List<Vector3>();
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            var row = new Vector3[segments];
            var drow = new Vector3[segments];
            for (var i = 0; i < segments; i++)
            {
                var az = MathF.Tau * i / segments + MathF.PI / segments;
                var d = new Vector3(Sp(MathF.Sin(polar), e) * Sp(MathF.Sin(az), e), -Sp(MathF.Cos(polar), e), Sp(MathF.Sin(polar), e) * Sp(MathF.Cos(az), e));
                drow[i] = d;
                row[i] = centre + Vector3.Transform(d * half, q);
            }
            rows.Add(row);
            dirs.Add(drow);
            centres.Add(centre);
        }
        Rings(rows, centres, (r, i) => color(dirs[r][i]));
    }

    public void RoundedBox(Vector3 centre, Vector3 half, float roundness, Color color, Quaternion? rotation = null) =>
        RoundedBox(centre, half, roundness, _ => color, rotation);

    /// <summary>A flat disc of some thickness facing +Z (before <paramref name="rotation"/>), for lenses, stickers and pads.</summary>
    public void Disc(Vector3 centre, Vector2 radii, float thickness, Color color, Quaternion rotation, int segments = 16) =>
        Ellipsoid(centre, new Vector3(radii.X, radii.Y, thickness), color, rotation, segments, 6);

    public bool IsEmpty => indices.Count == 0;

    /// <summary>Vertices added so far; with <see cref="Reshape"/>, a way to bend what one call added.</summary>
    public int VertexCount => positions.Count;

    /// <summary>Moves every vertex from <paramref name="start"/> on (positions only; normals are kept).</summary>
    public void Reshape(int start, Func<Vector3, Vector3> move)
    {
        for (var i = start; i < positions.Count; i++)
            positions[i] = move(positions[i]);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        if (positions.Count > 65535)
            mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = positions.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.UV = new Vector2[positions.Count];
        mesh.Colors = colors.ToArray();
        mesh.Triangles = indices.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A copy mirrored across the YZ plane (left ↔ right), with fronts still facing out.</summary>
    public static Mesh MirrorX(Mesh source, string name)
    {
        var mesh = new Mesh(name);
        mesh.IndexFormat = source.IndexFormat;
        mesh.Vertices = source.Vertices.Select(v => v with { X = -v.X }).ToArray();
        mesh.Normals = source.Normals.Select(v => v with { X = -v.X }).ToArray();
        mesh.UV = source.UV.ToArray();
        mesh.Colors = source.Colors.ToArray();
        var t = source.Triangles.ToArray();
        for (var i = 0; i < t.Length; i += 3)
            (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        mesh.Triangles = t;
        mesh.RecalculateBounds();
        return mesh;
    }
}
