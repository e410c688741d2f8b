using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Client.Tests.CharacterContent;

/// <summary>
/// The world's character, whose groups make items on demand, against the full template: the same
/// look for every preset and re-dress, with scene objects only for what it wears.
/// </summary>
public sealed class CrowdCharacterTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    private CharacterBase Spawn(Func<Transform, CharacterBase> build)
    {
        var template = SceneObject.CreateTemplate("Player");
        build(template.Transform);
        var copy = engine.Context.Scene.Instantiate(template);
        return copy.GetComponentInChildren<CharacterBase>(includeInactive: true)!;
    }

    /// <summary>Per group, in hierarchy order: the meshes its shown items draw.</summary>
    private static string[] Shown(CharacterBase character) =>
        character.GetComponentsInChildren<Parts>(includeInactive: true)
            .Select(g => g.Transform.Parent!.SceneObject.Name + "/" + g.SceneObject.Name + ":" + string.Join(",",
                g.parts.Select((item, i) => (item, i)).Where(x => x.item.IsAlive() && x.item.SceneObject.ActiveInHierarchy)
                    .Select(x => x.i + "=" + (x.item.GetComponent<MeshFilter>()?.SharedMesh?.Name ?? "-")
                        + "@" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(x.item.GetComponent<MeshRenderer>()?.SharedMaterial))))
            .ToArray();

    [Fact]
    public void Every_preset_and_a_change_of_look_show_the_same_items_as_the_full_character()
    {
        var full = Spawn(CharacterTemplate.BuildModel);
        var crowd = Spawn(CharacterTemplate.BuildCrowdModel);
        Assert.Equal(Shown(full), Shown(crowd));

        string[] looks = [.. Enumerable.Range(1, CharacterAppearancePresets.Count).Select(CharacterAppearancePresets.GetAppearance),
            "", "999,-7,x,,1", "1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1"];
        foreach (var look in looks)
        {
            SelectAppearance.ApplyAppearance(full, look);
            SelectAppearance.ApplyAppearance(crowd, look);
            Assert.Equal(Shown(full), Shown(crowd));

            // Whatever is shown draws as merged meshes: at most three, holding every shown opaque triangle.
            foreach (var character in new[] { full, crowd })
            {
                var merged = character.GetComponent<MergedMeshRenderer>()!;
                var shownTriangles = character.GetComponentsInChildren<MeshRenderer>(includeInactive: false)
                    .Where(r => r.IsActiveAndEnabled && r.SharedMaterial is not { IsTransparent: true }) // the contact shadow draws on its own
                    .Sum(r => r.Filter!.SharedMesh!.Triangles.Length);
                var batches = merged.GetBatches();
                Assert.InRange(batches.Count, 1, 3);
                Assert.Equal(shownTriangles, batches.Sum(b => b.IndexCount));
            }

            // Only what is worn exists: one item at most per group, and every group keeps its count.
            foreach (var (f, c) in full.GetComponentsInChildren<Parts>(includeInactive: true).Zip(crowd.GetComponentsInChildren<Parts>(includeInactive: true)))
            {
                Assert.Equal(f.parts.Count, c.parts.Count);
                Assert.True(c.parts.Count(item => item.IsAlive()) <= 1, c.SceneObject.Name);
            }
        }
        engine.Host.Step();
        // Taken-off items are gone from the scene after the frame, not merely hidden.
        var items = crowd.GetComponentsInChildren<PartsItem>(includeInactive: true);
        Assert.All(items, item => Assert.True(item.SceneObject.ActiveSelf));
        Assert.True(items.Length < 60, $"{items.Length} items kept");
    }
}
