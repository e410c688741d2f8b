/*
 * Decodes a glTF file in two stages. Load reads the bytes, picks the container by its first four
 * bytes rather than by the file extension, and hands the JSON to the constructor, which resolves
 * buffers, then buffer views, then accessors, meshes and nodes into flat arrays that refer to each
 * other by index. Vertex and index values are decoded only when ReadFloats or ReadIndices is
 * called; both go through Locate, which checks the accessor and finds its bytes. The model
 * therefore keeps the buffers' bytes alive for as long as it is referenced. The JSON document is
 * disposed when Load returns, so nothing kept here may refer to it.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Island.Content.ContentFiles;

/// <summary>
/// The part of a glTF 2.0 file the game reads: the node tree, meshes with their primitives and the
/// accessors behind them, decoded straight from the file's bytes (a .glb's binary chunk, or a .gltf's
/// buffers as data URIs or files beside it). Materials, cameras, skins and animations are skipped.
/// Values stay in glTF's own space (right-handed); <see cref="GlbFile"/> turns them into the engine's.
/// Reading the shipped character this way allocates a fraction of what a general glTF object model does.
/// </summary>
internal sealed class GltfModel
{
    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"
    private const uint BinChunk = 0x004E4942; // "BIN\0"

    // Required extensions that change nothing the game reads, or that it decodes (quantised attributes).
    private static readonly string[] KnownRequired = ["KHR_mesh_quantization", "KHR_texture_transform", "KHR_materials_"];

    /// <summary>
    /// Mesh is an index into Meshes, negative for none; Children are indices into Nodes. Local is
    /// relative to the parent and multiplies row vectors.
    /// </summary>
    public sealed record Node(string? Name, int Mesh, Matrix4x4 Local, int[] Children);

    /// <summary>
    /// Attributes maps a name such as POSITION to an accessor index. Neither those nor Indices (-1
    /// for a primitive without an index list) are range-checked here; GlbFile checks them before it
    /// looks the accessor up.
    /// </summary>
    public sealed record Primitive(int Mode, Dictionary<string, int> Attributes, int Indices);

    public sealed record MeshInfo(string? Name, Primitive[] Primitives);

    /// <summary>
    /// Index is the accessor's own position in the list, kept for error messages. View is -1 when
    /// there is no buffer view, which reads as zeros. Offset counts from the start of the view, not
    /// of the buffer.
    /// </summary>
    public readonly record struct Accessor(int Index, int View, int Offset, int ComponentType, bool Normalized, int Count, int Components, bool Sparse);

    /// <summary>
    /// A Stride of 0 means the elements are packed without gaps; Locate then works out the real
    /// step from the element size.
    /// </summary>
    private readonly record struct View(int Buffer, int Offset, int Length, int Stride);

    private readonly string fileName;
    /// <summary>
    /// For a .glb the segment points into the array of the whole file, so the chunk is not copied.
    /// </summary>
    private readonly ArraySegment<byte>[] buffers;
    private readonly View[] views;

    public Node[] Nodes { get; }

    public MeshInfo[] Meshes { get; }

    public Accessor[] Accessors { get; }

    /// <summary>
    /// The order matters: Bad needs fileName, the view check needs buffers, and the node check
    /// needs Meshes. Each query ends in ToArray so that it runs now, while the JSON document is
    /// still open.
    /// </summary>
    private GltfModel(string fileName, JsonElement root, ArraySegment<byte>? binary, string folder)
    {
        this.fileName = fileName;
        CheckExtensions(root);
        buffers = Array(root, "buffers").Select(b => Buffer(b, binary, folder)).ToArray();
        views = Array(root, "bufferViews").Select(v => new View(Int(v, "buffer"), Int(v, "byteOffset", 0), Int(v, "byteLength"), Int(v, "byteStride", 0))).ToArray();
        foreach (var view in views)
        {
            // The cast to uint turns a negative index into a huge one, so one comparison rejects
            // both ends. The sum is taken as long because an offset and a length of 2,000,000,000
            // each would wrap to a negative int and pass.
            if ((uint)view.Buffer >= (uint)buffers.Length || view.Offset < 0 || view.Length < 0 || (long)view.Offset + view.Length > buffers[view.Buffer].Count)
                throw Bad("a buffer view reaches past its buffer");
        }
        // A sparse accessor or an unknown component type is only recorded here and refused in
        // Locate, so a file still loads if nothing reads that accessor. An unknown type string
        // fails at once.
        Accessors = Array(root, "accessors").Select((a, i) => new Accessor(i, Int(a, "bufferView", -1), Int(a, "byteOffset", 0), Int(a, "componentType"),
            a.TryGetProperty("normalized", out var n) && n.GetBoolean(), Int(a, "count"), Components(Str(a, "type")), a.TryGetProperty("sparse", out _))).ToArray();
        // A primitive without a mode gets 4, triangles, the one mode GlbFile accepts. An attribute
        // named twice makes ToDictionary throw an ArgumentException, which Load reports as an
        // unreadable file.
        Meshes = Array(root, "meshes").Select(m => new MeshInfo(Str(m, "name"), Array(m, "primitives").Select(p => new Primitive(Int(p, "mode", 4),
            p.TryGetProperty("attributes", out var attributes) ? attributes.EnumerateObject().ToDictionary(x => x.Name, x => x.Value.GetInt32(), StringComparer.Ordinal) : new(StringComparer.Ordinal),
            Int(p, "indices", -1))).ToArray())).ToArray();
        Nodes = Array(root, "nodes").Select(n => new Node(Str(n, "name"), Int(n, "mesh", -1), LocalMatrix(n),
            n.TryGetProperty("children", out var c) ? c.EnumerateArray().Select(x => x.GetInt32()).ToArray() : [])).ToArray();
        foreach (var node in Nodes)
        {
            // Only the upper end of Mesh is checked, as a negative value means no mesh. Children
            // must be valid here because GlbFile uses them as array indices without a check of its
            // own.
            if (node.Mesh >= Meshes.Length || node.Children.Any(c => (uint)c >= (uint)Nodes.Length))
                throw Bad($"node '{node.Name}' names a mesh or child that is not in the file");
        }
    }

    /// <summary>Reads a .glb (binary) or .gltf (text) file. Errors are <see cref="InvalidDataException"/>s naming the file.</summary>
    public static GltfModel Load(string path)
    {
        var name = Path.GetFileName(path);
        // This read stands outside the try, so a missing or locked file surfaces as its own I/O
        // exception.
        var bytes = File.ReadAllBytes(path);
        try
        {
            // 12 bytes is the length of the .glb header. Anything shorter, or without the magic
            // number, is parsed as JSON text and fails there if it is not.
            if (bytes.Length >= 12 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == GlbMagic)
                return FromGlb(name, bytes, Path.GetDirectoryName(Path.GetFullPath(path))!);
            using var json = JsonDocument.Parse(bytes);
            return new GltfModel(name, json.RootElement, null, Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException)
        {
            // The types in the filter are what the JSON accessors, the base64 decoder and the
            // static helpers throw on malformed content. An InvalidDataException from Bad is not
            // among them and passes through unchanged, as it already names the file.
            throw new InvalidDataException($"{name}: not a readable glTF file ({e.Message}).", e);
        }
    }

    private static GltfModel FromGlb(string name, byte[] bytes, string folder)
    {
        // The header holds the magic number at 0, the version at 4 and the total length at 8. A
        // stated length below the real one is accepted, and the bytes after it are ignored.
        var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)) != 2 || length > bytes.Length)
            throw new InvalidDataException($"{name}: not a readable glTF file (not a version 2 binary glTF of {bytes.Length} bytes).");
        ArraySegment<byte> json = default;
        ArraySegment<byte>? binary = null;
        for (var at = 12; at + 8 <= length;)
        {
            // A size above int.MaxValue turns negative in the cast and is refused below. Each
            // chunk has an 8-byte header: a first chunk of 100 bytes has its header at 12 and its
            // data from 20 to 120, where the next header starts.
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));
            var type = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            if (size < 0 || at + 8 + (long)size > length)
                throw new InvalidDataException($"{name}: not a readable glTF file (a chunk reaches past the end).");
            // The first chunk of each kind wins; later ones and unknown types are stepped over.
            if (type == JsonChunk && json.Array is null)
                json = new ArraySegment<byte>(bytes, at + 8, size);
            else if (type == BinChunk && binary is null)
                binary = new ArraySegment<byte>(bytes, at + 8, size);
            at += 8 + size;
        }
        if (json.Array is null)
            throw new InvalidDataException($"{name}: not a readable glTF file (no JSON chunk).");
        using var document = JsonDocument.Parse(json);
        return new GltfModel(name, document.RootElement, binary, folder);
    }

    /// <summary>
    /// Names are matched by prefix, so KHR_materials_unlit passes under KHR_materials_, while
    /// KHR_draco_mesh_compression is refused. Extensions that are merely listed as used are not
    /// looked at.
    /// </summary>
    private void CheckExtensions(JsonElement root)
    {
        if (!root.TryGetProperty("extensionsRequired", out var required))
            return;
        foreach (var extension in required.EnumerateArray())
        {
            var name = extension.GetString() ?? "";
            if (!KnownRequired.Any(k => name.StartsWith(k, StringComparison.Ordinal)))
                throw Bad($"it needs the extension {name}, which the game does not read; export without it");
        }
    }

    private ArraySegment<byte> Buffer(JsonElement buffer, ArraySegment<byte>? binary, string folder)
    {
        var length = Int(buffer, "byteLength");
        ArraySegment<byte> bytes;
        if (Str(buffer, "uri") is not { } uri)
            bytes = binary ?? throw Bad("a buffer has no data");
        else if (uri.StartsWith("data:", StringComparison.Ordinal))
        {
            // In "data:application/octet-stream;base64,AAAA" the part before the first comma must
            // end in ;base64, and the rest is decoded.
            var comma = uri.IndexOf(',');
            if (comma < 0 || !uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.Ordinal))
                throw Bad("a buffer's data URI is not base64");
            bytes = System.Convert.FromBase64String(uri[(comma + 1)..]);
        }
        else
        {
            // Only files beside this one or below it: a file names no other place on the machine.
            var relative = Uri.UnescapeDataString(uri);
            var full = Path.GetFullPath(Path.Combine(folder, relative));
            // GetFullPath has already resolved any "..", so with folder /a/b the name ../x.bin
            // gives /a/x.bin and fails the prefix test. The separator added to the folder keeps a
            // sibling such as /a/bc from matching.
            if (Path.IsPathRooted(relative) || relative.Contains(':') || !full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw Bad($"its buffer '{uri}' lies outside the file's folder");
            if (!File.Exists(full))
                throw Bad($"its buffer file '{relative}' is missing");
            bytes = File.ReadAllBytes(full);
        }
        // More bytes than declared are fine, since a .glb chunk may be padded. The segment is
        // returned uncut, so views are checked against its real length.
        if (bytes.Count < length)
            throw Bad($"a buffer holds {bytes.Count} bytes of the {length} it declares");
        return bytes;
    }

    private static Matrix4x4 LocalMatrix(JsonElement node)
    {
        if (node.TryGetProperty("matrix", out var matrix))
        {
            // Column-major numbers are System.Numerics' row-vector matrix as they stand.
            var m = matrix.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (m.Length != 16)
                throw new FormatException("a node's matrix does not have 16 numbers");
            // The translation, m[12] to m[14], lands in M41 to M43, where row vectors expect it.
            return new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
        }
        var t = Floats(node, "translation", 3) ?? [0f, 0f, 0f];
        var r = Floats(node, "rotation", 4) ?? [0f, 0f, 0f, 1f];
        var s = Floats(node, "scale", 3) ?? [1f, 1f, 1f];
        // Row vectors apply the leftmost matrix first: scale, rotate, translate. With scale 2 and
        // translation 5 along X, a point at 1 goes to 7; the reverse order would give 12.
        return Matrix4x4.CreateScale(s[0], s[1], s[2]) * Matrix4x4.CreateFromQuaternion(new Quaternion(r[0], r[1], r[2], r[3]))
            * Matrix4x4.CreateTranslation(t[0], t[1], t[2]);
    }

    /// <summary>
    /// An accessor's values as floats, <paramref name="components"/> per element: floats as stored,
    /// normalised integers scaled (signed: c / max, at least -1; unsigned: c / max), other integers as they are.
    /// </summary>
    public void ReadFloats(Accessor accessor, int components, Span<float> into)
    {
        var (buffer, start, stride, size) = Locate(accessor, components);
        if (into.Length < accessor.Count * components)
            throw new ArgumentException("The destination is too short.", nameof(into));
        var bytes = buffer.AsSpan(start);
        // The copy is valid only when the stored bytes already are the floats wanted: type 5126,
        // no gaps between elements, and a machine with the file's little-endian order.
        if (accessor.ComponentType == 5126 && stride == 4 * components && BitConverter.IsLittleEndian)
        {
            // Packed floats (positions as the baker writes them): one copy.
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes[..(accessor.Count * stride)]).CopyTo(into);
            return;
        }
        for (var i = 0; i < accessor.Count; i++)
        {
            // With three shorts per element and a stride of 8, component 2 of element 3 is read at
            // byte 3 * 8 + 2 * 2 = 28 and written to into[11].
            var element = bytes.Slice(i * stride);
            for (var c = 0; c < components; c++)
                into[i * components + c] = Component(element.Slice(c * size), accessor.ComponentType, accessor.Normalized);
        }
    }

    /// <summary>An index accessor's values (unsigned bytes, shorts or ints).</summary>
    public int[] ReadIndices(Accessor accessor)
    {
        if (accessor.ComponentType is not (5121 or 5123 or 5125))
            throw Bad($"index accessor {accessor.Index} is not of unsigned integers");
        var (buffer, start, stride, _) = Locate(accessor, 1);
        var bytes = buffer.AsSpan(start);
        var result = new int[accessor.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var at = bytes.Slice(i * stride);
            var value = accessor.ComponentType switch
            {
                5121 => at[0],
                5123 => BinaryPrimitives.ReadUInt16LittleEndian(at),
                _ => BinaryPrimitives.ReadUInt32LittleEndian(at),
            };
            // An index too large for an int becomes -1, which GlbFile's check against the vertex
            // count then rejects.
            result[i] = value > int.MaxValue ? -1 : (int)value;
        }
        return result;
    }

    /// <summary>
    /// Both readers depend on these checks, as they slice the buffer without testing the accessor's
    /// bounds themselves. Start counts from the beginning of the buffer segment.
    /// </summary>
    private (ArraySegment<byte> Buffer, int Start, int Stride, int Size) Locate(Accessor accessor, int components)
    {
        if (accessor.Sparse)
            throw Bad($"accessor {accessor.Index} is sparse, which the game does not read; export without sparse data");
        if (accessor.Components != components)
            throw Bad($"accessor {accessor.Index} has {accessor.Components} components where {components} are read");
        var size = accessor.ComponentType switch
        {
            5120 or 5121 => 1,
            5122 or 5123 => 2,
            5125 or 5126 => 4,
            _ => throw Bad($"accessor {accessor.Index} has an unknown component type {accessor.ComponentType}"),
        };
        if (accessor.Count < 0)
            throw Bad($"accessor {accessor.Index} has a negative count");
        if (accessor.View < 0)
        {
            // No view: every value is zero.
            return (new ArraySegment<byte>(new byte[accessor.Count * size * components]), 0, size * components, size);
        }
        if ((uint)accessor.View >= (uint)views.Length)
            throw Bad($"accessor {accessor.Index} names a buffer view that is not in the file");
        var view = views[accessor.View];
        var stride = view.Stride > 0 ? view.Stride : size * components;
        // The last element needs only its own bytes, not a full stride: 3 elements of 12 bytes at
        // stride 16 need 2 * 16 + 12 = 44 bytes, not 48. The long keeps a large count from
        // overflowing.
        if (accessor.Offset < 0 || accessor.Count > 0 && accessor.Offset + (long)(accessor.Count - 1) * stride + size * components > view.Length)
            throw Bad($"accessor {accessor.Index} reaches past its buffer view");
        return (buffers[view.Buffer], view.Offset + accessor.Offset, stride, size);
    }

    /// <summary>
    /// Signed types have one more negative value than positive, so -128 / 127 comes to about -1.008
    /// and is clamped to -1. Locate has refused unknown types, which leaves only 5125 for the last
    /// case.
    /// </summary>
    private static float Component(ReadOnlySpan<byte> at, int type, bool normalized) => type switch
    {
        5126 => BinaryPrimitives.ReadSingleLittleEndian(at),
        5120 => normalized ? MathF.Max((sbyte)at[0] / 127f, -1f) : (sbyte)at[0],
        5121 => normalized ? at[0] / 255f : at[0],
        5122 => normalized ? MathF.Max(BinaryPrimitives.ReadInt16LittleEndian(at) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(at),
        5123 => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(at) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(at),
        _ => BinaryPrimitives.ReadUInt32LittleEndian(at),
    };

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write it after throw, even
    /// inside an expression. Static helpers have no file name and throw FormatException, to which
    /// Load adds the name.
    /// </summary>
    private InvalidDataException Bad(string what) => new($"{fileName}: {what}.");

    private static int Components(string? type) => type switch
    {
        "SCALAR" => 1,
        "VEC2" => 2,
        "VEC3" => 3,
        "VEC4" => 4,
        "MAT2" => 4,
        "MAT3" => 9,
        "MAT4" => 16,
        _ => throw new FormatException($"an accessor has the unknown type '{type}'"),
    };

    /// <summary>
    /// A missing list counts as empty, so a file without meshes or buffers needs no special case.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement element, string name) =>
        element.TryGetProperty(name, out var array) ? array.EnumerateArray() : [];

    private static int Int(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) ? value.GetInt32() : throw new FormatException($"'{name}' is missing");

    /// <summary>
    /// The fallback covers only a missing property; a value that is present but not an int still
    /// throws.
    /// </summary>
    private static int Int(JsonElement element, string name, int fallback) =>
        element.TryGetProperty(name, out var value) ? value.GetInt32() : fallback;

    private static string? Str(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Null means the property is absent and lets LocalMatrix put in its default; a list of the
    /// wrong length is an error instead.
    /// </summary>
    private static float[]? Floats(JsonElement element, string name, int count)
    {
        if (!element.TryGetProperty(name, out var value))
            return null;
        var result = value.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return result.Length == count ? result : throw new FormatException($"a node's {name} does not have {count} numbers");
    }
}
