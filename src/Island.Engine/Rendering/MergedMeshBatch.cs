using System.Numerics;
using System.Runtime.CompilerServices;

namespace Island.Engine.Rendering;

/// <summary>
/// One merged mesh of one owner: the triangles of several renderers with one material, each vertex in
/// its own renderer's space and tagged with the bone (renderer transform) that places it. The vertices
/// live in a <see cref="MergedMeshGeometry"/> that owners with the same parts share (a crowd wearing
/// the same look keeps one copy per level); the bones are this owner's. Main thread only.
/// </summary>
public sealed class MergedMeshBatch
{
    private MergedMeshBatch(Material material, Transform[] bones, MergedMeshGeometry geometry, int version)
    {
        Material = material;
        Bones = bones;
        Geometry = geometry;
        Version = version;
    }

    public Material Material { get; }

    /// <summary>The transforms the vertices follow; vertex bone index i means <c>Bones[i]</c>.</summary>
    public Transform[] Bones { get; }

    /// <summary>The vertex data, shared with every owner built from the same parts.</summary>
    public MergedMeshGeometry Geometry { get; }

    /// <summary>Bounds of each bone's vertices in that bone's space.</summary>
    public Bounds[] BoneBounds => Geometry.BoneBounds;

    /// <summary>The build this batch belongs to (the owner's <see cref="MergedMeshRenderer.BatchVersion"/>).</summary>
    public int Version { get; }

    public Vector3[] Vertices => Geometry.Vertices;
    public Vector3[] Normals => Geometry.Normals;
    public Vector2[] UV => Geometry.UV;
    public Color[] Colors => Geometry.Colors;
    public byte[] BoneIndices => Geometry.BoneIndices;
    public int[] Triangles => Geometry.Triangles;
    public int VertexCount => Geometry.VertexCount;
    public int IndexCount => Geometry.IndexCount;

    /// <summary>World bounds from the bones' current placement.</summary>
    public Bounds WorldBounds() => MergedMeshGeometry.WorldBounds(Bones, Geometry.BoneBounds);

    /// <summary>
    /// Coarser copies of this mesh, level 1 first; a level that would not save enough is the finer
    /// mesh again (possibly this one).
    /// </summary>
    public IReadOnlyList<MergedMeshBatch> Coarser { get; private set; } = Array.Empty<MergedMeshBatch>();

    /// <summary>The mesh for a level of detail: this one for 0, else the coarser copy (the coarsest there is past the end).</summary>
    public MergedMeshBatch Level(int level) =>
        level <= 0 || Coarser.Count == 0 ? this : Coarser[Math.Min(level, Coarser.Count) - 1];

    /// <summary>Frees the vertex arrays of the shared geometry, every level (counts stay); for the backend after it uploaded them.</summary>
    public void ReleaseVertexData() => Geometry.ReleaseVertexData();

    internal static MergedMeshBatch Build(Material material, Transform[] bones, List<(Mesh Mesh, int SubMesh, int Bone)> parts, int version, MergedGeometryCache? cache)
    {
        MergedMeshGeometry? geometry = null;
        MergedGeometryKey? key = null;
        if (cache is not null)
        {
            key = new MergedGeometryKey(material, bones.Length, parts);
            geometry = cache.Find(key);
        }
        if (geometry is null)
        {
            geometry = MergedMeshGeometry.Build(bones, parts);
            if (key is not null)
                cache!.Add(key, geometry);
        }
        var full = new MergedMeshBatch(material, bones, geometry, version);
        var levels = new MergedMeshBatch[geometry.Coarser.Count];
        for (var l = 0; l < levels.Length; l++)
        {
            var g = geometry.Coarser[l];
            var finer = l == 0 ? full : levels[l - 1];
            levels[l] = ReferenceEquals(g, finer.Geometry) ? finer : new MergedMeshBatch(material, bones, g, version);
        }
        full.Coarser = levels;
        return full;
    }
}

/// <summary>
/// The vertices of a merged mesh with its coarser levels, in the bones' spaces: what owners with the
/// same parts (meshes, sub-meshes and bone order) share. The arrays are a cache: the backend drops them
/// once it holds a copy (<see cref="ReleaseVertexData"/>), and reading them again makes them afresh
/// from the parts (a coarser level by clustering the full mesh again, which gives the same result).
/// Counts and bone bounds always stay. Main thread only.
/// </summary>
public sealed class MergedMeshGeometry
{
    private readonly (Mesh Mesh, int SubMesh, int Bone)[] parts;
    private readonly MergedMeshGeometry? full;
    private readonly float[]? cells;
    private readonly float cellsAcross;
    private readonly bool byFacing;
    private Data? data;

