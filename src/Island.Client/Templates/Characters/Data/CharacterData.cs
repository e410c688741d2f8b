using Island.Content.Characters;

namespace Island.Client;

/// <summary>
/// The character's data files: clips, pose library and content catalogue, read from
/// <see cref="Folder"/> once per process when the content is first registered and shared by every
/// engine after that. A broken file stops registration with a <see cref="ContentFileException"/>.
/// </summary>
public sealed class CharacterData
{
    private static readonly Lazy<CharacterData> SharedData = new(() => Load(Folder));

    private CharacterData(CharacterClipSet clips, HumanoidPoseLibrary poses, CharacterContentCatalog catalogue)
    {
        Clips = clips;
        Poses = poses;
        Catalogue = catalogue;
    }

    /// <summary>Where the files ship: Content/Assets/Characters beside the executable.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Content", "Assets", "Characters");

    public static CharacterData Shared => SharedData.Value;

    public CharacterClipSet Clips { get; }

    public HumanoidPoseLibrary Poses { get; }

    /// <summary>Read-only after loading; the catalogue asset hands out this one instance.</summary>
    public CharacterContentCatalog Catalogue { get; }

    /// <summary>The clip names of the catalogue's animations, in display order.</summary>
    public IEnumerable<string> CatalogueClips =>
        Catalogue.Animations.Select(a => a.Address[CharacterCatalogueFile.AnimationAddressPrefix.Length..]);

    /// <summary>Reads the three files from <paramref name="folder"/>; the catalogue's addresses must name clips of the clip file.</summary>
    public static CharacterData Load(string folder)
    {
        var clips = CharacterClipFile.Parse(CharacterClipFile.FileName, Read(folder, CharacterClipFile.FileName));
        var poses = CharacterPoseFile.Parse(CharacterPoseFile.FileName, Read(folder, CharacterPoseFile.FileName));
        var catalogue = CharacterCatalogueFile.Parse(CharacterCatalogueFile.FileName, Read(folder, CharacterCatalogueFile.FileName), clips);
        return new CharacterData(clips, poses, catalogue);
    }

    private static byte[] Read(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentFileException(name, "file", $"can't be read from {path}: {e.Message}", e);
        }
    }
}
