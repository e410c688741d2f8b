using Island.Content.Characters;
using Island.Engine.Animation;
using Island.Engine.Assets;

namespace Island.Client;

/// <summary>
/// Registers the character content: the template, the catalogue, the clips and the pose library.
/// Clips, poses and catalogue come from the data files (<see cref="CharacterData"/>), read here.
/// </summary>
public static class CharacterContent
{
    public const string PoseLibraryAddress = "characters/pose_library";

    /// <summary>Where the catalogue serves clip <paramref name="name"/>.</summary>
    public static string ClipAddress(string name) => CharacterCatalogueFile.AnimationAddressPrefix + name;

    public static void Register(ContentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var data = CharacterData.Shared;
        registry.RegisterTemplate(CharacterTemplate.Address, CharacterTemplate.Build);
        registry.RegisterAsset(CharacterContentCatalog.Address, BuildCatalog);
        registry.RegisterAsset(PoseLibraryAddress, () => PoseLibrary);
        foreach (var name in data.CatalogueClips)
        {
            var clip = data.Clips.Get(name);
            registry.RegisterAsset(ClipAddress(name), () => clip);
        }
    }

    /// <summary>A clip of the character by name: a catalogue clip or one of the locomotion clips.</summary>
    public static AnimationClip Clip(string name) => CharacterData.Shared.Clips.Get(name);

    /// <summary>The character's animator controller, shared by every character.</summary>
    public static AnimatorController Controller => CharacterAnimatorController.Shared;

    /// <summary>The stored poses, one shared instance (for templates that set it directly).</summary>
    public static HumanoidPoseLibrary PoseLibrary => CharacterData.Shared.Poses;

    /// <summary>The catalogue of the data file: every playable clip in display order, with its address. A new instance per call.</summary>
    public static CharacterContentCatalog BuildCatalog()
    {
        var catalogue = CharacterData.Shared.Catalogue;
        return new CharacterContentCatalog(catalogue.Presets, catalogue.Parts, catalogue.Animations);
    }
}
