using System.Numerics;

namespace Island.Engine.Rendering;

/// <summary>
/// Draws every enabled <see cref="MeshRenderer"/> on its object and below it as a few merged meshes,
/// one per material (more only past <see cref="MaxBonesPerBatch"/> renderers of one material), instead
/// of one draw per renderer. Each renderer's transform is a bone of the merged mesh and each vertex
/// follows exactly one bone, so the parts still move with their own transforms (rigid skinning).
/// Renderers below it do not register with the render world while it is there; the batches are
/// rebuilt when a renderer joins or leaves, or a member's mesh or material changes. Main thread only.
/// </summary>
public sealed class MergedMeshRenderer : Component
{
    /// <summary>Bones one merged mesh can carry (the size of the skinning shader's palette).</summary>
    public const int MaxBonesPerBatch = 64;

    /// <summary>Vertices of one merged mesh (16-bit indices).</summary>
    public const int MaxVerticesPerBatch = 65536;

    private readonly List<MeshRenderer> members = new();
    private readonly List<MergedMeshBatch> batches = new();
    private (Mesh? Mesh, int MeshVersion, Material? Material)[] builtFrom = Array.Empty<(Mesh?, int, Material?)>();
    private int membershipVersion;
    private int builtVersion = -1;
    private RenderWorld? world;

    /// <summary>The renderers merged here, in the order they joined.</summary>
    public IReadOnlyList<MeshRenderer> Members => members;

    /// <summary>
    /// Cell edges of the coarser levels as fractions of the merged mesh's largest world extent when it
    /// was built: level 1 looks the same on a character up to about half the view's height, level
    /// 2 on one up to a fifth (see <see cref="LevelScreenHeights"/>).
    /// </summary>
    public static readonly float[] LevelCellFractions = [1f / 20f, 1f / 10f];

    /// <summary>The fewest cells across one piece of one colour, per coarser level (see <see cref="MeshClustering.Cluster"/>).</summary>
    public static readonly float[] LevelCellsAcross = [3f, 2f];

    /// <summary>
    /// Screen heights (fraction of the view's height the bounds take) below which level 1 and level 2
    /// are drawn; <see cref="LevelHysteresis"/> widens each step on the way back so a character at the
    /// border does not flicker between two levels.
    /// </summary>
    public static readonly float[] LevelScreenHeights = [0.45f, 0.2f];

    /// <summary>How far (as a fraction) the screen height must pass a border before the level changes back.</summary>
    public const float LevelHysteresis = 0.15f;

    /// <summary>Draw at full detail whatever the size (the user's own character, the editor's preview).</summary>
    public bool FullDetail { get; set; }

    /// <summary>The level chosen last (0 = full detail).</summary>
    public int LevelOfDetail { get; private set; }

    /// <summary>
    /// Picks the level for a screen height (fraction of the view's height) and remembers it: a coarser
    /// level once the height falls below its border, back to a finer one only once the height is
    /// clearly above that border again.
    /// </summary>
    public int ChooseLevel(float screenHeight)
    {
        if (FullDetail)
            return LevelOfDetail = 0;
        var level = LevelOfDetail;
        while (level < LevelScreenHeights.Length && screenHeight < LevelScreenHeights[level])
            level++;
        while (level > 0 && screenHeight > LevelScreenHeights[level - 1] * (1f + LevelHysteresis))
            level--;
        return LevelOfDetail = level;
    }

    /// <summary>Changes whenever the batches are rebuilt.</summary>
    public int BatchVersion { get; private set; }

    internal void Join(MeshRenderer renderer)
    {
        if (members.Contains(renderer))
            return;
        members.Add(renderer);
        membershipVersion++;
    }

    internal void Leave(MeshRenderer renderer)
    {
        if (members.Remove(renderer))
            membershipVersion++;
    }

    /// <summary>Makes the next <see cref="GetBatches"/> build the batches afresh (after their vertex data was released).</summary>
    public void Invalidate() => membershipVersion++;

    /// <summary>The merged meshes for the members as they are now (rebuilt first if anything changed).</summary>
    public IReadOnlyList<MergedMeshBatch> GetBatches()
    {
        if (builtVersion != membershipVersion || MembersChanged())
            Rebuild();
        return batches;
    }

    private bool MembersChanged()
    {
        for (var i = 0; i < members.Count; i++)
        {
            var r = members[i];
            var mesh = r.Filter?.SharedMesh;
            ref readonly var was = ref builtFrom[i];
            if (!ReferenceEquals(mesh, was.Mesh) || (mesh?.Version ?? 0) != was.MeshVersion || !ReferenceEquals(r.SharedMaterial, was.Material))
                return true;
        }
        return false;
    }

