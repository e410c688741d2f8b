using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Island.Engine.Raylib.UI;

/// <summary>
/// Feeds the engine's input model from the Raylib window once before each frame: keys (held state
/// kept in step, a press and release between two frames becomes a tap), typed characters of any
/// script, the mouse position, buttons and wheel. With a phone emulated the left mouse button is
/// one finger (id 0) instead: Began, Moved or Stationary while held, Ended on release. Mouse
/// clicks that start and end between two frames are caught from the X server's own events.
/// Text-field key repeat is done by the UI toolkit from the held keys. Main thread only.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyboardKey From, Key To)[] Keys = BuildKeyMap();

    // One X connection for the process: there is one window.
    private static readonly Lazy<X11ButtonEvents?> ButtonEvents = new(X11ButtonEvents.TryOpen);

    private readonly StringBuilder typed = new();
    private readonly HashSet<KeyboardKey> queuedKeys = new();
    private readonly QuickClicks quickClicks = new();
    private bool touching;
    private bool pendingTouchEnd;
    private Vector2 lastTouch;

    /// <summary>Whether the last poll took the X server's button events as the window's (the pointer on the focused window).</summary>
    internal bool PointerOnWindow { get; private set; }

    public void Poll(EngineContext context)
    {
        var input = context.Input;
        // Keys pressed and released between two frames are only in the window's key queue.
        queuedKeys.Clear();
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
            queuedKeys.Add((KeyboardKey)k);
        foreach (var (from, to) in Keys)
        {
            var down = Raylib_cs.Raylib.IsKeyDown(from);
            var pressed = Raylib_cs.Raylib.IsKeyPressed(from) || queuedKeys.Contains(from);
            if (down && !input.GetKey(to))
                input.PressKey(to);
            else if (!down && input.GetKey(to))
                input.ReleaseKey(to);
            else if (!down && pressed)
                input.TapKey(to);
        }

        typed.Clear();
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c))
                typed.Append(new Rune(c).ToString());
        }
        if (typed.Length > 0)
            input.TypeText(typed.ToString());

        Window.RaylibWindow.FitPointer();
        var position = Raylib_cs.Raylib.GetMousePosition();
        var events = ButtonEvents.Value;
        events?.Poll();
        // The window library hears of the pointer entering only when it crosses the edge: a window opened (or a
        // page replaced) under a resting pointer that then moves inside has it on the window all the same.
        var inside = position.X >= 0f && position.Y >= 0f && position.X < context.Platform.ScreenWidth && position.Y < context.Platform.ScreenHeight;
        var over = events is not null && Raylib_cs.Raylib.IsWindowFocused() && (Raylib_cs.Raylib.IsCursorOnScreen() || inside);
        PointerOnWindow = over;
        input.SetMousePosition(position);
        var wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0f)
            input.AddScroll(wheel);
        if (!over)
            quickClicks.Clear();

        if (context.Platform.IsMobilePlatform)
        {
            var down = Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
            PollTouch(input, position, over && quickClicks.Poll(MouseButton.Left, down, touching, events!.Presses(MouseButton.Left), events.Releases(MouseButton.Left)));
        }
        else
        {
            PollMouseButtons(input, over ? events : null);
        }
    }

    private void PollMouseButtons(InputState input, X11ButtonEvents? events)
    {
        Sync(input, MouseButton.Left, Raylib_cs.MouseButton.Left, events);
        Sync(input, MouseButton.Right, Raylib_cs.MouseButton.Right, events);
        Sync(input, MouseButton.Middle, Raylib_cs.MouseButton.Middle, events);
    }

    /// <summary>
    /// Follows the button's state; when it did not change although a press and a release came in
    /// between the two frames, both become visible this frame, so the click counts.
    /// </summary>
    private static void Sync(InputState input, int button, bool down, bool quickClick)
    {
        var held = input.GetMouseButton(button);
        if (down && !held)
            input.PressMouseButton(button);
        else if (!down && held)
            input.ReleaseMouseButton(button);
        else if (!down && quickClick)
        {
            input.PressMouseButton(button);
            input.ReleaseMouseButton(button);
        }
    }

    private void Sync(InputState input, int button, Raylib_cs.MouseButton raylibButton, X11ButtonEvents? events)
    {
        var down = Raylib_cs.Raylib.IsMouseButtonDown(raylibButton);
        var quick = events is not null && quickClicks.Poll(button, down, input.GetMouseButton(button), events.Presses(button), events.Releases(button));
        Sync(input, button, down, quick);
    }

    private void PollTouch(InputState input, Vector2 position, bool quickTap)
    {
        var down = Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        var pressed = Raylib_cs.Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left);
        if (pendingTouchEnd)
        {
            // The second half of a tap that began and ended between two frames.
            pendingTouchEnd = false;
            touching = false;
            input.SetTouches([new Touch(0, lastTouch, Vector2.Zero, TouchPhase.Ended)]);
            return;
        }
        if (!touching && !down && quickTap)
        {
            touching = true;
            pendingTouchEnd = true;
            lastTouch = position;
            input.SetTouches([new Touch(0, position, Vector2.Zero, TouchPhase.Began)]);
            return;
        }
        if (!touching && (down || pressed))
        {
            touching = true;
            lastTouch = position;
            input.SetTouches([new Touch(0, position, Vector2.Zero, TouchPhase.Began)]);
        }
        else if (touching && down)
        {
            var phase = position == lastTouch ? TouchPhase.Stationary : TouchPhase.Moved;
            input.SetTouches([new Touch(0, position, position - lastTouch, phase)]);
            lastTouch = position;
        }
        else if (touching)
        {
            touching = false;
            input.SetTouches([new Touch(0, position, position - lastTouch, TouchPhase.Ended)]);
        }
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++)
            map.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++)
            map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 12; i++)
            map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.KeypadEnter),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Insert, Key.Insert),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        ]);
        return map.ToArray();
    }
}
