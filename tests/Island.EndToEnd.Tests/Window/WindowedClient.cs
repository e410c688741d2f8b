/*
 * Runs the whole client inside the test process: the constructor wires platform, engine host,
 * Raylib window and UI overlay together, points the game at the given server and creates the
 * start-up scene. Frames advance only when a caller asks for them, through WaitFor, Tap, Capture
 * or the window itself, so a test that merely sleeps leaves the game standing still. A picture
 * from Capture can be passed to InkPixels to check that an element was really drawn. Dispose must
 * run before another client is made in the same process.
 */
using Island.App;
using Island.Client;
using Island.Content;
using Island.Engine;
using Island.Engine.Platform;
using Island.Engine.Raylib.UI;
using Island.Engine.Raylib.Window;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.EndToEnd.Tests.Window;

/// <summary>The game client in a real Raylib window (under Xvfb here), with the app's start-up scene and a local server.</summary>
public sealed class WindowedClient : IDisposable
{
    private readonly RaylibUiOverlay ui;

    public WindowedClient(string dataRoot, LocalServer server, int width = 1280, int height = 720, bool phone = false, bool audio = false)
    {
        // Data, credentials and config all lie below dataRoot, so clients that run side by side
        // need different roots to stay apart.
        Platform = new PlatformServices(new PlatformOptions
        {
            PersistentDataPath = Path.Combine(dataRoot, "data"),
            CredentialStorePath = Path.Combine(dataRoot, "credentials"),
            ConfigPath = Path.Combine(dataRoot, "config"),
            ScreenWidth = width,
            ScreenHeight = height,
            EmulatePhone = phone,
            SafeAreaInsets = phone ? new System.Numerics.Vector4(96, 0, 48, 42) : default,
        });
        Host = new EngineHost(new EngineHostOptions { FixedFrameTime = null }, new EngineContext(Platform));
        Window = new RaylibWindowHost(new WindowOptions { Width = width, Height = height, Title = "岛屿 test", VSync = false, Audio = audio, ShaderFolders = [ContentShaders.Folder] }, Host);
        ui = RaylibUiOverlay.CreateWithSystemFont();
        ui.Attach(Host.Context);
        Window.Overlays.Add(ui);
        GameBootstrap.UseServer(Host.Context, server.Domain, server.CertificatePath);
        Entry = GameBootstrap.CreateStartupScene(Host.Context);
        // An empty variable counts as unset and falls back to the test output folder.
        ScreenshotFolder = Environment.GetEnvironmentVariable("ISLAND_SCREENSHOT_DIR") is { Length: > 0 } folder
            ? folder
            : Path.Combine(AppContext.BaseDirectory, "TestResults", "screens");
        Directory.CreateDirectory(ScreenshotFolder);
    }

    public PlatformServices Platform { get; }
    public EngineHost Host { get; }
    public RaylibWindowHost Window { get; }
    public GameEntry Entry { get; }
    public string ScreenshotFolder { get; }

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds returns without
    /// drawing. The time limit is wall-clock time and is checked between frames, so a slow frame
    /// can overrun it.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}.");
            Window.RunFrameWithRequests();
        }
    }

    /// <summary>Presses and releases a key over two frames, as a player would.</summary>
    public void Tap(Island.Engine.Key key, Island.Engine.Key? held = null)
    {
        // The held key goes down first and comes up last, so the game sees it down in the frame
        // where the main key is pressed.
        if (held is { } h)
            Host.Input.PressKey(h);
        Host.Input.PressKey(key);
        // This frame must lie between press and release, or the key would be up again before the
        // game had run with it down.
        Window.RunFrameWithRequests();
        Host.Input.ReleaseKey(key);
        if (held is { } h2)
            Host.Input.ReleaseKey(h2);
        Window.RunFrameWithRequests();
    }

    /// <summary>Draws a few frames (layout, caret, spinner settle), then saves and returns the picture.</summary>
    public Texture Capture(string name)
    {
        for (var i = 0; i < 3; i++)
            Window.RunFrame();
        var picture = Window.RunFrame(capture: true)!;
        RaylibWindow.SavePng(picture, Path.Combine(ScreenshotFolder, name + ".png"));
        return picture;
    }

    /// <summary>Pixels inside an element's screen rectangle that stand out from the rectangle's most common colour.</summary>
    public static int InkPixels(Texture picture, UIRect element)
    {
        var b = element.ScreenBounds;
        var counts = new Dictionary<int, int>();
        var pixels = new List<int>();
        for (var y = (int)b.Y; y < (int)b.YMax && y < picture.Height; y++)
        {
            for (var x = (int)b.X; x < (int)b.XMax && x < picture.Width; x++)
            {
                var i = (y * picture.Width + x) * 4;
                // Keeps the top five bits of each channel, so nearly equal shades share one count:
                // (200, 100, 50) becomes 25, 12 and 6, packed as 25990.
                var key = (picture.Pixels[i] >> 3) << 10 | (picture.Pixels[i + 1] >> 3) << 5 | picture.Pixels[i + 2] >> 3;
                pixels.Add(i);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }
        // An element wholly outside the picture has no pixels, and MaxBy would throw on the empty
        // dictionary.
        if (counts.Count == 0)
            return 0;
        var background = counts.MaxBy(kv => kv.Value).Key;
        // Unpacking gives the lower edge of each step, 25990 becoming (200, 96, 48). That is at
        // most 7 too low per channel, or 21 in all, well within the limit of 90 below.
        int br = (background >> 10 & 31) << 3, bg = (background >> 5 & 31) << 3, bb = (background & 31) << 3;
        return pixels.Count(i => Math.Abs(picture.Pixels[i] - br) + Math.Abs(picture.Pixels[i + 1] - bg) + Math.Abs(picture.Pixels[i + 2] - bb) > 90);
    }

    public void Dispose()
    {
        // Static state would outlive this client and reach the next test, so it is unloaded while
        // the engine still exists. The rest is disposed in the reverse order of its creation.
        UIAuth.Unload();
        UILoading.Unload();
        UIManager.Unload();
        ui.Dispose();
        Window.Dispose();
        Host.Dispose();
    }
}
