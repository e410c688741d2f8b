using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Mesh = Island.Engine.Rendering.Mesh;

namespace Island.ContentBaker.Meshes;

/// <summary>
/// Writes engine meshes and a node tree as a glTF 2.0 binary file. The engine is left-handed with
/// clockwise fronts; glTF is right-handed with anticlockwise fronts: X is negated and triangles
/// reversed (the game's reader undoes both exactly). Vertex colours go to COLOR_0, texture
/// coordinates to TEXCOORD_0 (only when a mesh has any that are not zero), tangents to TANGENT.
/// One material per file, white: every colour is per vertex. A mesh used by several nodes is written once.
/// </summary>
internal sealed class GlbWriter
{
    private readonly ModelRoot model = ModelRoot.CreateModel();
    private readonly Scene scene;
    private readonly Material material;
    private readonly Dictionary<Mesh, SharpGLTF.Schema2.Mesh> written = new(ReferenceEqualityComparer.Instance);

    public GlbWriter(string sceneName, string materialName)
    {
        scene = model.UseScene(sceneName);
        material = model.CreateMaterial(materialName);
        material.InitializePBRMetallicRoughness();
    }

    public int MeshCount => written.Count;

    public int NodeCount => model.LogicalNodes.Count;

    public Node Root(string name, Mesh? mesh = null) => Place(scene.CreateNode(name), Vector3.Zero, Quaternion.Identity, mesh);

    /// <summary>A child node at an engine-space local position and rotation, with an optional mesh.</summary>
    public Node Add(Node parent, string name, Vector3 position, Quaternion rotation, Mesh? mesh = null) =>
        Place(parent.CreateNode(name), position, rotation, mesh);

    public Node Add(Node parent, string name, Mesh? mesh = null) => Add(parent, name, Vector3.Zero, Quaternion.Identity, mesh);

    /// <summary>
    /// Declares <paramref name="joints"/> a skeleton (a glTF skin bound in the current pose), so editors
    /// show the bones as an armature with the items parented to them; no mesh is skinned to it.
    /// </summary>
    public void Skeleton(string name, IReadOnlyList<Node> joints) => model.CreateSkin(name).BindJoints(joints.ToArray());

    public long Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        model.SaveGLB(path);
        return new FileInfo(path).Length;
    }

    private Node Place(Node node, Vector3 position, Quaternion rotation, Mesh? mesh)
    {
        if (position != Vector3.Zero || rotation != Quaternion.Identity)
            node.LocalTransform = new AffineTransform(null, new Quaternion(rotation.X, -rotation.Y, -rotation.Z, rotation.W), new Vector3(-position.X, position.Y, position.Z));
        if (mesh is not null)
            node.Mesh = Write(mesh);
        return node;
    }

    private SharpGLTF.Schema2.Mesh Write(Mesh mesh)
    {
        if (written.TryGetValue(mesh, out var done))
            return done;
        if (mesh.SubMeshCount > 1)
            throw new InvalidOperationException($"Mesh '{mesh.Name}' has {mesh.SubMeshCount} sub-meshes; the game's content meshes have one.");
        var result = model.CreateMesh(mesh.Name);
        var primitive = result.CreatePrimitive();
        primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        primitive.Material = material;
        var count = mesh.VertexCount;
        primitive.SetVertexAccessor("POSITION", Vertices(mesh.Vertices.Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray(), DimensionType.VEC3, bounds: true));
        primitive.SetVertexAccessor("NORMAL", Vertices(mesh.Normals.Select(n => new Vector3(-n.X, n.Y, n.Z)).ToArray(), DimensionType.VEC3));
        if (mesh.Tangents.Length == count && count > 0)
            primitive.SetVertexAccessor("TANGENT", Vertices(mesh.Tangents.Select(t => new Vector4(-t.X, t.Y, t.Z, -t.W)).ToArray(), DimensionType.VEC4));
        if (mesh.UV.Length == count && mesh.UV.Any(uv => uv != Vector2.Zero))
            primitive.SetVertexAccessor("TEXCOORD_0", Vertices(mesh.UV.ToArray(), DimensionType.VEC2));
        if (mesh.Colors.Length == count && count > 0)
            primitive.SetVertexAccessor("COLOR_0", Vertices(mesh.Colors.Select(c => new Vector4(c.R, c.G, c.B, c.A)).ToArray(), DimensionType.VEC4));
        var t = mesh.Triangles;
        var reversed = new int[t.Length];
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            reversed[i] = t[i];
            reversed[i + 1] = t[i + 2];
            reversed[i + 2] = t[i + 1];
        }
        primitive.SetIndexAccessor(Indices(reversed, count));
        written[mesh] = result;
        return result;
    }

    private Accessor Vertices<T>(T[] values, DimensionType dimensions, bool bounds = false) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        if (bounds)
            accessor.UpdateBounds();
        return accessor;
    }

    private Accessor Indices(int[] indices, int vertexCount)
    {
        byte[] bytes;
        IndexEncodingType encoding;
        if (vertexCount <= ushort.MaxValue + 1)
        {
            bytes = MemoryMarshal.AsBytes(indices.Select(i => (ushort)i).ToArray().AsSpan()).ToArray();
            encoding = IndexEncodingType.UNSIGNED_SHORT;
        }
        else
        {
            bytes = MemoryMarshal.AsBytes(indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
            encoding = IndexEncodingType.UNSIGNED_INT;
        }
        // Index views are padded to four bytes inside the buffer by the writer.
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, encoding);
        return accessor;
    }
}
