using System.Numerics;
using Island.Engine.Raylib.Rendering;
using Island.Engine.Rendering;
using RL = Raylib_cs;

namespace Island.Engine.Raylib.Window;

/// <summary>
/// The native window and its GL context: opens it, draws one engine frame (scene, then the
/// overlays' world and screen passes), captures the picture. Raylib allows one window per
/// process, and every call must come from the thread that opened it.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static int open;
    private readonly int threadId;
    private bool disposed;

    public RaylibWindow(WindowOptions options, Logger log)
    {
        if (Interlocked.Exchange(ref open, 1) == 1)
            throw new InvalidOperationException("A Raylib window is already open in this process.");
        threadId = Environment.CurrentManagedThreadId;
        Options = options;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        var flags = (RL.ConfigFlags)0;
        if (options.Resizable)
            flags |= RL.ConfigFlags.ResizableWindow;
        if (options.HighDpi)
            flags |= RL.ConfigFlags.HighDpiWindow;
        if (options.VSync)
            flags |= RL.ConfigFlags.VSyncHint;
        var multisample = options.Antialiasing && Multisampling.HardwareLikely();
        if (multisample)
            flags |= RL.ConfigFlags.Msaa4xHint;
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref open, 0);
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        if (multisample)
            Antialiased = Multisampling.Settle(log);
        if (options.Antialiasing && !Antialiased && options.FxaaWithoutMsaa)
        {
            // No MSAA here: a filter pass over the finished scene smooths its edges instead.
            fxaa = FxaaPass.TryCreate(ShaderSource.DefaultFolder, log);
            Antialiased = fxaa is not null;
            if (fxaa is not null)
                log.Info("Anti-aliasing: FXAA pass (no MSAA on this GL).");
        }
        else if (options.Antialiasing && !Antialiased)
            log.Info("Anti-aliasing: off, GL runs in software here (--fxaa smooths edges at about 15 ms a frame at 1280x720).");
        RL.Raylib.SetWindowMinSize(320, 240);
        RL.Raylib.SetTargetFPS(options.TargetFps);
        var source = new ShaderSource([ShaderSource.DefaultFolder]);
        foreach (var folder in options.ShaderFolders)
            source.AddFolder(folder);
        Renderer = new SceneRenderer(source, log);
        Renderer.CompileAllShaders(source);
    }

    private readonly FxaaPass? fxaa;

    public WindowOptions Options { get; }

    /// <summary>Whether edges are smoothed: MSAA on hardware GL, else the FXAA pass.</summary>
    public bool Antialiased { get; }

    public SceneRenderer Renderer { get; }

    /// <summary>Window size in screen units (what input and UI use).</summary>
    public int Width => RL.Raylib.GetScreenWidth();

    public int Height => RL.Raylib.GetScreenHeight();

    /// <summary>Frame buffer size in pixels (larger than the window size on high-DPI screens).</summary>
    public int RenderWidth => RL.Raylib.GetRenderWidth();

    public int RenderHeight => RL.Raylib.GetRenderHeight();

    public bool CloseRequested => RL.Raylib.WindowShouldClose();

    /// <summary>Top-left corner of the window on the desktop, in screen units.</summary>
    public (int X, int Y) Position
    {
        get
        {
            var p = RL.Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    /// <summary>Whether the window covers the monitor (borderless, at the monitor's size).</summary>
    public bool IsFullscreen => RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode);

    private (int X, int Y, int Width, int Height) windowedBounds;

    /// <summary>
    /// Covers the monitor with a borderless window, or goes back to the window it was (size and
    /// place). Borderless rather than exclusive fullscreen, so switching is quick and the desktop keeps its mode.
    /// </summary>
    public void SetFullscreen(bool fullscreen)
    {
        CheckThread();
        if (fullscreen == IsFullscreen)
            return;
        if (fullscreen)
            windowedBounds = (Position.X, Position.Y, Width, Height);
        RL.Raylib.ToggleBorderlessWindowed();
        if (!fullscreen && windowedBounds.Width > 0)
        {
            RL.Raylib.SetWindowSize(windowedBounds.Width, windowedBounds.Height);
            RL.Raylib.SetWindowPosition(windowedBounds.X, windowedBounds.Y);
        }
    }

    /// <summary>Moves the window (screen units); used to bring back where the player left it.</summary>
    public void MoveTo(int x, int y)
    {
        CheckThread();
        RL.Raylib.SetWindowPosition(x, y);
    }

    /// <summary>
    /// Draws one frame: the scene from every enabled camera, then each overlay's world pass with
    /// the main camera's matrices, then each overlay's screen pass. With
    /// <paramref name="capture"/> the finished picture is returned before it is shown.
    /// </summary>
    public Texture? DrawFrame(EngineContext context, IReadOnlyList<IFrameOverlay> overlays, bool capture = false)
    {
        CheckThread();
        RL.Raylib.BeginDrawing();
        fxaa?.Begin(RenderWidth, RenderHeight);
        Renderer.Render(context, RenderWidth, RenderHeight);
        fxaa?.End();
        var view = Renderer.MainView;
        var projection = Renderer.MainProjection;
        foreach (var overlay in overlays)
            RunOverlay(context, () => overlay.DrawWorld(context, view, projection, Width, Height), overlay);
        foreach (var overlay in overlays)
            RunOverlay(context, () => overlay.DrawScreen(context, Width, Height), overlay);
        Texture? picture = null;
        if (capture)
        {
            RL.Rlgl.DrawRenderBatchActive();
            picture = CaptureBackBuffer();
        }
        RL.Raylib.EndDrawing();
        return picture;
    }

    private static void RunOverlay(EngineContext context, Action draw, IFrameOverlay overlay)
    {
        try
        {
            draw();
        }
        catch (Exception e)
        {
            context.Log.Exception(e, overlay);
        }
    }

    private static unsafe Texture CaptureBackBuffer()
    {
        var image = RL.Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != RL.PixelFormat.UncompressedR8G8B8A8)
                RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            // The picture is opaque whatever alpha the drawing left behind.
            for (var i = 3; i < pixels.Length; i += 4)
                pixels[i] = 255;
            return new Texture(image.Width, image.Height, pixels, "Screenshot");
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes an RGBA picture as a PNG file (folders are created).</summary>
    public static unsafe void SavePng(Texture picture, string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        fixed (byte* data = picture.Pixels)
        {
            var image = new RL.Image
            {
                Data = data,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = RL.PixelFormat.UncompressedR8G8B8A8,
            };
            if (!RL.Raylib.ExportImage(image, full))
                throw new IOException($"Could not write the screenshot '{full}'.");
        }
    }

    private void CheckThread()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Environment.CurrentManagedThreadId != threadId)
            throw new InvalidOperationException("The window must be used from the thread that opened it.");
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        fxaa?.Dispose();
        Renderer.Dispose();
        RL.Raylib.CloseWindow();
        Interlocked.Exchange(ref open, 0);
    }
}
