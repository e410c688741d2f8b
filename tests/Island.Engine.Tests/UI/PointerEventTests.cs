/*
 * Checks which UI element a mouse or finger hits and which events follow: clicks, button states,
 * drags, scrolling and hover queries. A test places elements in a UiScene, changes its Input
 * state, and calls Frame so that the event system handles the change; the order of input changes
 * and frames is therefore part of what is tested. Where the events themselves matter, a
 * PointerRecorder sits on the hit panel and logs them in order. Pointer positions are in screen
 * pixels with y down.
 */
using System.Numerics;
using Island.Engine.UI;

namespace Island.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// A covers x 100 to 300 and B covers x 400 to 600, both at y 100 to 160, so x = 150 hits A and
    /// x = 450 hits B. The counts are compared as a pair, so a click that reaches the wrong button
    /// fails the test as well.
    /// </summary>
    [Fact]
    public void A_click_needs_down_and_up_on_the_same_button()
    {
        using var ui = new UiScene();
        var a = ui.Button("A", new Vector2(100, 100), new Vector2(200, 60));
        var b = ui.Button("B", new Vector2(400, 100), new Vector2(200, 60));
        int clicksA = 0, clicksB = 0;
        a.OnClick.AddListener(() => clicksA++);
        b.OnClick.AddListener(() => clicksB++);

        ui.Click(new Vector2(150, 120));
        Assert.Equal((1, 0), (clicksA, clicksB));

        // Down on A, up on B: neither clicks.
        ui.Input.SetMousePosition(new Vector2(150, 120));
        ui.Input.PressMouseButton(MouseButton.Left);
        ui.Frame();
        // The pointer gets a frame of its own over B while the button is held, so the release is
        // judged with B already under the pointer.
        ui.Input.SetMousePosition(new Vector2(450, 120));
        ui.Frame();
        ui.Input.ReleaseMouseButton(MouseButton.Left);
        ui.Frame();
        Assert.Equal((1, 0), (clicksA, clicksB));

        // Down on empty screen, up on B: no click either.
        ui.Input.SetMousePosition(new Vector2(900, 600));
        ui.Input.PressMouseButton(MouseButton.Left);
        ui.Frame();
        // Here the move and the release fall into the same frame, and B must still not count it as
        // a click because the press began elsewhere.
        ui.Input.SetMousePosition(new Vector2(450, 120));
        ui.Input.ReleaseMouseButton(MouseButton.Left);
        ui.Frame();
        Assert.Equal((1, 0), (clicksA, clicksB));
    }

    /// <summary>
    /// Follows the tint through normal, highlighted, pressed and disabled. The highlight and press
    /// colours are set to distinct values so that a wrong state shows up as a wrong tint.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_and_shows_its_states()
    {
        using var ui = new UiScene();
        var button = ui.Button("B", new Vector2(100, 100), new Vector2(200, 60));
        button.HighlightedColor = new Color(0.9f, 0.9f, 1f);
        button.PressedColor = new Color(0.5f, 0.5f, 0.8f);
        var graphic = (UIImage)button.TargetGraphic!;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frame();
        Assert.Equal(button.NormalColor, graphic.Tint);

        ui.MoveMouse(new Vector2(150, 120));
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(button.HighlightedColor, graphic.Tint);
        ui.Input.PressMouseButton(MouseButton.Left);
        ui.Frame();
        Assert.Equal(button.PressedColor, graphic.Tint);
        ui.Input.ReleaseMouseButton(MouseButton.Left);
        ui.Frame();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // No frame is run between the change and this check: setting Interactable must update the
        // tint immediately.
        Assert.Equal(button.DisabledColor, graphic.Tint);
        ui.Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);

        // Enabling the button again restores clicking, and the click made while it was disabled is
        // not delivered late, so the count goes from 1 to 2.
        button.Interactable = true;
        ui.Click(new Vector2(150, 120));
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// RemoveListener needs the same delegate that was added, which is why the first listener is a
    /// named local function and not a lambda written out twice.
    /// </summary>
    [Fact]
    public void Click_listeners_can_be_removed_and_the_event_replaced()
    {
        using var ui = new UiScene();
        var button = ui.Button("B", new Vector2(100, 100), new Vector2(200, 60));
        var calls = new List<string>();
        void First() => calls.Add("first");
        button.OnClick.AddListener(First);
        button.OnClick.AddListener(() => calls.Add("second"));
        button.OnClick.RemoveListener(First);
        ui.Click(new Vector2(150, 120));
        Assert.Equal(["second"], calls);

        // Replacing the event drops the listeners of the old one, so "second" is not called again,
        // and the button must raise the new object from then on.
        button.OnClick = new UIEvent();
        button.OnClick.AddListener(() => calls.Add("third"));
        ui.Click(new Vector2(150, 120));
        Assert.Equal(["second", "third"], calls);

        button.OnClick.RemoveAllListeners();
        ui.Click(new Vector2(150, 120));
        Assert.Equal(2, calls.Count);
    }

    /// <summary>
    /// Back spans x 440 to 840, Front x 540 to 740 and BackChild x 760 to 820. So x = 640 lies in
    /// both large panels, x = 460 only in Back, and x = 790 in Back and its child, where the child
    /// wins because it is drawn after its parent.
    /// </summary>
    [Fact]
    public void The_last_drawn_raycast_target_wins_the_hit()
    {
        using var ui = new UiScene();
        var back = ui.Panel("Back", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        var front = ui.Panel("Front", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var child = ui.Panel("BackChild", new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(60, 60), back.Transform);
        ui.Frame();
        var context = UIContext.Of(ui.Host.Context);
        Assert.Same(front, context.Raycast(new Vector2(640, 360)));
        Assert.Same(back, context.Raycast(new Vector2(460, 360)));
        Assert.Same(child, context.Raycast(new Vector2(790, 360)));

        // A graphic that is no raycast target lets the hit pass through to whatever is drawn
        // beneath it, here Back.
        front.RaycastTarget = false;
        ui.Frame();
        Assert.Same(back, context.Raycast(new Vector2(640, 360)));

        // A later canvas is on top; a higher sort order puts an earlier one above it.
        var overlay = new SceneObject("Overlay").AddComponent<UICanvas>();
        var cover = ui.Panel("Cover", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), overlay.Transform);
        ui.Frame();
        Assert.Same(cover, context.Raycast(new Vector2(640, 360)));
        // The first canvas now sorts above the overlay, so Cover loses the point. Back takes it
        // and not Front, whose RaycastTarget is still off.
        ui.Canvas.SortOrder = 5;
        ui.Frame();
        Assert.Same(back, context.Raycast(new Vector2(640, 360)));

        // Clipping parents hide their children's overhang from hits.
        back.RectTransform.ClipsChildren = true;
        // The child now spans x 820 to 880 while Back ends at 840. The point x = 870 is inside the
        // child but outside the clip, so nothing is hit. The overlay is switched off first to keep
        // it out of the result.
        child.RectTransform.AnchoredPosition = new Vector2(210, 0);
        ui.Canvas.SortOrder = 0;
        overlay.SceneObject.SetActive(false);
        ui.Frame();
        Assert.Null(context.Raycast(new Vector2(870, 360)));
    }

    /// <summary>
    /// The three positions are over the panel, over nothing, and over the label, which fills x 980
    /// to 1280 and y 620 to 720. Text alone does not count as UI under the pointer.
    /// </summary>
    [Fact]
    public void The_pointer_is_over_UI_above_a_panel_and_not_over_empty_screen()
    {
        using var ui = new UiScene();
        ui.Panel("Panel", new Vector2(0, 1), new Vector2(0, 0), new Vector2(300, 200));
        var label = ui.Rect("Label");
        label.Place(new Vector2(1, 0), Vector2.Zero, new Vector2(300, 100));
        label.SceneObject.AddComponent<UIText>().Text = "不挡点击";
        ui.MoveMouse(new Vector2(100, 100));
        Assert.True(ui.Events.IsPointerOverUI());
        ui.MoveMouse(new Vector2(700, 400));
        Assert.False(ui.Events.IsPointerOverUI());
        ui.MoveMouse(new Vector2(1200, 700));
        Assert.False(ui.Events.IsPointerOverUI());
    }

    /// <summary>
    /// Finger 4 is on the panel and finger 7 is beside it. Finger 9 does not exist, and the query
    /// must answer false for an unknown id instead of failing.
    /// </summary>
    [Fact]
    public void Touches_are_pointers_with_their_finger_ids()
    {
        using var phone = new UiScene(phone: true);
        phone.Panel("Panel", new Vector2(0, 1), Vector2.Zero, new Vector2(300, 200));
        phone.Input.SetTouches([new Touch(4, new Vector2(100, 100), Vector2.Zero, TouchPhase.Began), new Touch(7, new Vector2(900, 500), Vector2.Zero, TouchPhase.Began)]);
        phone.Frame();
        Assert.True(phone.Events.IsPointerOverUI(4));
        Assert.False(phone.Events.IsPointerOverUI(7));
        Assert.False(phone.Events.IsPointerOverUI(9));
    }

    /// <summary>
    /// Plays the same path once with the mouse and once with a finger, and both must give the same
    /// event sequence. Each point gets one frame; the mouse is pressed only in the first, while a
    /// finger reports Began first and Moved after that.
    /// </summary>
    [Theory]
    [InlineData(false, UIEventSystem.MousePointerId)]
    [InlineData(true, 3)]
    public void Drags_carry_the_pointer_id_positions_and_press_camera(bool phone, int pointerId)
    {
        using var ui = new UiScene(phone);
        // The recorder sits on the same object as the panel's image, which is the graphic the
        // raycast hits, so the events arrive there.
        var pad = ui.Panel("Pad", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400)).SceneObject.AddComponent<PointerRecorder>();
        var start = new Vector2(640, 360);
        var points = new[] { start, start + new Vector2(4, 0), start + new Vector2(30, 0), start + new Vector2(60, 10) };
        for (var i = 0; i < points.Length; i++)
        {
            if (phone)
            {
                var phase = i == 0 ? TouchPhase.Began : TouchPhase.Moved;
                ui.Input.SetTouches([new Touch(pointerId, points[i], Vector2.Zero, phase)]);
            }
            else
            {
                ui.Input.SetMousePosition(points[i]);
                if (i == 0)
                    ui.Input.PressMouseButton(MouseButton.Left);
            }
            ui.Frame();
        }
        if (phone)
            ui.Input.SetTouches([new Touch(pointerId, points[^1], Vector2.Zero, TouchPhase.Ended)]);
        else
            ui.Input.ReleaseMouseButton(MouseButton.Left);
        ui.Frame();

        // 4 px stays under the 10 px threshold; the drag begins at 30 px.
        Assert.Equal(["down", "begin", "drag", "drag", "up", "end"], pad.Events.Select(e => e.Kind));
        Assert.All(pad.Events, e => Assert.Equal(pointerId, e.PointerId));
        Assert.All(pad.Events, e => Assert.Null(e.Camera));
        Assert.Equal(points[2], pad.Events[2].Position);
        // Delta is the movement since the previous frame, not since the press: 30 - 4 = 26.
        // PressPosition keeps the starting point until the end.
        Assert.Equal(new Vector2(26, 0), pad.Events[2].Delta);
        Assert.Equal(start, pad.Events[^1].PressPosition);
        Assert.Equal(1, pad.Clicks); // released over the object that took both the press and the drag
    }

    /// <summary>
    /// Both fingers are on the same pad, so the events can be told apart only by pointer id.
    /// Lifting finger 1 must not produce an "up" for finger 0, which is still held.
    /// </summary>
    [Fact]
    public void A_second_finger_does_not_disturb_the_first()
    {
        using var ui = new UiScene(phone: true);
        var pad = ui.Panel("Pad", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400)).SceneObject.AddComponent<PointerRecorder>();
        var a = new Vector2(600, 360);
        var b = new Vector2(700, 360);
        ui.Input.SetTouches([new Touch(0, a, Vector2.Zero, TouchPhase.Began)]);
        ui.Frame();
        ui.Input.SetTouches([new Touch(0, a, Vector2.Zero, TouchPhase.Stationary), new Touch(1, b, Vector2.Zero, TouchPhase.Began)]);
        ui.Frame();
        ui.Input.SetTouches([new Touch(0, a, Vector2.Zero, TouchPhase.Stationary), new Touch(1, b, Vector2.Zero, TouchPhase.Ended)]);
        ui.Frame();
        Assert.Equal([("down", 0), ("down", 1), ("up", 1)], pad.Events.Select(e => (e.Kind, e.PointerId)));
        // A finger that vanishes from the touch list without an Ended phase is still released, so
        // a press cannot stay open.
        ui.Input.SetTouches([]);
        ui.Frame();
        Assert.Equal(("up", 0), (pad.Events[^1].Kind, pad.Events[^1].PointerId));
    }

    /// <summary>
    /// Twenty rows of 50 make 1000 units of content in a 200-unit view, so the scroll range is 800.
    /// The buttons take the press, but the drag goes to the scroll view above them.
    /// </summary>
    [Fact]
    public void Dragging_a_list_over_a_button_scrolls_instead_of_clicking()
    {
        using var ui = new UiScene();
        var view = ui.Panel("View", new Vector2(0, 1), Vector2.Zero, new Vector2(300, 200));
        var scroll = view.SceneObject.AddComponent<UIScrollView>();
        var content = ui.Rect("Content", view.Transform);
        scroll.Setup(content);
        var stack = content.SceneObject.AddComponent<UIStackLayout>();
        stack.FitContent = true;
        var clicks = 0;
        for (var i = 0; i < 20; i++)
        {
            var row = ui.Button("Row" + i, Vector2.Zero, new Vector2(300, 50), content.Transform);
            row.OnClick.AddListener(() => clicks++);
        }
        // Without inertia the content stops where the drag leaves it, so the position can be
        // compared with an exact number.
        scroll.Inertia = false;
        ui.Frame();
        ui.Frame();
        Assert.Equal(1000f, content.Rect.Height, 2);

        ui.Input.SetMousePosition(new Vector2(150, 150));
        ui.Input.PressMouseButton(MouseButton.Left);
        ui.Frame();
        // The pointer moves up by 90 and the content follows by the full 90, with nothing lost to
        // the drag threshold. The release is therefore over the same content point as the press,
        // and it is the drag that prevents the click.
        ui.Input.SetMousePosition(new Vector2(150, 60));
        ui.Frame();
        ui.Input.ReleaseMouseButton(MouseButton.Left);
        ui.Frame();
        Assert.Equal(0, clicks);
        Assert.Equal(90f, content.AnchoredPosition.Y, 1);

        // The wheel scrolls too and stops at the end of the list.
        ui.Input.AddScroll(-100f);
        ui.Frame();
        Assert.Equal(800f, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // Rows scrolled out of the viewport cannot be hit.
        Assert.Null(UIContext.Of(ui.Host.Context).Raycast(new Vector2(150, 250)));
        // At this scroll offset y = 25 is content position 825, inside the row from 800 to 850. A
        // press without movement still clicks a row after scrolling.
        ui.Click(new Vector2(150, 25));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The view is the card inset by 20, so 300 × 220. Ten rows of 40 with nine gaps of 20 give 580
    /// units of content, and the bar must show the fraction 220 / 580.
    /// </summary>
    [Fact]
    public void The_wheel_scrolls_a_list_from_the_gaps_between_rows_and_its_bar_shows_where_the_view_is()
    {
        using var ui = new UiScene();
        var card = ui.Panel("Card", new Vector2(0, 1), Vector2.Zero, new Vector2(340, 260));
        var other = ui.Panel("Other", new Vector2(0, 1), new Vector2(400, 0), new Vector2(300, 260));
        var view = ui.Rect("View", card.Transform);
        view.FillParent(20f);
        var scroll = view.SceneObject.AddComponent<UIScrollView>();
        scroll.Inertia = false;
        var content = ui.Rect("Content", view.Transform);
        scroll.Setup(content);
        var stack = content.SceneObject.AddComponent<UIStackLayout>();
        stack.Spacing = 20f;
        stack.FitContent = true;
        for (var i = 0; i < 10; i++)
            ui.Button("Row" + i, Vector2.Zero, new Vector2(300, 40), content.Transform);
        var bar = UIScrollIndicator.AddTo(view, scroll, Color.White);
        ui.Frame();
        ui.Frame();
        Assert.True(bar.TryGetSpan(out var top, out var bottom));
        // The span runs from 1 at the top of the content to 0 at the bottom, so an unscrolled list
        // has its top at exactly 1.
        Assert.Equal(1f, top, 3);
        Assert.Equal(220f / 580f, top - bottom, 2);

        // Between row 0 (y 20..60) and row 1 (y 80..120): the hit is the card behind the list.
        var gap = new Vector2(150, 70);
        Assert.Same(card, UIContext.Of(ui.Host.Context).Raycast(gap));
        ui.Input.SetMousePosition(gap);
        // The hit graphic is the card, which is the view's parent, so the list must take the wheel
        // because the pointer is inside its rectangle. A step of -1 moves the content by
        // ScrollSensitivity.
        ui.Input.AddScroll(-1f);
        ui.Frame();
        Assert.Equal(scroll.ScrollSensitivity, content.AnchoredPosition.Y, 1);
        // Over the card's padding, beside the list, and over another panel nothing scrolls.
        foreach (var outside in new[] { new Vector2(5, 70), new Vector2(500, 70) })
        {
            ui.Input.SetMousePosition(outside);
            ui.Input.AddScroll(-1f);
            ui.Frame();
            Assert.Equal(scroll.ScrollSensitivity, content.AnchoredPosition.Y, 1);
        }

        // Overshoots the end on purpose: the bar's lower edge must stop at 0 and not run past it.
        ui.Input.SetMousePosition(gap);
        ui.Input.AddScroll(-100f);
        ui.Frame();
        ui.Frame();
        Assert.True(bar.TryGetSpan(out top, out bottom));
        Assert.Equal(0f, bottom, 3);
        _ = other;
    }

    /// <summary>
    /// Logs every down, up and drag callback in the order received, with the event data copied out
    /// at that moment. Clicks are only counted, so they do not appear in the expected event
    /// sequences.
    /// </summary>
    private sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<(string Kind, int PointerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition, object? Camera)> Events = new();
        public int Clicks;

        private void Record(string kind, PointerEventData e) => Events.Add((kind, e.PointerId, e.Position, e.Delta, e.PressPosition, e.PressCamera));

        public void OnPointerDown(PointerEventData eventData) => Record("down", eventData);
        public void OnPointerUp(PointerEventData eventData) => Record("up", eventData);
        public void OnPointerClick(PointerEventData eventData) => Clicks++;
        public void OnBeginDrag(PointerEventData eventData) => Record("begin", eventData);
        public void OnDrag(PointerEventData eventData) => Record("drag", eventData);
        public void OnEndDrag(PointerEventData eventData) => Record("end", eventData);
    }
}
