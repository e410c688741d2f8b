using System.Numerics;
using Island.Engine.Platform;

namespace Island.Engine.UI;

/// <summary>
/// The rectangle of a UI element, placed inside its parent's rectangle by anchors and offsets.
/// Layout space has y growing upwards: anchor (0, 0) is the parent's lower-left corner and (1, 1)
/// its upper-right one. The element's corners are the anchor points plus <see cref="OffsetMin"/>
/// (lower-left) and <see cref="OffsetMax"/> (upper-right). The transform's local scale (x, y) and
/// rotation about z apply around the <see cref="Pivot"/>; its local position is not used.
/// Computed values (<see cref="Rect"/>, <see cref="ScreenBounds"/>) are refreshed by the layout
/// pass, which the event system runs before each frame's updates and the backend before drawing.
/// Main thread only.
/// </summary>
public sealed class UIRect : Component
{
    [SerializeField] private Vector2 anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 offsetMin = new(-50f, -50f);
    [SerializeField] private Vector2 offsetMax = new(50f, 50f);
    [SerializeField] private Vector2 pivot = new(0.5f, 0.5f);
    [SerializeField] private bool clipsChildren;

    internal LayoutRect rect;
    internal Matrix3x2 localToCanvas = Matrix3x2.Identity;
    internal UICanvas? canvas;
    internal ScreenRect screenBounds;
    internal ScreenRect clipRect;
    internal bool hasClip;
    internal int layoutStamp;
    internal int drawIndex;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    /// <summary>Lower-left corner relative to the lower-left anchor point.</summary>
    public Vector2 OffsetMin
    {
        get => offsetMin;
        set => offsetMin = value;
    }

    /// <summary>Upper-right corner relative to the upper-right anchor point.</summary>
    public Vector2 OffsetMax
    {
        get => offsetMax;
        set => offsetMax = value;
    }

    /// <summary>The point, as a fraction of the rectangle, that stays put when the size changes; scale and rotation turn about it.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            var position = AnchoredPosition;
            pivot = value;
            AnchoredPosition = position;
        }
    }

    /// <summary>Size beyond the distance between the anchors (equals the size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => offsetMax - offsetMin;
        set
        {
            var position = AnchoredPosition;
            offsetMin = position - value * pivot;
            offsetMax = offsetMin + value;
        }
    }

    /// <summary>The pivot's position relative to the anchors' reference point (the anchors interpolated by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get => offsetMin + (offsetMax - offsetMin) * pivot;
        set
        {
            var delta = value - AnchoredPosition;
            offsetMin += delta;
            offsetMax += delta;
        }
    }

    /// <summary>When set, descendants are drawn and hit only inside this rectangle (scroll viewports).</summary>
    public bool ClipsChildren
    {
        get => clipsChildren;
        set => clipsChildren = value;
    }

    /// <summary>The rectangle from the last layout, in the element's own space: the pivot is the origin.</summary>
    public LayoutRect Rect => rect;

    /// <summary>The canvas this element was laid out under in the last layout, or null.</summary>
    public UICanvas? Canvas => canvas is not null && layoutStamp == canvas.layoutStamp ? canvas : null;

    /// <summary>Axis-aligned bounds on the screen in pixels (origin top-left) from the last layout; screen-space canvases only.</summary>
    public ScreenRect ScreenBounds => screenBounds;

    /// <summary>Whether a clipping ancestor limits where this element is drawn and hit (last layout).</summary>
    public bool HasClip => hasClip;

    /// <summary>The clipping area on the screen in pixels when <see cref="HasClip"/> (last layout).</summary>
    public ScreenRect ClipRect => clipRect;

    /// <summary>Maps a point of the element's own space to canvas space (canvas units, y up).</summary>
    public Matrix3x2 LocalToCanvas => localToCanvas;

    /// <summary>Anchors at the parent's corners and zero offsets, so the element fills its parent (less <paramref name="inset"/> on every side).</summary>
    public void FillParent(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(inset, inset);
        offsetMax = new Vector2(-inset, -inset);
    }

    /// <summary>Places the element with both anchors at <paramref name="anchor"/>, the pivot there too, at <paramref name="position"/> with <paramref name="size"/>.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = anchor;
        offsetMin = position - size * anchor;
        offsetMax = offsetMin + size;
    }

    /// <summary>
    /// Converts a screen position (pixels, origin top-left) into the element's own space (pivot at
    /// the origin, y up). <paramref name="camera"/> is the event's press camera: null for screen-space
    /// canvases. False when the element was not laid out on a screen-space canvas.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, object? camera, out Vector2 localPoint)
    {
        _ = camera;
        localPoint = default;
        var c = Canvas;
        if (c is null || c.RenderMode != CanvasRenderMode.ScreenSpace)
            return false;
        if (!Matrix3x2.Invert(localToCanvas * c.canvasToScreen, out var inverse))
            return false;
        localPoint = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>Whether a screen point lies inside this element and inside every clipping ancestor, by the last layout.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (hasClip && !clipRect.Contains(screenPoint))
            return false;
        return ScreenPointToLocalPoint(screenPoint, null, out var local) && rect.Contains(local);
    }

    /// <summary>The four corners on the screen from the last layout: lower-left, upper-left, upper-right, lower-right of the rectangle.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var m = localToCanvas * (canvas?.canvasToScreen ?? Matrix3x2.Identity);
        corners[0] = Vector2.Transform(new Vector2(rect.XMin, rect.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), m);
    }
}
