using System.Numerics;
using System.Runtime.InteropServices;

namespace Island.Engine.Rendering;

/// <summary>
/// Coarser copies of a merged mesh by vertex clustering: each bone's vertices are sorted into cubic
/// cells of that bone's space, the vertices of one cell that share bone, colour and rough normal
/// direction become one (the original vertex nearest their mean, so the copy never leaves the original's bounds), and
/// triangles that collapse or repeat are dropped. Parts stay on their bones and keep their colours;
/// only detail smaller than a cell goes. Main thread only (no shared state, but not tuned for threads).
/// </summary>
public static class MeshClustering
{
    /// <summary>
    /// The cell edge, in each bone's own space, for cells of <paramref name="worldCell"/> metres: bones
    /// scaled up in the world get smaller cells.
    /// </summary>
    public static float[] CellSizes(Transform[] bones, float worldCell)
    {
        var cells = new float[bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            var m = bones[i].LocalToWorldMatrix;
            var scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            cells[i] = scale > 1e-6f ? worldCell / scale : worldCell;
        }
        return cells;
    }

    /// <summary>The clustered vertex and index arrays of one level.</summary>
    public readonly record struct Result(Vector3[] Vertices, Vector3[] Normals, Vector2[] UV, Color[] Colors, byte[] BoneIndices, int[] Triangles);

    /// <summary>
    /// Clusters the given mesh with one cell edge per bone (<paramref name="cellSizes"/>, in bone space).
    /// Cells are never larger than 1/<paramref name="minCellsAcross"/> of the largest side of one piece
    /// (vertices joined by triangles) of one colour, so small features (an iris, a cuff, a button) keep
    /// their shape instead of shrinking to a point. Vertices whose bone has no cell size are kept as they are.
    /// With <paramref name="byFacing"/> a cell also keeps vertices facing different ways apart (sharp edges
    /// and small round pieces keep their shape); without it a far figure's many small pieces (eyes, buttons,
    /// fingers) shrink to a handful of triangles each, which is where most of a dressed figure's triangles are.
    /// </summary>
    public static Result Cluster(
        ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> colors,
        ReadOnlySpan<byte> boneIndices, ReadOnlySpan<int> triangles, ReadOnlySpan<float> cellSizes, float minCellsAcross = 3f, bool byFacing = true)
    {
        var r = ClusterInScratch(vertices, normals, uv, colors, boneIndices, triangles, cellSizes, minCellsAcross, byFacing);
        return new Result(r.Vertices.ToArray(), r.Normals.ToArray(), r.UV.ToArray(), r.Colors.ToArray(), r.BoneIndices.ToArray(), r.Triangles.ToArray());
    }

    /// <summary>
    /// <see cref="Cluster"/> into this thread's working space: the spans hold until the next clustering on
    /// this thread (for a level made again only to be uploaded, which then leaves nothing for the collector).
    /// </summary>
    internal static MeshSpans ClusterInScratch(
        ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> colors,
        ReadOnlySpan<byte> boneIndices, ReadOnlySpan<int> triangles, ReadOnlySpan<float> cellSizes, float minCellsAcross, bool byFacing)
    {
        var n = vertices.Length;
        // Working space kept per thread: a far level is made again whenever a character walks past its
        // border, and fresh tables per call were large objects the collector only frees in full collections.
        var scratch = Scratch.Take(n);
        var remap = scratch.Remap;
        var cells = scratch.Cells;
        var colorIds = scratch.ColorIds;
        // Pieces: vertices joined by triangles (one bone each, as triangles never span bones).
        var parent = scratch.Parent;
        for (var i = 0; i < n; i++)
            parent[i] = i;
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            Union(parent, triangles[t], triangles[t + 1]);
            Union(parent, triangles[t], triangles[t + 2]);
        }
        var groupOf = scratch.GroupOf;
        var groups = scratch.Groups;
        var groupMin = scratch.GroupMin;
        var groupMax = scratch.GroupMax;
        var groupBone = scratch.GroupBone;
        for (var i = 0; i < n; i++)
        {
            ref var colorId = ref CollectionsMarshal.GetValueRefOrAddDefault(colorIds, colors[i], out var seen);
            if (!seen)
                colorId = colorIds.Count - 1;
            ref var group = ref CollectionsMarshal.GetValueRefOrAddDefault(groups, (Find(parent, i), colorId), out var known);
            if (!known)
            {
                group = groupMin.Count;
                groupMin.Add(vertices[i]);
                groupMax.Add(vertices[i]);
                groupBone.Add(boneIndices[i]);
            }
            groupOf[i] = group;
            groupMin[group] = Vector3.Min(groupMin[group], vertices[i]);
            groupMax[group] = Vector3.Max(groupMax[group], vertices[i]);
        }
        var groupCells = Scratch.Grow(ref scratch.GroupCells, groupMin.Count);
        for (var group = 0; group < groupMin.Count; group++)
        {
            var size = groupMax[group] - groupMin[group];
            var largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            var bone = groupBone[group];
            var cell = bone < cellSizes.Length ? cellSizes[bone] : 0f;
            groupCells[group] = largest > 0f ? MathF.Min(cell, largest / minCellsAcross) : cell;
        }

