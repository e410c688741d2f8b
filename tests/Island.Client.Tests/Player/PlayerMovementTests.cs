/*
 * Pins down the movement of player characters in numbers: acceleration, jumps, coyote time, jump
 * buffering and the easing of remote characters. Tests put players into a PlayerScenario, set
 * worldInput or jumpNextFrame on its driver and step the host; the driver hands the input to the
 * local player and then ticks the players. A few tests call the controller directly where the
 * driver would get in the way. Most expectations count frames of 1/60 s, so changing a speed, a
 * rate or a time window means working out the step counts again.
 */
using System.Numerics;
using Island.Engine;

namespace Island.Client.Tests.Player;

public sealed class PlayerMovementTests
{
    private const float Dt = PlayerScenario.FrameTime;

    [Fact]
    public void Full_input_reaches_top_speed_in_0_2_s_and_release_stops_in_0_15_s()
    {
        using var s = new PlayerScenario(withCamera: false);
        var p = s.AddPlayer(Vector3.Zero, local: true);
        s.Driver.worldInput = Vector3.UnitZ;

        // Reaching 6 units per second in 0.2 s is a gain of 0.5 per frame, so 11 steps give 5.5
        // and the twelfth gives 6.
        s.Step(11);
        Assert.InRange(p.CurrentVelocity.Z, 5.4f, 5.6f);
        s.Step(1);
        Assert.Equal(6f, p.CurrentVelocity.Z, 0.01f);
        s.Step(30);
        Assert.Equal(6f, p.CurrentVelocity.Z, 0.01f);
        Assert.Equal(0f, p.CurrentVelocity.Y, 0.01f);
        Assert.True(p.IsGrounded);

        s.Driver.worldInput = Vector3.Zero;
        // Stopping in 0.15 s takes off about 0.667 per frame: 8 steps leave 0.67 and the ninth
        // reaches zero.
        s.Step(8);
        Assert.InRange(p.CurrentVelocity.Z, 0.5f, 0.8f);
        s.Step(1);
        Assert.Equal(0f, p.CurrentVelocity.Length(), 0.01f);
    }

    [Fact]
    public void Reversal_passes_through_zero_at_the_input_rate()
    {
        using var s = new PlayerScenario(withCamera: false);
        var p = s.AddPlayer(Vector3.Zero, local: true);
        s.Driver.worldInput = Vector3.UnitZ;
        s.Run(0.5f);

        s.Driver.worldInput = -Vector3.UnitZ;
        // Turning round uses the input rate of 0.5 per frame, not the faster stopping rate: 6
        // steps lead from 6 to 3, 12 to 0 and 24 to -6. At the stopping rate the first check would
        // see 2.
        s.Step(6);
        Assert.Equal(3f, p.CurrentVelocity.Z, 0.02f);
        s.Step(6);
        Assert.Equal(0f, p.CurrentVelocity.Z, 0.02f);
        s.Step(12);
        Assert.Equal(-6f, p.CurrentVelocity.Z, 0.02f);
    }

    [Fact]
    public void Input_longer_than_one_never_exceeds_top_speed()
    {
        using var s = new PlayerScenario(withCamera: false);
        var p = s.AddPlayer(Vector3.Zero, local: true);
        // The driver passes worldInput on without shortening it, so the limit has to come from the
        // controller. The length here is 5, which scales to (0.6, 0, 0.8) and a velocity of 3.6
        // along X.
        s.Driver.worldInput = new Vector3(3f, 0f, 4f);
        s.Run(1f);
        var horizontal = p.CurrentVelocity with { Y = 0f };
        Assert.Equal(6f, horizontal.Length(), 0.01f);
        Assert.Equal(0.6f, horizontal.X / 6f, 0.01f);
    }

