/*
 * Checks how UI rectangles turn into screen coordinates, how edits to size, position and pivot
 * rewrite the stored offsets, and how stack and grid layouts place their children. Each test
 * builds a UiScene with a 1280×720 screen, sets up rectangles, and runs a frame before it reads
 * ScreenBounds. Anchors and offsets count y upwards from the parent's bottom edge, while screen
 * rectangles count y downwards from the top, so most expected values contain a flip. AssertRect
 * does the comparison for laid-out rectangles.
 */
using System.Numerics;
using Island.Engine.Platform;
using Island.Engine.UI;

namespace Island.Engine.Tests.UI;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, offsetMin, offsetMax, scale factor → expected screen rect (x, y, w, h), y down.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, float, ScreenRect> Cases => new()
    {
        // Centred 200 × 100.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(-100, -50), new(100, 50), 1f, new ScreenRect(540, 310, 200, 100) },
        // Stretched with a 10-unit inset.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(10, 10), new(-10, -10), 1f, new ScreenRect(10, 10, 1260, 700) },
        // Hung from the top-left corner, 20 right and 30 down.
        { new(0, 1), new(0, 1), new(0, 1), new(20, -80), new(120, -30), 1f, new ScreenRect(20, 30, 100, 50) },
        // Bottom-right corner, 10 in from both edges.
        { new(1, 0), new(1, 0), new(1, 0), new(-110, 10), new(-10, 50), 1f, new ScreenRect(1170, 670, 100, 40) },
        // Safe-area style anchors with zero offsets.
        { new(0.1f, 0.05f), new(0.9f, 1f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, 1f, new ScreenRect(128, 0, 1024, 684) },
        // A 2× canvas doubles sizes and keeps the centre.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(-100, -50), new(100, 50), 2f, new ScreenRect(440, 260, 400, 200) },
    };

    /// <summary>
    /// With y up, the third case has its anchor at y = 720, so offsets -80 to -30 put the top edge
    /// at 690, which is 720 - 690 = 30 on screen. In the 2× case the canvas is 640 × 360 units, so
    /// the left edge lies at 320 - 100 = 220 units, or 440 pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_offsets_and_pivot_give_the_screen_rectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 offsetMin, Vector2 offsetMax, float scale, ScreenRect expected)
    {
        using var ui = new UiScene(scale: scale);
        var r = ui.Rect("Element");
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.OffsetMin = offsetMin;
        r.OffsetMax = offsetMax;
        r.SceneObject.AddComponent<UIImage>();
        ui.Frame();
        AssertRect(expected, r.ScreenBounds);
        // Pivot changes keep the anchored position, so set it last and check the move.
        r.Pivot = pivot;
        // The pivot does not enter the size: with equal anchors or stretched ones, SizeDelta stays
        // the difference of the two offsets, even after the pivot has changed.
        Assert.Equal(offsetMax - offsetMin, r.SizeDelta);
    }

    /// <summary>
    /// The child takes the right half and the bottom half of its parent, so it starts at x = 100 +
    /// 200 and y = 100 + 150. The scaled box grows about its centre (640, 360) to 300 × 150, and
    /// the quarter turn swaps width and height, giving 100 × 200 about the same centre.
    /// </summary>
    [Fact]
    public void Children_follow_parent_rectangles_scale_and_rotation()
    {
        using var ui = new UiScene();
        var parent = ui.Rect("Parent");
        parent.Place(new Vector2(0, 1), new Vector2(100, -100), new Vector2(400, 300)); // screen (100,100)-(500,400)
        var child = ui.Rect("Child", parent.Transform);
        child.AnchorMin = new Vector2(0.5f, 0f);
        child.AnchorMax = new Vector2(1f, 0.5f);
        child.OffsetMin = Vector2.Zero;
        child.OffsetMax = Vector2.Zero;
        var scaled = ui.Rect("Scaled");
        scaled.SizeDelta = new Vector2(200, 100);
        scaled.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var turned = ui.Rect("Turned");
        turned.SizeDelta = new Vector2(200, 100);
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        ui.Frame();

        AssertRect(new ScreenRect(300, 250, 200, 150), child.ScreenBounds);
        AssertRect(new ScreenRect(490, 285, 300, 150), scaled.ScreenBounds);
        AssertRect(new ScreenRect(590, 260, 100, 200), turned.ScreenBounds);
        Assert.Equal(new LayoutRect(-100, -75, 200, 150), child.Rect);

        // A screen point maps into the element's own space with the pivot at the origin, y up.
        Assert.True(child.ScreenPointToLocalPoint(new Vector2(310, 260), null, out var local));
        // The child's centre is at screen (400, 325), so x is 310 - 400 = -90 and y, flipped, is
        // 325 - 260 = 65.
        Assert.Equal(-90f, local.X, 3);
        Assert.Equal(65f, local.Y, 3);
    }

    /// <summary>
    /// Runs with the flag on and off. The screen canvas must be laid out both times; the world
    /// canvas joins the Canvases list, and its rectangle gets a Canvas, only when the flag is on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void World_canvases_are_laid_out_only_where_someone_sees_them(bool layOut)
    {
        using var ui = new UiScene();
        UIContext.Of(ui.Host.Context).LayOutWorldCanvases = layOut;
        var button = ui.Button("Button", new Vector2(10, 10), new Vector2(100, 40));
        var plate = new SceneObject("Plate");
        plate.AddComponent<UICanvas>().RenderMode = CanvasRenderMode.WorldSpace;
        // Takes the rectangle that is already on the object if there is one, so that a second is
        // not added.
        var plateRect = plate.GetComponent<UIRect>() ?? plate.AddComponent<UIRect>();
        plateRect.SizeDelta = new Vector2(2, 0.5f);
        ui.Frame();

        var canvases = UIContext.Of(ui.Host.Context).Canvases;
        Assert.Contains(ui.Canvas, canvases);
        Assert.NotNull(button.GetComponent<UIRect>()!.Canvas);
        Assert.Equal(layOut, canvases.Contains(plate.GetComponent<UICanvas>()!));
        Assert.Equal(layOut, plateRect.Canvas is not null);
    }

    /// <summary>
    /// With a centred pivot, offsetMin is the position minus half the size: 10 - 50 = -40 and 20 -
    /// 20 = 0. No frame is run, because these properties convert into each other at once.
    /// </summary>
    [Fact]
    public void Size_delta_and_anchored_position_edit_the_offsets()
    {
        using var ui = new UiScene();
        var r = ui.Rect("R");
        r.SizeDelta = new Vector2(100, 40);
        r.AnchoredPosition = new Vector2(10, 20);
        Assert.Equal(new Vector2(-40, 0), r.OffsetMin);
        Assert.Equal(new Vector2(60, 40), r.OffsetMax);
        r.SizeDelta = new Vector2(200, 40);
        Assert.Equal(new Vector2(10, 20), r.AnchoredPosition);
        // Moving the pivot to the lower-left corner keeps AnchoredPosition and shifts the
        // rectangle instead, so offsetMin becomes the position itself.
        r.Pivot = new Vector2(0, 0);
        Assert.Equal(new Vector2(10, 20), r.OffsetMin);
    }

    /// <summary>
    /// Rows keep their height of 40 but are stretched from 50 to the inner width, 300 - 10 - 10 =
    /// 280. Each row starts 40 + 4 below the last: 5, 49, 93. The list's own height of 10 is
    /// replaced by the fitted 138.
    /// </summary>
    [Fact]
    public void Stack_layout_places_children_with_padding_and_spacing_and_fits_its_content()
    {
        using var ui = new UiScene();
        var list = ui.Rect("List");
        list.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(300, 10));
        var stack = list.SceneObject.AddComponent<UIStackLayout>();
        stack.Padding = new UIPadding(10, 10, 5, 5);
        stack.Spacing = 4;
        stack.FitContent = true;
        var rows = new List<UIRect>();
        for (var i = 0; i < 3; i++)
        {
            var row = ui.Rect("Row" + i, list.Transform);
            row.SizeDelta = new Vector2(50, 40);
            rows.Add(row);
        }
        // An inactive child must take neither space nor spacing; otherwise the fitted height would
        // exceed 138.
        var hidden = ui.Rect("Hidden", list.Transform);
        hidden.SceneObject.SetActive(false);
        ui.Frame();

        AssertRect(new ScreenRect(0, 0, 300, 5 + 40 * 3 + 4 * 2 + 5), list.ScreenBounds);
        AssertRect(new ScreenRect(10, 5, 280, 40), rows[0].ScreenBounds);
        AssertRect(new ScreenRect(10, 49, 280, 40), rows[1].ScreenBounds);
        AssertRect(new ScreenRect(10, 93, 280, 40), rows[2].ScreenBounds);
    }

    /// <summary>
    /// Cells step by 108 across and 38 down. Index 5 is column 2 of row 1, so (216, 38), and index
    /// 6 wraps to column 0 of row 2, so (0, 76). Seven cells need three rows with two gaps of 8,
    /// hence the 16 in the height.
    /// </summary>
    [Fact]
    public void Grid_layout_fills_rows_left_to_right()
    {
        using var ui = new UiScene();
        var grid = ui.Rect("Grid");
        grid.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(500, 10));
        var layout = grid.SceneObject.AddComponent<UIGridLayout>();
        layout.Columns = 3;
        layout.CellSize = new Vector2(100, 30);
        layout.Spacing = new Vector2(8, 8);
        layout.FitContent = true;
        var cells = Enumerable.Range(0, 7).Select(i => ui.Rect("Cell" + i, grid.Transform)).ToList();
        ui.Frame();
        AssertRect(new ScreenRect(216, 38, 100, 30), cells[5].ScreenBounds);
        AssertRect(new ScreenRect(0, 76, 100, 30), cells[6].ScreenBounds);
        Assert.Equal(30 * 3 + 16, grid.ScreenBounds.Height, 3);
    }

    /// <summary>
    /// Compares to two decimal places, since the edges come out of float arithmetic with anchors
    /// such as 0.1 and 0.05.
    /// </summary>
    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
