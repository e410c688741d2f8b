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

    private sealed class KeyWatch : Component
    {
        public int Taps;
        public int Chords;

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Q))
                Taps++;
            if (Input.GetKeyDown(Key.Enter) && Input.AltDuringFrame)
                Chords++;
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
        rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        var image = rect.SceneObject.AddComponent<UIImage>();
        var button = rect.SceneObject.AddComponent<UIButton>();
        button.TargetGraphic = image;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var keys = new SceneObject("Keys").AddComponent<KeyWatch>();

        void Frame()
        {
            source.Poll(host.Context);
            window.Frame(host);
        }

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
        XdoTool($"mousemove {(int)origin.X + UiWindowFixture.Width / 2} {(int)origin.Y + UiWindowFixture.Height / 2}");
        Assert.True(FramesUntil(() => button.CurrentState == SelectionState.Highlighted), "the pointer reaches the button");
        // The window opened under the pointer, so it never crossed the window's edge: it is on the window all the same.
        Assert.True(source.PointerOnWindow, "the X server's clicks count for the window under the pointer");

        // xdotool returns after both the press and the release; only then does the next frame run.
        XdoTool("click 1");
        Assert.True(FramesUntil(() => clicks > 0), "the quick click counts");
        for (var i = 0; i < 5; i++)
            Frame();
        Assert.Equal(1, clicks);

        XdoTool("key q");
        Assert.True(FramesUntil(() => keys.Taps > 0), "the quick key tap counts");
        for (var i = 0; i < 5; i++)
            Frame();
        Assert.Equal(1, keys.Taps);

        // A chord typed at once (Alt down, Enter down and up, Alt up between two frames) is still a chord.
        XdoTool("key alt+Return");
        Assert.True(FramesUntil(() => keys.Chords > 0), "the quick Alt+Enter counts as a chord");

        // A new button under the pointer that has not moved since (a page replaced under it) takes the next quick click.
        rect.SceneObject.Destroy();
        var next = new SceneObject("Next", canvas.Transform).AddComponent<UIRect>();
        next.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
        var nextButton = next.SceneObject.AddComponent<UIButton>();
        nextButton.TargetGraphic = next.SceneObject.AddComponent<UIImage>();
        var nextClicks = 0;
        nextButton.OnClick.AddListener(() => nextClicks++);
        for (var i = 0; i < 3; i++)
            Frame();
        for (var n = 1; n <= 5; n++)
        {
            XdoTool("click 1");
            Assert.True(FramesUntil(() => nextClicks == n), $"quick click {n} on the new button counts");
        }
        for (var i = 0; i < 5; i++)
            Frame();
        Assert.Equal(5, nextClicks);
    }
}
