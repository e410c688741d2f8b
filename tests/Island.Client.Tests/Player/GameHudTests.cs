/*
 * Drives the in-game HUD with made-up touches and button events and checks what reaches the stick
 * and the character. Each test builds a PlayerScenario, loads the HUD through LoadHud and then
 * plays input frame by frame, mostly through Touch. Finger positions are screen pixels with y
 * growing downwards, while stick values have y growing upwards. All changing state lives in the
 * scenario, which each test disposes, so the tests share nothing but the constants.
 */
using System.Numerics;
using Island.Content.Screens;
using Island.Engine;

namespace Island.Client.Tests.Player;

public sealed class GameHudTests
{
    // The template's stick: 240 × 240 at 48 px from the lower-left corner of a 1280 × 720 screen.
    private static readonly Vector2 StickCentre = new(48f + 120f, 720f - 48f - 120f);
    /// <summary>
    /// Half the width of the 240 px stick. A finger at this distance gives full deflection, and one
    /// further out counts as if it were on the rim.
    /// </summary>
    private const float Radius = 120f;

    /// <summary>
    /// Sets the platform flag and the forced display before Init, so that both are in place when
    /// the HUD sets itself up. The HUD then goes to the scenario's driver, and one frame runs
    /// before the test gets it.
    /// </summary>
    private static UIGame LoadHud(PlayerScenario s, bool phone, bool forceShow = false)
    {
        s.Platform.IsMobilePlatform = phone;
        var hud = s.Host.Scene.Instantiate(GameHudTemplate.Build()).GetComponent<UIGame>()!;
        hud.forceShowJoystick = forceShow;
        hud.Init();
        s.Driver.hud = hud;
        s.Step(1);
        return hud;
    }

    /// <summary>
    /// Hands over the touches of one frame and runs that frame. Fingers that are still down must be
    /// passed in others, or they are missing from the frame.
    /// </summary>
    private static void Touch(PlayerScenario s, int finger, Vector2 position, TouchPhase phase, params Touch[] others)
    {
        s.Input.SetTouches([new Touch(finger, position, default, phase), .. others]);
        s.Step(1);
    }

    /// <summary>
    /// The expected value is (fraction - 0.18) / 0.82, held between 0 and 1. For example 0.59 gives
    /// 0.41 / 0.82 = 0.5, 0.10 lies inside the dead zone and gives 0, and 3 lies far outside the
    /// rim and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.10f, 0f)]
    [InlineData(0.59f, 0.5f)]
    [InlineData(0.90f, (0.90f - 0.18f) / 0.82f)]
    [InlineData(3f, 1f)]
    public void Stick_value_grows_from_the_dead_zone_to_the_rim(float fraction, float expected)
    {
        using var s = new PlayerScenario();
        var hud = LoadHud(s, phone: true);
        var stick = hud.joystick!;
        Touch(s, 5, StickCentre, TouchPhase.Began);
        Assert.Equal(Vector2.Zero, stick.Value);
        // Right and up on the screen is +x and +y for the stick.
        var direction = Vector2.Normalize(new Vector2(1f, -1f));
        Touch(s, 5, StickCentre + direction * Radius * fraction, TouchPhase.Moved);
        Assert.Equal(expected, stick.Value.Length(), 0.01f);
        if (expected > 0f)
        {
            Assert.True(stick.Value.X > 0f && stick.Value.Y > 0f);
            Assert.Equal(stick.Value, hud.MoveInput);
        }
        // The knob has no dead zone and stops at 62 % of the radius: 0.10 moves it 7.44 px
        // although the value is 0, and 3 moves it 74.4 px.
        var knob = stick.handle!.AnchoredPosition.Length();
        Assert.Equal(MathF.Min(fraction, 1f) * Radius * 0.62f, knob, 0.5f);
    }

    [Fact]
    public void A_second_finger_changes_nothing_and_lifting_the_owner_resets()
    {
        using var s = new PlayerScenario();
        var hud = LoadHud(s, phone: true);
        var stick = hud.joystick!;
        var held = StickCentre + new Vector2(Radius, 0f);
        Touch(s, 1, StickCentre, TouchPhase.Began);
        Touch(s, 1, held, TouchPhase.Moved);
        Assert.Equal(1f, stick.Value.X, 0.01f);

        // Finger 1 stays down but comes after finger 2 in the list, so a stick that simply took
        // the first touch would fail here.
        var first = new Touch(1, held, default, TouchPhase.Stationary);
        Touch(s, 2, StickCentre - new Vector2(0f, 50f), TouchPhase.Began, first);
        Touch(s, 2, StickCentre - new Vector2(0f, 100f), TouchPhase.Moved, first);
        Touch(s, 2, StickCentre - new Vector2(0f, 100f), TouchPhase.Ended, first);
        Assert.Equal(new Vector2(1f, 0f), stick.Value);

        Touch(s, 1, held, TouchPhase.Ended);
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.Equal(Vector2.Zero, stick.handle!.AnchoredPosition);
    }