    private MergedMeshGeometry(Bounds[] boneBounds, (Mesh, int, int)[] parts, MergedMeshGeometry? full, float[]? cells, float cellsAcross, bool byFacing = true)
    {
        this.byFacing = byFacing;
        BoneBounds = boneBounds;
        this.parts = parts;
        this.full = full;
        this.cells = cells;
        this.cellsAcross = cellsAcross;
    }

    /// <summary>Bounds of each bone's vertices in that bone's space.</summary>
    public Bounds[] BoneBounds { get; }

    public Vector3[] Vertices => Arrays.Vertices;
    public Vector3[] Normals => Arrays.Normals;
    public Vector2[] UV => Arrays.UV;
    public Color[] Colors => Arrays.Colors;
    public byte[] BoneIndices => Arrays.BoneIndices;
    public int[] Triangles => Arrays.Triangles;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Whether the vertex arrays are held now (not released, or made again since).</summary>
    public bool HasVertexData => data is not null;

    /// <summary>Coarser levels, level 1 first; a level that would not save enough is the finer geometry again.</summary>
    public IReadOnlyList<MergedMeshGeometry> Coarser { get; private set; } = Array.Empty<MergedMeshGeometry>();

    /// <summary>Drops this geometry's arrays and those of its other levels (made again when next read).</summary>
    public void ReleaseVertexData()
    {
        var root = full ?? this;
        root.data = null;
        var levels = root.Coarser;
        for (var i = 0; i < levels.Count; i++)
            levels[i].data = null;
    }

    private Data Arrays => data ??= Make();

    private Data Make()
    {
        Interlocked.Increment(ref arraysMade);
        return full is null ? Merge(parts) : Clustered(full);
    }

    private static long arraysMade;

    /// <summary>Times any geometry's arrays were made, in this process (for the frame tool: how often levels are made again).</summary>
    public static long ArraysMade => Interlocked.Read(ref arraysMade);

    private sealed record Data(Vector3[] Vertices, Vector3[] Normals, Vector2[] UV, Color[] Colors, byte[] BoneIndices, int[] Triangles);

    internal static Bounds WorldBounds(Transform[] bones, Bounds[] boneBounds)
    {
        var result = default(Bounds);
        for (var i = 0; i < bones.Length; i++)
        {
            var b = boneBounds[i].Transform(bones[i].LocalToWorldMatrix);
            result = i == 0 ? b : result.Encapsulate(b);
        }
        return result;
    }

    internal static MergedMeshGeometry Build(Transform[] bones, List<(Mesh Mesh, int SubMesh, int Bone)> parts)
    {
        var boneBounds = new Bounds[bones.Length];
        var hasBounds = new bool[bones.Length];
        var vertexCount = 0;
        var indexCount = 0;
        foreach (var (mesh, subMesh, bone) in parts)
        {
            vertexCount += mesh.VertexCount;
            indexCount += IndexRange(mesh, subMesh).Count;
            boneBounds[bone] = hasBounds[bone] ? boneBounds[bone].Encapsulate(mesh.Bounds) : mesh.Bounds;
            hasBounds[bone] = true;
        }
        var geometry = new MergedMeshGeometry(boneBounds, parts.ToArray(), null, null, 0f) { VertexCount = vertexCount, IndexCount = indexCount };
        // The cells follow the size the figure has as it is built (the owners that share it wear the same parts).
        var size = WorldBounds(bones, boneBounds).Size;
        geometry.Coarser = geometry.BuildLevels(bones, MathF.Max(size.X, MathF.Max(size.Y, size.Z)), MergedMeshRenderer.LevelCellFractions);
        // Only the counts are needed until a level is drawn (many owners are out of view, most draw one level).
        geometry.ReleaseVertexData();
        return geometry;
    }

    private static Data Merge((Mesh Mesh, int SubMesh, int Bone)[] parts)
    {
        var (vertexCount, indexCount) = Counts(parts);
        var data = new Data(new Vector3[vertexCount], new Vector3[vertexCount], new Vector2[vertexCount], new Color[vertexCount], new byte[vertexCount], new int[indexCount]);
        MergeInto(parts, data.Vertices, data.Normals, data.UV, data.Colors, data.BoneIndices, data.Triangles);
        return data;
    }

    private static (int Vertices, int Indices) Counts((Mesh Mesh, int SubMesh, int Bone)[] parts)
    {
        var vertexCount = 0;
        var indexCount = 0;
        foreach (var (mesh, subMesh, _) in parts)
        {
            vertexCount += mesh.VertexCount;
            indexCount += IndexRange(mesh, subMesh).Count;
        }
        return (vertexCount, indexCount);
    }

