using System.Collections.Concurrent;
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Mesh = Island.Engine.Rendering.Mesh;

namespace Island.Content.ContentFiles;

/// <summary>
/// One glTF 2.0 file of content (binary .glb, or .gltf text), read once into engine meshes and
/// looked up by node name; the glTF model itself is not kept. glTF is right-handed (+X to the left
/// of a model facing +Z) and winds fronts anticlockwise; the engine is left-handed with clockwise
/// fronts, so X is negated and triangles reversed on the way in (the baker does the same on the way
/// out, so a round trip is exact). Unknown nodes are ignored; a node asked for and missing is an
/// error naming the file and the node. Any thread; the meshes are shared and must not be changed.
/// </summary>
public sealed class GlbFile
{
    private static readonly ConcurrentDictionary<string, Lazy<GlbFile>> Loaded = new(StringComparer.Ordinal);

    /// <summary>A node as the game reads it: engine-space placement, parent's name, mesh (index into the file's meshes).</summary>
    private sealed record NodeInfo(string? Parent, Matrix4x4 World, Vector3 Position, Quaternion Rotation, int Mesh);

    private readonly Dictionary<string, NodeInfo> nodes = new(StringComparer.Ordinal);
    private readonly Mesh?[] meshes;

    // Engine-space arrays by accessor: meshes that share an accessor in the file share its array here.
    private readonly Dictionary<(int Accessor, int Kind), Array> decoded = new();
    private readonly Dictionary<int, Vector2[]> zeroUv = new();

    private GlbFile(string path, ModelRoot model)
    {
        Path = path;
        FileName = System.IO.Path.GetFileName(path);
        meshes = new Mesh?[model.LogicalMeshes.Count];
        // Parents and world matrices from one walk down the tree (asking each node for them searches the file).
        var parents = new Node?[model.LogicalNodes.Count];
        foreach (var node in model.LogicalNodes)
        {
            foreach (var child in node.VisualChildren)
                parents[child.LogicalIndex] = node;
        }
        var worlds = new Matrix4x4?[parents.Length];
        Matrix4x4 WorldOf(Node node) =>
            worlds[node.LogicalIndex] ??= parents[node.LogicalIndex] is { } parent ? node.LocalMatrix * WorldOf(parent) : node.LocalMatrix;
        foreach (var node in model.LogicalNodes)
        {
            if (string.IsNullOrEmpty(node.Name))
                continue;
            var local = node.LocalTransform;
            var p = local.Translation;
            var q = local.Rotation;
            var info = new NodeInfo(parents[node.LogicalIndex]?.Name, ToEngine(WorldOf(node)), new Vector3(-p.X, p.Y, p.Z), new Quaternion(q.X, -q.Y, -q.Z, q.W), node.Mesh?.LogicalIndex ?? -1);
            if (!nodes.TryAdd(node.Name, info))
                throw new InvalidDataException($"{FileName}: two nodes are named '{node.Name}'; every node the game reads needs a name of its own.");
            if (node.Mesh is { } mesh && meshes[mesh.LogicalIndex] is null)
                meshes[mesh.LogicalIndex] = Convert(mesh);
        }
    }

    /// <summary>Where the game's baked content files are: Content/Assets beside the executable.</summary>
    public static string AssetsFolder => System.IO.Path.Combine(AppContext.BaseDirectory, "Content", "Assets");

    public string Path { get; }

    public string FileName { get; }

