/*
 * Feeds GlbFile a tiny hand-made model and checks both what it decodes and what it turns away.
 * Triangle writes the binary buffer to disk and returns the matching JSON as an editable tree, and
 * Write saves that tree beside the buffer. The first test reads the tree unchanged; the theory
 * changes one JSON value per case and expects an InvalidDataException. All files live under one
 * temporary folder per test instance, which Dispose removes.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Island.Content.ContentFiles;

namespace Island.Client.Tests.CharacterContent;

/// <summary>
/// The content reader on a one-triangle .gltf with its buffer in a file beside it: what it decodes
/// (engine space, quantised normals, byte colours), and the files it refuses, each naming itself.
/// </summary>
public sealed class GltfReadingTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("island-gltf-").FullName;

    // The files under test lie one folder down, so a buffer can be put just outside theirs.
    private string Files => Directory.CreateDirectory(Path.Combine(folder, "model")).FullName;

    /// <summary>Positions (3 floats each), 8-bit normals in 4-byte strides, 8-bit RGBA colours, 16-bit indices.</summary>
    private JsonObject Triangle()
    {
        // The order and sizes here must match the bufferViews below: 36 bytes of positions, 12 of
        // normals, 12 of colours, 6 of indices and 2 of padding, 68 in all.
        var bytes = new List<byte>();
        foreach (var v in new[] { new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1) })
        {
            bytes.AddRange(BitConverter.GetBytes(v.X));
            bytes.AddRange(BitConverter.GetBytes(v.Y));
            bytes.AddRange(BitConverter.GetBytes(v.Z));
        }
        // Three signed bytes and one filler byte per normal, hence the byteStride of 4.
        // Normalised, 127 / 127 gives exactly 1.
        for (var i = 0; i < 3; i++)
            bytes.AddRange(new byte[] { 0, 127, 0, 0 }); // +Y
        // Normalised unsigned bytes: 51 / 255 gives the 0.2 blue that the reading test expects.
        for (var i = 0; i < 3; i++)
            bytes.AddRange(new byte[] { 255, 0, 51, 255 });
        foreach (var index in new ushort[] { 0, 1, 2 })
            bytes.AddRange(BitConverter.GetBytes(index));
        bytes.AddRange(new byte[2]);
        // A side effect callers rely on: the returned JSON names tri.bin, so the buffer must be on
        // disk before the model is read.
        File.WriteAllBytes(Path.Combine(Files, "tri.bin"), bytes.ToArray());
        return JsonNode.Parse("""
        {
          "asset": { "version": "2.0" },
          "extensionsUsed": ["KHR_mesh_quantization"], "extensionsRequired": ["KHR_mesh_quantization"],
          "nodes": [ { "name": "Tri", "mesh": 0, "translation": [2, 0, 0] } ],
          "meshes": [ { "name": "Tri", "primitives": [ { "attributes": { "POSITION": 0, "NORMAL": 1, "COLOR_0": 2 }, "indices": 3 } ] } ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3" },
            { "bufferView": 1, "componentType": 5120, "normalized": true, "count": 3, "type": "VEC3" },
            { "bufferView": 2, "componentType": 5121, "normalized": true, "count": 3, "type": "VEC4" },
            { "bufferView": 3, "componentType": 5123, "count": 3, "type": "SCALAR" }
          ],
          "bufferViews": [
            { "buffer": 0, "byteOffset": 0, "byteLength": 36 },
            { "buffer": 0, "byteOffset": 36, "byteLength": 12, "byteStride": 4 },
            { "buffer": 0, "byteOffset": 48, "byteLength": 12 },
            { "buffer": 0, "byteOffset": 60, "byteLength": 6 }
          ],
          "buffers": [ { "uri": "tri.bin", "byteLength": 68 } ]
        }
        """)!.AsObject();
    }

    private string Write(JsonObject file, string name = "tri.gltf")
    {
        var path = Path.Combine(Files, name);
        File.WriteAllText(path, file.ToJsonString());
        return path;
    }

    [Fact]
    public void A_triangle_reads_in_engine_space_with_its_quantised_attributes()
    {
        var file = GlbFile.Read(Write(Triangle()));
        // The first vertex (1, 0, 0) moves by the node's translation of 2 to (3, 0, 0), and
        // mirroring X makes it (-3, 0, 0).
        var mesh = file.MeshAtOrigin("Tri")!;

        // X mirrored, the node's placement baked in, fronts turned to clockwise.
        Assert.Equal([new Vector3(-3, 0, 0), new Vector3(-2, 1, 0), new Vector3(-2, 0, 1)], mesh.Vertices);
        // The file's indices 0, 1, 2 come back with the last two swapped, which reverses the
        // triangle's winding.
        Assert.Equal([0, 2, 1], mesh.Triangles);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(mesh.Colors, c => Assert.Equal(new Island.Engine.Color(1f, 0f, 0.2f, 1f), c));
        // The node's own placement is mirrored as well: 2 in the file, -2 here.
        Assert.Equal(new Vector3(-2, 0, 0), file.Local("Tri").Position);
    }

    /// <summary>
    /// Each case breaks one limit of the model above. For example, 30 positions of 12 bytes need
    /// 360 bytes where the view has 36, and buffer view 9 is asked of a file with views 0 to 3.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // what is changed (a JSON path = value), words the error must hold
        { "buffers.0.uri=../outside.bin", "lies outside the file's folder" },
        { "buffers.0.uri=/etc/hostname", "lies outside the file's folder" },
        { "buffers.0.uri=missing.bin", "'missing.bin' is missing" },
        { "extensionsRequired.0=KHR_draco_mesh_compression", "needs the extension KHR_draco_mesh_compression" },
        { "accessors.0.count=30", "accessor 0 reaches past its buffer view" },
        { "accessors.3.bufferView=9", "names a buffer view that is not in the file" },
        { "bufferViews.3.byteLength=6000", "a buffer view reaches past its buffer" },
        { "accessors.1.sparse={\"count\":1}", "accessor 1 is sparse" },
        { "meshes.0.primitives.0.mode=1", "has a primitive of LINES" },
        { "nodes.0.mesh=5", "names a mesh or child that is not in the file" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_the_game_cannot_read_is_refused_with_its_name(string change, string expected)
    {
        // The buffer outside really exists and has the declared 68 bytes, so that case can only be
        // refused for its location, not for a missing or short file.
        File.WriteAllBytes(Path.Combine(folder, "outside.bin"), new byte[68]);
        var file = Triangle();
        var (path, value) = (change[..change.IndexOf('=')], change[(change.IndexOf('=') + 1)..]);
        // Walks to the parent of the value to change. For "buffers.0.uri" it enters "buffers",
        // then element 0, and leaves "uri" for the assignment; numeric steps index arrays, others
        // name properties.
        JsonNode node = file;
        var steps = path.Split('.');
        foreach (var step in steps[..^1])
            node = int.TryParse(step, out var i) ? node[i]! : node[step]!;
        var last = steps[^1];
        // Text starting with a brace becomes a JSON object, a whole number becomes a number, and
        // the rest stays a string.
        var newValue = value.StartsWith('{') ? JsonNode.Parse(value) : int.TryParse(value, out var number) ? JsonValue.Create(number) : JsonValue.Create(value);
        // Setting a property that is absent adds it, which is how "mode" and "sparse" get into the
        // file; an array element must already exist.
        if (int.TryParse(last, out var at))
            node[at] = newValue;
        else
            node[last] = newValue;

        var error = Assert.Throws<InvalidDataException>(() => GlbFile.Read(Write(file, "refused.gltf")));
        Assert.Contains("refused.gltf", error.Message);
        Assert.Contains(expected, error.Message);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
