using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Color = Island.Engine.Color;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Mesh = Island.Engine.Rendering.Mesh;

namespace Island.ContentBaker.Meshes;

/// <summary>
/// Writes engine meshes and a node tree as a glTF 2.0 binary file. The engine is left-handed with
/// clockwise fronts; glTF is right-handed with anticlockwise fronts: X is negated and triangles
/// reversed (the game's reader undoes both exactly). Vertex colours go to COLOR_0 as 8-bit normalised
/// RGBA, texture coordinates to TEXCOORD_0 (only when a mesh has any that are not zero), tangents to
/// TANGENT. One material per file, white: every colour is per vertex. A mesh used by several nodes is
/// written once, and every attribute or index list with the same content is stored once and shared by
/// the meshes that use it: the colour variants of an item are one geometry with a colour list each.
/// Normals are 8-bit normalised (KHR_mesh_quantization), under half a degree from the float ones.
/// </summary>
internal sealed class GlbWriter
{
    private readonly ModelRoot model = ModelRoot.CreateModel();
    private readonly Scene scene;
    private readonly Material material;
    private readonly Dictionary<Mesh, SharpGLTF.Schema2.Mesh> written = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Accessor> stored = new(StringComparer.Ordinal);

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
        primitive.SetVertexAccessor("POSITION", Floats(mesh.Vertices.Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray(), DimensionType.VEC3, bounds: true));
        primitive.SetVertexAccessor("NORMAL", Normals(mesh.Normals));
        if (mesh.Tangents.Length == count && count > 0)
            primitive.SetVertexAccessor("TANGENT", Floats(mesh.Tangents.Select(t => new Vector4(-t.X, t.Y, t.Z, -t.W)).ToArray(), DimensionType.VEC4));
        if (mesh.UV.Length == count && mesh.UV.Any(uv => uv != Vector2.Zero))
            primitive.SetVertexAccessor("TEXCOORD_0", Floats(mesh.UV.ToArray(), DimensionType.VEC2));
        if (mesh.Colors.Length == count && count > 0)
            primitive.SetVertexAccessor("COLOR_0", Colours(mesh.Colors));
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

    /// <summary>8-bit colours round to the nearest step (at most half of 1/255 per channel).</summary>
    public static byte ColourByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);

    /// <summary>Signed 8-bit normal components, as KHR_mesh_quantization reads them (c / 127, at least -1).</summary>
    public static sbyte NormalByte(float value) => (sbyte)MathF.Round(Math.Clamp(value, -1f, 1f) * 127f);

    private Accessor Floats<T>(T[] values, DimensionType dimensions, bool bounds = false) where T : unmanaged =>
        Shared("f" + dimensions, MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), values.Length, BufferMode.ARRAY_BUFFER,
            new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false), bounds);

    private Accessor Normals(Vector3[] normals)
    {
        // Each normal takes four bytes: vertex attributes are aligned to four.
        var bytes = new byte[normals.Length * 4];
        for (var i = 0; i < normals.Length; i++)
        {
            bytes[i * 4] = (byte)NormalByte(-normals[i].X);
            bytes[i * 4 + 1] = (byte)NormalByte(normals[i].Y);
            bytes[i * 4 + 2] = (byte)NormalByte(normals[i].Z);
        }
        return Shared("n", bytes, normals.Length, BufferMode.ARRAY_BUFFER, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.BYTE, true), false, stride: 4);
    }

    private Accessor Colours(Color[] colours)
    {
        var bytes = new byte[colours.Length * 4];
        for (var i = 0; i < colours.Length; i++)
        {
            bytes[i * 4] = ColourByte(colours[i].R);
            bytes[i * 4 + 1] = ColourByte(colours[i].G);
            bytes[i * 4 + 2] = ColourByte(colours[i].B);
            bytes[i * 4 + 3] = ColourByte(colours[i].A);
        }
        return Shared("c", bytes, colours.Length, BufferMode.ARRAY_BUFFER, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, true), false);
    }

    /// <summary>One accessor per distinct content: a second list with the same bytes and layout reuses the first.</summary>
    private Accessor Shared(string kind, byte[] bytes, int count, BufferMode mode, SharpGLTF.Memory.AttributeFormat format, bool bounds, int stride = 0)
    {
        var key = kind + ":" + Convert.ToHexString(SHA256.HashData(bytes));
        if (stored.TryGetValue(key, out var known))
            return known;
        var view = model.UseBufferView(bytes, 0, null, stride, mode);
        var accessor = model.CreateAccessor();
        // Three-byte normals in four-byte strides are valid glTF that the vertex setter refuses.
        if (stride > 0)
            accessor.SetData(view, 0, count, format);
        else
            accessor.SetVertexData(view, 0, count, format);
        if (bounds)
            accessor.UpdateBounds();
        stored[key] = accessor;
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
        var key = "i" + encoding + ":" + Convert.ToHexString(SHA256.HashData(bytes));
        if (stored.TryGetValue(key, out var known))
            return known;
        // Index views are padded to four bytes inside the buffer by the writer.
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, encoding);
        stored[key] = accessor;
        return accessor;
    }
}
