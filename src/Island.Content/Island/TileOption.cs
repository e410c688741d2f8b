using Island.Engine;

namespace Island.Content.IslandWorld;

/// <summary>One row of the generator's key table: the CSV key, its tile template and where a decoration stands on it.</summary>
[Serializable]
public sealed class TileOption
{
    /// <summary>The key as written in the CSV; compared after trimming, case-sensitive.</summary>
    public string? csvCell;

    /// <summary>Template of the tile; may be unset.</summary>
    public SceneObject? prefab;

    /// <summary>Local height at which a decoration stands on this tile.</summary>
    public float decorationY;

    public string? CsvCell => csvCell;

    public SceneObject? Prefab => prefab;

    public float DecorationY => decorationY;
}
