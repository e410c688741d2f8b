/*
 * Checks what a component sees of the keyboard, mouse and touches when input is fed in between
 * frames. The probe writes one line of readings per update, and the test compares the lines of
 * four frames with the expected ones.
 */
using System.Numerics;
using Island.Engine;

namespace Island.Engine.Tests.Core;

public sealed class InputTests
{
    private sealed class Probe : Component
    {
        public List<string> Seen = new();

        protected override void Update() =>
            Seen.Add($"h={Input.GetAxisRaw("Horizontal")} v={Input.GetAxisRaw("Vertical")} jump={Input.GetButtonDown("Jump")} f6={Input.GetKeyDown(Key.F6)} mx={Input.GetAxisRaw("Mouse X"):0.#} my={Input.GetAxisRaw("Mouse Y"):0.#} touches={Input.TouchCount}");
    }

    [Fact]
    public void Keys_drive_raw_axes_and_presses_are_seen_for_exactly_one_frame()
    {
        using var host = new EngineHost();
        var probe = new SceneObject("p").AddComponent<Probe>();
        var input = host.Input;

        input.PressKey(Key.D);
        input.PressKey(Key.W);
        input.PressKey(Key.Space);
        input.PressKey(Key.F6);
        // The mouse axes give the movement since the last frame times 0.1, with y flipped: from
        // (0, 0) to (100, 100) reads 10 and -10, and the next move by (20, -10) reads 2 and 1.
        input.SetMousePosition(new Vector2(100, 100));
        host.Step();
        input.PressKey(Key.Left);
        input.ReleaseKey(Key.Space);
        input.SetMousePosition(new Vector2(120, 90));
        host.Step();
        // Left is still held, so letting go of D turns the horizontal axis from 0 to -1.
        input.ReleaseKey(Key.D);
        input.ReleaseKey(Key.W);
        input.PressKey(Key.S);
        input.SetTouches(new[] { new Touch(0, new Vector2(5, 5), Vector2.Zero, TouchPhase.Began) });
        host.Step();
        // Nothing is fed in before this frame: the held keys and the touch persist, and the touch
        // goes from Began to Stationary.
        host.Step();

        Assert.Equal(new[]
        {
            "h=1 v=1 jump=True f6=True mx=10 my=-10 touches=0",
            // D and Left together cancel out; the press edges are gone.
            "h=0 v=1 jump=False f6=False mx=2 my=1 touches=0",
            "h=-1 v=-1 jump=False f6=False mx=0 my=0 touches=1",
            "h=-1 v=-1 jump=False f6=False mx=0 my=0 touches=1",
        }, probe.Seen);
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
    }
}