    private static void MergeInto((Mesh Mesh, int SubMesh, int Bone)[] parts, Span<Vector3> vertices, Span<Vector3> normals, Span<Vector2> uv, Span<Color> colors, Span<byte> boneIndices, Span<int> triangles)
    {
        var v = 0;
        var t = 0;
        foreach (var (mesh, subMesh, bone) in parts)
        {
            var n = mesh.VertexCount;
            mesh.Vertices.AsSpan().CopyTo(vertices.Slice(v, n));
            if (mesh.Normals.Length == n)
                mesh.Normals.AsSpan().CopyTo(normals.Slice(v, n));
            else
                normals.Slice(v, n).Fill(Vector3.UnitY);
            if (mesh.UV.Length == n)
                mesh.UV.AsSpan().CopyTo(uv.Slice(v, n));
            else
                uv.Slice(v, n).Clear();
            if (mesh.Colors.Length == n)
                mesh.Colors.AsSpan().CopyTo(colors.Slice(v, n));
            else
                colors.Slice(v, n).Fill(Color.White);
            boneIndices.Slice(v, n).Fill((byte)bone);
            var range = IndexRange(mesh, subMesh);
            var source = mesh.Triangles;
            for (var i = 0; i < range.Count; i++)
                triangles[t + i] = source[range.Start + i] + v;
            v += n;
            t += range.Count;
        }
    }

    private Data Clustered(MergedMeshGeometry from)
    {
        var r = ClusteredInScratch(from);
        return new Data(r.Vertices.ToArray(), r.Normals.ToArray(), r.UV.ToArray(), r.Colors.ToArray(), r.BoneIndices.ToArray(), r.Triangles.ToArray());
    }

    private MeshSpans ClusteredInScratch(MergedMeshGeometry from)
    {
        var source = from.data is { } d
            ? new MeshSpans(d.Vertices, d.Normals, d.UV, d.Colors, d.BoneIndices, d.Triangles)
            : MergeScratch.Merge(from.parts);
        return MeshClustering.ClusterInScratch(source.Vertices, source.Normals, source.UV, source.Colors, source.BoneIndices, source.Triangles, cells!, cellsAcross, byFacing);
    }

    /// <summary>
    /// The arrays for one read, such as an upload: the held ones when there are any, else made into this
    /// thread's working space without keeping them (valid until the next read on this thread). A level
    /// drawn again after its copy was released (a character walking past a border) then leaves no garbage.
    /// </summary>
    public MeshSpans ReadVertexData()
    {
        if (data is { } d)
            return new MeshSpans(d.Vertices, d.Normals, d.UV, d.Colors, d.BoneIndices, d.Triangles);
        Interlocked.Increment(ref arraysMade);
        return full is null ? MergeScratch.Merge(parts) : ClusteredInScratch(full);
    }

    // The full merge made only to be read once (uploaded or clustered), per thread and reused.
    private sealed class MergeScratch
    {
        [ThreadStatic]
        private static MergeScratch? current;

        private Vector3[] vertices = Array.Empty<Vector3>();
        private Vector3[] normals = Array.Empty<Vector3>();
        private Vector2[] uv = Array.Empty<Vector2>();
        private Color[] colors = Array.Empty<Color>();
        private byte[] bones = Array.Empty<byte>();
        private int[] triangles = Array.Empty<int>();

        public static MeshSpans Merge((Mesh Mesh, int SubMesh, int Bone)[] parts)
        {
            var s = current ??= new MergeScratch();
            var (n, m) = Counts(parts);
            Grow(ref s.vertices, n);
            Grow(ref s.normals, n);
            Grow(ref s.uv, n);
            Grow(ref s.colors, n);
            Grow(ref s.bones, n);
            Grow(ref s.triangles, m);
            MergeInto(parts, s.vertices.AsSpan(0, n), s.normals.AsSpan(0, n), s.uv.AsSpan(0, n), s.colors.AsSpan(0, n), s.bones.AsSpan(0, n), s.triangles.AsSpan(0, m));
            return new MeshSpans(s.vertices.AsSpan(0, n), s.normals.AsSpan(0, n), s.uv.AsSpan(0, n), s.colors.AsSpan(0, n), s.bones.AsSpan(0, n), s.triangles.AsSpan(0, m));
        }

        private static void Grow<T>(ref T[] array, int length)
        {
            if (array.Length < length)
                array = new T[Math.Max(length, array.Length * 2)];
        }
    }

