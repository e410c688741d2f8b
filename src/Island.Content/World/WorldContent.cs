using Island.Engine.Assets;

namespace Island.Content.World;

/// <summary>Registers the world's templates: the game manager with its players, camera and scene.</summary>
public static class WorldContent
{
    public static void Register(ContentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(GameManagerTemplate.Address, () => GameManagerTemplate.Build(PlainFigure.Build, FlatGround.Build));
    }
}
