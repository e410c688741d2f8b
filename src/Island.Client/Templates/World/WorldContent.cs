using Island.Content.Characters;
using Island.Content.IslandWorld;
using Island.Engine.Assets;

namespace Island.Client;

/// <summary>Registers the world's templates: the game manager with its players (the cartoon character), camera and the island scene.</summary>
public static class WorldContent
{
    public static void Register(ContentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(GameManagerTemplate.Address, () => GameManagerTemplate.Build(CharacterTemplate.BuildCrowdModel, BuildIsland));
    }

    private static void BuildIsland(Island.Engine.Transform parent) => IslandContent.BuildIslandScene(parent);
}