    /// <summary>A level is only worth a GPU copy when it draws clearly fewer triangles than the one before.</summary>
    private const float MinLevelSaving = 0.75f;

    private MergedMeshGeometry[] BuildLevels(Transform[] bones, float extent, float[] cellFractions)
    {
        if (IndexCount == 0 || cellFractions.Length == 0 || !(extent > 0f))
            return Array.Empty<MergedMeshGeometry>();
        var levels = new List<MergedMeshGeometry>(cellFractions.Length);
        var previous = IndexCount;
        for (var l = 0; l < cellFractions.Length; l++)
        {
            var level = new MergedMeshGeometry(BoneBounds, parts, this, MeshClustering.CellSizes(bones, extent * cellFractions[l]), MergedMeshRenderer.LevelCellsAcross[l], MergedMeshRenderer.LevelKeepsFacing[l]);
            var triangles = level.Triangles.Length;
            if (triangles == 0 || triangles > previous * MinLevelSaving)
            {
                // Not worth its own copy: this level draws what the finer one draws.
                levels.Add(levels.Count == 0 ? this : levels[^1]);
                continue;
            }
            previous = triangles;
            level.VertexCount = level.Vertices.Length;
            level.IndexCount = triangles;
            levels.Add(level);
        }
        return levels.ToArray();
    }

    private static (int Start, int Count) IndexRange(Mesh mesh, int subMesh) =>
        mesh.SubMeshCount == 0 ? (0, mesh.Triangles.Length) : (mesh.SubMeshes[subMesh].IndexStart, mesh.SubMeshes[subMesh].IndexCount);
}

/// <summary>What a merged geometry is made of: the material it was grouped by, the bone count and each part in order.</summary>
internal sealed class MergedGeometryKey : IEquatable<MergedGeometryKey>
{
    private readonly Material material;
    private readonly int boneCount;
    private readonly (Mesh Mesh, int MeshVersion, int SubMesh, int Bone)[] parts;
    private readonly int hash;

    public MergedGeometryKey(Material material, int boneCount, List<(Mesh Mesh, int SubMesh, int Bone)> parts)
    {
        this.material = material;
        this.boneCount = boneCount;
        this.parts = new (Mesh, int, int, int)[parts.Count];
        var h = new HashCode();
        h.Add(RuntimeHelpers.GetHashCode(material));
        h.Add(boneCount);
        for (var i = 0; i < parts.Count; i++)
        {
            var (mesh, subMesh, bone) = parts[i];
            this.parts[i] = (mesh, mesh.Version, subMesh, bone);
            h.Add(RuntimeHelpers.GetHashCode(mesh));
            h.Add(mesh.Version);
            h.Add(subMesh);
            h.Add(bone);
        }
        hash = h.ToHashCode();
    }

    public bool Equals(MergedGeometryKey? other)
    {
        if (other is null || other.hash != hash || !ReferenceEquals(other.material, material) || other.boneCount != boneCount || other.parts.Length != parts.Length)
            return false;
        for (var i = 0; i < parts.Length; i++)
        {
            var (a, b) = (parts[i], other.parts[i]);
            if (!ReferenceEquals(a.Mesh, b.Mesh) || a.MeshVersion != b.MeshVersion || a.SubMesh != b.SubMesh || a.Bone != b.Bone)
                return false;
        }
        return true;
    }

    public override bool Equals(object? obj) => obj is MergedGeometryKey k && Equals(k);

    public override int GetHashCode() => hash;
}

/// <summary>
/// One render world's merged geometries by what they are made of, held weakly: a geometry lives as
/// long as some owner's batch (or the backend's copy) holds it. Main thread only.
/// </summary>
internal sealed class MergedGeometryCache
{
    private readonly Dictionary<MergedGeometryKey, WeakReference<MergedMeshGeometry>> entries = new();
    private int sweepAt = 64;

    public MergedMeshGeometry? Find(MergedGeometryKey key) =>
        entries.TryGetValue(key, out var weak) && weak.TryGetTarget(out var geometry) ? geometry : null;

    public void Add(MergedGeometryKey key, MergedMeshGeometry geometry)
    {
        entries[key] = new WeakReference<MergedMeshGeometry>(geometry);
        if (entries.Count < sweepAt)
            return;
        foreach (var (k, weak) in entries)
            if (!weak.TryGetTarget(out _))
                entries.Remove(k);
        sweepAt = Math.Max(64, entries.Count * 2);
    }

    public int Count => entries.Count;

    public void Clear() => entries.Clear();
}
