using Island.Client;
using Island.Engine.Animation;
using Island.Engine.Assets;

namespace Island.Content.Characters;

/// <summary>Registers the character content: the template, the catalogue, the clips and the pose library.</summary>
public static class CharacterContent
{
    public const string PoseLibraryAddress = "characters/pose_library";

    /// <summary>Where the catalogue serves clip <paramref name="name"/>.</summary>
    public static string ClipAddress(string name) => "characters/animations/" + name;

    public static void Register(ContentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(CharacterTemplate.Address, CharacterTemplate.Build);
        registry.RegisterAsset(CharacterContentCatalog.Address, BuildCatalog);
        registry.RegisterAsset(PoseLibraryAddress, () => PoseLibrary);
        foreach (var name in CharacterClips.CatalogueNames)
        {
            var clipName = name;
            registry.RegisterAsset<AnimationClip>(ClipAddress(clipName), () => CharacterClips.Get(clipName));
        }
    }

    /// <summary>A clip of the character by name: a catalogue clip or one of the locomotion clips.</summary>
    public static AnimationClip Clip(string name) => CharacterClips.Get(name);

    /// <summary>The character's animator controller, shared by every character.</summary>
    public static AnimatorController Controller => CharacterAnimatorController.Shared;

    private static readonly Lazy<HumanoidPoseLibrary> SharedPoses = new(CharacterPoseLibrary.Build);

    /// <summary>The stored poses, one shared instance (for templates that set it directly).</summary>
    public static HumanoidPoseLibrary PoseLibrary => SharedPoses.Value;

    /// <summary>The catalogue: every playable clip in display order, with its address.</summary>
    public static CharacterContentCatalog BuildCatalog()
    {
        var animations = CharacterClips.CatalogueNames.Select(name =>
        {
            var id = "anim-" + name + "/" + name;
            var display = CharacterDisplayNames.AnimationChineseNames.TryGetValue(id, out var chinese) ? chinese : name;
            return new CharacterAnimationEntry(id, display, ClipAddress(name));
        });
        return new CharacterContentCatalog(null, null, animations);
    }
}
