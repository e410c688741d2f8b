/*
 * Opens the editor with the registered game content instead of fixtures and checks that character,
 * catalogue and poses fit together. The UI root, character and editor content are registered
 * first, then OpenAsync loads the three screens while the test engine runs its frames. Rows counts
 * the visible rows, which are compared with the catalogue and the number of part groups.
 */
using Island.Content;
using ShippedCharacters = Island.Client.CharacterContent;
using Island.Content.Screens;

namespace Island.Client.Tests.AppearanceEditor;

/// <summary>The editor as the game ships it: the real character, catalogue and poses.</summary>
public sealed class ShippedEditorTests
{
    [Fact]
    public void The_shipped_editor_has_a_row_for_all_19_groups_a_button_per_clip_and_takes_random_poses()
    {
        using var engine = new TestEngine();
        var content = engine.Context.Content;
        content.RegisterTemplate(UiRootTemplate.Address, UiRootTemplate.Build);
        ShippedCharacters.Register(content);
        EditorContent.Register(content);
        try
        {
            var opened = OpenAsync();
            // The loads need engine frames to proceed, so the host runs until the task ends.
            // GetResult then rethrows a load failure with its own exception.
            Assert.True(engine.Host.RunUntil(() => opened.IsCompleted, TimeSpan.FromSeconds(20)));
            opened.GetAwaiter().GetResult();
            var editor = UISelectAppearance.Instance!;
            var catalogue = ShippedCharacters.BuildCatalog();
            Assert.True(engine.Host.RunUntil(() => Rows(editor, "Animation_") == catalogue.Animations.Count, TimeSpan.FromSeconds(10)));
            Assert.Equal(37, catalogue.Animations.Count);
            // The preset row shares the prefix, so one is taken off.
            Assert.Equal(19, Rows(editor, "Appearance_") - 1);
            // Every id in the display name table must exist in the catalogue, so no translation
            // points at a missing clip.
            Assert.All(CharacterDisplayNames.AnimationChineseNames.Keys, id => Assert.NotNull(catalogue.FindAnimation(id)));

            Assert.True(SelectAppearance.Instance!.ApplyRandomPose(out var pose, out var error), error);
            Assert.False(string.IsNullOrEmpty(pose));
        }
        finally
        {
            // The screens are reached through static instances, so they are taken down even after
            // a failure, in the reverse order of loading.
            UISelectAppearance.Unload();
            SelectAppearance.Unload();
            UIManager.Unload();
        }
    }

    private static async Task OpenAsync()
    {
        await UIManager.LoadAsync();
        await SelectAppearance.LoadAsync();
        await UISelectAppearance.LoadAsync();
    }

    /// <summary>
    /// Leaving out inactive objects keeps the hidden row templates out of the count.
    /// </summary>
    private static int Rows(UISelectAppearance editor, string prefix) =>
        editor.GetComponentsInChildren<AppearanceSelectionRow>(includeInactive: false).Count(r => r.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal));
}
