using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Content.ContentFiles;

/// <summary>
/// One glTF 2.0 file of content (binary .glb, or .gltf text), read once into engine meshes and
/// looked up by node name; the glTF model itself is not kept. glTF is right-handed (+X to the left
/// of a model facing +Z) and winds fronts anticlockwise; the engine is left-handed with clockwise
/// fronts, so X is negated and triangles reversed on the way in (the baker does the same on the way
/// out, so a round trip is exact). Unknown nodes are ignored; a node asked for and missing is an
/// error naming the file and the node. Any thread; the meshes are shared and must not be changed.
/// The file is decoded by <see cref="GltfModel"/> (nodes, meshes and accessors, nothing else).
/// </summary>
public sealed class GlbFile
{
    private static readonly ConcurrentDictionary<string, Lazy<GlbFile>> Loaded = new(StringComparer.Ordinal);

    /// <summary>A node as the game reads it: engine-space placement, parent's name, mesh (index into the file's meshes).</summary>
    private sealed record NodeInfo(string? Parent, Matrix4x4 World, Vector3 Position, Quaternion Rotation, int Mesh);

    private readonly Dictionary<string, NodeInfo> nodes = new(StringComparer.Ordinal);
    private readonly Mesh?[] meshes;
    private GltfModel? model;

    // Engine-space arrays by accessor: meshes that share an accessor in the file share its array here.
    private readonly Dictionary<(int Accessor, int Kind, int Extra), Array> decoded = new();
    private readonly Dictionary<int, Vector2[]> zeroUv = new();

    private GlbFile(string path, GltfModel model)
    {
        Path = path;
        FileName = System.IO.Path.GetFileName(path);
        this.model = model;
        meshes = new Mesh?[model.Meshes.Length];
        // Parents and world matrices from one walk down the tree.
        var parents = new int[model.Nodes.Length];
        Array.Fill(parents, -1);
        for (var i = 0; i < model.Nodes.Length; i++)
        {
            foreach (var child in model.Nodes[i].Children)
                parents[child] = i;
        }
        var worlds = new Matrix4x4?[parents.Length];
        var walking = new bool[parents.Length];
        Matrix4x4 WorldOf(int node)
        {
            if (worlds[node] is { } known)
                return known;
            if (walking[node])
                throw new InvalidDataException($"{FileName}: node '{model.Nodes[node].Name}' is its own ancestor.");
            walking[node] = true;
            var world = parents[node] >= 0 ? model.Nodes[node].Local * WorldOf(parents[node]) : model.Nodes[node].Local;
            worlds[node] = world;
            return world;
        }
        for (var i = 0; i < model.Nodes.Length; i++)
        {
            var node = model.Nodes[i];
            if (string.IsNullOrEmpty(node.Name))
                continue;
            Matrix4x4.Decompose(node.Local, out _, out var q, out var p);
            var parent = parents[i] >= 0 ? model.Nodes[parents[i]].Name : null;
            var info = new NodeInfo(parent, ToEngine(WorldOf(i)), new Vector3(-p.X, p.Y, p.Z), new Quaternion(q.X, -q.Y, -q.Z, q.W), node.Mesh);
            if (!nodes.TryAdd(node.Name, info))
                throw new InvalidDataException($"{FileName}: two nodes are named '{node.Name}'; every node the game reads needs a name of its own.");
            if (node.Mesh >= 0 && meshes[node.Mesh] is null)
                meshes[node.Mesh] = Convert(model.Meshes[node.Mesh]);
        }
        // The decoded arrays live on in the meshes; the bytes of the file need not.
        this.model = null;
        decoded.Clear();
    }

    /// <summary>Where the game's baked content files are: Content/Assets beside the executable.</summary>
    public static string AssetsFolder => System.IO.Path.Combine(AppContext.BaseDirectory, "Content", "Assets");

    public string Path { get; }

    public string FileName { get; }

