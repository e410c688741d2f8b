using System.Numerics;

namespace Island.Engine.UI;

/// <summary>
/// Turns the frame's pointer and keyboard input into UI events. Each frame before any component's
/// update it lays out the canvases, then for every pointer: enter/exit as the hovered element
/// changes, down on press (after moving the selection), drag begin once a pressed pointer moved
/// <see cref="DragThreshold"/> pixels, drag on movement, then up, click (when released over the
/// element that took the press) and drag end on release; then the wheel; then the keyboard for the
/// focused input field (Tab / Shift+Tab cycle fields, Enter and Escape end editing).
/// Handlers are found on the hit object or its nearest ancestor that has one. With a phone
/// emulated (<see cref="Platform.PlatformServices.IsMobilePlatform"/>) pointers are the touches
/// (pointer id = finger id); otherwise the mouse (pointer id <see cref="MousePointerId"/>,
/// left button). Main thread only; steady-state frames allocate nothing.
/// </summary>
public sealed class UIEventSystem : IFrameSystem
{
    /// <summary>Pointer id of the left mouse button.</summary>
    public const int MousePointerId = -1;

    private const double DoubleClickTime = 0.3;

    private readonly EngineContext context;
    private readonly UIContext ui;
    private readonly PointerEventData mouse = new(MousePointerId);
    private readonly Dictionary<int, PointerEventData> touches = new();
    private readonly List<int> endedTouches = new();
    private readonly List<UIInputField> fields = new();
    private readonly List<SceneObject> exitChain = new();
    private UISelectable? selected;

    internal UIEventSystem(EngineContext context, UIContext ui)
    {
        this.context = context;
        this.ui = ui;
    }

    /// <summary>The event system of the calling thread's engine, or null when no engine runs on it.</summary>
    public static UIEventSystem? Current =>
        EngineContext.CurrentOrNull is { } context && context.TryGet<UIEventSystem>(out var system) ? system : null;

    /// <summary>The event system of <paramref name="context"/>.</summary>
    public static UIEventSystem Of(EngineContext context) => context.Get<UIEventSystem>();

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The selected control (the focused input field, or the last pressed control).</summary>
    public UISelectable? Selected => selected is not null && !selected.IsDestroyed ? selected : null;

    /// <summary>The focused input field, or null.</summary>
    public UIInputField? FocusedInputField => Selected is UIInputField { IsFocused: true } f ? f : null;

    public void BeforeUpdate()
    {
        var platform = context.Platform;
        ui.UpdateLayout(platform.ScreenWidth, platform.ScreenHeight);
        if (platform.IsMobilePlatform)
            ProcessTouches();
        else
            ProcessMouse();
        ProcessKeyboard();
    }

