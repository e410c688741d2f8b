/*
 * Drops the local player into the open sea on a fully built, headless island and checks that the
 * scene's FallGuard brings them back. The test ticks the player by hand and then steps the host,
 * so each loop pass is one frame of movement followed by one frame of engine work. The captured
 * log links the two halves: a warning ends the fall, and none may appear once the player stands on
 * land again.
 */
using System.Numerics;
using Island.Content;
using Island.Content.Characters;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Platform;

namespace Island.Client.Tests.IslandWorld;

public sealed class FallGuardTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "island-fall-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The host is disposed when the test method ends, before this runs. The folder exists only
        // if something was stored in it, and Directory.Delete throws on a missing path.
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void The_own_character_falling_off_the_island_is_put_back_on_it()
    {
        using var host = new EngineHost(null, new EngineContext(new PlatformServices(new PlatformOptions
        {
            StreamingDataPath = Path.Combine(AppContext.BaseDirectory, "StreamingData"),
            PersistentDataPath = Path.Combine(root, "data"),
            CredentialStorePath = Path.Combine(root, "credentials"),
        })));
        var log = new CapturingLogSink();
        host.Log.AddSink(log);
        var world = new SceneObject("World");
        var camera = PlayerTemplate.BuildCamera(world.Transform);
        var scene = IslandContent.BuildIslandScene(world.Transform, (_, generator) => generator.decorationSpawnProbability = 0f);
        var guard = scene.GetComponentInChildren<FallGuard>()!;
        var player = host.Scene.Instantiate(PlayerTemplate.Build(CharacterTemplate.BuildModel), world.Transform).GetComponent<PlayerController>()!;
        player.Init("跌落者", string.Empty, isLocalPlayer: true);
        camera.SetTarget(player.Transform);
        host.Step();

        // Far out over the open sea, where nothing holds a character up.
        player.Transform.Position = new Vector3(400f, 5f, 400f);
        var fellBelow = false;
        // Stops at the first warning, so the position and velocity checked below are those of the
        // rescue frame, before another tick can move the player. The cap is 300 frames.
        for (var i = 0; i < 300 && !log.Entries.Any(e => e.Level == LogLevel.Warning); i++)
        {
            player.Tick(host.Context.Time.DeltaTime);
            // Sampled between the tick and the step, because the step may already have put the
            // player back above the floor.
            fellBelow |= player.Transform.Position.Y < guard.floorHeight;
            host.Step();
        }

        Assert.True(fellBelow);
        Assert.Equal(guard.safePoint, player.Transform.Position);
        Assert.Equal(Vector3.Zero, player.CurrentVelocity);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.EndsWith("fell off the island and was put back.", StringComparison.Ordinal));

        // Standing on the island afterwards: no more rescues.
        log.Clear();
        for (var i = 0; i < 60; i++)
        {
            player.Tick(host.Context.Time.DeltaTime);
            host.Step();
        }
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.True(player.Transform.Position.Y > IslandTiles.SandTop - 0.5f);
    }
}
