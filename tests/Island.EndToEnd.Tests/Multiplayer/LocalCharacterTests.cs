using System.Numerics;
using System.Text.Json;
using Island.Client;
using Island.Engine;
using Island.Engine.UI;

namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>The local character's camera pose from the server, and the world while the appearance editor is open.</summary>
public sealed class LocalCharacterTests() : ScriptedServerTests("island-e2e-local-")
{
    private static object Own(bool hasSavedPose, Vector3 forward) => new
    {
        id = 1,
        name = "P1",
        appearance = "",
        x = 0f,
        y = 2f,
        z = 0f,
        grounded = true,
        hasSavedPose,
        cameraX = 3f,
        cameraY = 4f,
        cameraZ = -5f,
        forwardX = forward.X,
        forwardY = forward.Y,
        forwardZ = forward.Z,
    };

    private static string State(string type, long sequence, params object[] players) =>
        JsonSerializer.Serialize(new { type, playerId = 1, snapshotSequence = sequence, players });

    private static int Count(ScriptedConnection connection, string type) =>
        connection.Received.Count(m => JsonDocument.Parse(m).RootElement.GetProperty("type").GetString() == type);

    [Theory]
    // No saved pose: the camera keeps its starting angles (yaw 0, pitch 28).
    [InlineData(false, 1f, -0.5f, 0f, 0f, 28f)]
    // A saved pose looking along +x and down is taken over.
    [InlineData(true, 1f, -0.5f, 0f, 90f, 26.565f)]
    // Looking back and steeply down: the pitch is held to its range.
    [InlineData(true, 0f, -2f, -1f, 180f, 60f)]
    // A forward vector shorter than 0.5 is no pose.
    [InlineData(true, 0f, 0f, 0.49f, 0f, 28f)]
    public void The_own_record_restores_a_saved_camera_pose_once_when_the_character_is_made(
        bool hasSavedPose, float fx, float fy, float fz, float yaw, float pitch)
    {
        using var world = new ScriptedWorld(server, root);
        world.Manager.SetAuthenticatedSession(ScriptedWorld.Token, "测试员");
        world.Manager.Connect();
        var connection = world.AwaitConnection();
        connection.Send(State("welcome", 1, Own(hasSavedPose, new Vector3(fx, fy, fz))));
        world.WaitFor(() => world.Manager.IsLocalPlayerReady, "the local player");
        world.Host.Step(2);
        var camera = world.Manager.gameCamera!;
        Assert.Equal(yaw, camera.Yaw, 0.01f);
        Assert.Equal(pitch, camera.Pitch, 0.01f);

        // Later lists carry the pose again; it was used once, at creation.
        connection.Send(State("state", 2, Own(true, new Vector3(-1f, 0f, 0f))));
        world.WaitFor(() => world.Manager.QueuedMessageCount > 0, "the state");
        world.Host.Step(3);
        Assert.Equal(yaw, camera.Yaw, 0.01f);
        Assert.Equal(pitch, camera.Pitch, 0.01f);
    }

    [Fact]
    public void With_the_editor_open_the_own_character_is_made_hidden_the_others_move_and_the_keep_alive_goes_on()
    {
        using var world = new ScriptedWorld(server, root);
        var manager = world.Manager;
        var camera = manager.gameCamera!;
        manager.SetAppearanceSelectionActive(true);
        manager.SetAuthenticatedSession(ScriptedWorld.Token, "测试员");
        manager.Connect();
        var connection = world.AwaitConnection();
        connection.Send(State("welcome", 1, Own(false, Vector3.UnitZ), ScriptedWorld.Player(2, 4f, 4f)));
        world.WaitFor(() => manager.IsLocalPlayerReady && world.HasPlayer(2), "both players");
        var joinedAt = world.Host.Context.Time.Time;

        var local = manager.GetComponentsInChildren<PlayerController>(includeInactive: true).Single(p => p.IsLocalPlayer);
        var remote = manager.GetComponentsInChildren<PlayerController>().Single(p => !p.IsLocalPlayer);
        Assert.False(local.SceneObject.ActiveSelf);
        Assert.Same(local.Transform, camera.Target);
        Assert.False(camera.ControlledCamera!.Enabled);

        // The other player walks on; nothing the keyboard says reaches the hidden character.
        var start = local.Transform.Position;
        world.Host.Input.SetAxis("Vertical", 1f);
        connection.Send(State("state", 2, Own(false, Vector3.UnitZ), ScriptedWorld.Player(2, 8f, 4f)));
        world.WaitFor(() => remote.Transform.Position.X > 6f, "the other player to walk");
        world.Host.Input.ClearAxis("Vertical");
        Assert.Equal(start, local.Transform.Position);
        // The other player's name plate is not laid out over the editor (nor drawn, nor hit).
        var plates = UIContext.Of(world.Host.Context).Canvases;
        Assert.DoesNotContain(plates, c => c.RenderMode == CanvasRenderMode.WorldSpace);

        // The 5 s keep-alive still goes out.
        world.StepTo(joinedAt + 5.05);
        world.Settle(connection);
        Assert.Equal(2, Count(connection, "pose"));

        // Closing the editor brings the character and the camera back, the camera right behind it.
        manager.SetAppearanceSelectionActive(false);
        Assert.True(local.SceneObject.ActiveSelf);
        Assert.True(camera.ControlledCamera.Enabled);
        var pivot = local.Transform.Position + Vector3.UnitY * camera.pivotHeight;
        Assert.InRange(Vector3.Distance(camera.Transform.Position, pivot), 0.1f, camera.distance + 0.01f);
        world.Host.Step();
        Assert.Contains(UIContext.Of(world.Host.Context).Canvases, c => c.RenderMode == CanvasRenderMode.WorldSpace && c.IsActiveAndEnabled);
    }
}
