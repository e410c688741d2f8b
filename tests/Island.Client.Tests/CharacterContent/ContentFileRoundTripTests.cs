/*
 * Guards the committed glTF content from two sides. One test runs the bake command into a
 * temporary folder and compares each file it lists with its counterpart in the assets folder. The
 * other loads a committed file with SharpGLTF, saves it as text, reads both versions through
 * GlbFile and compares them node by node, handing each pair of meshes to AssertSameMesh. Each test
 * works in its own temporary folder and deletes it in a finally block.
 */
using Island.ContentBaker.Meshes;
using Island.Content.ContentFiles;
using Island.Engine.Rendering;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;

namespace Island.Client.Tests.CharacterContent;

/// <summary>
/// The committed content files are what the builders make today (a builder changed without a re-bake
/// fails here), and a file written again by a glTF tool reads back as the same meshes.
/// </summary>
public sealed class ContentFileRoundTripTests
{
    [Fact]
    public void A_fresh_Bake_gives_the_committed_files_byte_for_byte()
    {
        var folder = Directory.CreateTempSubdirectory("island-bake-").FullName;
        try
        {
            // The builders need an engine on their thread: the command makes its own, on a thread of its own.
            var status = -1;
            // An exception that escapes a thread ends the whole test process, so the lambda stores
            // it here and the test thread asserts on it after the join.
            Exception? failure = null;
            var thread = new Thread(() =>
            {
                try
                {
                    status = MeshesCommand.Run([folder]);
                }
                catch (Exception e)
                {
                    failure = e;
                }
            });
            thread.Start();
            // Both captured variables are read only after the join, when the bake thread has
            // finished writing them.
            Assert.True(thread.Join(TimeSpan.FromMinutes(2)), "the bake did not finish within two minutes");
            // Checked before the status: a bake that threw leaves status at -1, and the exception
            // says more than that number.
            Assert.Null(failure);
            Assert.Equal(0, status);
            foreach (var (file, _) in MeshesCommand.Files)
            {
                var committed = File.ReadAllBytes(Path.Combine(GlbFile.AssetsFolder, file));
                var baked = File.ReadAllBytes(Path.Combine(folder, file));
                Assert.True(committed.AsSpan().SequenceEqual(baked),
                    $"{file}: the builders make {baked.Length} bytes that differ from the committed {committed.Length}; run 'dotnet run --project tools/Island.ContentBaker -- meshes' and commit the result.");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("Characters/character.glb")]
    [InlineData("Characters/stage.glb")]
    [InlineData("Island/tiles.glb")]
    [InlineData("Island/decorations.glb")]
    public void A_file_written_again_reads_as_the_same_meshes(string file)
    {
        var path = Path.Combine(GlbFile.AssetsFolder, file);
        var folder = Directory.CreateTempSubdirectory("island-round-trip-").FullName;
        try
        {
            // Read and written by the glTF library as an artist's tool would, as text with its buffer beside it.
            var copy = Path.Combine(folder, Path.GetFileNameWithoutExtension(file) + ".gltf");
            // The .gltf extension matters, since the copy then takes the reader's path for JSON
            // with an external buffer, while the committed .glb holds everything in one binary
            // file.
            ModelRoot.Load(path).SaveGLTF(copy);
            var before = GlbFile.Read(path);
            var after = GlbFile.Read(copy);

            Assert.Equal(before.NodeNames, after.NodeNames);
            foreach (var name in before.NodeNames)
            {
                Assert.Equal(before.ParentName(name), after.ParentName(name));
                // Compared without a tolerance: the rewrite may not shift a placement even by
                // rounding.
                Assert.Equal(before.World(name), after.World(name));
                var a = before.MeshAtOrigin(name);
                var b = after.MeshAtOrigin(name);
                // A node without a mesh gives null, and must do so on both sides; otherwise the
                // comparison below would be skipped unnoticed.
                Assert.Equal(a is null, b is null);
                if (a is not null && b is not null)
                    AssertSameMesh(name, a, b);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Compares element by element and in order, so the same triangles listed in another vertex
    /// order count as a difference. The node name in each message tells which mesh failed.
    /// </summary>
    private static void AssertSameMesh(string node, Mesh a, Mesh b)
    {
        Assert.True(a.Vertices.AsSpan().SequenceEqual(b.Vertices), node + ": positions");
        Assert.True(a.Normals.AsSpan().SequenceEqual(b.Normals), node + ": normals");
        Assert.True(a.Colors.AsSpan().SequenceEqual(b.Colors), node + ": colours");
        Assert.True(a.UV.AsSpan().SequenceEqual(b.UV), node + ": texture coordinates");
        Assert.True(a.Tangents.AsSpan().SequenceEqual(b.Tangents), node + ": tangents");
        Assert.True(a.Triangles.AsSpan().SequenceEqual(b.Triangles), node + ": triangles");
        Assert.Equal(a.IndexFormat, b.IndexFormat);
    }
}
