using System.Numerics;

namespace Island.Engine.UI;

/// <summary>
/// One pointer as the event system tracks it, handed to every pointer handler. Pointer ids:
/// <see cref="UIEventSystem.MousePointerId"/> (-1) for the left mouse button, the finger id for a touch.
/// Positions are screen pixels, origin top-left, y down. The object is reused from frame to frame:
/// read it during the call, do not keep it. Main thread only.
/// </summary>
public sealed class PointerEventData
{
    internal bool pressed;
    internal bool eligibleForClick;
    internal IPointerClickHandler? clickHandler;
    internal bool seen;

    internal PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event of this pointer, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The camera of the canvas the press hit: null for screen-space canvases.</summary>
    public object? PressCamera { get; internal set; }

    /// <summary>The camera of the canvas the pointer is over: null for screen-space canvases.</summary>
    public object? EnterCamera { get; internal set; }

    /// <summary>The object the pointer is over (its topmost raycast target), or null.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that received the press (its down or click handler), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The raycast target hit by the press.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that receives drag events for this press, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Wheel movement for scroll events; positive is away from the user.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>Real time of the last click, seconds.</summary>
    public double ClickTime { get; internal set; }

    /// <summary>Clicks in a row less than 0.3 s apart.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;
}
