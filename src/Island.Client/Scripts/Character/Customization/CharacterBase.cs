using Island.Engine;

namespace Island.Client;

/// <summary>
/// The root of a character: finds its part groups (and its animator) and dresses it by type and
/// index. Inert until <see cref="Init"/> runs. Main thread only.
/// </summary>
public sealed class CharacterBase : Component
{
    [ThreadStatic] private static CharacterBase? instance;

    private readonly List<Parts> partsList = new();

    /// <summary>The most recently created character of this thread's engine.</summary>
    public static CharacterBase? Instance => instance;

    /// <summary>The groups <see cref="Init"/> found, in hierarchy order; empty until then.</summary>
    internal IReadOnlyList<Parts> PartsList => partsList;

    protected override void Awake() => instance = this;

    /// <summary>Rebuilds the group list from the groups that are active in the hierarchy right now.</summary>
    public void Init()
    {
        partsList.Clear();
        if (SceneObject.ActiveInHierarchy)
            SceneObject.GetComponentsInChildren(partsList, includeInactive: false);
    }

    /// <summary>Shows item <paramref name="idx"/> on every known group of <paramref name="partsType"/>, without clamping.</summary>
    public void SetItem(PartsType partsType, int idx)
    {
        foreach (var group in partsList)
        {
            if (group.IsAlive() && group.PartsType == partsType)
                group.SetParts(idx);
        }
    }
}
