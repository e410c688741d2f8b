using System.Numerics;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// The on-screen stick: the first pointer that goes down on its rectangle owns it until that
/// pointer comes up; <see cref="Value"/> grows from 0 at the edge of the dead zone to 1 at the
/// rim. Main thread only.
/// </summary>
public sealed class MobileJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private const int NoPointer = int.MinValue;

    /// <summary>The knob, moved inside the stick's area.</summary>
    public UIRect? handle;

    /// <summary>Fraction of the radius that gives no output.</summary>
    public float deadZone = 0.18f;

    /// <summary>Fraction of the radius the knob may travel.</summary>
    public float handleRange = 0.62f;

    /// <summary>The stick's area; its own rectangle.</summary>
    [NotCopied] public UIRect? area;

    private int activePointerId = NoPointer;

    /// <summary>The stick's output, length 0 to 1; y up.</summary>
    public Vector2 Value { get; private set; }

    protected override void Awake()
    {
        area = GetComponent<UIRect>();
        ResetJoystick();
    }

    protected override void OnDisable() => ResetJoystick();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (activePointerId != NoPointer)
            return;
        activePointerId = eventData.PointerId;
        UpdateValue(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == activePointerId)
            UpdateValue(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId == activePointerId)
            ResetJoystick();
    }

    private void UpdateValue(PointerEventData eventData)
    {
        if (!area.IsAlive())
            area = GetComponent<UIRect>();
        if (!area.IsAlive() || !area!.ScreenPointToLocalPoint(eventData.Position, eventData.PressCamera, out var point))
            return;

        var rect = area.Rect;
        var radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        if (!(radius > 0f))
            return;
        var offset = (point - rect.Center) / radius;
        if (offset.LengthSquared() > 1f)
            offset = Vector2.Normalize(offset);

        var magnitude = offset.Length();
        Value = magnitude <= deadZone ? Vector2.Zero : offset / magnitude * ((magnitude - deadZone) / (1f - deadZone));

        if (handle.IsAlive())
            handle!.AnchoredPosition = offset * radius * handleRange;
    }

    private void ResetJoystick()
    {
        activePointerId = NoPointer;
        Value = Vector2.Zero;
        if (handle.IsAlive())
            handle!.AnchoredPosition = Vector2.Zero;
    }
}