    /// <summary>
    /// The file at <paramref name="path"/>, read on first use and then shared by the process. The read
    /// is logged to <paramref name="log"/> (a worker's caller passes its engine's), or to the calling
    /// engine's log; a read on an engine's main thread is a warning, since it stalls that frame.
    /// </summary>
    public static GlbFile Get(string path, Logger? log = null) =>
        Loaded.GetOrAdd(System.IO.Path.GetFullPath(path), p => new Lazy<GlbFile>(() => ReadLogged(p, log), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static GlbFile ReadLogged(string path, Logger? log)
    {
        var onMainThread = MainThread.IsMainThread;
        log ??= EngineContext.CurrentOrNull?.Log ?? Log.Fallback;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var file = Read(path);
        var line = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Read content file {file.FileName} ({new FileInfo(path).Length / 1024} KiB, {file.meshes.Length} meshes) in {clock.Elapsed.TotalMilliseconds:F0} ms, {(GC.GetAllocatedBytesForCurrentThread() - allocated) / (1024 * 1024)} MiB allocated");
        if (onMainThread)
            log.Warning(line + " on the main thread, which stalled that frame; read it on a worker first (CharacterTemplate.WarmMeshesInBackground).");
        else
            log.Info(line + ".");
        return file;
    }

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

    /// <summary>All triangle primitives of a glTF mesh as one engine mesh.</summary>
    private Mesh Convert(GltfMesh source)
    {
        var what = $"{FileName}: mesh '{source.Name}'";
        if (source.Primitives.Count == 1 && SharedArrays(source.Primitives[0], what) is { } one)
            return one;
        var parts = new List<(Vector3[] P, Vector3[] N, Vector4[]? T, Vector2[]? UV, Vector4[]? C, int[] I)>();
        int vertexCount = 0, indexCount = 0;
        foreach (var primitive in source.Primitives)
        {
            if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                throw new InvalidDataException($"{what} has a primitive of {primitive.DrawPrimitiveType}; only triangles are drawn.");
            var p = Read<Vector3>(primitive.GetVertexAccessor("POSITION"), DimensionType.VEC3)
                ?? throw new InvalidDataException($"{what} has a primitive without positions.");
            var n = Read<Vector3>(primitive.GetVertexAccessor("NORMAL"), DimensionType.VEC3)
                ?? throw new InvalidDataException($"{what} has no normals; export them (Blender: Geometry > Normals).");
            var t = Read<Vector4>(primitive.GetVertexAccessor("TANGENT"), DimensionType.VEC4);
            var tc = Read<Vector2>(primitive.GetVertexAccessor("TEXCOORD_0"), DimensionType.VEC2);
            var c = Colours(primitive.GetVertexAccessor("COLOR_0"));
            if (n.Length != p.Length || t is not null && t.Length != p.Length || tc is not null && tc.Length != p.Length || c is not null && c.Length != p.Length)
                throw new InvalidDataException($"{what} has vertex attributes of different lengths.");
            var triangles = Indices(primitive, p.Length);
            foreach (var index in triangles)
            {
                if ((uint)index >= (uint)p.Length)
                    throw new InvalidDataException($"{what} has a triangle index beyond its {p.Length} vertices.");
            }
            parts.Add((p, n, t, tc, c, triangles));
            vertexCount += p.Length;
            indexCount += triangles.Length - triangles.Length % 3;
        }
        // One primitive (what the baker writes): its arrays are mirrored in place and kept.
        var single = parts.Count == 1;
        var positions = single ? parts[0].P : new Vector3[vertexCount];
        var normals = single ? parts[0].N : new Vector3[vertexCount];
        var tangents = single ? parts[0].T : parts.Any(x => x.T is not null) ? new Vector4[vertexCount] : null;
        var uv = single && parts[0].UV is { } ownUv ? ownUv : new Vector2[vertexCount];
        var colours = parts.Any(x => x.C is not null) ? new Color[vertexCount] : null;
        var indices = new int[indexCount];
        int at = 0, ia = 0;
        foreach (var (p, n, t, tc, c, triangles) in parts)
        {
            for (var i = 0; i < p.Length; i++)
            {
                positions[at + i] = new Vector3(-p[i].X, p[i].Y, p[i].Z);
                normals[at + i] = new Vector3(-n[i].X, n[i].Y, n[i].Z);
                if (tangents is not null && t is not null)
                    tangents[at + i] = new Vector4(-t[i].X, t[i].Y, t[i].Z, -t[i].W);
                if (tc is not null && !single)
                    uv[at + i] = tc[i];
                if (colours is not null)
                    colours[at + i] = c is null ? Color.White : new Color(c[i].X, c[i].Y, c[i].Z, c[i].W);
            }
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                // Fronts turn from anticlockwise to clockwise.
                indices[ia++] = at + triangles[i];
                indices[ia++] = at + triangles[i + 2];
                indices[ia++] = at + triangles[i + 1];
            }
            at += p.Length;
        }
        var mesh = new Mesh(source.Name ?? "Mesh");
        if (vertexCount > ushort.MaxValue)
            mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = positions;
        mesh.Normals = normals;
        if (tangents is not null)
            mesh.Tangents = tangents;
        // The game's shaders read a texture coordinate even where a mesh has none to give.
        mesh.UV = uv;
        if (colours is not null)
            mesh.Colors = colours;
        mesh.Triangles = indices;
        mesh.RecalculateBounds();
        return mesh;
    }

    private const int KindPosition = 0, KindNormal = 1, KindColour = 2, KindIndices = 3, KindTangent = 4, KindUv = 5;

    /// <summary>
    /// A one-primitive mesh (what the baker writes) built from arrays decoded once per accessor, so the
    /// colour variants of a piece hold one copy of its geometry. Null when the primitive needs the general path.
    /// </summary>
    private Mesh? SharedArrays(MeshPrimitive primitive, string what)
    {
        if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
            return null;
        var pa = primitive.GetVertexAccessor("POSITION");
        var na = primitive.GetVertexAccessor("NORMAL");
        if (pa is null || na is null || na.Count != pa.Count)
            return null;
        var ta = primitive.GetVertexAccessor("TANGENT");
        var uva = primitive.GetVertexAccessor("TEXCOORD_0");
        var ca = primitive.GetVertexAccessor("COLOR_0");
        if (ta is not null && ta.Count != pa.Count || uva is not null && uva.Count != pa.Count || ca is not null && ca.Count != pa.Count)
            throw new InvalidDataException($"{what} has vertex attributes of different lengths.");
        var count = pa.Count;
        var positions = Decoded(pa, KindPosition, a => Mirrored(Read<Vector3>(a, DimensionType.VEC3)!));
        var normals = Decoded(na, KindNormal, a => Unit(Mirrored(Read<Vector3>(a, DimensionType.VEC3)!)));
        var indices = primitive.IndexAccessor is { } ia
            ? Decoded(ia, KindIndices, _ => Fronts(Indices(primitive, count), count, what))
            : Fronts(Indices(primitive, count), count, what);
        if (!zeroUv.TryGetValue(count, out var noUv))
            zeroUv[count] = noUv = new Vector2[count];
        var mesh = new Mesh(primitive.LogicalParent.Name ?? "Mesh");
        if (count > ushort.MaxValue)
            mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = positions;
        mesh.Normals = normals;
        if (ta is not null)
            mesh.Tangents = Decoded(ta, KindTangent, a => Read<Vector4>(a, DimensionType.VEC4)!.Select(t => new Vector4(-t.X, t.Y, t.Z, -t.W)).ToArray());
        // The game's shaders read a texture coordinate even where a mesh has none to give.
        mesh.UV = uva is not null ? Decoded(uva, KindUv, a => Read<Vector2>(a, DimensionType.VEC2)!) : noUv;
        if (ca is not null)
            mesh.Colors = Decoded(ca, KindColour, ColourArray);
        mesh.Triangles = indices;
        mesh.RecalculateBounds();
        return mesh;
    }

    private T[] Decoded<T>(Accessor accessor, int kind, Func<Accessor, T[]> decode)
    {
        var key = (accessor.LogicalIndex, kind);
        if (decoded.TryGetValue(key, out var known))
            return (T[])known;
        var values = decode(accessor);
        decoded[key] = values;
        return values;
    }

    private static Vector3[] Mirrored(Vector3[] values)
    {
        for (var i = 0; i < values.Length; i++)
            values[i].X = -values[i].X;
        return values;
    }

    /// <summary>Quantised normals come back a little off unit length.</summary>
    private static Vector3[] Unit(Vector3[] values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            if (values[i].LengthSquared() > 0f)
                values[i] = Vector3.Normalize(values[i]);
        }
        return values;
    }

