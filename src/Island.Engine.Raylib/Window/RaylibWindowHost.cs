using System.Diagnostics;
using Island.Engine.Audio;
using Island.Engine.Raylib.Audio;
using Island.Engine.Rendering;

namespace Island.Engine.Raylib.Window;

/// <summary>
/// Runs an engine in a window in real time: each frame polls the input source, steps the
/// engine host, draws the scene and the overlays, and keeps the platform's screen size current.
/// Ends when the window is closed, the platform is asked to quit, or after
/// <see cref="WindowOptions.Frames"/> frames (saving <see cref="WindowOptions.ScreenshotPath"/>).
/// Create and run it on one thread; that thread becomes the engine's main thread.
/// </summary>
public sealed class RaylibWindowHost : IDisposable
{
    private readonly bool ownsHost;
    private readonly List<IFrameOverlay> overlays = new();

    public RaylibWindowHost(WindowOptions? options = null, EngineHost? host = null)
    {
        Options = options ?? new WindowOptions();
        ownsHost = host is null;
        Host = host ?? new EngineHost(new EngineHostOptions { FixedFrameTime = null });
        Window = new RaylibWindow(Options, Host.Log);
        if (Options.Audio)
            Audio = new RaylibAudio(Host.Log);
        UpdateScreen();
    }

    public WindowOptions Options { get; }

    public EngineHost Host { get; }

    public EngineContext Context => Host.Context;

    public RaylibWindow Window { get; }

    /// <summary>The sound device, when <see cref="WindowOptions.Audio"/> asked for one.</summary>
    public RaylibAudio? Audio { get; }

    /// <summary>Drawn after the scene in this order (world passes first, then screen passes).</summary>
    public IList<IFrameOverlay> Overlays => overlays;

    /// <summary>Polled before each frame.</summary>
    public IInputSource? InputSource { get; set; }

    public long FramesRun { get; private set; }

    /// <summary>Mean milliseconds of engine frame work (input, update) over the run.</summary>
    public double MeanUpdateMilliseconds => FramesRun == 0 ? 0 : updateTicks * 1000.0 / Stopwatch.Frequency / FramesRun;

    /// <summary>Mean milliseconds of CPU time in the draw call, GL driver work included.</summary>
    public double MeanDrawMilliseconds => FramesRun == 0 ? 0 : drawTicks * 1000.0 / Stopwatch.Frequency / FramesRun;

    private long updateTicks;
    private long drawTicks;

    /// <summary>Runs until the window closes, the game quits or the frame budget is spent; returns the exit code.</summary>
    public int Run()
    {
        var frames = Options.Frames;
        while (true)
        {
            if (Window.CloseRequested || Context.Platform.QuitRequested)
                break;
            var last = frames is { } n && FramesRun + 1 >= n;
            var requested = Context.Platform.TryTakeScreenshotRequest(out var requestPath) ? requestPath : null;
            var path = last && Options.ScreenshotPath is not null ? Options.ScreenshotPath : requested;
            var picture = RunFrame(capture: path is not null);
            // A picture of a window with nothing in it yet (the first screen still loading) says nothing:
            // the run goes on until a frame draws something, for a few seconds at most.
            if (last && requested is null && picture is not null && !DrewSomething() && FramesRun < frames!.Value + MaxFramesWaitingForContent)
                continue;
            if (picture is not null)
                Save(picture, path!);
            if (last)
                break;
        }
        Context.Log.Info($"Ran {FramesRun} frames; engine update {MeanUpdateMilliseconds:F2} ms, draw {MeanDrawMilliseconds:F2} ms per frame on average.");
        return 0;
    }

    /// <summary>Frames a screenshot run may go on past its count while the window has nothing to draw.</summary>
    public const int MaxFramesWaitingForContent = 600;

    /// <summary>Whether the last frame drew anything: a camera's view, or a visible UI graphic.</summary>
    private bool DrewSomething()
    {
        if (Window.Renderer.LastFrame.Cameras > 0)
            return true;
        foreach (var overlay in overlays)
            if (overlay is UI.RaylibUiOverlay ui && ui.ScreenGraphicsDrawn > 0)
                return true;
        return false;
    }

    private void Save(Texture picture, string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            RaylibWindow.SavePng(picture, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Context.Log.Warning($"The screenshot could not be saved to {full}: {e.Message}");
            Context.Platform.ReportScreenshot(full, e.Message);
            return;
        }
        Context.Log.Info($"Screenshot saved to {full}.");
        Context.Platform.ReportScreenshot(full, null);
    }

    /// <summary>
    /// Runs one frame and saves the screenshots the game asked for in it (what <see cref="Run"/> does
    /// per frame, for callers that drive frames themselves).
    /// </summary>
    public void RunFrameWithRequests()
    {
        var requested = Context.Platform.TryTakeScreenshotRequest(out var path) ? path : null;
        var picture = RunFrame(capture: requested is not null);
        if (picture is not null)
            Save(picture, requested!);
    }

    /// <summary>One frame: input, engine step, drawing; returns the picture when asked to capture it.</summary>
    public Texture? RunFrame(bool capture = false)
    {
        ApplyWindowMode();
        UpdateScreen();
        var start = Stopwatch.GetTimestamp();
        if (InputSource is { } input)
        {
            try
            {
                input.Poll(Context);
            }
            catch (Exception e)
            {
                Context.Log.Exception(e, input);
            }
        }
        Host.Step();
        if (Audio is { } audio)
        {
            try
            {
                audio.Sync(AudioSystem.For(Context));
            }
            catch (Exception e)
            {
                Context.Log.Exception(e, audio);
            }
        }
        var drawStart = Stopwatch.GetTimestamp();
        var picture = Window.DrawFrame(Context, overlays, capture);
        var end = Stopwatch.GetTimestamp();
        updateTicks += drawStart - start;
        drawTicks += end - drawStart;
        FramesRun++;
        Context.Rendering.LastFrameDrawCalls = Window.Renderer.LastFrame.DrawCalls;
        return picture;
    }

    private void ApplyWindowMode()
    {
        var platform = Context.Platform;
        if (platform.FullscreenRequested != Window.IsFullscreen)
        {
            Window.SetFullscreen(platform.FullscreenRequested);
            Context.Log.Info(Window.IsFullscreen ? "The window fills the screen." : "The window is a window again.");
        }
        if (platform.IsFullscreen != Window.IsFullscreen)
            platform.ReportFullscreen(Window.IsFullscreen);
    }

    private void UpdateScreen()
    {
        var p = Context.Platform;
        int w = Window.Width, h = Window.Height;
        if (p.ScreenWidth != w || p.ScreenHeight != h)
            p.SetScreen(w, h);
    }

    public void Dispose()
    {
        Audio?.Dispose();
        Window.Dispose();
        if (ownsHost)
            Host.Dispose();
    }
}
