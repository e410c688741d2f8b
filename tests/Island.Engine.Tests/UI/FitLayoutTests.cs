/*
 * Checks that UIKeepMinimumSize scales a full-screen layout down when the screen is smaller than
 * its minimum, and that cards anchored to both sides stay visible and apart. The scene runs some
 * frames before the screen bounds are read.
 */
using System.Numerics;
using Island.Engine.UI;

namespace Island.Engine.Tests.UI;

public class FitLayoutTests
{
    [Theory]
    [InlineData(960, 540, 0.75f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1f)]
    public void A_screen_below_its_minimum_size_shrinks_evenly_and_its_side_cards_stay_on_screen(int width, int height, float scale)
    {
        using var ui = new UiScene();
        ui.Host.Context.Platform.SetScreen(width, height);
        var layout = ui.Rect("Layout");
        layout.FillParent();
        layout.SceneObject.AddComponent<UIKeepMinimumSize>().minimumSize = new Vector2(1280f, 720f);
        // A card hung from the right edge, as the editor's parts card is.
        var card = ui.Rect("Card", layout.Transform);
        card.Place(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(432f, 600f));
        var left = ui.Rect("Left", layout.Transform);
        left.Place(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(264f, 600f));
        ui.Frame();
        ui.Frame();

        // 960 / 1280 and 540 / 720 both give 0.75; a screen larger than the minimum stays at 1 and
        // is not enlarged.
        Assert.Equal(scale, layout.SceneObject.GetComponent<UIKeepMinimumSize>()!.AppliedScale, 3);
        var b = card.ScreenBounds;
        Assert.InRange(b.XMax, 0f, width);
        Assert.InRange(b.Y, 0f, height);
        Assert.InRange(b.YMax, 0f, height);
        // At 0.75 the card measures 324 pixels across.
        Assert.Equal(432f * scale, b.Width, 1);
        Assert.True(left.ScreenBounds.XMax < b.X, "the two cards do not overlap");
    }
}
