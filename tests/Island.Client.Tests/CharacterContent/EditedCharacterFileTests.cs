using System.Numerics;
using System.Text.Json.Nodes;
using Island.Content.Characters;
using Island.Content.ContentFiles;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Client.Tests.CharacterContent;

/// <summary>
/// A small character file as an artist's editor leaves it (Data/ContentFiles/character-edited.gltf):
/// an "Armature" node above the bones, the two hats' nodes swapped, a hair lifted on its bone, the bag
/// hung under another bone, and a camera, a light and a stray cube the game does not know. Broken
/// copies of it must fail with the file and the node named.
/// </summary>
public sealed class EditedCharacterFileTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly string folder = Directory.CreateTempSubdirectory("island-edited-").FullName;

    private static string EditedPath => Path.Combine(AppContext.BaseDirectory, "Data", "ContentFiles", "character-edited.gltf");

    private static Mesh? ItemMesh(SceneObject character, string groupPath, int index)
    {
        var group = character.Transform.Find(groupPath) ?? throw new InvalidOperationException("no group " + groupPath);
        return group.Find($"{group.SceneObject.GetComponent<Parts>()!.PartsType}_{index}")!.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
    }

    [Fact]
    public void An_edited_file_with_the_game_s_node_names_makes_the_character()
    {
        var character = CharacterTemplate.Build(new CharacterModelFile(GlbFile.Read(EditedPath)));
        var head = "Hips/Spine/Chest/Neck/Head";

        // The bones keep their rest offsets through the editor's extra node.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), character.Transform.Find("Hips")!.LocalPosition);
        Assert.Equal(new Vector3(-0.07f, 0.10f, 0f), character.Transform.Find("Hips/Spine/Chest/LeftShoulder")!.LocalPosition);

        // Re-indexed: the hats swapped their nodes, so item 0 is the quad now.
        Assert.Equal(4, ItemMesh(character, head + "/Parts_Headgear", 0)!.VertexCount);
        Assert.Equal(3, ItemMesh(character, head + "/Parts_Headgear", 1)!.VertexCount);

        // Moved: the lifted hair sits 0.1 higher on the head than the unmoved one.
        var hair0 = ItemMesh(character, head + "/Parts_Hair", 0)!.Bounds;
        var hair1 = ItemMesh(character, head + "/Parts_Hair", 1)!.Bounds;
        Assert.Equal(hair0.Min.Y + 0.1f, hair1.Min.Y, 4);
        Assert.Equal(hair0.Min.X, hair1.Min.X, 4);

        // Hung under another bone in the file, the bag keeps its place on the spine.
        var bag = ItemMesh(character, "Hips/Spine/Parts_Bag", 0)!.Bounds;
        Assert.True(Vector3.Distance(new Vector3(-0.1f, 0f, 0f), bag.Min) < 1e-5f && Vector3.Distance(new Vector3(0f, 0.1f, 0f), bag.Max) < 1e-5f, $"bag at {bag.Min}..{bag.Max}");

        // Mirrored into the engine's left-handed space: the file's +X is the character's left.
        Assert.Equal(-0.1f, ItemMesh(character, head + "/Parts_Face", 0)!.Bounds.Min.X, 5);

        // Unknown nodes made nothing.
        Assert.Null(character.Transform.Find("Camera"));
        Assert.DoesNotContain(character.GetComponentsInChildren<MeshFilter>(includeInactive: true), f => f.SharedMesh?.Name == "Cube");
    }

    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        // what the edit does, text replaced → by, words the error must hold
        { "\"name\": \"Hips\"", "\"name\": \"Hip\"", "required node 'Hips' is missing" },
        { "\"name\": \"Grip_R\"", "\"name\": \"Grip_Right\"", "required node 'Grip_R' is missing" },
        { "\"name\": \"Skin_Torso\"", "\"name\": \"Skin_Chest\"", "required node 'Skin_Torso' is missing" },
        { "\"name\": \"Hair_1@Head\"", "\"name\": \"Hair_3@Head\"", "required node 'Hair_1@Head' is missing" },
        { "\"name\": \"Mask_0@Head\"", "\"name\": \"Mask_0@Neck\"", "required node 'Mask_0@Head' is missing" },
        { "\"name\": \"Top_0@LeftUpperArm\"", "\"name\": \"Top_1@LeftUpperArm\"", "required node 'Top_0@LeftUpperArm' is missing" },
        { "\"name\": \"Eyes_0@Head\"", "\"name\": \"Brows_0@Head\"", "two nodes are named 'Brows_0@Head'" },
        { "\"asset\": {", "\"asset\": {{", "not a readable glTF file" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_names_itself_and_what_is_wrong(string text, string replacement, string expected)
    {
        var source = File.ReadAllText(EditedPath);
        Assert.Contains(text, source);
        var path = Path.Combine(folder, "broken-character.gltf");
        File.WriteAllText(path, source.Replace(text, replacement, StringComparison.Ordinal));

        var error = Assert.ThrowsAny<Exception>(() => CharacterTemplate.Build(new CharacterModelFile(GlbFile.Read(path))));
        Assert.Contains("broken-character.gltf", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Groups_of_one_garment_that_differ_in_their_item_count_are_refused()
    {
        // One more right lower sleeve than the other pieces of the tops have.
        var file = JsonNode.Parse(File.ReadAllText(EditedPath))!;
        var nodes = file["nodes"]!.AsArray();
        var arm = nodes.First(n => (string?)n!["name"] == "RightLowerArm")!;
        nodes.Add(new JsonObject { ["name"] = "Top_1@RightLowerArm", ["mesh"] = 0 });
        arm["children"]!.AsArray().Add(nodes.Count - 1);
        var path = Path.Combine(folder, "uneven-character.gltf");
        File.WriteAllText(path, file.ToJsonString());
        var error = Assert.Throws<InvalidDataException>(() => CharacterTemplate.Build(new CharacterModelFile(GlbFile.Read(path))));
        Assert.Contains("uneven-character.gltf", error.Message);
        Assert.Contains("groups of Top differ in their item count", error.Message);
    }

    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
