namespace Island.Client;

/// <summary>One catalogue row for a playable clip: its id ("anim-" + name + "/" + name), fallback name and address.</summary>
[Serializable]
public sealed class CharacterAnimationEntry
{
    private readonly string id;
    private readonly string displayName;
    private readonly string address;

    public CharacterAnimationEntry(string id, string displayName, string address)
    {
        this.id = id;
        this.displayName = displayName;
        this.address = address;
    }

    public string Id => id;

    /// <summary>Shown when the Chinese name table has no entry for <see cref="Id"/>.</summary>
    public string DisplayName => displayName;

    /// <summary>Where the asset system serves the clip.</summary>
    public string Address => address;
}
