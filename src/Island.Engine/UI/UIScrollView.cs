using System.Numerics;

namespace Island.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a clipping viewport by dragging and by the wheel, with a
/// little inertia after a drag. The content is expected to hang from the viewport's top-left corner
/// (<see cref="Setup"/> arranges that) and follows the pointer from where it went down; its anchored position runs from 0 (top) to the content
/// height minus the viewport height. Main thread only.
/// </summary>
public sealed class UIScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [SerializeField] private UIRect? content;
    [SerializeField] private UIRect? viewport;
    [SerializeField] private bool vertical = true;
    [SerializeField] private bool horizontal;
    [SerializeField] private float scrollSensitivity = 40f;
    [SerializeField] private bool inertia = true;
    [SerializeField] private float decelerationRate = 0.135f;

    private bool dragging;
    private Vector2 dragStartContent;
    private Vector2 dragStartPointer;
    private Vector2 velocity;
    private Vector2 previousPosition;

    public UIRect? Content { get => content; set => content = value; }

    /// <summary>The clipping area; the scroll view's own rectangle when not set.</summary>
    public UIRect? Viewport { get => viewport; set => viewport = value; }

    public bool Vertical { get => vertical; set => vertical = value; }

    public bool Horizontal { get => horizontal; set => horizontal = value; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get => scrollSensitivity; set => scrollSensitivity = value; }

    public bool Inertia { get => inertia; set => inertia = value; }

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get => decelerationRate; set => decelerationRate = Math.Clamp(value, 0f, 1f); }

    public bool IsDragging => dragging;

    public Vector2 Velocity => velocity;

    /// <summary>Vertical position: 1 at the top of the content, 0 at the bottom (1 when everything fits).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var range = Range().Y;
            return range <= 0f || content is null ? 1f : 1f - Math.Clamp(content.AnchoredPosition.Y / range, 0f, 1f);
        }
        set
        {
            if (content is null)
                return;
            var p = content.AnchoredPosition;
            p.Y = (1f - Math.Clamp(value, 0f, 1f)) * Range().Y;
            content.AnchoredPosition = p;
        }
    }

    /// <summary>Makes <paramref name="contentRect"/> the content: hung from the viewport's top-left, full width for vertical lists.</summary>
    public void Setup(UIRect contentRect)
    {
        content = contentRect;
        var stretch = vertical && !horizontal;
        contentRect.AnchorMin = new Vector2(0f, 1f);
        contentRect.AnchorMax = new Vector2(stretch ? 1f : 0f, 1f);
        contentRect.Pivot = new Vector2(0f, 1f);
        if (stretch)
            contentRect.SizeDelta = new Vector2(0f, contentRect.SizeDelta.Y);
        contentRect.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnEnable()
    {
        var view = ViewRect();
        if (view is not null)
            view.ClipsChildren = true;
    }

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content is null || !ToLocal(eventData.PressPosition, out dragStartPointer))
            return;
        dragging = true;
        velocity = Vector2.Zero;
        dragStartContent = content.AnchoredPosition;
        previousPosition = dragStartContent;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content is null || !ToLocal(eventData.Position, out var pointer))
            return;
        var delta = pointer - dragStartPointer;
        var target = dragStartContent + new Vector2(horizontal ? delta.X : 0f, vertical ? delta.Y : 0f);
        content.AnchoredPosition = Clamp(target);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null)
            return;
        velocity = Vector2.Zero;
        var step = eventData.ScrollDelta * scrollSensitivity;
        var p = content.AnchoredPosition;
        if (vertical)
            p.Y -= step;
        else if (horizontal)
            p.X += step;
        content.AnchoredPosition = Clamp(p);
    }

    protected override void LateUpdate()
    {
        if (content is null)
            return;
        var dt = EngineContext.Current.Time.UnscaledDeltaTime;
        var position = content.AnchoredPosition;
        if (dragging)
        {
            if (dt > 0f)
                velocity = Vector2.Lerp(velocity, (position - previousPosition) / dt, MathF.Min(1f, dt * 10f));
        }
        else
        {
            if (inertia && velocity != Vector2.Zero && dt > 0f)
            {
                velocity *= MathF.Pow(decelerationRate, dt);
                if (velocity.LengthSquared() < 1f)
                    velocity = Vector2.Zero;
                var free = position + velocity * dt;
                var moved = Clamp(free);
                // Stop at the ends instead of pressing against them.
                if (moved.X != free.X)
                    velocity.X = 0f;
                if (moved.Y != free.Y)
                    velocity.Y = 0f;
                position = moved;
            }
            else
            {
                velocity = Vector2.Zero;
                position = Clamp(position);
            }
            content.AnchoredPosition = position;
        }
        previousPosition = position;
    }

    /// <summary>How far the content can move: x leftwards, y upwards.</summary>
    public Vector2 Range()
    {
        var view = ViewRect();
        if (content is null || view is null)
            return Vector2.Zero;
        var contentSize = content.Rect.Size;
        var viewSize = view.Rect.Size;
        return Vector2.Max(Vector2.Zero, contentSize - viewSize);
    }

    private Vector2 Clamp(Vector2 p)
    {
        var range = Range();
        return new Vector2(
            horizontal ? Math.Clamp(p.X, -range.X, 0f) : p.X,
            vertical ? Math.Clamp(p.Y, 0f, range.Y) : p.Y);
    }

    private UIRect? ViewRect() => viewport ?? GetComponent<UIRect>();

    private bool ToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var view = ViewRect();
        return view is not null && view.ScreenPointToLocalPoint(screen, null, out local);
    }
}
