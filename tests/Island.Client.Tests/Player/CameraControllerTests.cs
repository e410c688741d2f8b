/*
 * Checks how the player camera orbits its target, reacts to mouse, touch and sideways input,
 * avoids walls, and switches to a curved view driven by global shader values. A PlayerScenario
 * supplies the scene, input, camera and controller; adding a local player gives the camera its
 * target. Tests then set input or move colliders and step frames, because look input and wall
 * avoidance are applied as frames run, whereas switching the view, the rendering or the pose takes
 * effect within the call. Angles are in degrees: yaw 0 looks along +Z, yaw 90 along +X, and a
 * positive pitch looks down.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Client.Tests.Player;

public sealed class CameraControllerTests
{
    /// <summary>
    /// The curve strength is read from the shader globals, not from the controller, since that is
    /// where drawing would pick it up and where a stale value would remain.
    /// </summary>
    private static float CurveForward => Shader.GetGlobalFloat(CameraController.CurveForwardOffsetId);

    [Fact]
    public void Camera_starts_off_and_follows_its_target_from_behind_and_above()
    {
        using var s = new PlayerScenario();
        var camera = s.Controller!;
        // Without a target the camera is disabled; adding the local player below turns it on.
        Assert.False(s.Camera!.Enabled);
        Assert.Same(camera, CameraController.Instance);

        var p = s.AddPlayer(new Vector3(5f, 0f, 5f), local: true);
        Assert.True(s.Camera.Enabled);
        s.Step(1);
        // The orbit centre lies one unit above the character's position, so the distance is
        // measured from there and not from the feet.
        var pivot = p.Transform.Position + Vector3.UnitY;
        Assert.Equal(7f, Vector3.Distance(s.CameraObject!.Transform.Position, pivot), 0.01f);
        Assert.Equal(28f, camera.Pitch, 0.01f);
        // At pitch 28 and distance 7 the camera sits about 7 * sin 28 = 3.3 above the pivot and 7
        // * cos 28 = 6.2 behind it.
        Assert.True(s.CameraObject.Transform.Position.Y > pivot.Y);
        Assert.True(s.CameraObject.Transform.Position.Z < pivot.Z);

        camera.SetTarget(null);
        Assert.False(s.Camera.Enabled);
    }

    [Fact]
    public void Mouse_turns_only_with_the_right_button_and_pitch_stays_in_range()
    {
        using var s = new PlayerScenario();
        var camera = s.Controller!;
        camera.pitchRange = new Vector2(60f, 10f); // either order
        s.AddPlayer(Vector3.Zero, local: true);

        s.Input.SetMousePosition(new Vector2(600f, 300f));
        s.Step(1);
        s.Input.SetMousePosition(new Vector2(700f, 300f));
        s.Step(1);
        Assert.Equal(0f, camera.Yaw, 0.001f);

        // Only the 10 pixels moved from here on may count. Had the earlier 100 pixels without the
        // button been saved up, the yaw would come out as 33 instead of 3.
        s.Input.PressMouseButton(1);
        s.Input.SetMousePosition(new Vector2(710f, 300f)); // 1 unit of "Mouse X" = 3 degrees
        s.Step(1);
        Assert.Equal(3f, camera.Yaw, 0.01f);

        // The smaller number is the lower limit although pitchRange lists it second.
        s.Input.SetMousePosition(new Vector2(710f, 100f)); // far up: pitch to its minimum
        s.Step(1);
        Assert.Equal(10f, camera.Pitch, 0.01f);
        s.Input.SetMousePosition(new Vector2(710f, 900f));
        s.Step(1);
        Assert.Equal(60f, camera.Pitch, 0.01f);
    }

    /// <summary>
    /// The turning speed grows with the square of the input: 18 * 0.5 * 0.5 = 4.5 degrees per
    /// second at half deflection.
    /// </summary>
    [Theory]
    [InlineData(1f, 18f)]
    [InlineData(0.5f, 4.5f)]
    public void Sideways_input_turns_the_camera_after_the_look_assist_delay(float sideways, float degreesPerSecond)
    {
        using var s = new PlayerScenario();
        var camera = s.Controller!;
        s.AddPlayer(Vector3.Zero, local: true);
        s.Driver.worldInput = Vector3.Zero; // the character stands; only the camera sees the input
        s.Input.SetAxis(InputState.Horizontal, sideways);
        // A short look with the mouse starts the delay during which sideways input must not turn
        // the camera.
        s.Input.PressMouseButton(1);
        s.Input.SetMousePosition(new Vector2(100f, 0f));
        s.Step(1);
        s.Input.ReleaseMouseButton(1);
        var afterLook = camera.Yaw;

        // The yaw must still be unchanged 0.3 seconds after the look, and the next 0.1 seconds
        // must use up the rest of the delay. The second measured afterwards then contains turning
        // only.
        s.Run(0.3f);
        Assert.Equal(afterLook, camera.Yaw, 0.001f);
        s.Run(0.1f);
        var start = camera.Yaw;
        s.Run(1f);
        Assert.Equal(degreesPerSecond, camera.Yaw - start, 0.05f);
    }

    [Fact]
    public void A_wall_pulls_the_camera_in_at_once_and_it_eases_back_out()
    {
        using var s = new PlayerScenario();
        s.AddPlayer(Vector3.Zero, local: true);
        s.Step(2);
        Assert.Equal(7f, s.Controller!.CurrentDistance, 0.01f);

        // The wall is 0.5 thick around z = -3, so its near face is at -2.75, between the character
        // and the camera's normal place.
        var wall = s.Box(new Vector3(0f, 1f, -3f), new Vector3(10f, 10f, 0.5f), "Wall");
        // One frame has to be enough: easing inwards would leave the camera behind the wall for a
        // while.
        s.Step(1);
        var pulled = s.Controller.CurrentDistance;
        Assert.InRange(pulled, 2f, 3f);
        Assert.True(s.CameraObject!.Transform.Position.Z > -2.75f);

        wall.SceneObject.Destroy();
        s.Step(1);
        // Going out, the remaining gap shrinks by the factor exp(-8 * time). After a further 1.5
        // seconds that is exp(-12), so the distance is practically back at 7.
        var eased = pulled + (7f - pulled) * (1f - MathF.Exp(-8f * PlayerScenario.FrameTime));
        Assert.Equal(eased, s.Controller.CurrentDistance, 0.01f);
        s.Run(1.5f);
        Assert.Equal(7f, s.Controller.CurrentDistance, 0.05f);
    }

    [Theory]
    // A wall behind the character, open above: the camera rises over it and keeps clear of the head.
    [InlineData(false)]
    // A low roof over a wall behind: no room to rise, so the character is hidden instead.
    [InlineData(true)]
    public void The_camera_never_comes_nearer_the_head_than_its_radius_and_a_margin(bool roofed)
    {
        using var s = new PlayerScenario();
        var camera = s.Controller!;
        s.AddPlayer(Vector3.Zero, local: true);
        var wall = s.Box(new Vector3(0f, 1.25f, -5f), new Vector3(10f, 2.5f, 0.2f), "Wall");
        // The roof's underside is at 2.25 - 0.1 = 2.15, lower than the wall's top at 2.5, so the
        // camera cannot escape over the wall.
        if (roofed)
            s.Box(new Vector3(0f, 2.25f, 0f), new Vector3(10f, 0.2f, 10f), "Roof");
        s.Step(2);

        var sawHidden = false;
        var sawRisen = false;
        // Steep and shallow views are combined with many wall distances, because the tight spots
        // depend on both.
        foreach (var pitch in new[] { 10f, 25f, 40f, 60f })
        {
            for (var back = 0.4f; back <= 2.6f; back += 0.2f)
            {
                // The wall is 0.2 thick, so shifting its centre by a further 0.1 puts the near
                // face exactly "back" units behind the character.
                wall.Transform.Position = new Vector3(0f, 1.25f, -back - 0.1f);
                var radians = pitch * Rotations.Deg2Rad;
                // The vector has length 1 and points down by the chosen pitch at yaw 0, so each
                // combination starts from a known view and not from the last one's result.
                camera.RestorePose(s.CameraObject!.Transform.Position, new Vector3(0f, -MathF.Sin(radians), MathF.Cos(radians)));
                // Three frames cover the first reaction to the moved wall as well as the frames
                // that follow it.
                for (var frame = 0; frame < 3; frame++)
                {
                    s.Step(1);
                    var position = s.CameraObject.Transform.Position;
                    var fromHead = Vector3.Distance(position, camera.HeadCentre());
                    // While the character is hidden the head distance does not matter, so such
                    // frames are only noted.
                    if (camera.OwnCharacterHidden)
                    {
                        sawHidden = true;
                        continue;
                    }
                    Assert.True(fromHead >= camera.MinHeadDistance - 0.001f, $"pitch {pitch}, wall {back}: {fromHead} from the head");
                    // A plain orbit puts the camera at 1 + sin(pitch) * distance. At pitch 10 and
                    // distance 2 that is 1.35, so a height above 1.45 means it was lifted over the
                    // wall.
                    sawRisen |= position.Y > 1f + MathF.Sin(radians) * camera.CurrentDistance + 0.1f;
                }
            }
        }
        // Works in both directions: under the roof the character must be hidden at least once, in
        // the open not a single time.
        Assert.Equal(roofed, sawHidden);
        if (!roofed)
            Assert.True(sawRisen);
    }

    [Fact]
    public void A_hidden_character_is_drawn_again_once_the_camera_has_room()
    {
        using var s = new PlayerScenario();
        var p = s.AddPlayer(Vector3.Zero, local: true);
        // Gives the body something drawable, so that hiding can be observed on a renderer.
        var renderer = p.body!.SceneObject.AddComponent<MeshRenderer>();
        s.Step(1);
        var roof = s.Box(new Vector3(0f, 2.25f, 0f), new Vector3(10f, 0.2f, 10f), "Roof");
        // The near face is 1 unit behind the character, which together with the roof leaves the
        // camera no room.
        var wall = s.Box(new Vector3(0f, 1.25f, -1.1f), new Vector3(10f, 2.5f, 0.2f), "Wall");
        s.Controller!.RestorePose(s.CameraObject!.Transform.Position, new Vector3(0f, -0.87f, 0.5f));
        s.Step(1);
        Assert.True(s.Controller.OwnCharacterHidden);
        // Hiding switches off the renderer, so it has to be switched back on once there is room
        // again.
        Assert.False(renderer.Enabled);

        wall.SceneObject.Destroy();
        roof.SceneObject.Destroy();
        s.Step(2);
        Assert.False(s.Controller.OwnCharacterHidden);
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void The_characters_own_colliders_never_pull_the_camera_in()
    {
        using var s = new PlayerScenario();
        var p = s.AddPlayer(Vector3.Zero, local: true);
        // As a child of the player the shield counts as part of the character. It crosses the line
        // from pivot to camera about 2 units back, where a separate box would shorten the
        // distance.
        var shield = new SceneObject("Shield", p.Transform);
        shield.Transform.LocalPosition = new Vector3(0f, 1f, -2f);
        shield.AddComponent<Island.Engine.Physics.BoxCollider>().Size = new Vector3(4f, 4f, 0.5f);
        s.Step(2);
        Assert.Equal(7f, s.Controller!.CurrentDistance, 0.01f);
    }

    [Fact]
    public void Curved_view_round_trip_sets_and_clears_the_globals_and_restores_the_angles()
    {
        using var s = new PlayerScenario();
        var camera = s.Controller!;
        var p = s.AddPlayer(new Vector3(2f, 0f, 3f), local: true);
        s.Input.PressMouseButton(1);
        // Turns the view away from its starting angles, so that restoring them later can be told
        // from a reset.
        s.Input.SetMousePosition(new Vector2(50f, -40f));
        s.Step(1);
        s.Input.ReleaseMouseButton(1);
        var (yaw, pitch) = (camera.Yaw, camera.Pitch);
        // The curved view itself uses yaw 0, so with a yaw of 0 here the restore check at the end
        // would prove nothing.
        Assert.NotEqual(0f, yaw);

        camera.ToggleCurvedView();
        Assert.True(camera.IsCurvedView);
        // No frame runs between the toggle and these checks: angles, globals, distance and culling
        // must all be set by the call.
        Assert.Equal((0f, 25f), (camera.Yaw, camera.Pitch));
        Assert.Equal(8f, CurveForward);
        Assert.Equal(18f, Shader.GetGlobalFloat(CameraController.CurveForwardPowerId));
        Assert.Equal(new Vector4(2f, 0f, 3f, 0f), Shader.GetGlobalVector(CameraController.PlayerPositionId));
        Assert.Equal(5f, camera.CurrentDistance, 0.01f);
        Assert.True(s.Camera!.HasCullingOverride);

        // The widened frustum keeps a point the normal one culls.
        var cam = s.Camera;
        // A point 10 units ahead and 35 degrees above the view axis, just where the normal and the
        // widened frustum differ.
        var edge = cam.Transform.Position + cam.Transform.Forward * 10f + cam.Transform.Up * 10f * MathF.Tan(35f * Rotations.Deg2Rad);
        Assert.False(InFrustum(cam.WorldToCameraMatrix * cam.ProjectionMatrix, edge));
        Assert.True(InFrustum(cam.CullingMatrix, edge));

        // Look input is ignored in the curved view.
        s.Input.PressMouseButton(1);
        s.Input.SetMousePosition(new Vector2(300f, 300f));
        s.Step(1);
        s.Input.ReleaseMouseButton(1);
        Assert.Equal(0f, camera.Yaw);

        // Toggles through the static UI entry point this time, which must reach the same
        // controller.
        UIGame.ToggleCurvedView();
        Assert.False(camera.IsCurvedView);
        // Compared without tolerance: the angles from before the curved view come back exactly,
        // untouched by the mouse movement made during it.
        Assert.Equal((yaw, pitch), (camera.Yaw, camera.Pitch));
        Assert.Equal(0f, CurveForward);
        Assert.False(cam.HasCullingOverride);

        camera.SetCurvedView(true);
        // Losing the player while the curve is on must clear the global too, or later drawing
        // would stay bent.
        p.SceneObject.Destroy();
        s.Step(2);
        Assert.Equal(0f, CurveForward);
    }

    [Fact]
    public void Rendering_off_stops_the_camera_and_its_curve_and_rendering_on_snaps_it_to_the_target()
    {
        using var s = new PlayerScenario();
        var camera = s.Controller!;
        var p = s.AddPlayer(new Vector3(2f, 0f, 3f), local: true);
        camera.SetCurvedView(true);
        s.Step(1);
        Assert.Equal(8f, CurveForward);
        Assert.True(s.Camera!.HasCullingOverride);

        camera.SetRenderingActive(false);
        Assert.False(s.Camera.Enabled);
        // Checked without stepping a frame: the call itself has to clear the curve and the culling
        // override.
        Assert.Equal(0f, CurveForward);
        Assert.Equal(0f, Shader.GetGlobalFloat(CameraController.CurveForwardPowerId));
        Assert.False(s.Camera.HasCullingOverride);
        // While off the camera stays where it was, even when the character is carried away.
        var parked = s.CameraObject!.Transform.Position;
        s.Driver.worldInput = Vector3.Zero;
        p.Transform.Position = new Vector3(40f, 0f, -30f);
        s.Step(3);
        Assert.Equal(parked, s.CameraObject.Transform.Position);
        // The frames run in between must not write the curve back while rendering is off.
        Assert.Equal(0f, CurveForward);

        // On again: at once behind the character at its new place, not easing over from the old one.
        camera.SetRenderingActive(true);
        Assert.True(s.Camera.Enabled);
        // The curved view has its own pivot height and distance, so the snap is measured with
        // those and not with the normal orbit values.
        var pivot = p.Transform.Position + Vector3.UnitY * camera.curvedViewPivotHeight;
        Assert.Equal(camera.curvedViewDistance, Vector3.Distance(s.CameraObject.Transform.Position, pivot), 0.01f);
        // Switching rendering off did not leave the curved view, so its globals return without a
        // new SetCurvedView call.
        Assert.Equal(8f, CurveForward);
        Assert.True(s.Camera.HasCullingOverride);
    }

    [Fact]
    public void Restore_pose_ignores_short_forward_vectors_and_adopts_long_ones()
    {
        using var s = new PlayerScenario();
        var camera = s.Controller!;
        s.AddPlayer(Vector3.Zero, local: true);
        s.Step(1);
        var before = s.CameraObject!.Transform.Position;

        // Length 0.49 is just under the limit of about one half; the position is then ignored
        // together with the direction.
        camera.RestorePose(new Vector3(30f, 30f, 30f), new Vector3(0f, 0f, 0.49f));
        Assert.Equal(before, s.CameraObject.Transform.Position);

        var forward = Vector3.Normalize(new Vector3(-1f, -0.5f, 0f));
        // The same direction at length 0.51 is accepted, although it is not a unit vector.
        camera.RestorePose(new Vector3(4f, 3f, 0f), forward * 0.51f);
        Assert.Equal(new Vector3(4f, 3f, 0f), s.CameraObject.Transform.Position);
        // Looking along -X is yaw 270, since +Z is 0 and +X is 90. The downward slope gives a
        // pitch of about 26.6.
        Assert.Equal(270f, camera.Yaw, 0.01f);
        Assert.Equal(MathF.Asin(0.5f / MathF.Sqrt(1.25f)) * Rotations.Rad2Deg, camera.Pitch, 0.01f);
        camera.GetPose(out _, out var f);
        // A dot product of 1 with the unit vector shows that the returned direction is normalised
        // and not still 0.51 long.
        Assert.Equal(1f, Vector3.Dot(f, forward), 0.001f);
    }

    [Fact]
    public void Camera_relative_input_follows_the_yaw_and_is_at_most_length_one()
    {
        using var s = new PlayerScenario();
        var camera = s.Controller!;
        s.AddPlayer(Vector3.Zero, local: true);
        camera.RestorePose(new Vector3(-7f, 1f, 0f), Vector3.UnitX); // yaw 90: forward is +X
        // The input (1, 1) has length 1.41 and is cut to 1. At yaw 90 right is -Z and forward is
        // +X, so x is about 0.71 and z about -0.71.
        var world = camera.GetCameraRelativeMoveInput(new Vector2(1f, 1f));
        Assert.Equal(1f, world.Length(), 0.001f);
        Assert.Equal(Vector3.Normalize(new Vector3(1f, 0f, -1f)).X, world.X, 0.001f);
        Assert.Equal(Vector3.Normalize(new Vector3(1f, 0f, -1f)).Z, world.Z, 0.001f);
    }

    [Fact]
    public void Touch_look_uses_the_right_half_only_and_keeps_its_finger()
    {
        using var s = new PlayerScenario();
        s.Platform.IsMobilePlatform = true;
        var camera = s.Controller!;
        s.AddPlayer(Vector3.Zero, local: true);
        s.Step(1);

        // This finger starts on the left half, so dragging it 100 pixels must not turn the camera.
        s.Input.SetTouches([new Touch(1, new Vector2(300f, 400f), default, TouchPhase.Began)]);
        s.Step(1);
        s.Input.SetTouches([new Touch(1, new Vector2(400f, 400f), default, TouchPhase.Moved)]);
        s.Step(1);
        Assert.Equal(0f, camera.Yaw);
        s.Input.SetTouches([]);
        s.Step(1);

        s.Input.SetTouches([new Touch(2, new Vector2(900f, 400f), default, TouchPhase.Began)]);
        s.Step(1);
        s.Input.SetTouches([new Touch(2, new Vector2(1000f, 400f), default, TouchPhase.Moved)]);
        s.Step(1);
        // Dragging 100 pixels turns 12 degrees, which is 0.12 degrees per pixel.
        Assert.Equal(12f, camera.Yaw, 0.01f);
        // Onto the left half: still the look finger.
        s.Input.SetTouches([new Touch(2, new Vector2(200f, 400f), default, TouchPhase.Moved)]);
        s.Step(1);
        // From 1000 back to 200 is -800 pixels, or -96 degrees; 12 - 96 = -84 wraps to 276.
        Assert.Equal(Rotations.Wrap360(12f - 96f), camera.Yaw, 0.01f);
        // Lifting the finger ends its claim on the look. The next touch has a new id and lies on
        // the left half, so the yaw stays at 276.
        s.Input.SetTouches([new Touch(2, new Vector2(200f, 400f), default, TouchPhase.Ended)]);
        s.Step(1);
        s.Input.SetTouches([new Touch(3, new Vector2(100f, 400f), default, TouchPhase.Moved)]);
        s.Step(1);
        Assert.Equal(Rotations.Wrap360(12f - 96f), camera.Yaw, 0.01f);
    }

    [Fact]
    public void Name_plates_face_the_live_camera_above_the_head()
    {
        using var s = new PlayerScenario();
        var p = s.AddPlayer(Vector3.Zero, local: true);
        var canvas = new SceneObject("NamePlate", p.Transform);
        canvas.AddComponent<Island.Engine.UI.UICanvas>().RenderMode = Island.Engine.UI.CanvasRenderMode.WorldSpace;
        p.nameText = new SceneObject("Name", canvas.Transform).AddComponent<Island.Engine.UI.UIText>();
        p.Init("小岛", "", true);
        Assert.Equal("小岛", p.nameText.Text);
        s.Step(2);
        // The plate is placed 0.85 above the head in world space, although it is a child of the
        // player.
        Assert.Equal(p.head!.Position + new Vector3(0f, 0.85f, 0f), canvas.Transform.Position);
        // The plate copies the camera's rotation and so stays parallel to the view, instead of
        // being aimed at the camera's position.
        Assert.True(Rotations.Angle(s.CameraObject!.Transform.Rotation, canvas.Transform.Rotation) < 0.01f);
    }

    /// <summary>
    /// Expects view times projection, in that order, because the point is transformed as a row
    /// vector. A point is inside if x, y and z lie within -w to w; requiring w above zero rejects
    /// points behind the camera.
    /// </summary>
    private static bool InFrustum(Matrix4x4 viewProjection, Vector3 point)
    {
        var clip = Vector4.Transform(new Vector4(point, 1f), viewProjection);
        return clip.W > 0f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && clip.Z >= -clip.W && clip.Z <= clip.W;
    }
}
