using Island.Engine.Assets;
using Island.Engine.Rendering;

namespace Island.Client;

/// <summary>One catalogue row for a preset or a part, with the object template it instantiates.</summary>
[Serializable]
public sealed class CharacterPrefabEntry
{
    private readonly string id;
    private readonly string displayName;
    private readonly CharacterSlot slot;
    private readonly Texture? preview;
    private readonly AssetReference? prefab;

    public CharacterPrefabEntry(string id, string displayName, CharacterSlot slot, AssetReference? prefab)
    {
        this.id = id;
        this.displayName = displayName;
        this.slot = slot;
        this.prefab = prefab;
    }

    /// <summary>Looked up without regard to case.</summary>
    public string Id => id;

    public string DisplayName => displayName;

    public CharacterSlot Slot => slot;

    /// <summary>A picture of the entry; content sets it when it has one.</summary>
    public Texture? Preview
    {
        get => preview;
        init => preview = value;
    }

    public AssetReference? Prefab => prefab;
}
