/*
 * Checks where the desktop overlay puts its frame-rate box when other UI is on the screen. Each
 * case builds a canvas with a full-page backdrop and some labels or buttons, then creates the
 * overlay and turns the box on through the user settings. The test compares the chosen place with
 * the margin of 16 from the top and left, and makes sure that the box overlaps none of the placed
 * elements.
 */
using System.Numerics;
using Island.Content.Screens;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client.Tests.Settings;

/// <summary>The F3 frame-rate box keeps out of the way of the screen below it.</summary>
public sealed class FrameRateBoxTests : IDisposable
{
    private readonly TestEngine engine = new(new EngineHostOptions { FixedFrameTime = 1f / 60f });

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Adds either a button, with an image as its target graphic, or a plain label that shows its
    /// own name, because the box must avoid both kinds.
    /// </summary>
    private static void Add(Transform canvas, string name, Vector2 anchor, Vector2 position, Vector2 size, bool button)
    {
        var rect = new SceneObject(name, canvas).AddComponent<UIRect>();
        rect.Place(anchor, position, size);
        if (button)
            rect.SceneObject.AddComponent<UIButton>().TargetGraphic = rect.SceneObject.AddComponent<UIImage>();
        else
            rect.SceneObject.AddComponent<UIText>().Text = name;
    }

    /// <summary>
    /// The flags say whether the box is expected to keep the 16 margin at the top and at the left.
    /// </summary>
    public static TheoryData<string, bool, bool> Screens() => new()
    {
        { "nothing in the way", true, true },
        { "a card title at the top left", true, false },
        { "a title top left and a button bottom left", true, false },
        { "a bar of buttons across the top", false, true },
        { "the top taken and a button at the left below it", false, false },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_box_takes_the_first_place_from_the_top_left_where_it_covers_no_control_or_label(string screen, bool top, bool leftmost)
    {
        var canvas = new SceneObject("Screen").AddComponent<UICanvas>();
        canvas.RectTransform.FillParent();
        // A page-filling backdrop is what the box floats over.
        var page = new SceneObject("Backdrop", canvas.Transform).AddComponent<UIRect>();
        page.FillParent();
        page.SceneObject.AddComponent<UIImage>();
        var t = canvas.Transform;
        // The words in the case name choose the layout, so rewording a case can change what is
        // built. "a title top left and a button bottom left" adds the label and the lower button,
        // but no bar, because the bar needs "top" without "title".
        if (screen.Contains("title", StringComparison.Ordinal))
            Add(t, "动作", new Vector2(0f, 1f), new Vector2(48f, -42f), new Vector2(200f, 36f), button: false);
        if (screen.Contains("bottom left", StringComparison.Ordinal))
            Add(t, "BottomLeft", new Vector2(0f, 0f), new Vector2(24f, 24f), new Vector2(300f, 60f), button: true);
        // Starts 98 below the top, just where the bar of 90 placed at 8 ends, so together they
        // close off the whole upper left.
        if (screen.Contains("left below", StringComparison.Ordinal))
            Add(t, "LeftBelow", new Vector2(0f, 1f), new Vector2(0f, -98f), new Vector2(300f, 200f), button: true);
        if (screen.Contains("top", StringComparison.Ordinal) && !screen.Contains("title", StringComparison.Ordinal))
            Add(t, "TopBar", new Vector2(0f, 1f), new Vector2(0f, -8f), new Vector2(1280f, 90f), button: true);
        var overlay = engine.Host.Scene.Instantiate(DesktopOverlayTemplate.Build()).GetComponent<DesktopOverlay>()!;
        UserSettingsStore.For(engine.Context).Update(s => s.Display.ShowStats = true);
        // Gives the overlay a few frames to react to the setting and find its place before it is
        // read.
        engine.Host.Step(4);

        Assert.True(overlay.statsPanel!.ActiveSelf);
        Assert.True(top == (overlay.StatsPlace.Y == 16f), $"{screen}: the box is {overlay.StatsPlace.Y} from the top");
        Assert.True(leftmost == (overlay.StatsPlace.X == 16f), $"{screen}: the box is {overlay.StatsPlace.X} from the left");
        var box = overlay.statsPanel.GetComponent<UIRect>()!.ScreenBounds;
        // Leaves out the canvas and the backdrop, which fill the page and would overlap the box
        // wherever it went.
        foreach (var other in canvas.GetComponentsInChildren<UIRect>().Where(r => r != page && r != canvas.RectTransform))
        {
            var b = other.ScreenBounds;
            // Rectangles overlap only if they do so on both axes; the strict comparisons let the
            // box touch an edge.
            Assert.False(box.X < b.XMax && b.X < box.XMax && box.Y < b.YMax && b.Y < box.YMax, $"{screen}: the box {box} covers {other.SceneObject.Name} {b}");
        }
    }
}