    private void Rebuild()
    {
        builtVersion = membershipVersion;
        BatchVersion++;
        batches.Clear();
        builtFrom = new (Mesh?, int, Material?)[members.Count];
        var groups = new Dictionary<Material, List<(MeshRenderer Renderer, Mesh Mesh, int SubMesh)>>(ReferenceEqualityComparer.Instance);
        var order = new List<Material>();
        for (var i = 0; i < members.Count; i++)
        {
            var r = members[i];
            var mesh = r.Filter?.SharedMesh;
            builtFrom[i] = (mesh, mesh?.Version ?? 0, r.SharedMaterial);
            if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0)
                continue;
            var subMeshes = Math.Max(1, mesh.SubMeshCount);
            for (var s = 0; s < subMeshes; s++)
            {
                var material = r.MaterialForSubMesh(s);
                if (material is null || material.IsDestroyed)
                    continue;
                if (!groups.TryGetValue(material, out var list))
                {
                    groups[material] = list = new();
                    order.Add(material);
                }
                list.Add((r, mesh, s));
            }
        }
        foreach (var material in order)
        {
            var list = groups[material];
            var bones = new List<Transform>();
            var parts = new List<(Mesh Mesh, int SubMesh, int Bone)>();
            var vertices = 0;
            foreach (var (renderer, mesh, subMesh) in list)
            {
                if (mesh.VertexCount > MaxVerticesPerBatch)
                    continue;
                var bone = bones.IndexOf(renderer.Transform);
                if ((bone < 0 && bones.Count == MaxBonesPerBatch) || vertices + mesh.VertexCount > MaxVerticesPerBatch)
                {
                    batches.Add(MergedMeshBatch.Build(material, bones.ToArray(), parts, BatchVersion));
                    bones.Clear();
                    parts.Clear();
                    vertices = 0;
                    bone = -1;
                }
                vertices += mesh.VertexCount;
                if (bone < 0)
                {
                    bone = bones.Count;
                    bones.Add(renderer.Transform);
                }
                parts.Add((mesh, subMesh, bone));
            }
            if (parts.Count > 0)
                batches.Add(MergedMeshBatch.Build(material, bones.ToArray(), parts, BatchVersion));
        }
    }

    protected override void OnEnable()
    {
        world = EngineContext.CurrentOrNull?.Rendering;
        world?.Add(this);
    }

    protected override void OnDisable() => world?.Remove(this);
}

/// <summary>
/// One merged mesh: the triangles of several renderers with one material, each vertex in its own
/// renderer's space and tagged with the bone (renderer transform) that places it. The vertex data
/// may be dropped once the backend holds a copy (<see cref="ReleaseVertexData"/>); the bones and
/// bounds stay. Main thread only.
/// </summary>
public sealed class MergedMeshBatch
{
    private MergedMeshBatch(Material material, Transform[] bones, Bounds[] boneBounds, int version)
    {
        Material = material;
        Bones = bones;
        BoneBounds = boneBounds;
        Version = version;
    }

    public Material Material { get; }

    /// <summary>The transforms the vertices follow; vertex bone index i means <c>Bones[i]</c>.</summary>
    public Transform[] Bones { get; }

    /// <summary>Bounds of each bone's vertices in that bone's space.</summary>
    public Bounds[] BoneBounds { get; }

    /// <summary>The build this batch belongs to (the owner's <see cref="MergedMeshRenderer.BatchVersion"/>).</summary>
    public int Version { get; }

    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Vector2[] UV { get; private set; } = Array.Empty<Vector2>();
    public Color[] Colors { get; private set; } = Array.Empty<Color>();
    public byte[] BoneIndices { get; private set; } = Array.Empty<byte>();
    public int[] Triangles { get; private set; } = Array.Empty<int>();

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>World bounds from the bones' current placement.</summary>
    public Bounds WorldBounds()
    {
        var first = true;
        var result = default(Bounds);
        for (var i = 0; i < Bones.Length; i++)
        {
            var b = BoneBounds[i].Transform(Bones[i].LocalToWorldMatrix);
            if (first)
            {
                result = b;
                first = false;
            }
            else
            {
                result = result.Encapsulate(b);
            }
        }
        return result;
    }

    /// <summary>
    /// Coarser copies of this mesh, level 1 first; a level that would not save enough is the finer
    /// mesh again (possibly this one). Each copy's vertex data is released on its own.
    /// </summary>
    public IReadOnlyList<MergedMeshBatch> Coarser { get; private set; } = Array.Empty<MergedMeshBatch>();

    /// <summary>The mesh for a level of detail: this one for 0, else the coarser copy (the coarsest there is past the end).</summary>
    public MergedMeshBatch Level(int level) =>
        level <= 0 || Coarser.Count == 0 ? this : Coarser[Math.Min(level, Coarser.Count) - 1];

