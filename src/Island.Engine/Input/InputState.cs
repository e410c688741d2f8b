using System.Numerics;
using System.Text;

namespace Island.Engine;

/// <summary>
/// What the player does this frame. The window backend (or a test) feeds it before the frame;
/// components read it during the frame through <see cref="Input"/>. Screen positions are pixels
/// with the origin at the top left and y growing downwards.
/// Axes: "Horizontal" and "Vertical" are -1, 0 or 1 from the movement keys of <see cref="Bindings"/>
/// (A/D, W/S by default) and the arrow keys unless a value was set directly; "Mouse X" and "Mouse Y"
/// are the pointer's movement this frame in pixels × 0.1 (up is positive for "Mouse Y"). The button
/// "Jump" is the bound jump key (Space by default).
/// </summary>
public sealed class InputState
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string Jump = "Jump";

    /// <summary>Pixels of pointer movement per unit of the mouse axes.</summary>
    public const float MouseAxisScale = 0.1f;

    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> downThisFrame = new();
    private readonly HashSet<Key> upThisFrame = new();
    private readonly bool[] mouseHeld = new bool[3];
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] mouseUp = new bool[3];
    private readonly Dictionary<string, float> axisOverrides = new();
    private readonly List<Touch> touches = new();
    private readonly StringBuilder text = new();
    private Vector2 mouseDelta;
    private Vector2 pendingMouseDelta;

    public Vector2 MousePosition { get; private set; }

    /// <summary>The keys of movement, jump and the game's own actions.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>Movement of the pointer this frame in pixels (y down).</summary>
    public Vector2 MouseDelta => mouseDelta;

    /// <summary>Wheel movement this frame; positive is away from the user.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, in order (text input, not key presses).</summary>
    public string TextTyped { get; private set; } = string.Empty;

    public int TouchCount => touches.Count;

    public IReadOnlyList<Touch> Touches => touches;

    public Touch GetTouch(int index) => touches[index];

    public bool GetKey(Key key) => held.Contains(key);

    public bool GetKeyDown(Key key) => downThisFrame.Contains(key);

    public bool GetKeyUp(Key key) => upThisFrame.Contains(key);

    /// <summary>
    /// Whether the key was down at any moment of this frame: held, or pressed or released since the last one.
    /// A modifier of a quick chord (Alt tapped with Enter between two frames) counts this way.
    /// </summary>
    public bool GetKeyDuringFrame(Key key) => held.Contains(key) || downThisFrame.Contains(key) || upThisFrame.Contains(key);

    /// <summary>Either Alt key during this frame (see <see cref="GetKeyDuringFrame"/>).</summary>
    public bool AltDuringFrame => GetKeyDuringFrame(Key.LeftAlt) || GetKeyDuringFrame(Key.RightAlt);

    public bool AnyKeyDown => downThisFrame.Count > 0 || mouseDown.Any(b => b);

    public bool GetMouseButton(int button) => (uint)button < 3 && mouseHeld[button];

    public bool GetMouseButtonDown(int button) => (uint)button < 3 && mouseDown[button];

    public bool GetMouseButtonUp(int button) => (uint)button < 3 && mouseUp[button];

    public bool GetButton(string name) => name == Jump && GetKey(Bindings[InputBindings.Jump]);

    public bool GetButtonDown(string name) => name == Jump && GetKeyDown(Bindings[InputBindings.Jump]);

    public bool GetButtonUp(string name) => name == Jump && GetKeyUp(Bindings[InputBindings.Jump]);

    /// <summary>The raw value of a named axis (see the class summary); 0 for unknown names.</summary>
    public float GetAxisRaw(string name)
    {
        if (axisOverrides.TryGetValue(name, out var value))
            return value;
        return name switch
        {
            Horizontal => KeyAxis(Bindings[InputBindings.MoveRight], Key.Right, Bindings[InputBindings.MoveLeft], Key.Left),
            Vertical => KeyAxis(Bindings[InputBindings.MoveForward], Key.Up, Bindings[InputBindings.MoveBack], Key.Down),
            MouseX => mouseDelta.X * MouseAxisScale,
            MouseY => (0f - mouseDelta.Y) * MouseAxisScale,
            _ => 0f,
        };
    }

    /// <summary>The same as <see cref="GetAxisRaw"/>: keys give -1, 0 or 1 without smoothing.</summary>
    public float GetAxis(string name) => GetAxisRaw(name);

    private float KeyAxis(Key positive, Key positiveAlt, Key negative, Key negativeAlt)
    {
        var v = 0f;
        if (held.Contains(positive) || held.Contains(positiveAlt))
            v += 1f;
        if (held.Contains(negative) || held.Contains(negativeAlt))
            v -= 1f;
        return v;
    }

    // ---- Feeding (backend or tests), between frames ----

    public void PressKey(Key key)
    {
        if (held.Add(key))
            downThisFrame.Add(key);
    }

    public void ReleaseKey(Key key)
    {
        if (held.Remove(key))
            upThisFrame.Add(key);
    }

    /// <summary>Presses and releases a key within one frame (down and up both visible this frame).</summary>
    public void TapKey(Key key)
    {
        downThisFrame.Add(key);
        upThisFrame.Add(key);
    }

    /// <summary>Sets a named axis to a fixed value until <see cref="ClearAxis"/>.</summary>
    public void SetAxis(string name, float value) => axisOverrides[name] = value;

    public void ClearAxis(string name) => axisOverrides.Remove(name);

    public void SetMousePosition(Vector2 position)
    {
        pendingMouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public void PressMouseButton(int button)
    {
        if ((uint)button >= 3 || mouseHeld[button])
            return;
        mouseHeld[button] = true;
        mouseDown[button] = true;
    }

    public void ReleaseMouseButton(int button)
    {
        if ((uint)button >= 3 || !mouseHeld[button])
            return;
        mouseHeld[button] = false;
        mouseUp[button] = true;
    }

    public void AddScroll(float delta) => ScrollDelta += delta;

    public void TypeText(string typed) => text.Append(typed);

    /// <summary>Replaces this frame's touches.</summary>
    public void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    /// <summary>Makes this frame's pointer movement and typed text visible; called by the host as the frame begins.</summary>
    internal void BeginFrame()
    {
        mouseDelta = pendingMouseDelta;
        pendingMouseDelta = Vector2.Zero;
        TextTyped = text.ToString();
        text.Clear();
    }

    /// <summary>Clears the per-frame edges; called by the host when the frame ends.</summary>
    internal void EndFrame()
    {
        downThisFrame.Clear();
        upThisFrame.Clear();
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        ScrollDelta = 0f;
        TextTyped = string.Empty;
        // Ended and cancelled touches are gone next frame; the rest become stationary until moved.
        for (var i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                touches.RemoveAt(i);
            else
                touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
    }
}