    /// <summary>
    /// The file at <paramref name="path"/>, read on first use and then shared by the process. The read
    /// is logged to <paramref name="log"/> (a worker's caller passes its engine's), or to the calling
    /// engine's log; a read on the main thread of an engine that shows frames is a warning, since it stalls one.
    /// </summary>
    public static GlbFile Get(string path, Logger? log = null) =>
        Loaded.GetOrAdd(System.IO.Path.GetFullPath(path), p => new Lazy<GlbFile>(() => ReadLogged(p, log), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static GlbFile ReadLogged(string path, Logger? log)
    {
        // A stall a player would see: the read blocks an engine's main thread while it shows frames.
        var onMainThread = MainThread.IsMainThread;
        var stalls = onMainThread && EngineContext.CurrentOrNull?.Rendering.IsPresented == true;
        log ??= EngineContext.CurrentOrNull?.Log ?? Log.Fallback;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var file = Read(path);
        var line = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Read content file {file.FileName} ({new FileInfo(path).Length / 1024} KiB, {file.meshes.Length} meshes) in {clock.Elapsed.TotalMilliseconds:F0} ms, {(GC.GetAllocatedBytesForCurrentThread() - allocated) / (1024 * 1024)} MiB allocated");
        if (stalls)
            log.Warning(line + " on the main thread, which stalled that frame; read it on a worker first (CharacterTemplate.WarmMeshesInBackground).");
        else
            log.Info(line + (onMainThread ? " on the main thread." : "."));
        return file;
    }

    /// <summary>Reads a file without sharing it (tests, tools).</summary>
    public static GlbFile Read(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"Content file {path} is missing; run 'dotnet run --project tools/Island.ContentBaker -- meshes' and build again.", path);
        // .glb as the baker writes it, or .gltf (text with its buffers) as an editor may export it.
        var model = GltfModel.Load(path);
        return new GlbFile(path, model);
    }

    public bool Has(string name) => nodes.ContainsKey(name);

    /// <summary>Every named node, in file order.</summary>
    public IEnumerable<string> NodeNames => nodes.Keys;

    /// <summary>The world matrix of a node in engine space (row vectors, left-handed).</summary>
    public Matrix4x4 World(string name) => Require(name).World;

    /// <summary>The name of a node's parent node, or null at the top of the scene.</summary>
    public string? ParentName(string name) => Require(name).Parent;

    /// <summary>A node's own translation and rotation in engine space (its scale is not used).</summary>
    public (Vector3 Position, Quaternion Rotation) Local(string name)
    {
        var node = Require(name);
        return (node.Position, node.Rotation);
    }

    /// <summary>
    /// The node's mesh with its vertices in the space of <paramref name="frame"/> (an engine-space
    /// world matrix): the node's own placement is baked in, so a node moved in an editor keeps its
    /// place in the game. Null for a node without a mesh. Nodes that sit on their frame share one mesh.
    /// </summary>
    public Mesh? MeshIn(string name, Matrix4x4 frame)
    {
        var node = Require(name);
        if (node.Mesh < 0 || meshes[node.Mesh] is not { } shared)
            return null;
        Matrix4x4.Invert(frame, out var inverse);
        var placement = node.World * inverse;
        return IsIdentity(placement) ? shared : Placed(shared, placement);
    }

    /// <summary>The node's mesh placed as in the file's world (for content put at a template's origin).</summary>
    public Mesh? MeshAtOrigin(string name) => MeshIn(name, Matrix4x4.Identity);

    /// <summary>The mesh of a node that must have one.</summary>
    public Mesh RequireMesh(string name) =>
        MeshAtOrigin(name) ?? throw new InvalidDataException($"{FileName}: node '{name}' has no mesh.");

    private NodeInfo Require(string name) =>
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

    private const int KindPosition = 0, KindNormal = 1, KindColour = 2, KindIndices = 3, KindTangent = 4, KindUv = 5;

    private static readonly string[] ModeNames = ["POINTS", "LINES", "LINE_LOOP", "LINE_STRIP", "TRIANGLES", "TRIANGLE_STRIP", "TRIANGLE_FAN"];

    private sealed record Part(Vector3[] P, Vector3[] N, Vector4[]? T, Vector2[]? UV, Color[]? C, int[] I);

    /// <summary>
    /// All triangle primitives of a glTF mesh as one engine mesh. A one-primitive mesh (what the baker
    /// writes) holds the arrays as decoded once per accessor, so meshes that share an accessor in the
    /// file (the colour variants of an item share their geometry) share its array.
    /// </summary>
    private Mesh Convert(GltfModel.MeshInfo source)
    {
        var what = $"{FileName}: mesh '{source.Name}'";
        var parts = new List<Part>(source.Primitives.Length);
        int vertexCount = 0, indexCount = 0;
        foreach (var primitive in source.Primitives)
        {
            if (primitive.Mode != 4)
                throw new InvalidDataException($"{what} has a primitive of {((uint)primitive.Mode < ModeNames.Length ? ModeNames[primitive.Mode] : "mode " + primitive.Mode)}; only triangles are drawn.");
            var p = Attribute(primitive, "POSITION", KindPosition, Positions)
                ?? throw new InvalidDataException($"{what} has a primitive without positions.");
            var n = Attribute(primitive, "NORMAL", KindNormal, Normals)
                ?? throw new InvalidDataException($"{what} has no normals; export them (Blender: Geometry > Normals).");
            var t = Attribute(primitive, "TANGENT", KindTangent, Tangents);
            var uv = Attribute(primitive, "TEXCOORD_0", KindUv, Uvs);
            var c = Attribute(primitive, "COLOR_0", KindColour, Colours);
            if (n.Length != p.Length || t is not null && t.Length != p.Length || uv is not null && uv.Length != p.Length || c is not null && c.Length != p.Length)
                throw new InvalidDataException($"{what} has vertex attributes of different lengths.");
            var count = p.Length;
            var triangles = primitive.Indices >= 0
                ? Decoded(primitive.Indices, KindIndices, count, a => Fronts(Model.ReadIndices(a), count, what))
                : Fronts(Enumerable.Range(0, count).ToArray(), count, what);
            parts.Add(new Part(p, n, t, uv, c, triangles));
            vertexCount += count;
            indexCount += triangles.Length;
        }
        var mesh = new Mesh(source.Name ?? "Mesh");
        if (vertexCount > ushort.MaxValue)
            mesh.IndexFormat = IndexFormat.UInt32;
        if (parts.Count == 1)
        {
            var one = parts[0];
            mesh.Vertices = one.P;
            mesh.Normals = one.N;
            if (one.T is not null)
                mesh.Tangents = one.T;
            // The game's shaders read a texture coordinate even where a mesh has none to give.
            mesh.UV = one.UV ?? ZeroUv(one.P.Length);
            if (one.C is not null)
                mesh.Colors = one.C;
            mesh.Triangles = one.I;
            mesh.RecalculateBounds();
            return mesh;
        }
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var tangents = parts.Any(x => x.T is not null) ? new Vector4[vertexCount] : null;
        var uvs = new Vector2[vertexCount];
        var colours = parts.Any(x => x.C is not null) ? new Color[vertexCount] : null;
        var indices = new int[indexCount];
        int at = 0, ia = 0;
        foreach (var part in parts)
        {
            part.P.CopyTo(positions, at);
            part.N.CopyTo(normals, at);
            if (tangents is not null)
                part.T?.CopyTo(tangents, at);
            part.UV?.CopyTo(uvs, at);
            if (colours is not null)
            {
                if (part.C is not null)
                    part.C.CopyTo(colours, at);
                else
                    Array.Fill(colours, Color.White, at, part.P.Length);
            }
            foreach (var index in part.I)
                indices[ia++] = at + index;
            at += part.P.Length;
        }
        mesh.Vertices = positions;
        mesh.Normals = normals;
        if (tangents is not null)
            mesh.Tangents = tangents;
        mesh.UV = uvs;
        if (colours is not null)
            mesh.Colors = colours;
        mesh.Triangles = indices;
        mesh.RecalculateBounds();
        return mesh;
    }

    private GltfModel Model => model ?? throw new InvalidOperationException("The file's bytes are gone once it is read.");

    private T[]? Attribute<T>(GltfModel.Primitive primitive, string name, int kind, Func<GltfModel.Accessor, T[]> decode) =>
        primitive.Attributes.TryGetValue(name, out var index) ? Decoded(index, kind, 0, decode) : null;

    /// <param name="extra">what else the decoded array depends on (an index list's vertex count, which it is checked against)</param>
    private T[] Decoded<T>(int accessor, int kind, int extra, Func<GltfModel.Accessor, T[]> decode)
    {
        if ((uint)accessor >= (uint)Model.Accessors.Length)
            throw new InvalidDataException($"{FileName}: a primitive names accessor {accessor}, which is not in the file.");
        var key = (accessor, kind, extra);
        if (decoded.TryGetValue(key, out var known))
            return (T[])known;
        var values = decode(Model.Accessors[accessor]);
        decoded[key] = values;
        return values;
    }

    private Vector2[] ZeroUv(int count)
    {
        if (!zeroUv.TryGetValue(count, out var zeros))
            zeroUv[count] = zeros = new Vector2[count];
        return zeros;
    }

    // Attributes into engine space: X negated (and a tangent's handedness), normals back to unit length
    // (quantised ones come a little off it).
    private Vector3[] Positions(GltfModel.Accessor a)
    {
        var result = new Vector3[a.Count];
        Model.ReadFloats(a, 3, MemoryMarshal.Cast<Vector3, float>(result.AsSpan()));
        for (var i = 0; i < result.Length; i++)
            result[i].X = -result[i].X;
        return result;
    }

    private Vector3[] Normals(GltfModel.Accessor a)
    {
        var result = Positions(a);
        for (var i = 0; i < result.Length; i++)
        {
            if (result[i].LengthSquared() > 0f)
                result[i] = Vector3.Normalize(result[i]);
        }
        return result;
    }

    private Vector4[] Tangents(GltfModel.Accessor a)
    {
        var result = new Vector4[a.Count];
        Model.ReadFloats(a, 4, MemoryMarshal.Cast<Vector4, float>(result.AsSpan()));
        for (var i = 0; i < result.Length; i++)
            result[i] = new Vector4(-result[i].X, result[i].Y, result[i].Z, -result[i].W);
        return result;
    }

    private Vector2[] Uvs(GltfModel.Accessor a)
    {
        var result = new Vector2[a.Count];
        Model.ReadFloats(a, 2, MemoryMarshal.Cast<Vector2, float>(result.AsSpan()));
        return result;
    }

    /// <summary>Vertex colours as RGBA: RGB ones get opaque alpha; byte and short colours are scaled to 0..1.</summary>
    private Color[] Colours(GltfModel.Accessor a)
    {
        var result = new Color[a.Count];
        var floats = MemoryMarshal.Cast<Color, float>(result.AsSpan());
        if (a.Components != 3)
        {
            Model.ReadFloats(a, 4, floats);
            return result;
        }
        var rgb = new float[a.Count * 3];
        Model.ReadFloats(a, 3, rgb);
        for (var i = 0; i < result.Length; i++)
            result[i] = new Color(rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2], 1f);
        return result;
    }