    /// <summary>Checks a primitive's indices and turns its fronts from anticlockwise to clockwise.</summary>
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

    private static Color[] ColourArray(Accessor accessor)
    {
        if (accessor.Normalized && accessor.Encoding == EncodingType.UNSIGNED_BYTE && accessor.Dimensions == DimensionType.VEC4
            && !accessor.IsSparse && accessor.SourceBufferView is { } view)
        {
            // Straight from the bytes the baker writes.
            var stride = view.ByteStride == 0 ? 4 : view.ByteStride;
            var bytes = view.Content.AsSpan(accessor.ByteOffset);
            if (accessor.Count > 0 && (accessor.Count - 1) * stride + 4 > bytes.Length)
                throw new InvalidDataException($"accessor {accessor.LogicalIndex} reaches past its buffer view.");
            var direct = new Color[accessor.Count];
            for (var i = 0; i < direct.Length; i++)
            {
                var at = i * stride;
                direct[i] = new Color(bytes[at] / 255f, bytes[at + 1] / 255f, bytes[at + 2] / 255f, bytes[at + 3] / 255f);
            }
            return direct;
        }
        var values = Colours(accessor)!;
        var colours = new Color[values.Length];
        for (var i = 0; i < values.Length; i++)
            colours[i] = new Color(values[i].X, values[i].Y, values[i].Z, values[i].W);
        return colours;
    }

