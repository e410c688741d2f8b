using System.Collections.Concurrent;
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Mesh = Island.Engine.Rendering.Mesh;

namespace Island.Content.ContentFiles;

/// <summary>
/// One glTF 2.0 file of content (binary .glb, or .gltf text), read once into engine meshes and looked up by node name.
/// glTF is right-handed (+X to the left of a model facing +Z) and winds fronts anticlockwise; the
/// engine is left-handed with clockwise fronts, so X is negated and triangles reversed on the way in
/// (the baker does the same on the way out, so a round trip is exact). Unknown nodes are ignored;
/// a node asked for and missing is an error naming the file and the node. Any thread; the meshes
/// are shared by every engine and must not be changed.
/// </summary>
public sealed class GlbFile
{
    private static readonly ConcurrentDictionary<string, Lazy<GlbFile>> Loaded = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Node> nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Mesh> meshes = new();
    private readonly object meshGate = new();

    private GlbFile(string path, ModelRoot model)
    {
        Path = path;
        FileName = System.IO.Path.GetFileName(path);
        foreach (var node in model.LogicalNodes)
        {
            if (string.IsNullOrEmpty(node.Name))
                continue;
            if (!nodes.TryAdd(node.Name, node))
                throw new InvalidDataException($"{FileName}: two nodes are named '{node.Name}'; every node the game reads needs a name of its own.");
        }
    }

    /// <summary>Where the game's baked content files are: Content/Assets beside the executable.</summary>
    public static string AssetsFolder => System.IO.Path.Combine(AppContext.BaseDirectory, "Content", "Assets");

    public string Path { get; }

    public string FileName { get; }

