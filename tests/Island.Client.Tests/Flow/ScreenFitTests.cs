/*
 * Compares anchors, scales and a spinner's rotation with values worked out from the screen size
 * and insets. Each test makes its own engine: Phone emulates a handset, while a plain TestEngine
 * acts as a desktop. Panel starts with anchors and offsets that no fit would produce, so an
 * untouched rectangle can be told from a fitted one. The loading screen test loads the UI root
 * first and unloads both at the end, because they are reached through static members.
 */
using System.Numerics;
using Island.Content.Screens;
using Island.Engine;
using Island.Engine.Platform;
using Island.Engine.UI;

namespace Island.Client.Tests.Flow;

/// <summary>The phone fitting components and the loading screen, on a headless engine.</summary>
public sealed class ScreenFitTests
{
    // A landscape phone: a notch on the left, rounded corners on the right, a home bar below.
    private static readonly Vector4 PhoneInsets = new(88f, 0f, 44f, 42f);

    /// <summary>
    /// The insets are pixels in the order left, top, right, bottom. A later SetScreen changes only
    /// the size, so the same insets then apply to the new width and height.
    /// </summary>
    private static TestEngine Phone(int width = 2400, int height = 1080) => new(platform: new PlatformOptions
    {
        EmulatePhone = true,
        ScreenWidth = width,
        ScreenHeight = height,
        SafeAreaInsets = PhoneInsets,
    });

    private static UIRect Panel(out SafeAreaFitter fitter)
    {
        var o = new SceneObject("SafePanel");
        var rect = o.AddComponent<UIRect>();
        rect.AnchorMin = new Vector2(0.3f, 0.3f);
        rect.AnchorMax = new Vector2(0.6f, 0.6f);
        rect.OffsetMin = new Vector2(5f, 5f);
        rect.OffsetMax = new Vector2(-5f, -5f);
        // Added last, because on a phone it fits the rectangle as soon as it is attached; anchors
        // set afterwards would overwrite the fit.
        fitter = o.AddComponent<SafeAreaFitter>();
        return rect;
    }

    /// <summary>
    /// The tolerance is for float rounding: 1e-5 of a 2400 pixel side is 0.024 of a pixel.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void On_a_phone_the_panel_fills_the_safe_area_and_follows_a_turn_of_the_screen()
    {
        using var e = Phone();
        var rect = Panel(out _);

        // Anchors count from the bottom-left corner: the home bar's 42 pixels are at the bottom.
        AssertNear(new Vector2(88f / 2400f, 42f / 1080f), rect.AnchorMin);
        // The right inset leaves 2356 of 2400 pixels, about 0.982. The top inset is 0, so the
        // upper edge stays at 1.
        AssertNear(new Vector2((2400f - 44f) / 2400f, 1f), rect.AnchorMax);
        Assert.Equal(Vector2.Zero, rect.OffsetMin);
        Assert.Equal(Vector2.Zero, rect.OffsetMax);

        // Turned to portrait: the next frame fits again.
        e.Platform.SetScreen(1080, 2400);
        e.Host.Step();
        // The same pixels are now shares of other sides: 88 of 1080 is about 0.081, and 42 of 2400
        // is 0.0175.
        AssertNear(new Vector2(88f / 1080f, 42f / 2400f), rect.AnchorMin);
        AssertNear(new Vector2((1080f - 44f) / 1080f, 1f), rect.AnchorMax);

        // A screen reported as zero is skipped without dividing by it; the last fit stays.
        e.Platform.SetScreen(0, 0);
        e.Host.Step();
        AssertNear(new Vector2(88f / 1080f, 42f / 2400f), rect.AnchorMin);
        e.Platform.SetScreen(2400, 1080);
        e.Host.Step();
        AssertNear(new Vector2(88f / 2400f, 42f / 1080f), rect.AnchorMin);
    }

    [Fact]
    public void On_a_desktop_nothing_is_fitted_unless_asked_and_nothing_is_enlarged()
    {
        using var e = new TestEngine();
        var rect = Panel(out var fitter);
        e.Host.Step(2);
        AssertNear(new Vector2(0.3f, 0.3f), rect.AnchorMin);
        Assert.Equal(new Vector2(5f, 5f), rect.OffsetMin);

        // Refresh fits whatever the platform. A desktop has no insets, so the panel takes the
        // whole screen, from 0 to 1.
        fitter.Refresh();
        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(Vector2.One, rect.AnchorMax);
        Assert.Equal(Vector2.Zero, rect.OffsetMax);

        var button = new SceneObject("Button");
        // Starting from 2 shows that the component sets the scale to 1 on a desktop and does not
        // merely leave it alone.
        button.Transform.LocalScale = new Vector3(2f);
        button.AddComponent<UIAdaptation>();
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void On_a_phone_an_adapted_element_is_half_as_large_again()
    {
        using var e = Phone();
        var button = new SceneObject("Button");
        button.AddComponent<UIAdaptation>();
        Assert.Equal(new Vector3(1.5f), button.Transform.LocalScale);
    }

    [Fact]
    public void The_loading_screen_shows_an_empty_line_for_no_message_and_spins_on_real_time()
    {
        using var e = new TestEngine();
        e.Context.Content.RegisterTemplate(UiRootTemplate.Address, UiRootTemplate.Build);
        e.Context.Content.RegisterTemplate(LoadingScreenTemplate.Address, LoadingScreenTemplate.Build);
        var root = UIManager.LoadAsync();
        Assert.True(e.Host.RunUntil(() => root.IsCompleted, TimeSpan.FromSeconds(10)));
        var load = UILoading.LoadAsync();
        Assert.True(e.Host.RunUntil(() => load.IsCompleted, TimeSpan.FromSeconds(10)));
        var loading = load.Result;
        try
        {
            loading.Show("正在连接世界...");
            // Null after a real message has to clear the line, not keep the old text.
            loading.SetMessage(null);
            Assert.Equal(string.Empty, loading.messageText!.Text);
            Assert.True(loading.SceneObject.ActiveSelf);

            // The game stands still; the spinner keeps its 120 degrees a second, clockwise.
            e.Context.Time.TimeScale = 0f;
            var spinner = loading.spinner!.Transform;
            var before = spinner.LocalRotation;
            e.Host.Step(30);
            // Taking out the starting rotation leaves only the turn made during the 30 frames.
            var turn = Quaternion.Inverse(before) * spinner.LocalRotation;
            // At 120 degrees a second, 60 degrees is half a second, so each of the 30 steps counts
            // as 1/60 of a second.
            var expected = Rotations.Euler(0f, 0f, -60f);
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // dot product is the cosine of half the angle between them, so 0.99999 allows about
            // half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(turn, expected)) > 0.99999f, $"turned by {turn}");

            // Without a text field a message changes nothing and breaks nothing.
            loading.messageText = null;
            loading.SetMessage("正在准备界面...");
            loading.Hide();
            Assert.False(loading.SceneObject.ActiveSelf);
        }
        finally
        {
            // Runs after a failed assertion too, so the static instances do not outlive this
            // engine.
            UILoading.Unload();
            UIManager.Unload();
        }
    }
}
