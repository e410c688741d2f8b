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
    /// 2 on one up to 30 %, level 3 (cells a little larger that no longer keep faces pointing different
    /// ways apart: about 900 to 1,200 triangles for a dressed character) on one up to a fifth
    /// (see <see cref="LevelScreenHeights"/>).
    /// </summary>
    public static readonly float[] LevelCellFractions = [1f / 20f, 1f / 10f, 1f / 8f];

    /// <summary>The fewest cells across one piece of one colour, per coarser level (see <see cref="MeshClustering.Cluster"/>).</summary>
    public static readonly float[] LevelCellsAcross = [3f, 2f, 2f];

    /// <summary>Whether a level's cells keep vertices facing different ways apart (see <see cref="MeshClustering.Cluster"/>); the farthest does not.</summary>
    public static readonly bool[] LevelKeepsFacing = [true, true, false];

    /// <summary>
    /// Screen heights (fraction of the view's height the bounds take) below which level 1, 2 and 3
    /// are drawn; <see cref="LevelHysteresis"/> widens each step on the way back so a character at the
    /// border does not flicker between two levels.
    /// </summary>
    public static readonly float[] LevelScreenHeights = [0.45f, 0.3f, 0.2f];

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
        var cache = (world ?? EngineContext.CurrentOrNull?.Rendering)?.MergedGeometry;
        foreach (var material in order)
        {
            var list = groups[material];
            // In the order of their places below this object rather than the order they were enabled, so
            // owners wearing the same parts build the same geometry (and share it).
            if (list.Count > 1)
            {
                var keys = new string[list.Count];
                for (var i = 0; i < keys.Length; i++)
                    keys[i] = PlaceKey(list[i].Renderer, list[i].SubMesh);
                var sorted = new int[list.Count];
                for (var i = 0; i < sorted.Length; i++)
                    sorted[i] = i;
                Array.Sort(sorted, (a, b) => string.CompareOrdinal(keys[a], keys[b]) is var c && c != 0 ? c : a.CompareTo(b));
                list = sorted.Select(i => list[i]).ToList();
            }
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
                    batches.Add(MergedMeshBatch.Build(material, bones.ToArray(), parts, BatchVersion, cache));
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
                batches.Add(MergedMeshBatch.Build(material, bones.ToArray(), parts, BatchVersion, cache));
        }
    }

    /// <summary>The renderer's place in the hierarchy below this object (sibling indices, depth first), then the sub-mesh.</summary>
    private string PlaceKey(MeshRenderer renderer, int subMesh)
    {
        var key = new System.Text.StringBuilder();
        key.Append(subMesh.ToString("D4", System.Globalization.CultureInfo.InvariantCulture));
        for (var t = renderer.Transform; t is not null && t != Transform; t = t.Parent)
            key.Insert(0, t.SiblingIndex.ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + "/");
        return key.ToString();
    }

    protected override void OnEnable()
    {
        world = EngineContext.CurrentOrNull?.Rendering;
        world?.Add(this);
    }

    protected override void OnDisable() => world?.Remove(this);
}