    [Fact]
    public void Hiding_the_stick_resets_it_so_no_movement_sticks()
    {
        using var s = new PlayerScenario();
        var hud = LoadHud(s, phone: true);
        Touch(s, 1, StickCentre, TouchPhase.Began);
        Touch(s, 1, StickCentre + new Vector2(0f, -Radius), TouchPhase.Moved);
        Assert.Equal(1f, hud.MoveInput.Y, 0.01f);
        // No frame runs after this, so the reset has to come from the deactivation itself and not
        // from a later update.
        hud.joystick!.SceneObject.SetActive(false);
        Assert.Equal(Vector2.Zero, hud.joystick.Value);
        Assert.Equal(Vector2.Zero, hud.MoveInput);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void Touch_controls_show_on_phones_or_when_forced(bool phone, bool forceShow, bool shown)
    {
        using var s = new PlayerScenario();
        var hud = LoadHud(s, phone, forceShow);
        Assert.Equal(shown, hud.joystick!.SceneObject.ActiveSelf);
        Assert.Equal(shown, hud.btnJump!.SceneObject.ActiveSelf);
        // NeverSleep follows the platform alone: forcing the stick to show elsewhere leaves it
        // false.
        Assert.Equal(phone, s.Platform.NeverSleep);
        if (!shown)
            Assert.Equal(Vector2.Zero, hud.MoveInput);
        Assert.True(hud.btnSelectAppearance!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Two_presses_before_the_next_frame_give_one_jump()
    {
        using var s = new PlayerScenario();
        var p = s.AddPlayer(Vector3.Zero, local: true);
        var hud = LoadHud(s, phone: true);
        hud.Init(); // binding twice still leaves one listener per button
        // Both presses fall between two frames and merge into one pending press. The next step
        // uses it up, so ConsumeJumpPressed then finds nothing.
        hud.btnJump!.OnClick.Invoke();
        hud.btnJump.OnClick.Invoke();
        s.Step(1);
        Assert.True(p.IsJumpAnticipating);
        Assert.False(hud.ConsumeJumpPressed());
        s.Run(1.5f);
        Assert.Equal(1, p.JumpSequence);
        Assert.Equal(1, hud.btnJump.OnClick.ListenerCount);
    }

    [Fact]
    public void The_jump_button_tapped_on_a_phone_makes_the_character_jump()
    {
        using var s = new PlayerScenario();
        var p = s.AddPlayer(Vector3.Zero, local: true);
        LoadHud(s, phone: true);
        // A 150 px button, 64 px from the right edge and 72 px from the lower one, has its centre
        // at (1141, 573).
        var jumpCentre = new Vector2(1280f - 64f - 75f, 720f - 72f - 75f);
        Touch(s, 4, jumpCentre, TouchPhase.Began);
        Touch(s, 4, jumpCentre, TouchPhase.Ended);
        s.Run(0.3f);
        Assert.Equal(1, p.JumpSequence);
    }

    [Fact]
    public void Stick_and_keyboard_together_never_exceed_full_speed()
    {
        using var s = new PlayerScenario();
        var p = s.AddPlayer(Vector3.Zero, local: true);
        LoadHud(s, phone: true);
        // Keyboard and stick each ask for full speed forward. Added up without a limit they would
        // give 12 instead of 6.
        s.Input.SetAxis(InputState.Vertical, 1f);
        Touch(s, 1, StickCentre, TouchPhase.Began);
        Touch(s, 1, StickCentre + new Vector2(0f, -Radius), TouchPhase.Moved);
        s.Run(1f);
        Assert.Equal(6f, p.CurrentVelocity.Z, 0.02f);
        Assert.Equal(0f, p.CurrentVelocity.X, 0.02f);
    }

    [Fact]
    public void The_view_button_toggles_the_curved_view()
    {
        using var s = new PlayerScenario();
        s.AddPlayer(Vector3.Zero, local: true);
        var hud = LoadHud(s, phone: false);
        hud.btnToggleCurvedView!.OnClick.Invoke();
        Assert.True(s.Controller!.IsCurvedView);
        hud.btnToggleCurvedView.OnClick.Invoke();
        Assert.False(s.Controller.IsCurvedView);
    }
}
