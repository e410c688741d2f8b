namespace Island.Client;

/// <summary>
/// The character content that is not part of a character template: preset and part entries and
/// the playable clips, served as one asset at <see cref="Address"/>. Authored content; read-only
/// once built.
/// </summary>
public sealed class CharacterContentCatalog
{
    public const string Address = "characters/catalog";

    private readonly List<CharacterPrefabEntry> presets;
    private readonly List<CharacterPrefabEntry> parts;
    private readonly List<CharacterAnimationEntry> animations;

    public CharacterContentCatalog()
        : this(null, null, null)
    {
    }

    public CharacterContentCatalog(
        IEnumerable<CharacterPrefabEntry>? presets,
        IEnumerable<CharacterPrefabEntry>? parts,
        IEnumerable<CharacterAnimationEntry>? animations)
    {
        this.presets = presets is null ? new() : new(presets);
        this.parts = parts is null ? new() : new(parts);
        this.animations = animations is null ? new() : new(animations);
    }

    public IReadOnlyList<CharacterPrefabEntry> Presets => presets;

    public IReadOnlyList<CharacterPrefabEntry> Parts => parts;

    /// <summary>The playable clips, in display order.</summary>
    public IReadOnlyList<CharacterAnimationEntry> Animations => animations;

    public CharacterPrefabEntry? FindPreset(string? id) => FindById(presets, id, static e => e.Id);

    public CharacterPrefabEntry? FindPart(string? id) => FindById(parts, id, static e => e.Id);

    public CharacterAnimationEntry? FindAnimation(string? id) => FindById(animations, id, static e => e.Id);

    // The first entry in list order whose id matches ignoring case; none for a blank id.
    private static T? FindById<T>(List<T> entries, string? id, Func<T, string> idOf) where T : class
    {
        if (string.IsNullOrWhiteSpace(id))
            return null;
        foreach (var entry in entries)
        {
            if (entry is not null && string.Equals(idOf(entry), id, StringComparison.OrdinalIgnoreCase))
                return entry;
        }
        return null;
    }
}
