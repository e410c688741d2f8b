using System.Numerics;
using Island.Client;
using Island.Content.Characters;
using Island.Content.IslandWorld;
using Island.Content;
using Island.Engine;

namespace Island.App.Sandbox;

/// <summary>
/// The player on the starter island with the game camera and the HUD, without a server — to try the
/// movement, camera and HUD in the window (`--sandbox`) and to take pictures of them in tests.
/// </summary>
public sealed class PlayerSandbox
{
    /// <summary>Where the player starts: the sandy south path, facing the hill.</summary>
    public static readonly Vector3 SpawnPoint = new(7.5f, 0.9f, -24f);

    private PlayerSandbox(PlayerController player, CameraController camera, SandboxDriver driver)
    {
        Player = player;
        Camera = camera;
        Driver = driver;
    }

    public PlayerController Player { get; }
    public CameraController Camera { get; }
    public SandboxDriver Driver { get; }

    /// <summary>Builds the scene in the calling thread's engine; the HUD loads over the next frames.</summary>
    public static PlayerSandbox Build(string appearance, string name = "小岛玩家", float? timeOfDay = null)
    {
        var world = new SceneObject("Sandbox");
        var camera = PlayerTemplate.BuildCamera(world.Transform);
        IslandContent.BuildIslandScene(world.Transform, timeOfDay is not { } t ? null : (env, _) =>
        {
            env.startingTime = t;
            env.dayLength = 1e9f;
            env.automaticWeather = false;
        });

        var template = PlayerTemplate.Build(CharacterTemplate.BuildModel);
        var playerObject = world.Scene.Instantiate(template, world.Transform);
        playerObject.Name = "Player_1";
        playerObject.Transform.Position = SpawnPoint;
        var player = playerObject.GetComponent<PlayerController>()!;
        player.Init(name, appearance, isLocalPlayer: true);
        camera.SetTarget(player.Transform);

        var driver = world.AddComponent<SandboxDriver>();
        driver.player = player;
        driver.cameraController = camera;
        _ = LoadHudAsync();
        return new PlayerSandbox(player, camera, driver);
    }

    private static async Task LoadHudAsync()
    {
        try
        {
            await UIManager.LoadAsync();
            var hud = await UIGame.LoadAsync();
            hud.Init();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