        var sums = scratch.Sums;
        var normalSums = scratch.NormalSums;
        var counts = scratch.Counts;
        var firsts = scratch.Firsts;
        for (var i = 0; i < n; i++)
        {
            var group = groupOf[i];
            var cell = groupCells[group];
            var p = vertices[i];
            var key = cell > 0f
                ? new CellKey(group, byFacing ? Direction(normals[i]) : 0, (int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell))
                : new CellKey(group, -1 - i, 0, 0, 0);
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
        var outVertices = Scratch.Grow(ref scratch.OutVertices, m);
        var outNormals = Scratch.Grow(ref scratch.OutNormals, m);
        var outUv = Scratch.Grow(ref scratch.OutUv, m);
        var outColors = Scratch.Grow(ref scratch.OutColors, m);
        var outBones = Scratch.Grow(ref scratch.OutBones, m);
        var nearest = Scratch.Grow(ref scratch.Nearest, m);
        nearest.AsSpan(0, m).Fill(float.MaxValue);
        var chosen = Scratch.Grow(ref scratch.Chosen, m);
        for (var i = 0; i < n; i++)
        {
            var c = remap[i];
            var d = Vector3.DistanceSquared(vertices[i], sums[c] / counts[c]);
            if (d < nearest[c])
            {
                nearest[c] = d;
                chosen[c] = i;
            }
        }
        for (var c = 0; c < m; c++)
        {
            var first = firsts[c];
            // The vertex nearest the cell's mean, not the mean itself: it lies on the surface, so
            // layered pieces (an iris over an eye's white) keep their order in depth.
            outVertices[c] = vertices[chosen[c]];
            var normal = normalSums[c];
            outNormals[c] = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : normals[first];
            outUv[c] = uv.Length == n ? uv[first] : default;
            outColors[c] = colors[first];
            outBones[c] = boneIndices[first];
        }

        var kept = scratch.Kept;
        var seenTriangles = scratch.SeenTriangles;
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
        return new MeshSpans(outVertices.AsSpan(0, m), outNormals.AsSpan(0, m), outUv.AsSpan(0, m), outColors.AsSpan(0, m), outBones.AsSpan(0, m), CollectionsMarshal.AsSpan(kept));
    }

    private sealed class Scratch
    {
        [ThreadStatic]
        private static Scratch? current;

        public int[] Remap = Array.Empty<int>();
        public int[] Parent = Array.Empty<int>();
        public int[] GroupOf = Array.Empty<int>();
        public float[] GroupCells = Array.Empty<float>();
        public float[] Nearest = Array.Empty<float>();
        public Vector3[] OutVertices = Array.Empty<Vector3>();
        public Vector3[] OutNormals = Array.Empty<Vector3>();
        public Vector2[] OutUv = Array.Empty<Vector2>();
        public Color[] OutColors = Array.Empty<Color>();
        public byte[] OutBones = Array.Empty<byte>();
        public int[] Chosen = Array.Empty<int>();
        public readonly Dictionary<CellKey, int> Cells = new();
        public readonly Dictionary<Color, int> ColorIds = new();
        public readonly Dictionary<(int Piece, int Color), int> Groups = new();
        public readonly List<Vector3> GroupMin = new();
        public readonly List<Vector3> GroupMax = new();
        public readonly List<byte> GroupBone = new();
        public readonly List<Vector3> Sums = new();
        public readonly List<Vector3> NormalSums = new();
        public readonly List<int> Counts = new();
        public readonly List<int> Firsts = new();
        public readonly List<int> Kept = new();
        public readonly HashSet<(int, int, int)> SeenTriangles = new();

        /// <summary>This thread's working space, emptied, with room for <paramref name="n"/> vertices.</summary>
        public static Scratch Take(int n)
        {
            var s = current ??= new Scratch();
            Grow(ref s.Remap, n);
            Grow(ref s.Parent, n);
            Grow(ref s.GroupOf, n);
            s.Cells.Clear();
            s.ColorIds.Clear();
            s.Groups.Clear();
            s.GroupMin.Clear();
            s.GroupMax.Clear();
            s.GroupBone.Clear();
            s.Sums.Clear();
            s.NormalSums.Clear();
            s.Counts.Clear();
            s.Firsts.Clear();
            s.Kept.Clear();
            s.SeenTriangles.Clear();
            return s;
        }

        public static T[] Grow<T>(ref T[] array, int length)
        {
            if (array.Length < length)
                array = new T[Math.Max(length, array.Length * 2)];
            return array;
        }
    }

    private static int Find(int[] parent, int i)
    {
        while (parent[i] != i)
            i = parent[i] = parent[parent[i]];
        return i;
    }

    private static void Union(int[] parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        if (a != b)
            parent[Math.Max(a, b)] = Math.Min(a, b);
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

    // The group stands for bone and colour together.
    private readonly record struct CellKey(int Group, int Direction, int X, int Y, int Z);
}

/// <summary>A merged mesh's arrays as spans (of held arrays, or of a thread's working space for one read).</summary>
public readonly ref struct MeshSpans(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> colors, ReadOnlySpan<byte> boneIndices, ReadOnlySpan<int> triangles)
{
    public ReadOnlySpan<Vector3> Vertices { get; } = vertices;
    public ReadOnlySpan<Vector3> Normals { get; } = normals;
    public ReadOnlySpan<Vector2> UV { get; } = uv;
    public ReadOnlySpan<Color> Colors { get; } = colors;
    public ReadOnlySpan<byte> BoneIndices { get; } = boneIndices;
    public ReadOnlySpan<int> Triangles { get; } = triangles;
}
