/*
 * Builds the player and camera templates, instantiates a copy of each into a headless scenario,
 * and drives the player copy through the scenario's driver for a second of game time. The checks
 * cover the copy's own body and head references, its walking speed, and a name plate that follows
 * the head and faces the camera.
 */
using System.Numerics;
using Island.Content;
using Island.Engine;
using Island.Engine.Physics;

namespace Island.Client.Tests.Player;

public sealed class PlayerTemplateTests
{
    [Fact]
    public void Copies_of_the_template_walk_and_carry_their_name_plate_above_the_head()
    {
        // The scenario's own camera is left out because the test brings the template's; the driver
        // then has no camera controller.
        using var s = new PlayerScenario(withCamera: false);
        var camera = s.Host.Scene.Instantiate(PlayerTemplate.BuildCamera(null).SceneObject).GetComponent<CameraController>()!;
        var template = PlayerTemplate.Build(parent =>
        {
            var model = new SceneObject("Model", parent);
            new SceneObject("Head", model.Transform).Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
            return model.AddComponent<CharacterBase>();
        });

        var copy = s.Host.Scene.Instantiate(template);
        copy.Name = "Player_7";
        var player = copy.GetComponent<PlayerController>()!;
        player.Init("小明", "", isLocalPlayer: true);
        s.Driver.players.Add(player);
        s.Driver.local = player;
        camera.SetTarget(copy.Transform);
        Assert.Equal("body", player.body!.Name);
        Assert.True(player.head!.IsChildOf(player.body.Transform));
        Assert.Equal("小明", player.nameText!.Text);
        Assert.True(copy.GetComponent<CharacterController>()!.Enabled);

        // A world direction bypasses keyboard and camera, so the walk runs straight along +Z
        // whatever the view.
        s.Driver.worldInput = Vector3.UnitZ;
        s.Run(1f);
        Assert.Equal(6f, player.CurrentVelocity.Z, 0.02f);
        var plate = player.nameText.Transform.Parent!;
        Assert.Equal(player.head.Position + player.offset2Head, plate.Position);
        Assert.Equal(camera.Transform.Rotation, plate.Rotation);
    }
}
