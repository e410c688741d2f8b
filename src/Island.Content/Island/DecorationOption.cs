using Island.Engine;

namespace Island.Content.IslandWorld;

/// <summary>One weighted decoration template the generator may put on a placed tile.</summary>
[Serializable]
public sealed class DecorationOption
{
    /// <summary>Template of the decoration; may be unset.</summary>
    public SceneObject? prefab;

    /// <summary>Relative chance among the decorations; 0 or less never chosen.</summary>
    public int weight = 1;

    public SceneObject? Prefab => prefab;

    public int Weight => weight;
}
