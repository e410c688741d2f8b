using System.Numerics;
using System.Runtime.InteropServices;

namespace Island.Engine.Rendering;

/// <summary>
/// Coarser copies of a merged mesh by vertex clustering: each bone's vertices are sorted into cubic
/// cells of that bone's space, the vertices of one cell that share bone, colour and rough normal
/// direction become one (their mean position, so the copy never leaves the original's bounds), and
/// triangles that collapse or repeat are dropped. Parts stay on their bones and keep their colours;
/// only detail smaller than a cell goes. Main thread only (no shared state, but not tuned for threads).
/// </summary>
public static class MeshClustering
{
    /// <summary>
    /// The cell edge, in each bone's own space, for cells of <paramref name="worldCell"/> metres: bones
    /// scaled up in the world get smaller cells. Never more than a third of a bone's largest extent,
    /// so small parts (eyes, buttons) keep a shape instead of vanishing into one point.
    /// </summary>
    public static float[] CellSizes(Transform[] bones, Bounds[] boneBounds, float worldCell)
    {
        var cells = new float[bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            var m = bones[i].LocalToWorldMatrix;
            var scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            var cell = scale > 1e-6f ? worldCell / scale : worldCell;
            var size = boneBounds[i].Size;
            var largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            cells[i] = largest > 0f ? MathF.Min(cell, largest / 3f) : cell;
        }
        return cells;
    }

    /// <summary>The clustered vertex and index arrays of one level.</summary>
    public readonly record struct Result(Vector3[] Vertices, Vector3[] Normals, Vector2[] UV, Color[] Colors, byte[] BoneIndices, int[] Triangles);

    /// <summary>
    /// Clusters the given mesh with one cell edge per bone (<paramref name="cellSizes"/>, in bone space).
    /// Vertices whose bone index has no cell size are kept as they are.
    /// </summary>
    public static Result Cluster(
        ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> colors,
        ReadOnlySpan<byte> boneIndices, ReadOnlySpan<int> triangles, ReadOnlySpan<float> cellSizes)
    {
        var n = vertices.Length;
        var remap = new int[n];
        var cells = new Dictionary<CellKey, int>(n / 2);
        var colorIds = new Dictionary<Color, int>();
        var sums = new List<Vector3>(n / 2);
        var normalSums = new List<Vector3>(n / 2);
        var counts = new List<int>(n / 2);
        var firsts = new List<int>(n / 2);
        for (var i = 0; i < n; i++)
        {
            var bone = boneIndices[i];
            var cell = bone < cellSizes.Length ? cellSizes[bone] : 0f;
            ref var colorId = ref CollectionsMarshal.GetValueRefOrAddDefault(colorIds, colors[i], out var seen);
            if (!seen)
                colorId = colorIds.Count - 1;
            var p = vertices[i];
            var key = cell > 0f
                ? new CellKey(bone, colorId, Direction(normals[i]), (int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell))
                : new CellKey(bone, colorId, -1 - i, 0, 0, 0);
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(cells, key, out var exists);
            if (!exists)
            {
                slot = sums.Count;
                sums.Add(Vector3.Zero);
                normalSums.Add(Vector3.Zero);
                counts.Add(0);
                firsts.Add(i);
            }
            remap[i] = slot;
            sums[slot] += p;
            normalSums[slot] += normals[i];
            counts[slot]++;
        }

        var m = sums.Count;
        var outVertices = new Vector3[m];
        var outNormals = new Vector3[m];
        var outUv = new Vector2[m];
        var outColors = new Color[m];
        var outBones = new byte[m];
        for (var c = 0; c < m; c++)
        {
            var first = firsts[c];
            outVertices[c] = sums[c] / counts[c];
            var normal = normalSums[c];
            outNormals[c] = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : normals[first];
            outUv[c] = uv.Length == n ? uv[first] : default;
            outColors[c] = colors[first];
            outBones[c] = boneIndices[first];
        }

        var kept = new List<int>(triangles.Length / 2);
        var seenTriangles = new HashSet<(int, int, int)>();
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var a = remap[triangles[t]];
            var b = remap[triangles[t + 1]];
            var c = remap[triangles[t + 2]];
            if (a == b || b == c || a == c)
                continue;
            // The same corners in the same turn are one triangle whichever corner comes first.
            var key = a < b ? (a < c ? (a, b, c) : (c, a, b)) : (b < c ? (b, c, a) : (c, a, b));
            if (!seenTriangles.Add(key))
                continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }
        return new Result(outVertices, outNormals, outUv, outColors, outBones, kept.ToArray());
    }

    /// <summary>
    /// One of six rough directions (the normal's main axis and its sign): a cell keeps one vertex per
    /// side it faces, so thin pieces keep both faces and corners keep their turn.
    /// </summary>
    private static int Direction(Vector3 normal)
    {
        var a = Vector3.Abs(normal);
        if (a.X >= a.Y && a.X >= a.Z)
            return normal.X >= 0f ? 0 : 1;
        if (a.Y >= a.Z)
            return normal.Y >= 0f ? 2 : 3;
        return normal.Z >= 0f ? 4 : 5;
    }

    private readonly record struct CellKey(int Bone, int Color, int Direction, int X, int Y, int Z);
}
