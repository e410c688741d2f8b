using Island.Content.Characters;
using Island.Engine;

namespace Island.Client;

/// <summary>
/// One alternative item of a part group. Whether it is worn is its own scene object's active flag
/// and nothing else. Main thread only.
/// </summary>
public sealed class PartsItem : Component
{
    /// <summary>The item's position in its group's list.</summary>
    [field: SerializeField]
    public int Idx { get; set; }

    /// <summary>
    /// Kept with the item's data for content that carries it; never set or read at run time: the
    /// worn state is the scene object's active flag.
    /// </summary>
    [field: SerializeField]
    private bool IsEquip { get; set; }

    /// <summary>The type of the owning group; content preparation writes it, nothing at run time reads it.</summary>
    [field: SerializeField]
    internal PartsType MyPartsType { get; private set; }

    public void Equip() => SceneObject.SetActive(true);

    public void UnEquip() => SceneObject.SetActive(false);

    public void SetItem(PartsType type, int idx)
    {
        MyPartsType = type;
        Idx = idx;
    }
}