    /// <summary>
    /// Whether the pointer is over a UI element that takes pointer hits: the mouse for
    /// <see cref="MousePointerId"/>, otherwise the touch with that finger id (false when there is none).
    /// </summary>
    public bool IsPointerOverUI(int pointerId = MousePointerId)
    {
        if (pointerId == MousePointerId)
            return ui.Raycast(context.Input.MousePosition) is not null;
        var input = context.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId == pointerId)
                return ui.Raycast(t.Position) is not null;
        }
        return touches.TryGetValue(pointerId, out var data) && ui.Raycast(data.Position) is not null;
    }

    /// <summary>Makes <paramref name="control"/> the selected control (null: none); the old one is told first.</summary>
    public void SetSelected(UISelectable? control)
    {
        if (control is not null && (control.IsDestroyed || !control.IsInteractable()))
            control = null;
        if (ReferenceEquals(selected, control))
            return;
        var old = selected;
        selected = control;
        if (old is not null && !old.IsDestroyed)
            old.OnDeselect();
        if (control is not null && ReferenceEquals(selected, control))
            control.OnSelect();
    }

    private void ProcessMouse()
    {
        var input = context.Input;
        var position = input.MousePosition;
        mouse.Delta = mouse.seen ? position - mouse.Position : Vector2.Zero;
        mouse.Position = position;
        mouse.seen = true;
        var hit = ui.Raycast(position)?.SceneObject;

        UpdateHover(mouse, hit);
        if (input.GetMouseButtonDown(MouseButton.Left))
            Press(mouse, hit);
        if (mouse.pressed)
            Move(mouse);
        if (input.GetMouseButtonUp(MouseButton.Left) && mouse.pressed)
            Release(mouse, hit);
        if (input.ScrollDelta != 0f)
            Scroll(mouse, hit, input.ScrollDelta);
    }

    private void ProcessTouches()
    {
        var input = context.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (!touches.TryGetValue(touch.FingerId, out var data))
            {
                data = new PointerEventData(touch.FingerId);
                touches.Add(touch.FingerId, data);
            }
            data.Delta = data.seen ? touch.Position - data.Position : Vector2.Zero;
            data.Position = touch.Position;
            data.seen = true;
            var hit = ui.Raycast(touch.Position)?.SceneObject;

            if (touch.Phase == TouchPhase.Began)
            {
                UpdateHover(data, hit);
                Press(data, hit);
            }
            else if (data.pressed)
            {
                UpdateHover(data, hit);
                Move(data);
            }
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (data.pressed)
                    Release(data, touch.Phase == TouchPhase.Canceled ? null : hit);
                UpdateHover(data, null);
                data.seen = false;
            }
        }

        // A finger that vanished without an end phase still lets go.
        endedTouches.Clear();
        foreach (var (id, data) in touches)
        {
            if (!HasTouch(input, id))
                endedTouches.Add(id);
        }
        foreach (var id in endedTouches)
        {
            var data = touches[id];
            if (data.pressed)
                Release(data, null);
            UpdateHover(data, null);
            data.seen = false;
        }
    }

    private static bool HasTouch(InputState input, int fingerId)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).FingerId == fingerId)
                return true;
        }
        return false;
    }

    private void Press(PointerEventData data, SceneObject? hit)
    {
        data.ResetUsed();
        data.pressed = true;
        data.eligibleForClick = true;
        data.IsDragging = false;
        data.PressPosition = data.Position;
        data.PressCamera = null;
        data.RawPointerPress = hit;

        // Selection moves before the press is delivered, so a field being left ends its edit first.
        SetSelected(FindHandler<UISelectable>(hit));

        var down = FindHandler<IPointerDownHandler>(hit);
        data.clickHandler = FindHandler<IPointerClickHandler>(hit);
        data.PointerPress = (down as Component)?.SceneObject ?? (data.clickHandler as Component)?.SceneObject;
        data.PointerDrag = (FindHandler<IDragHandler>(hit) as Component)?.SceneObject;
        if (down is not null)
            Run(down, data, static (h, d) => h.OnPointerDown(d));
    }

    private void Move(PointerEventData data)
    {
        var drag = data.PointerDrag;
        if (drag is null)
            return;
        if (!data.IsDragging)
        {
            if (Vector2.Distance(data.Position, data.PressPosition) < DragThreshold)
                return;
            data.IsDragging = true;
            // A press that turns into a drag of something else is no longer a click.
            if (data.PointerPress != drag)
            {
                if (data.PointerPress is not null)
                    SendUp(data);
                data.eligibleForClick = false;
                data.PointerPress = null;
                data.clickHandler = null;
            }
            var begin = Handler<IBeginDragHandler>(drag);
            if (begin is not null)
                Run(begin, data, static (h, d) => h.OnBeginDrag(d));
        }
        if (data.Delta != Vector2.Zero || data.IsDragging)
        {
            var handler = Handler<IDragHandler>(drag);
            if (handler is not null && data.Delta != Vector2.Zero)
                Run(handler, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(PointerEventData data, SceneObject? hit)
    {
        data.pressed = false;
        if (data.PointerPress is not null)
            SendUp(data);
        var click = FindHandler<IPointerClickHandler>(hit);
        if (data.eligibleForClick && click is not null && ReferenceEquals(click, data.clickHandler))
        {
            var now = context.Time.UnscaledTime;
            data.ClickCount = now - data.ClickTime < DoubleClickTime ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            Run(click, data, static (h, d) => h.OnPointerClick(d));
        }
        if (data.IsDragging && data.PointerDrag is not null)
        {
            var end = Handler<IEndDragHandler>(data.PointerDrag);
            if (end is not null)
                Run(end, data, static (h, d) => h.OnEndDrag(d));
        }
        data.IsDragging = false;
        data.eligibleForClick = false;
        data.clickHandler = null;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.RawPointerPress = null;
    }

    private void SendUp(PointerEventData data)
    {
        var up = Handler<IPointerUpHandler>(data.PointerPress);
        if (up is not null)
            Run(up, data, static (h, d) => h.OnPointerUp(d));
    }

    private void Scroll(PointerEventData data, SceneObject? hit, float delta)
    {
        // Over the gaps of a list the hit is the panel behind it: the wheel still scrolls the list.
        var handler = FindHandler<IScrollHandler>(hit) ?? ScrollHandlerUnder(data.Position, hit);
        if (handler is null)
            return;
        data.ScrollDelta = delta;
        Run(handler, data, static (h, d) => h.OnScroll(d));
        data.ScrollDelta = 0f;
    }

    /// <summary>The topmost scroll handler whose rectangle holds the point, inside <paramref name="hit"/>'s subtree (anywhere when nothing was hit).</summary>
    private IScrollHandler? ScrollHandlerUnder(Vector2 position, SceneObject? hit)
    {
        var canvases = ui.Canvases;
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var list = canvases[c].Elements;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var element = list[i];
                if (element.IsDestroyed || !element.ScreenBounds.Contains(position))
                    continue;
                if (hit is not null && !element.Transform.IsChildOf(hit.Transform))
                    continue;
                var handler = Handler<IScrollHandler>(element.SceneObject);
                if (handler is not null && element.ContainsScreenPoint(position))
                    return handler;
            }
        }
        return null;
    }

    /// <summary>Exit for the objects of the old chain not in the new one (nearest first), then enter for the new ones (outermost first).</summary>
    private void UpdateHover(PointerEventData data, SceneObject? hit)
    {
        var old = data.PointerEnter;
        if (old is not null && old.IsDestroyed)
            old = null;
        if (ReferenceEquals(old, hit))
            return;
        var common = CommonAncestor(old, hit);
        for (var t = old?.Transform; t is not null && t.SceneObject != common; t = t.Parent)
            SendToAll<IPointerExitHandler>(t.SceneObject, data, static (h, d) => h.OnPointerExit(d));
        data.PointerEnter = hit;
        data.EnterCamera = null;
        exitChain.Clear();
        for (var t = hit?.Transform; t is not null && t.SceneObject != common; t = t.Parent)
            exitChain.Add(t.SceneObject);
        for (var i = exitChain.Count - 1; i >= 0; i--)
            SendToAll<IPointerEnterHandler>(exitChain[i], data, static (h, d) => h.OnPointerEnter(d));
    }

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
            return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
                return t.SceneObject;
        }
        return null;
    }

    private void ProcessKeyboard()
    {
        var input = context.Input;
        var now = context.Time.UnscaledTime;
        if (input.GetKeyDown(Key.Tab))
        {
            var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            CycleFields(back);
            return;
        }
        var field = FocusedInputField;
        if (field is null)
            return;
        // Alt+Enter belongs to the window (fullscreen), not to the field.
        var enter = (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) && !input.AltDuringFrame;
        if (enter || input.GetKeyDown(Key.Escape))
        {
            field.DeactivateInputField();
            return;
        }
        field.ProcessKeyboard(input, now);
    }

    private void CycleFields(bool backwards)
    {
        fields.Clear();
        var canvases = ui.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var list = canvases[c].Elements;
            for (var i = 0; i < list.Count; i++)
            {
                var field = list[i].SceneObject.GetComponent<UIInputField>();
                if (field is not null && field.IsInteractable())
                    fields.Add(field);
            }
        }
        if (fields.Count == 0)
            return;
        var current = FocusedInputField is { } f ? fields.IndexOf(f) : -1;
        int next;
        if (current < 0)
            next = backwards ? fields.Count - 1 : 0;
        else
            next = (current + (backwards ? fields.Count - 1 : 1)) % fields.Count;
        SetSelected(fields[next]);
    }

    /// <summary>The first active, enabled <typeparamref name="T"/> on <paramref name="start"/> or its nearest ancestor that has one.</summary>
    private static T? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var h = Handler<T>(t.SceneObject);
            if (h is not null)
                return h;
        }
        return null;
    }

    private static T? Handler<T>(SceneObject? o) where T : class
    {
        if (o is null || o.IsDestroyed)
            return null;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T h && components[i].IsActiveAndEnabled)
                return h;
        }
        return null;
    }

    private void SendToAll<T>(SceneObject o, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T h && components[i].IsActiveAndEnabled)
                Run(h, data, call);
        }
    }

    private void Run<T>(T handler, PointerEventData data, Action<T, PointerEventData> call)
    {
        try
        {
            call(handler, data);
        }
        catch (Exception e)
        {
            context.Log.Exception(e, handler);
        }
    }
}
