using System.Numerics;
using System.Runtime.CompilerServices;
using Island.Engine.Rendering;

namespace Island.Engine.Raylib.Rendering;

/// <summary>
/// Merges the opaque renderers of static objects (<see cref="SceneObject.IsStatic"/>) into one
/// world-space mesh per material, layer and square cell of the ground, so a whole island of tiles and
/// decorations draws in a few calls with no per-item matrix. The merge is kept while the static
/// renderers stay the same (same objects, places, meshes and materials, checked each frame by one
/// fingerprint) and made again when any of them changes. Vertices carry their object's origin and
/// local height in the tangent slot (w offset by <see cref="SwayMarker"/>) so swaying foliage moves
/// as it did unmerged. Needs no GPU. Main thread only.
/// </summary>
public sealed class StaticBatches
{
    // Small: a software rasteriser shades vertices on one thread and gains from near-to-far order,
    // so coarse cells (fewer calls, but less culling and ordering) measured slower there. Eight
    // metres still halves the island's calls at the same frame rate.
    public const float CellSize = 8f;

    /// <summary>Added to the local height in the tangent's w; unmerged meshes have w = -1 there.</summary>
    public const float SwayMarker = 1000f;

    private readonly List<Batch> batches = new();
    private readonly Dictionary<(Material, int, int, int), Builder> builders = new();
    private long fingerprint;
    private int memberCount = -1;

    public IReadOnlyList<Batch> Batches => batches;

    /// <summary>How many times the merge was made (once for a scene that holds still).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>A static renderer whose every material is opaque can be merged.</summary>
    public static bool CanMerge(MeshRenderer renderer, Mesh mesh)
    {
        if (!renderer.SceneObject.IsStatic)
            return false;
        var subMeshes = Math.Max(1, mesh.SubMeshCount);
        for (var s = 0; s < subMeshes; s++)
        {
            var material = renderer.MaterialForSubMesh(s);
            if (material is not null && (material.IsTransparent || material.IsDestroyed))
                return false;
        }
        return true;
    }

    /// <summary>Brings the merge up to date with <paramref name="members"/> (the mergeable renderers, in a stable order).</summary>
    public void Update(List<MeshRenderer> members)
    {
        var print = Fingerprint(members);
        if (print == fingerprint && members.Count == memberCount)
            return;
        fingerprint = print;
        memberCount = members.Count;
        Rebuild(members);
    }

    private static long Fingerprint(List<MeshRenderer> members)
    {
        long print = 17;
        for (var i = 0; i < members.Count; i++)
        {
            var r = members[i];
            var mesh = r.Filter!.SharedMesh!;
            var h = HashCode.Combine(RuntimeHelpers.GetHashCode(r), r.Transform.Version, RuntimeHelpers.GetHashCode(mesh), mesh.Version, r.SceneObject.Layer);
            var subMeshes = Math.Max(1, mesh.SubMeshCount);
            for (var s = 0; s < subMeshes; s++)
                h = HashCode.Combine(h, r.MaterialForSubMesh(s) is { } m ? RuntimeHelpers.GetHashCode(m) : 0);
            print = print * 1_000_003 + h;
        }
        return print;
    }

    private void Rebuild(List<MeshRenderer> members)
    {
        foreach (var batch in batches)
            batch.Mesh.Destroy();
        batches.Clear();
        builders.Clear();
        Rebuilds++;

        foreach (var renderer in members)
        {
            var mesh = renderer.Filter!.SharedMesh!;
            var model = renderer.Transform.LocalToWorldMatrix;
            var origin = model.Translation;
            var cellX = (int)MathF.Floor(origin.X / CellSize);
            var cellZ = (int)MathF.Floor(origin.Z / CellSize);
            var normals = NormalMatrix.ForNormals(model);
            var subMeshes = mesh.SubMeshes;
            for (var s = 0; s < subMeshes.Count; s++)
            {
                var material = renderer.MaterialForSubMesh(s);
                if (material is null)
                    continue;
                var key = (material, renderer.SceneObject.Layer, cellX, cellZ);
                if (!builders.TryGetValue(key, out var builder))
                    builders[key] = builder = new Builder();
                builder.Add(mesh, subMeshes[s], model, normals, origin);
            }
        }
        foreach (var ((material, layer, _, _), builder) in builders)
            batches.Add(builder.Build(material, layer));
        builders.Clear();
    }

    /// <summary>One merged mesh, drawn with one material.</summary>
    public sealed record Batch(Mesh Mesh, Material Material, int Layer);

    private sealed class Builder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uv = new();
        private readonly List<Color> colors = new();
        private readonly List<Vector4> sway = new();
        private readonly List<int> indices = new();
        private readonly Dictionary<int, int> remap = new();

        public void Add(Mesh mesh, SubMesh subMesh, in Matrix4x4 model, in Matrix4x4 normalMatrix, Vector3 origin)
        {
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var t = mesh.UV;
            var c = mesh.Colors;
            var tri = mesh.Triangles;
            remap.Clear();
            for (var i = subMesh.IndexStart; i < subMesh.IndexStart + subMesh.IndexCount; i++)
            {
                var source = tri[i];
                if (!remap.TryGetValue(source, out var at))
                {
                    at = positions.Count;
                    remap[source] = at;
                    positions.Add(Vector3.Transform(v[source], model));
                    var normal = n.Length == v.Length ? Vector3.TransformNormal(n[source], normalMatrix) : Vector3.UnitY;
                    normals.Add(normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY);
                    uv.Add(t.Length == v.Length ? t[source] : Vector2.Zero);
                    colors.Add(c.Length == v.Length ? c[source] : Color.White);
                    sway.Add(new Vector4(origin, SwayMarker + v[source].Y));
                }
                indices.Add(at);
            }
        }

        public Batch Build(Material material, int layer)
        {
            var mesh = new Mesh("Static batch " + material.Name)
            {
                Vertices = positions.ToArray(),
                Normals = normals.ToArray(),
                UV = uv.ToArray(),
                Colors = colors.ToArray(),
                Tangents = sway.ToArray(),
                Triangles = indices.ToArray(),
            };
            mesh.RecalculateBounds();
            return new Batch(mesh, material, layer);
        }
    }
}
