/*
 * Drives the real window through the external xdotool program, so input takes the whole path from
 * the X server through RaylibInputSource to UIButton and Input. Each step sends an event, then
 * runs frames until its effect shows, and then a few more to prove that it happened once. Frame
 * ties the parts together by polling the source before the engine steps.
 */
using System.Diagnostics;
using System.Numerics;
using Island.Engine.Raylib.UI;
using Island.Engine.UI;

namespace Island.Engine.Raylib.Tests.UI;

/// <summary>
/// Real X input from xdotool into the window: a click and a key tap whose press and release both
/// happen between two frames (as a fast touchpad tap does) still count.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickInputWindowTests : IClassFixture<UiWindowFixture>
{
    private readonly UiWindowFixture window;

    public QuickInputWindowTests(UiWindowFixture window) => this.window = window;

    /// <summary>
    /// Blocks until xdotool exits, so no frame runs in the meantime. A missing program, a wait over
    /// 10 seconds or a non-zero exit code fails the test with its own message.
    /// </summary>
    private static void XdoTool(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false, RedirectStandardError = true })
            ?? throw new InvalidOperationException("xdotool did not start (scripts/setup.sh installs it).");
        if (!process.WaitForExit(10_000))
            throw new TimeoutException($"xdotool {arguments} did not finish.");
        Assert.True(process.ExitCode == 0, $"xdotool {arguments}: {process.StandardError.ReadToEnd()}");
    }

    /// <summary>
    /// Counts the frames in which Q reads as newly pressed, so a press reported in two frames would
    /// give 2.
    /// </summary>
    private sealed class KeyWatch : Component
    {
        public int Taps;

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Q))
                Taps++;
        }
    }

    [Fact]
    public void A_click_and_a_key_tap_between_two_frames_still_count()
    {
        using var host = window.CreateHost();
        var source = new RaylibInputSource();
        var canvas = new SceneObject("Canvas").AddComponent<UICanvas>();
        canvas.RectTransform.FillParent();
        var rect = new SceneObject("Button", canvas.Transform).AddComponent<UIRect>();
        // Centred in the window with no offset, so the window's middle is a point on the button.
        rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        var image = rect.SceneObject.AddComponent<UIImage>();
        var button = rect.SceneObject.AddComponent<UIButton>();
        button.TargetGraphic = image;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var keys = new SceneObject("Keys").AddComponent<KeyWatch>();

        // Polling comes first because window.Frame steps the engine, and that step must already
        // see the new input.
        void Frame()
        {
            source.Poll(host.Context);
            window.Frame(host);
        }

        // X events arrive at no fixed frame, hence a time limit instead of a frame count. The
        // condition is tested before each frame, so one that already holds runs none.
        bool FramesUntil(Func<bool> condition)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!condition())
            {
                if (DateTime.UtcNow > deadline)
                    return false;
                Frame();
            }
            return true;
        }

        Frame();
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        // mousemove takes screen coordinates, so the window's origin is added to its middle (640,
        // 360).
        XdoTool($"mousemove {(int)origin.X + UiWindowFixture.Width / 2} {(int)origin.Y + UiWindowFixture.Height / 2}");
        Assert.True(FramesUntil(() => button.CurrentState == SelectionState.Highlighted), "the pointer reaches the button");

        // xdotool returns after both the press and the release; only then does the next frame run.
        XdoTool("click 1");
        Assert.True(FramesUntil(() => clicks > 0), "the quick click counts");
        // The wait above would also pass with two clicks; five further frames give a repeated one
        // time to show before the exact count.
        for (var i = 0; i < 5; i++)
            Frame();
        Assert.Equal(1, clicks);

        XdoTool("key q");
        Assert.True(FramesUntil(() => keys.Taps > 0), "the quick key tap counts");
        for (var i = 0; i < 5; i++)
            Frame();
        Assert.Equal(1, keys.Taps);
    }
}
