using Island.Engine;

namespace Island.Client;

/// <summary>
/// The game manager's template: the <see cref="GameManager"/> on the root with its player template
/// and its game camera, and the world scene it plays in below it. Main thread.
/// </summary>
public static class GameManagerTemplate
{
    public const string Address = AddressablePrefabUtility.GamePath + "/game_manager";

    /// <param name="buildModel">Makes the character model of every player under the given template parent.</param>
    /// <param name="buildScene">Builds the world (ground, island, environment) under the given template parent.</param>
    public static SceneObject Build(Func<Transform, CharacterBase> buildModel, Action<Transform> buildScene)
    {
        ArgumentNullException.ThrowIfNull(buildModel);
        ArgumentNullException.ThrowIfNull(buildScene);
        var root = SceneObject.CreateTemplate("GameManager");
        var manager = root.AddComponent<GameManager>();
        root.AddComponent<GameChat>();
        root.AddComponent<GameSocial>();
        root.AddComponent<NamePlateClicks>();
        // The camera goes first, so its late update (and the name plates that face it) follow the players of the frame.
        manager.gameCamera = PlayerTemplate.BuildCamera(root.Transform);
        manager.playerPrefab = PlayerTemplate.Build(buildModel);
        var scene = new SceneObject("World", root.Transform);
        buildScene(scene.Transform);
        return root;
    }
}