    [Fact]
    public void Take_off_comes_0_1_s_after_the_start_and_counts_once()
    {
        using var s = new PlayerScenario(withCamera: false);
        var p = s.AddPlayer(Vector3.Zero, local: true);
        // Lets the character settle on the ground before the jump is asked for.
        s.Step(5);
        s.Driver.jumpNextFrame = true;
        s.Step(1);
        Assert.True(p.IsJumpAnticipating);
        Assert.True(p.JumpAnticipationStartedThisFrame);
        Assert.False(p.IsMovingJump);

        // Starts at 1 because the step that took the request already counts; 6 steps of 1/60 s
        // make the 0.1 s. The bound of 20 ends the loop if the jump never comes.
        var stepsToTakeOff = 1;
        while (p.JumpSequence == 0 && stepsToTakeOff < 20)
        {
            Assert.True(p.IsGrounded);
            Assert.False(p.JumpStartedThisFrame);
            s.Step(1);
            stepsToTakeOff++;
        }
        Assert.Equal(6, stepsToTakeOff);
        Assert.Equal(1, p.JumpSequence);
        Assert.True(p.JumpStartedThisFrame);
        Assert.False(p.IsJumpAnticipating);
        Assert.False(p.IsGrounded);
        // The speed that reaches a height of 1.5 against a gravity of 25 is the root of 75, about
        // 8.66. One frame of gravity would take off 0.42, more than the tolerance, so the take-off
        // step must end with the full speed.
        Assert.Equal(MathF.Sqrt(1.5f * 2f * 25f), p.CurrentVelocity.Y, 0.05f);

        s.Step(1);
        Assert.False(p.JumpStartedThisFrame);
        Assert.Equal(1, p.JumpSequence);

        // Rises to the apex height and lands again.
        var top = 0f;
        // Being grounded only ends the loop after the first steps; the flight lasts about 0.69 s,
        // or 42 frames, well inside the 120.
        for (var i = 0; i < 120 && !(p.IsGrounded && i > 10); i++)
        {
            s.Step(1);
            top = MathF.Max(top, p.Transform.Position.Y);
        }
        Assert.InRange(top, 1.45f, 1.6f); // 1.5 plus the per-frame integration step
        Assert.True(p.IsGrounded);
        Assert.Equal(1, p.JumpSequence);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)] // the longest frame the engine passes on
    public void A_running_jump_keeps_its_height_and_speed_however_long_the_frames_are(float frameTime)
    {
        using var s = new PlayerScenario(withCamera: false, frameTime: frameTime);
        var p = s.AddPlayer(Vector3.Zero, local: true);
        s.Driver.worldInput = Vector3.UnitZ;
        // Steps the host directly because Run converts seconds at 1/60 s per frame; with frames of
        // 0.25 s, Run(0.5f) would play 30 frames, or 7.5 s.
        s.Host.Step((int)MathF.Ceiling(0.5f / frameTime));
        s.Driver.jumpNextFrame = true;

        var top = 0f;
        var fastest = 0f;
        // Ends at the landing after the jump, or after 2 s of game time if there is none.
        for (var elapsed = 0f; elapsed < 2f && !(p.JumpSequence == 1 && p.IsGrounded); elapsed += frameTime)
        {
            s.Host.Step(1);
            top = MathF.Max(top, p.Transform.Position.Y);
            fastest = MathF.Max(fastest, (p.CurrentVelocity with { Y = 0f }).Length());
        }

        Assert.Equal(1, p.JumpSequence);
        Assert.True(p.IsGrounded);
        // 1.5 plus what one step of at most 1/30 s overshoots; one long step rose 2.2 m.
        Assert.InRange(top, 1.45f, 1.7f);
        Assert.InRange(fastest, 5.9f, 6.01f);
    }

    [Fact]
    public void A_running_jump_counts_as_moving()
    {
        using var s = new PlayerScenario(withCamera: false);
        var p = s.AddPlayer(Vector3.Zero, local: true);
        s.Driver.worldInput = Vector3.UnitX;
        s.Run(0.5f);
        s.Driver.jumpNextFrame = true;
        // The jump counts as moving from its anticipation on, before the character has left the
        // ground.
        s.Step(1);
        Assert.True(p.IsMovingJump);
        // Still in the air by then: 0.1 s of anticipation and about 0.69 s of flight outlast this
        // half second.
        s.Run(0.5f);
        Assert.True(p.IsMovingJump);
        Assert.Equal(1, p.JumpSequence);
    }

    [Theory]
    [InlineData(3, true)] // 0.05 s after leaving the ledge: inside the coyote time
    [InlineData(9, false)] // 0.15 s after: too late, and the buffer runs out in the air
    public void Coyote_time_after_walking_off_a_ledge(int framesAfterLeaving, bool jumps)
    {
        using var s = new PlayerScenario(withCamera: false, withGround: false);
        // The ledge ends at z = 0 with its top at y = 0. The floor's top is 20 units lower, a fall
        // of more than a second, so no landing can start a buffered jump while the test runs.
        s.Box(new Vector3(0f, -0.5f, -20f), new Vector3(10f, 1f, 40f), "Ledge");
        s.Box(new Vector3(0f, -20.5f, 0f), new Vector3(100f, 1f, 100f), "Floor");
        var p = s.AddPlayer(new Vector3(0f, 0f, -3f), local: true);
        s.Driver.worldInput = Vector3.UnitZ;

        var guard = 0;
        while (p.IsGrounded && guard++ < 200)
            s.Step(1);
        Assert.False(p.IsGrounded);
        s.Driver.worldInput = Vector3.Zero;
        // The loop above stops in the first frame off the ground, and the press is seen in the
        // last of framesAfterLeaving further steps.
        s.Step(framesAfterLeaving - 1);
        s.Driver.jumpNextFrame = true;
        s.Step(1);
        Assert.Equal(jumps, p.IsJumpAnticipating);
        s.Run(0.3f);
        Assert.Equal(jumps ? 1 : 0, p.JumpSequence);
        if (jumps)
            Assert.True(p.CurrentVelocity.Y > 0f || p.Transform.Position.Y > -0.5f);
    }

    [Theory]
    [InlineData(5, true)] // pressed 0.083 s before landing
    [InlineData(9, false)] // pressed 0.15 s before landing: the request ran out
    public void A_jump_pressed_before_landing_starts_in_the_step_after_the_landing(int framesBeforeLanding, bool jumps)
    {
        // A trial run of the same fall finds the landing frame; with fixed frame times the second
        // run lands in the same one.
        var landingFrame = FramesUntilLanding(out _);
        using var s = new PlayerScenario(withCamera: false);
        var p = s.AddPlayer(new Vector3(0f, 2f, 0f), local: true);
        s.Step(landingFrame - framesBeforeLanding);
        s.Driver.jumpNextFrame = true;
        // The request is taken in the first of these steps and the landing comes in the last. The
        // jump must not start until the step after that.
        s.Step(framesBeforeLanding);
        Assert.True(p.IsGrounded);
        Assert.False(p.IsJumpAnticipating);
        s.Step(1);
        Assert.Equal(jumps, p.IsJumpAnticipating);
    }

    private static int FramesUntilLanding(out float speed)
    {
        using var s = new PlayerScenario(withCamera: false);
        var p = s.AddPlayer(new Vector3(0f, 2f, 0f), local: true);
        var frames = 0;
        do
        {
            s.Step(1);
            // The first step is not accepted as a landing even if the character reports being
            // grounded, and 300 frames cap the wait.
            frames++;
        }
        while ((!p.IsGrounded || frames < 2) && frames < 300);
        speed = p.CurrentVelocity.Y;
        return frames;
    }

    [Fact]
    public void A_ceiling_stops_the_rise_and_gravity_brings_the_character_down()
    {
        using var s = new PlayerScenario(withCamera: false);
        s.Box(new Vector3(0f, 2.8f, 0f), new Vector3(4f, 1f, 4f), "Ceiling"); // underside at 2.3
        var p = s.AddPlayer(Vector3.Zero, local: true);
        s.Step(2);
        s.Driver.jumpNextFrame = true;
        var top = 0f;
        for (var i = 0; i < 90; i++)
        {
            s.Step(1);
            top = MathF.Max(top, p.Transform.Position.Y);
        }
        Assert.Equal(1, p.JumpSequence);
        // The capsule is 1.8 high, which leaves 0.5 below the underside at 2.3, far less than the
        // free jump height of 1.5.
        Assert.InRange(top, 0.4f, 0.52f);
        Assert.True(p.IsGrounded);
        Assert.Equal(0f, p.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Stop_movement_clears_speed_and_pending_jumps()
    {
        using var s = new PlayerScenario(withCamera: false);
        var p = s.AddPlayer(Vector3.Zero, local: true);
        s.Driver.worldInput = Vector3.UnitZ;
        s.Run(0.5f);
        // Asked of the controller directly, so that StopMovement meets the request before any tick
        // has used it up.
        p.RequestJump();
        p.StopMovement();
        // With null the driver falls back to the keyboard, where no key is down, so the input is
        // zero.
        s.Driver.worldInput = null;
        s.Step(1);
        Assert.Equal(0f, (p.CurrentVelocity with { Y = 0f }).Length(), 0.001f);
        Assert.False(p.IsJumpAnticipating);
        // Longer than the 0.1 s of anticipation, so a jump that survived would have taken off by
        // now.
        s.Run(0.3f);
        Assert.Equal(0, p.JumpSequence);
    }

    [Fact]
    public void A_template_without_character_controller_fails_init()
    {
        using var s = new PlayerScenario(withCamera: false);
        // Has no CharacterController beside it, which Init must report with this exact message.
        var player = new SceneObject("Bare").AddComponent<PlayerController>();
        var e = Assert.Throws<InvalidOperationException>(() => player.Init("a", "", true));
        Assert.Equal("PlayerController requires a CharacterController.", e.Message);
    }

    [Fact]
    public void A_zero_frame_time_moves_nothing()
    {
        using var s = new PlayerScenario(withCamera: false);
        var p = s.AddPlayer(Vector3.Zero, local: true);
        p.SetMoveInput(Vector3.UnitZ);
        // Ticked by hand because host steps have a length of 1/60 s here. The exact comparison
        // shows that neither input nor gravity moved the character.
        p.Tick(0f);
        Assert.Equal(Vector3.Zero, p.Transform.Position);
    }

    [Fact]
    public void Remote_characters_ease_towards_the_received_position_and_face_their_velocity()
    {
        using var s = new PlayerScenario(withCamera: false);
        s.AddPlayer(new Vector3(50f, 0f, 50f), local: true, name: "Me");
        var r = s.AddPlayer(Vector3.Zero, local: false, name: "Other");
        // Input given to a remote character must have no effect; the jump counter is checked for
        // that further down.
        r.SetMoveInput(Vector3.UnitZ);
        r.RequestJump();

        r.SetNetworkState(new Vector3(10f, 0f, 0f), new Vector3(6f, 0f, 0f), true, 0);
        s.Step(1);
        // Each step closes a share of the gap that depends on its length: 1 - e^-0.2 is about
        // 0.181, so the first step covers 1.81 of the 10 units. After another second less than
        // 0.001 is left.
        Assert.Equal(10f * (1f - MathF.Exp(-12f * Dt)), r.Transform.Position.X, 0.001f);
        s.Run(1f);
        Assert.Equal(10f, r.Transform.Position.X, 0.01f);
        Assert.Equal(1f, Vector3.Dot(r.body!.Transform.Forward, Vector3.UnitX), 0.01f);
        // Only the body turns to the velocity; the root keeps its rotation.
        Assert.Equal(Quaternion.Identity, r.Transform.Rotation);
        Assert.Equal(0, r.JumpSequence);

        // Below 0.01 units per second: faces where it actually moved in this step.
        r.SetNetworkState(new Vector3(10f, 0f, 10f), new Vector3(0.005f, 0f, 0f), true, 0);
        s.Run(1f);
        Assert.True(Vector3.Dot(r.body.Transform.Forward, Vector3.UnitZ) > 0.95f);

        // Standing: keeps its facing.
        var facing = r.body.Transform.Rotation;
        r.SetNetworkState(r.Transform.Position, Vector3.Zero, true, 0);
        r.TargetPosition = r.Transform.Position;
        s.Run(0.5f);
        Assert.True(Rotations.Angle(facing, r.body.Transform.Rotation) < 1f);
    }

    [Fact]
    public void Remote_jump_counter_changes_count_as_jumps_either_way()
    {
        using var s = new PlayerScenario(withCamera: false);
        var r = s.AddPlayer(Vector3.Zero, local: false);
        // No frame is stepped in this test, since SetNetworkState itself sets the flag. It
        // compares for a difference, not an increase: 0 to 4 is a jump, 4 to 4 is not, and 4 to 3
        // is one again.
        r.SetNetworkState(Vector3.Zero, Vector3.Zero, false, 4);
        Assert.True(r.JumpStartedThisFrame);
        r.SetNetworkState(Vector3.Zero, Vector3.Zero, false, 4);
        Assert.False(r.JumpStartedThisFrame);
        r.SetNetworkState(Vector3.Zero, Vector3.Zero, true, 3);
        Assert.True(r.JumpStartedThisFrame);
        Assert.Equal(3, r.JumpSequence);
        Assert.True(r.IsGrounded);
    }

    [Fact]
    public void The_local_character_ignores_network_state_and_remote_ones_ignore_input()
    {
        using var s = new PlayerScenario(withCamera: false);
        var local = s.AddPlayer(Vector3.Zero, local: true);
        local.SetNetworkState(new Vector3(5f, 0f, 5f), Vector3.One, false, 9);
        s.Step(1);
        Assert.Equal(0, local.JumpSequence);
        Assert.Equal(0f, local.Transform.Position.X, 0.001f);
        // The local character moves through its CharacterController; on a remote one it is
        // disabled, as the position comes from the network.
        Assert.True(local.GetComponent<Island.Engine.Physics.CharacterController>()!.Enabled);

        var remote = s.AddPlayer(new Vector3(3f, 0f, 0f), local: false);
        Assert.False(remote.GetComponent<Island.Engine.Physics.CharacterController>()!.Enabled);
        remote.SetMoveInput(Vector3.UnitZ);
        remote.RequestJump();
        s.Run(0.5f);
        // No state was received, so the character has to stay exactly where it was placed.
        Assert.Equal(new Vector3(3f, 0f, 0f), remote.Transform.Position);
        Assert.Equal(0, remote.JumpSequence);
    }
}
