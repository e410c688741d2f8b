using Island.Engine;

namespace Island.Content.IslandWorld;

/// <summary>Marks a tile's collider with the kind of ground it is. Main thread only.</summary>
public sealed class IslandSurface : Component
{
    public IslandSurfaceKind kind;
}