    /// <summary>
    /// An attribute's values: straight from the buffer when they are plain packed floats (what the
    /// baker writes), otherwise through SharpGLTF's decoding (normalised integers, strides, sparse data).
    /// </summary>
    private static T[]? Read<T>(Accessor? accessor, DimensionType dimensions) where T : unmanaged
    {
        if (accessor is null)
            return null;
        var size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        if (accessor.Dimensions == dimensions && accessor.Encoding == EncodingType.FLOAT && !accessor.Normalized && !accessor.IsSparse
            && accessor.SourceBufferView is { } view && (view.ByteStride == 0 || view.ByteStride == size))
        {
            var bytes = view.Content.AsSpan(accessor.ByteOffset, accessor.Count * size);
            return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, T>(bytes).ToArray();
        }
        if (accessor.Normalized && !accessor.IsSparse && accessor.SourceBufferView is { } bytesView
            && (accessor.Encoding == EncodingType.BYTE || accessor.Encoding == EncodingType.UNSIGNED_BYTE)
            && (dimensions, accessor.Dimensions) is (DimensionType.VEC3, DimensionType.VEC3) or (DimensionType.VEC4, DimensionType.VEC4))
            return (T[])(object)Bytes(accessor, bytesView, dimensions == DimensionType.VEC3 ? 3 : 4, dimensions);
        return dimensions switch
        {
            DimensionType.VEC2 => (T[])(object)accessor.AsVector2Array().ToArray(),
            DimensionType.VEC3 => (T[])(object)accessor.AsVector3Array().ToArray(),
            _ => (T[])(object)accessor.AsVector4Array().ToArray(),
        };
    }

    /// <summary>8-bit normalised vectors (quantised normals, byte colours): signed c / 127 (at least -1), unsigned c / 255.</summary>
    private static Array Bytes(Accessor accessor, BufferView view, int components, DimensionType dimensions)
    {
        var stride = view.ByteStride == 0 ? components : view.ByteStride;
        var count = accessor.Count;
        var bytes = view.Content.AsSpan(accessor.ByteOffset);
        if (count > 0 && (count - 1) * stride + components > bytes.Length)
            throw new InvalidDataException($"accessor {accessor.LogicalIndex} reaches past its buffer view.");
        var signed = accessor.Encoding == EncodingType.BYTE;
        float Unit(byte b) => signed ? MathF.Max((sbyte)b / 127f, -1f) : b / 255f;
        if (dimensions == DimensionType.VEC3)
        {
            var result = new Vector3[count];
            for (var i = 0; i < count; i++)
            {
                var at = i * stride;
                result[i] = new Vector3(Unit(bytes[at]), Unit(bytes[at + 1]), Unit(bytes[at + 2]));
            }
            return result;
        }
        var four = new Vector4[count];
        for (var i = 0; i < count; i++)
        {
            var at = i * stride;
            four[i] = new Vector4(Unit(bytes[at]), Unit(bytes[at + 1]), Unit(bytes[at + 2]), Unit(bytes[at + 3]));
        }
        return four;
    }

    /// <summary>Vertex colours as RGBA (RGB files get opaque alpha; byte and short colours are scaled to 0..1).</summary>
    private static Vector4[]? Colours(Accessor? accessor) =>
        accessor is null ? null
        : accessor.Dimensions == DimensionType.VEC4 ? Read<Vector4>(accessor, DimensionType.VEC4)
        : accessor.AsColorArray(1f).ToArray();

    private static int[] Indices(MeshPrimitive primitive, int vertexCount)
    {
        if (primitive.IndexAccessor is not { } accessor)
            return Enumerable.Range(0, vertexCount).ToArray();
        if (accessor.Encoding == EncodingType.UNSIGNED_SHORT && !accessor.IsSparse && accessor.SourceBufferView is { ByteStride: 0 or 2 } view)
        {
            var shorts = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ushort>(view.Content.AsSpan(accessor.ByteOffset, accessor.Count * 2));
            var result = new int[shorts.Length];
            for (var i = 0; i < shorts.Length; i++)
                result[i] = shorts[i];
            return result;
        }
        return accessor.AsIndicesArray().Select(i => (int)i).ToArray();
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
