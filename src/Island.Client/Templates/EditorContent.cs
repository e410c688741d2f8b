using Island.Content.Characters;
using Island.Content.Screens;
using Island.Engine.Assets;

namespace Island.Client;

/// <summary>Registers the appearance editor: its screen and the preview stage with the character it dresses.</summary>
public static class EditorContent
{
    /// <summary>The editor with the game's cartoon character and its pose library.</summary>
    public static void Register(ContentRegistry registry) =>
        Register(registry, () => CharacterTemplate.Build().GetComponent<CharacterBase>(), () => CharacterContent.PoseLibrary);

    /// <summary>
    /// Registers the screen at "ui/ui_select_appearance" and the preview at "game/select_appearance".
    /// The character and pose builders run when the preview template is first built; each call
    /// gives the dormant character template and the pose library the preview uses.
    /// </summary>
    public static void Register(ContentRegistry registry, Func<CharacterBase?> characterTemplate, Func<HumanoidPoseLibrary?> poseLibrary)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(characterTemplate);
        ArgumentNullException.ThrowIfNull(poseLibrary);
        registry.RegisterTemplate(AppearanceEditorTemplate.Address, AppearanceEditorTemplate.Build);
        registry.RegisterTemplate(PreviewStageTemplate.Address, () => PreviewStageTemplate.Build(characterTemplate(), poseLibrary()));
    }
}