    /// <summary>Checks a primitive's indices and turns its fronts from anticlockwise to clockwise (in place).</summary>
    private static int[] Fronts(int[] triangles, int vertexCount, string what)
    {
        var result = triangles.Length % 3 == 0 ? triangles : triangles[..^(triangles.Length % 3)];
        for (var i = 0; i + 2 < result.Length; i += 3)
        {
            if ((uint)result[i] >= (uint)vertexCount || (uint)result[i + 1] >= (uint)vertexCount || (uint)result[i + 2] >= (uint)vertexCount)
                throw new InvalidDataException($"{what} has a triangle index beyond its {vertexCount} vertices.");
            (result[i + 1], result[i + 2]) = (result[i + 2], result[i + 1]);
        }
        return result;
    }

    /// <summary>A copy of <paramref name="source"/> moved by an engine-space matrix.</summary>
    private static Mesh Placed(Mesh source, Matrix4x4 placement)
    {
        Matrix4x4.Invert(placement, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var positions = source.Vertices.Select(v => Vector3.Transform(v, placement)).ToArray();
        var normals = source.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix))).ToArray();
        var tangents = source.Tangents.Select(t =>
        {
            var d = Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), placement);
            return new Vector4(d.LengthSquared() > 0f ? Vector3.Normalize(d) : d, t.W);
        }).ToArray();
        var indices = source.Triangles.ToArray();
        if (placement.GetDeterminant() < 0f)
        {
            for (var i = 0; i + 2 < indices.Length; i += 3)
                (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
        var mesh = new Mesh(source.Name) { IndexFormat = source.IndexFormat };
        mesh.Vertices = positions;
        mesh.Normals = normals;
        mesh.Tangents = tangents;
        mesh.UV = source.UV;
        mesh.Colors = source.Colors;
        mesh.Triangles = indices;
        mesh.RecalculateBounds();
        return mesh;
    }
}
