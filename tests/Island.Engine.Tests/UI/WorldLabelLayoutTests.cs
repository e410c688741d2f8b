/*
 * Checks how name plates over world objects are sized, faded and kept apart on screen. SizeAndFade
 * is tested alone with a distance and the scale that perspective gives; the other tests pass a set
 * of plates to Layout, which fills an array of placements at the same indices. Plate builds an
 * input and Box turns a placement back into a rectangle, and both rely on the same PlateSize.
 * Screen y grows downwards, so "above" means a smaller y.
 */
using System.Numerics;
using Island.Engine.UI;

namespace Island.Engine.Tests.UI;

public class WorldLabelLayoutTests
{
    /// <summary>
    /// Unscaled size in pixels. At the smallest scale expected below, 0.55, a plate covers 121 ×
    /// 24.2 pixels.
    /// </summary>
    private static readonly Vector2 PlateSize = new(220f, 44f);

    /// <summary>
    /// Makes a label with default settings apart from its priority. The tests create an EngineHost
    /// first and keep it alive while they use the label.
    /// </summary>
    private static UIWorldLabel Settings(int priority = 0)
    {
        var label = new SceneObject("Plate").AddComponent<UIWorldLabel>();
        label.priority = priority;
        return label;
    }

    /// <summary>
    /// The natural scale falls with distance: 3.74 / 5 = 0.748 at 5 units, 3.74 / 10 = 0.374 at 10.
    /// </summary>
    private static WorldLabelInput Plate(Vector2 centre, float distance, UIWorldLabel settings) =>
        new() { Centre = centre, Distance = distance, NaturalScale = 3.74f / distance, Size = PlateSize, Settings = settings };

    private static (Vector2 Min, Vector2 Max) Box(WorldLabelPlacement p) =>
        (p.Centre - PlateSize * p.Scale * 0.5f, p.Centre + PlateSize * p.Scale * 0.5f);

    /// <summary>
    /// The scale is the natural one held between 0.55 and 0.95: 3.74 at distance 1 is cut to 0.95,
    /// and about 0.14 at distance 26 is raised to 0.55. The fade depends on distance separately, so
    /// a plate can be at its smallest size and still half visible.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.95f, 1f)]      // right in front of the camera: capped, not huge
    [InlineData(5f, 0.748f, 1f)]     // near: as the perspective makes it
    [InlineData(50f, 0.55f, 0f)]     // far away: not a speck, but faded out
    [InlineData(26f, 0.55f, 0.5f)]   // halfway through the fade
    [InlineData(60f, 0.55f, 0f)]
    public void A_plate_keeps_between_its_sizes_and_fades_with_distance(float distance, float scale, float alpha)
    {
        using var host = new EngineHost();
        var (s, a) = WorldLabelLayout.SizeAndFade(3.74f / distance, distance, Settings());
        Assert.Equal(scale, s, 3);
        Assert.Equal(alpha, a, 2);
    }

    [Fact]
    public void A_crowd_of_plates_never_piles_up_and_the_own_plate_always_shows()
    {
        using var host = new EngineHost();
        var layout = new WorldLabelLayout();
        var others = Settings();
        var own = Settings(priority: 1);
        // Twenty players standing close together, the own one the farthest of them.
        var inputs = new WorldLabelInput[20];
        // Five columns 30 pixels apart and four rows 8 pixels apart are much tighter than a plate
        // is wide or high, so the plates cannot all stay where they are. Distances run from 8 to
        // 13.7, and priority alone favours the last one.
        for (var i = 0; i < inputs.Length; i++)
            inputs[i] = Plate(new Vector2(640f + (i % 5) * 30f, 300f + (i / 5) * 8f), 8f + i * 0.3f, i == 19 ? own : others);
        var placements = new WorldLabelPlacement[inputs.Length];
        layout.Layout(inputs, placements);

        Assert.True(placements[19].Visible, "the own plate shows");
        Assert.True(placements[0].Visible, "the nearest other plate shows");
        var shown = placements.Where(p => p.Visible).ToArray();
        // At least the two plates checked above must show, and at least one must be hidden, or the
        // crowd was not dense enough to test anything.
        Assert.InRange(shown.Length, 2, 19);
        for (var a = 0; a < shown.Length; a++)
            for (var b = a + 1; b < shown.Length; b++)
            {
                var (minA, maxA) = Box(shown[a]);
                var (minB, maxB) = Box(shown[b]);
                // Two boxes overlap only if they do so on both axes. The comparisons are strict,
                // so plates that just touch are allowed.
                Assert.False(minA.X < maxB.X && minB.X < maxA.X && minA.Y < maxB.Y && minB.Y < maxA.Y, $"plates {a} and {b} overlap");
            }
    }

    [Fact]
    public void A_farther_plate_just_behind_a_nearer_one_is_pushed_above_it()
    {
        using var host = new EngineHost();
        var layout = new WorldLabelLayout();
        var settings = Settings();
        // The second plate is only 20 pixels right of and 10 below the first. At scale 0.55 the
        // near one spans y 287.9 to 312.1, so the far one has to move up until its lower edge is
        // at 287.9 or less.
        WorldLabelInput[] inputs = [Plate(new Vector2(640f, 300f), 10f, settings), Plate(new Vector2(660f, 310f), 12f, settings)];
        var placements = new WorldLabelPlacement[2];
        layout.Layout(inputs, placements);
        Assert.True(placements[0].Visible && placements[1].Visible);
        // The nearer plate keeps its exact place; only the farther one gives way.
        Assert.Equal(new Vector2(640f, 300f), placements[0].Centre);
        var (nearMin, _) = Box(placements[0]);
        var (_, farMax) = Box(placements[1]);
        Assert.True(farMax.Y <= nearMin.Y, $"the farther plate ends at {farMax.Y}, above {nearMin.Y}");
    }

    /// <summary>
    /// At scale 0.55 the plate at y 50 spans 37.9 to 62.1, inside the first button's 24 to 76. At y
    /// 90 it starts at 77.9 and just clears the row. At x 300 it ends at 360.5, well left of 612.
    /// </summary>
    [Theory]
    [InlineData(700f, 50f, false)]   // right under the top row of buttons
    [InlineData(700f, 90f, true)]    // just below it
    [InlineData(300f, 50f, true)]    // beside it, left of the row
    public void A_plate_under_a_screen_control_is_hidden_and_one_beside_it_shows(float x, float y, bool shown)
    {
        using var host = new EngineHost();
        // A row of top buttons at the top right of a 1280 × 720 screen.
        Island.Engine.Platform.ScreenRect[] buttons = [new(612f, 24f, 152f, 52f), new(776f, 24f, 152f, 52f), new(940f, 24f, 316f, 52f)];
        var labels = new[] { Plate(new Vector2(x, y), 8f, Settings()) };
        var placed = new WorldLabelPlacement[1];
        new WorldLabelLayout().Layout(labels, placed, buttons);
        Assert.Equal(shown, placed[0].Visible);
    }
}