    /// <summary>The file at <paramref name="path"/>, read on first use and then shared by the process.</summary>
    public static GlbFile Get(string path) =>
        Loaded.GetOrAdd(System.IO.Path.GetFullPath(path), static p => new Lazy<GlbFile>(() => Read(p), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Reads a file without sharing it (tests, tools).</summary>
    public static GlbFile Read(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"Content file {path} is missing; run 'dotnet run --project tools/Island.ContentBaker -- meshes' and build again.", path);
        ModelRoot model;
        try
        {
            // .glb as the baker writes it, or .gltf (text with its buffers) as an editor may export it.
            model = ModelRoot.Load(path, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        }
        catch (Exception e) when (e is not IOException)
        {
            throw new InvalidDataException($"{System.IO.Path.GetFileName(path)}: not a readable glTF file ({e.Message}).", e);
        }
        return new GlbFile(path, model);
    }

    public bool Has(string name) => nodes.ContainsKey(name);

    /// <summary>Every named node, in file order.</summary>
    public IEnumerable<string> NodeNames => nodes.Keys;

    /// <summary>The world matrix of a node in engine space (row vectors, left-handed).</summary>
    public Matrix4x4 World(string name) => ToEngine(Require(name).WorldMatrix);

    /// <summary>The world position of a node in engine space.</summary>
    public Vector3 Position(string name) => World(name).Translation;

    /// <summary>The name of a node's parent node, or null at the top of the scene.</summary>
    public string? ParentName(string name) => Require(name).VisualParent?.Name;

    /// <summary>A node's own translation and rotation in engine space (its scale is not used).</summary>
    public (Vector3 Position, Quaternion Rotation) Local(string name)
    {
        var t = Require(name).LocalTransform;
        var p = t.Translation;
        var q = t.Rotation;
        return (new Vector3(-p.X, p.Y, p.Z), new Quaternion(q.X, -q.Y, -q.Z, q.W));
    }

    /// <summary>Whether the node carries a mesh.</summary>
    public bool HasMesh(string name) => Require(name).Mesh is not null;

    /// <summary>
    /// The node's mesh with its vertices in the space of <paramref name="frame"/> (an engine-space
    /// world matrix): the node's own placement is baked in, so a node moved in an editor keeps its
    /// place in the game. Null for a node without a mesh. Nodes that sit on their frame share one mesh.
    /// </summary>
    public Mesh? MeshIn(string name, Matrix4x4 frame)
    {
        var node = Require(name);
        if (node.Mesh is not { } source)
            return null;
        Matrix4x4.Invert(frame, out var inverse);
        var placement = World(name) * inverse;
        if (IsIdentity(placement))
        {
            lock (meshGate)
            {
                if (!meshes.TryGetValue(source.LogicalIndex, out var shared))
                    meshes[source.LogicalIndex] = shared = Convert(source, Matrix4x4.Identity);
                return shared;
            }
        }
        return Convert(source, placement);
    }

    /// <summary>The node's mesh in the node's parent frame of the file's world (for content placed at a template's origin).</summary>
    public Mesh? MeshAtOrigin(string name) => MeshIn(name, Matrix4x4.Identity);

    /// <summary>The mesh of a node that must have one.</summary>
    public Mesh RequireMesh(string name) =>
        MeshAtOrigin(name) ?? throw new InvalidDataException($"{FileName}: node '{name}' has no mesh.");

    private Node Require(string name) =>
        nodes.TryGetValue(name, out var node) ? node : throw new InvalidDataException($"{FileName}: required node '{name}' is missing.");

    private static bool IsIdentity(in Matrix4x4 m)
    {
        const float e = 1e-5f;
        var d = m - Matrix4x4.Identity;
        return MathF.Abs(d.M11) < e && MathF.Abs(d.M12) < e && MathF.Abs(d.M13) < e && MathF.Abs(d.M14) < e
            && MathF.Abs(d.M21) < e && MathF.Abs(d.M22) < e && MathF.Abs(d.M23) < e && MathF.Abs(d.M24) < e
            && MathF.Abs(d.M31) < e && MathF.Abs(d.M32) < e && MathF.Abs(d.M33) < e && MathF.Abs(d.M34) < e
            && MathF.Abs(d.M41) < e && MathF.Abs(d.M42) < e && MathF.Abs(d.M43) < e && MathF.Abs(d.M44) < e;
    }

    /// <summary>A glTF matrix (right-handed) as the engine's: mirrored in X on both sides.</summary>
    public static Matrix4x4 ToEngine(in Matrix4x4 m)
    {
        var mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
        return mirror * m * mirror;
    }

    /// <summary>All triangle primitives of a glTF mesh as one engine mesh, moved by <paramref name="placement"/> (engine space).</summary>
    private Mesh Convert(GltfMesh source, Matrix4x4 placement)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var uv = new List<Vector2>();
        var colours = new List<Color>();
        var indices = new List<int>();
        bool anyTangents = false, anyUv = false, anyColours = false;
        var what = $"{FileName}: mesh '{source.Name}'";
        foreach (var primitive in source.Primitives)
        {
            if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                throw new InvalidDataException($"{what} has a primitive of {primitive.DrawPrimitiveType}; only triangles are drawn.");
            var p = primitive.GetVertexAccessor("POSITION")?.AsVector3Array()
                ?? throw new InvalidDataException($"{what} has a primitive without positions.");
            var n = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array()
                ?? throw new InvalidDataException($"{what} has no normals; export them (Blender: Geometry > Normals).");
            var t = primitive.GetVertexAccessor("TANGENT")?.AsVector4Array();
            var tc = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            var c = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
            var start = positions.Count;
            anyTangents |= t is not null;
            anyUv |= tc is not null;
            anyColours |= c is not null;
            for (var i = 0; i < p.Count; i++)
            {
                positions.Add(new Vector3(-p[i].X, p[i].Y, p[i].Z));
                normals.Add(new Vector3(-n[i].X, n[i].Y, n[i].Z));
                tangents.Add(t is null ? default : new Vector4(-t[i].X, t[i].Y, t[i].Z, -t[i].W));
                uv.Add(tc is null ? default : tc[i]);
                colours.Add(c is null ? Color.White : new Color(c[i].X, c[i].Y, c[i].Z, c[i].W));
            }
            var triangles = primitive.GetIndices();
            for (var i = 0; i + 2 < triangles.Count; i += 3)
            {
                // Fronts turn from anticlockwise to clockwise.
                indices.Add(start + (int)triangles[i]);
                indices.Add(start + (int)triangles[i + 2]);
                indices.Add(start + (int)triangles[i + 1]);
            }
        }
        if (!IsIdentity(placement))
            Place(placement, positions, normals, tangents, indices);
        var mesh = new Mesh(source.Name ?? "Mesh");
        if (positions.Count > ushort.MaxValue)
            mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = positions.ToArray();
        mesh.Normals = normals.ToArray();
        if (anyTangents)
            mesh.Tangents = tangents.ToArray();
        // The game's shaders read a texture coordinate even where a mesh has none to give.
        mesh.UV = uv.ToArray();
        if (anyColours)
            mesh.Colors = colours.ToArray();
        mesh.Triangles = indices.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void Place(Matrix4x4 placement, List<Vector3> positions, List<Vector3> normals, List<Vector4> tangents, List<int> indices)
    {
        Matrix4x4.Invert(placement, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (var i = 0; i < positions.Count; i++)
        {
            positions[i] = Vector3.Transform(positions[i], placement);
            normals[i] = Vector3.Normalize(Vector3.TransformNormal(normals[i], normalMatrix));
            var t = tangents[i];
            if (t != default)
            {
                var d = Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), placement);
                tangents[i] = new Vector4(d.LengthSquared() > 0f ? Vector3.Normalize(d) : d, t.W);
            }
        }
        if (placement.GetDeterminant() < 0f)
        {
            for (var i = 0; i + 2 < indices.Count; i += 3)
                (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
    }
}
