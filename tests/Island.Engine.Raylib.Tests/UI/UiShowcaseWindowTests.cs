/*
 * Draws the UI into a real window and judges it by the pixels read back. A test builds its
 * objects, feeds input to the host, runs window.Frame to step and draw, and then counts colours
 * inside rectangles taken from the layout or computed by hand. Thresholds are lower bounds with
 * colour tolerances, because antialiased glyph edges blend with what lies behind them. The font
 * test captures nothing and only looks up characters.
 */
using System.Numerics;
using Island.Engine.Platform;
using Island.Engine.Raylib.Text;
using Island.Engine.Raylib.UI;
using Island.Engine.UI;

namespace Island.Engine.Raylib.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// Raylib keeps a single window per process. The class fixture opens that window once for these
/// tests.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiShowcaseWindowTests : IClassFixture<UiWindowFixture>
{
    private readonly UiWindowFixture window;

    public UiShowcaseWindowTests(UiWindowFixture window) => this.window = window;

    /// <summary>
    /// Drops alpha, since Screenshot compares only red, green and blue.
    /// </summary>
    private static (byte, byte, byte) Bytes(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    [Fact]
    public void The_showcase_draws_labels_button_states_and_a_focused_field_with_typed_text()
    {
        using var host = window.CreateHost();
        var root = UiShowcase.Build();
        // Reads the layout at the moment of the call, so it is used only after a first frame has
        // run.
        ScreenRect Bounds(string name) => root.Transform.FindDeep(name)!.SceneObject.GetComponent<UIRect>()!.ScreenBounds;
        var input = host.Input;
        window.Frame(host);

        // Hold the primary button down, slide onto the hover button, then Tab into the name field and type.
        var primary = Bounds("PrimaryButton");
        // The order matters: the button goes down over the primary button and is not released
        // before the capture, so that button stays pressed while the pointer rests on another one.
        // A single frame thus shows the pressed and hover states together.
        input.SetMousePosition(primary.Position + primary.Size / 2);
        input.PressMouseButton(MouseButton.Left);
        window.Frame(host);
        var hover = Bounds("HoverButton");
        input.SetMousePosition(hover.Position + hover.Size / 2);
        window.Frame(host);
        // Focus has to reach the field in a frame of its own before the text is typed.
        input.TapKey(Key.Tab);
        window.Frame(host);
        input.TypeText("小岛玩家 Player1");
        window.Frame(host);
        var shot = window.Frame(host, capture: true)!;
        shot.Save(Path.Combine(window.ScreenshotFolder, "ui-showcase.png"));

        var field = root.Transform.FindDeep("NameField")!.SceneObject.GetComponent<UIInputField>()!;
        Assert.True(field.IsFocused);
        Assert.Equal("小岛玩家 Player1", field.Text);

        // Text glyphs inside label rectangles: many pixels differ from the card behind them.
        var card = Bytes(UiShowcase.CardColor);
        foreach (var label in new[] { "Title", "ButtonsHeading", "FieldsHeading", "NameLabel", "ErrorStatus", "ListHeading" })
        {
            var rect = Bounds(label);
            // A label must ink over 2% of its rectangle: one of 200 × 30 pixels needs more than
            // 120 that differ from the card.
            var inked = shot.CountDiffering(rect, card);
            Assert.True(inked > rect.Width * rect.Height * 0.02f, $"label {label} shows {inked} inked pixels");
        }
        Assert.True(shot.CountNear(Bounds("ErrorStatus"), Bytes(UiShowcase.ErrorInk), 90) > 100);

        // Each button state has its own fill colour (sampled near the left edge, clear of the caption).
        (byte, byte, byte) Fill(string name)
        {
            var r = Bounds(name);
            return shot.At(new Vector2(r.X + 10, r.Y + r.Height / 2));
        }
        // The limit is the sum over three channels, so an error of 4 in each already fails.
        Assert.True(Screenshot.Distance(Fill("PrimaryButton"), Bytes(UiShowcase.PrimaryPressed)) < 12);
        Assert.True(Screenshot.Distance(Fill("HoverButton"), Bytes(UiShowcase.PrimaryHover)) < 12);
        Assert.True(Screenshot.Distance(Fill("DisabledButton"), Bytes(UiShowcase.Disabled)) < 12);
        // The secondary button has no expected colour of its own here; it only has to differ from
        // the other three.
        var states = new[] { Fill("PrimaryButton"), Fill("HoverButton"), Fill("DisabledButton"), Fill("SecondaryButton") };
        Assert.Equal(states.Length, states.Distinct().Count());
        // Captions on buttons are drawn over the fill.
        Assert.True(shot.CountNear(Bounds("PrimaryButton"), (255, 255, 255), 60) > 80);

        // The field shows the typed text and the caret (its colour, right of the text).
        var fieldRect = Bounds("NameField");
        var text = root.Transform.FindDeep("NameField")!.Find("Text")!.SceneObject.GetComponent<UIRect>()!.ScreenBounds;
        Assert.True(shot.CountNear(text, Bytes(UiShowcase.Ink), 120) > 150);
        // Measured with the overlay's own measurer at size 22, so the caret is looked for where
        // the drawn text should end.
        var textWidth = TextLayout.MeasureWidth(window.Overlay.Font.Measurer, field.Text, 22);
        // A strip 10 pixels wide that starts 2 before the end of the text, to absorb rounding, and
        // stays 4 inside the field's top and bottom to keep its border out of the count.
        var caretZone = new ScreenRect(text.X + textWidth - 2, fieldRect.Y + 4, 10, fieldRect.Height - 8);
        Assert.True(shot.CountNear(caretZone, Bytes(UiShowcase.Primary), 60) >= 40);
        // Once the field holds text, its placeholder object is switched off.
        Assert.False(root.Transform.FindDeep("NameField")!.Find("Placeholder")!.SceneObject.ActiveSelf);

        // The password field shows mask dots, the list rows are clipped to their viewport.
        Assert.True(shot.CountNear(Bounds("PasswordField"), Bytes(UiShowcase.Ink), 120) > 40);
        var list = Bounds("PartList");
        // Starts 2 pixels under the list, so ink found here would be a row drawn past the
        // viewport. Max keeps the height from going negative when the list ends near the window's
        // bottom.
        var below = new ScreenRect(list.X, list.YMax + 2, list.Width, Math.Max(0, UiWindowFixture.Height - list.YMax - 2));
        Assert.Equal(0, shot.CountNear(below, Bytes(UiShowcase.Ink), 60));

        root.Destroy();
        input.ReleaseMouseButton(MouseButton.Left);
        window.Frame(host);
    }

    [Fact]
    public void Every_character_the_showcase_shows_is_in_the_font()
    {
        using var host = window.CreateHost();
        var root = UiShowcase.Build();
        host.Step();
        var font = window.Overlay.Font.Font;
        // Inactive objects are included, so text that is hidden at first is checked too.
        var missing = root.GetComponentsInChildren<UIText>(includeInactive: true)
            .SelectMany(t => t.Text.EnumerateRunes())
            .Where(r => r.Value > 0x20 && !font.HasGlyph(r.Value))
            .Select(r => r.ToString())
            .Distinct()
            .ToList();
        Assert.Empty(missing);
        root.Destroy();
        host.Step();
    }

    [Fact]
    public void A_scaled_canvas_and_a_world_name_plate_draw_crisp_text()
    {
        using var host = window.CreateHost();
        var screen = new SceneObject("Scaled").AddComponent<UICanvas>();
        screen.ScaleFactor = 2f;
        var label = new SceneObject("Label", screen.Transform).AddComponent<UIRect>();
        // Anchored at the top left with Y pointing up, so -20 moves the label down. The canvas
        // scale of 2 doubles both offset and size.
        label.Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(400, 40));
        var text = label.SceneObject.AddComponent<UIText>();
        text.Text = "两倍缩放 Scale 2×";
        text.FontSize = 24;
        text.Color = Color.White;

        var plate = new SceneObject("NamePlate");
        plate.Transform.Position = new Vector3(0, 1.5f, 0);
        var worldCanvas = plate.AddComponent<UICanvas>();
        worldCanvas.RenderMode = CanvasRenderMode.WorldSpace;
        // Makes the 200 × 48 plate 2 × 0.48 world units.
        worldCanvas.WorldUnitsPerPixel = 0.01f;
        worldCanvas.RectTransform.SizeDelta = new Vector2(200, 48);
        var plateBg = plate.AddComponent<UIImage>();
        plateBg.Color = new Color(0, 0, 0, 0.55f);
        plateBg.CornerRadius = 12;
        var nameRect = new SceneObject("Name", plate.Transform).AddComponent<UIRect>();
        nameRect.FillParent();
        var name = nameRect.SceneObject.AddComponent<UIText>();
        name.Text = "小岛玩家_42";
        name.FontSize = 26;
        name.Alignment = TextAlignment.MiddleCenter;
        name.Color = Color.White;

        // The camera looks straight at the plate's centre from 4 units away, which puts the plate
        // in the middle of the screen and parallel to it.
        var view = Matrix4x4.CreateLookAt(new Vector3(0, 1.5f, -4f), new Vector3(0, 1.5f, 0), Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(60f * MathF.PI / 180f, UiWindowFixture.Width / (float)UiWindowFixture.Height, 0.1f, 100f);
        // Frame calls this after clearing and before the screen overlay, so the plate lies beneath
        // the scaled label's canvas.
        void DrawWorld() => window.Overlay.DrawWorld(host.Context, view, projection, UiWindowFixture.Width, UiWindowFixture.Height);
        window.Frame(host, drawWorld: DrawWorld);
        var shot = window.Frame(host, capture: true, drawWorld: DrawWorld)!;
        shot.Save(Path.Combine(window.ScreenshotFolder, "ui-scale-and-name-plate.png"));

        var background = (40, 44, 52);
        // 2× canvas: the label occupies (40, 40)-(840, 120) on screen.
        Assert.True(shot.CountNear(new ScreenRect(40, 40, 800, 80), (255, 255, 255), 90) > 800);
        // The plate sits at the screen centre: 200 × 48 canvas units at 4 m with a 60° lens.
        var pixelsPerUnit = 0.01f * projection.M22 * 0.5f * UiWindowFixture.Height / 4f;
        // M22 is 1 / tan(30°) ≈ 1.732, so one canvas unit covers 0.01 × 1.732 × 0.5 × 720 / 4 ≈
        // 1.56 pixels. The plate is then about 312 × 75 pixels with its corner near (484, 323).
        var plateRect = new ScreenRect(640 - 100 * pixelsPerUnit, 360 - 24 * pixelsPerUnit, 200 * pixelsPerUnit, 48 * pixelsPerUnit);
        Assert.True(shot.CountNear(plateRect, (255, 255, 255), 90) > 100);
        // Black at 0.55 alpha over the clear colour (40, 44, 52) shifts the channel sum by about
        // 75, well above the tolerance of 20. Half the area is enough, which leaves room for the
        // rounded corners.
        Assert.True(shot.CountDiffering(plateRect, ((byte)background.Item1, (byte)background.Item2, (byte)background.Item3), 20) > plateRect.Width * plateRect.Height * 0.5f);
        // The label ends at Y = 120 and the plate near 397, so white from Y = 500 down would be
        // text drawn in the wrong place.
        Assert.Equal(0, shot.CountNear(new ScreenRect(0, 500, 1280, 220), (255, 255, 255), 90));

        screen.SceneObject.Destroy();
        plate.Destroy();
        host.Step();
    }
}
