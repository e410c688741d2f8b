using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Client;

/// <summary>
/// A part group: the node whose items are the alternatives of one part type. At most one item shows
/// at a time. Main thread only.
/// </summary>
public sealed class Parts : Component
{
    /// <summary>The group's items in index order.</summary>
    public List<PartsItem> parts = new();

    [field: SerializeField]
    public PartsType PartsType { get; set; }

    /// <summary>The picture that stands for the type in the appearance editor.</summary>
    public Texture? SpriteIcon;

    /// <summary>Whether showing no item is a valid choice for this type (valid indices then start at -1).</summary>
    public bool UseEmpty;

    /// <summary>Groups this one may conflict with; kept for content, no operation reads it yet.</summary>
    public Parts[] ExceptionPartsType = Array.Empty<Parts>();

    /// <summary>
    /// When set, the items are made on demand from this shared source: <see cref="parts"/> has one
    /// place per item, empty for every item not shown (see <see cref="PartsItemSource"/>).
    /// </summary>
    public PartsItemSource? ItemSource;

    /// <summary>Shows the item at <paramref name="index"/> and hides every other; an index outside the list hides them all.</summary>
    public void SetParts(int index)
    {
        var source = ItemSource;
        if (source is not null && index >= 0 && index < parts.Count && index < source.Count && !parts[index].IsAlive())
            parts[index] = source.Create(this, index);
        for (var i = 0; i < parts.Count; i++)
        {
            var item = parts[i];
            if (!item.IsAlive())
                continue;
            if (i == index)
                item.Equip();
            else if (source is not null)
                Release(i);
            else
                item.UnEquip();
        }
    }

    /// <summary>Removes a made item that is taken off; its place is empty again.</summary>
    private void Release(int index)
    {
        var item = parts[index];
        item.UnEquip();
        item.SceneObject.Destroy();
        parts[index] = null!;
    }

    public void AllUnEquipItem() => SetParts(-1);

    /// <summary>
    /// Content preparation: gives every direct child without an item component one, then rebuilds
    /// <see cref="parts"/> from all items below the node (inactive ones too), depth-first, and numbers them.
    /// </summary>
    public void AddPartsItem()
    {
        foreach (var child in Transform.Children.ToArray())
        {
            if (child.SceneObject.GetComponent<PartsItem>() is null)
                child.SceneObject.AddComponent<PartsItem>();
        }
        parts.Clear();
        parts.AddRange(GetComponentsInChildren<PartsItem>(includeInactive: true));
        for (var i = 0; i < parts.Count; i++)
            parts[i].SetItem(PartsType, i);
    }
}
