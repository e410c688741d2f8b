using Island.Engine.Platform;
using Island.Engine.Raylib.UI;
using Raylib_cs;

namespace Island.Engine.Raylib.Tests.UI;

/// <summary>Opens a 1280×720 Raylib window and the UI overlay once for the test class.</summary>
public sealed class UiWindowFixture : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    public UiWindowFixture()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(Width, Height, "UI window test");
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new InvalidOperationException("Raylib could not open a window (is a display or Xvfb available?).");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Overlay = RaylibUiOverlay.CreateWithSystemFont();
        ScreenshotFolder = Environment.GetEnvironmentVariable("ISLAND_SCREENSHOT_DIR") is { Length: > 0 } folder
            ? folder
            : Path.Combine(AppContext.BaseDirectory, "TestResults", "screens");
        Directory.CreateDirectory(ScreenshotFolder);
    }

    public RaylibUiOverlay Overlay { get; }

    public string ScreenshotFolder { get; }

    /// <summary>A fresh headless engine on this thread with the event system and the overlay's text metrics.</summary>
    public EngineHost CreateHost()
    {
        var host = new EngineHost(context: new EngineContext(new PlatformServices(new PlatformOptions { ScreenWidth = Width, ScreenHeight = Height })));
        Overlay.Attach(host.Context);
        return host;
    }

    /// <summary>Runs one engine frame and draws it; with <paramref name="capture"/> returns the frame's pixels.</summary>
    public Screenshot? Frame(EngineHost host, bool capture = false, Action? drawWorld = null)
    {
        host.Step();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
        drawWorld?.Invoke();
        Overlay.DrawScreen(host.Context, Width, Height);
        Screenshot? shot = null;
        if (capture)
            shot = Screenshot.Capture();
        Raylib_cs.Raylib.EndDrawing();
        return shot;
    }

    public void Dispose()
    {
        Overlay.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }
}
