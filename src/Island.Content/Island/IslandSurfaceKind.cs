namespace Island.Content.IslandWorld;

/// <summary>What the top of a tile is, so decorations can tell where they may stand.</summary>
[Flags]
public enum IslandSurfaceKind
{
    None = 0,
    Sand = 1,
    Grass = 2,
    Path = 4,
    Hill = 8,
    Stairs = 16,
    Shallows = 32,
    Pond = 64,
    Deck = 128,
}