    /// <summary>Frees the vertex arrays (counts stay); for the backend after it uploaded them.</summary>
    public void ReleaseVertexData()
    {
        Vertices = Array.Empty<Vector3>();
        Normals = Array.Empty<Vector3>();
        UV = Array.Empty<Vector2>();
        Colors = Array.Empty<Color>();
        BoneIndices = Array.Empty<byte>();
        Triangles = Array.Empty<int>();
    }

    internal static MergedMeshBatch Build(Material material, Transform[] bones, List<(Mesh Mesh, int SubMesh, int Bone)> parts, int version)
    {
        var vertexCount = 0;
        var indexCount = 0;
        foreach (var (mesh, subMesh, _) in parts)
        {
            vertexCount += mesh.VertexCount;
            indexCount += IndexRange(mesh, subMesh).Count;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var colors = new Color[vertexCount];
        var boneIndices = new byte[vertexCount];
        var triangles = new int[indexCount];
        var boneBounds = new Bounds[bones.Length];
        var hasBounds = new bool[bones.Length];
        var v = 0;
        var t = 0;
        foreach (var (mesh, subMesh, bone) in parts)
        {
            var n = mesh.VertexCount;
            mesh.Vertices.AsSpan().CopyTo(vertices.AsSpan(v, n));
            if (mesh.Normals.Length == n)
                mesh.Normals.AsSpan().CopyTo(normals.AsSpan(v, n));
            else
                normals.AsSpan(v, n).Fill(Vector3.UnitY);
            if (mesh.UV.Length == n)
                mesh.UV.AsSpan().CopyTo(uv.AsSpan(v, n));
            if (mesh.Colors.Length == n)
                mesh.Colors.AsSpan().CopyTo(colors.AsSpan(v, n));
            else
                colors.AsSpan(v, n).Fill(Color.White);
            boneIndices.AsSpan(v, n).Fill((byte)bone);
            var range = IndexRange(mesh, subMesh);
            var source = mesh.Triangles;
            for (var i = 0; i < range.Count; i++)
                triangles[t + i] = source[range.Start + i] + v;
            if (hasBounds[bone])
            {
                boneBounds[bone] = boneBounds[bone].Encapsulate(mesh.Bounds);
            }
            else
            {
                boneBounds[bone] = mesh.Bounds;
                hasBounds[bone] = true;
            }
            v += n;
            t += range.Count;
        }
        var full = new MergedMeshBatch(material, bones, boneBounds, version)
        {
            Vertices = vertices,
            Normals = normals,
            UV = uv,
            Colors = colors,
            BoneIndices = boneIndices,
            Triangles = triangles,
            VertexCount = vertexCount,
            IndexCount = indexCount,
        };
        full.Coarser = full.BuildLevels(MergedMeshRenderer.LevelCellFractions);
        return full;
    }

    /// <summary>A level is only worth a GPU copy when it draws clearly fewer triangles than the one before.</summary>
    private const float MinLevelSaving = 0.75f;

    private MergedMeshBatch[] BuildLevels(float[] cellFractions)
    {
        if (IndexCount == 0 || cellFractions.Length == 0)
            return Array.Empty<MergedMeshBatch>();
        var size = WorldBounds().Size;
        var extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (!(extent > 0f))
            return Array.Empty<MergedMeshBatch>();
        var levels = new List<MergedMeshBatch>(cellFractions.Length);
        var previous = IndexCount;
        for (var l = 0; l < cellFractions.Length; l++)
        {
            var cells = MeshClustering.CellSizes(Bones, extent * cellFractions[l]);
            var r = MeshClustering.Cluster(Vertices, Normals, UV, Colors, BoneIndices, Triangles, cells, MergedMeshRenderer.LevelCellsAcross[l]);
            if (r.Triangles.Length == 0 || r.Triangles.Length > previous * MinLevelSaving)
            {
                // Not worth its own copy: this level draws what the finer one draws.
                levels.Add(levels.Count == 0 ? this : levels[^1]);
                continue;
            }
            previous = r.Triangles.Length;
            levels.Add(new MergedMeshBatch(Material, Bones, BoneBounds, Version)
            {
                Vertices = r.Vertices,
                Normals = r.Normals,
                UV = r.UV,
                Colors = r.Colors,
                BoneIndices = r.BoneIndices,
                Triangles = r.Triangles,
                VertexCount = r.Vertices.Length,
                IndexCount = r.Triangles.Length,
            });
        }
        return levels.ToArray();
    }

    private static (int Start, int Count) IndexRange(Mesh mesh, int subMesh) =>
        mesh.SubMeshCount == 0 ? (0, mesh.Triangles.Length) : (mesh.SubMeshes[subMesh].IndexStart, mesh.SubMeshes[subMesh].IndexCount);
}
