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
    public const float MinimumRenderScale = 0.5f;
    private readonly int threadId;
    private bool disposed;
    private RL.RenderTexture2D sceneTarget;
    private bool hasSceneTarget;

    public RaylibWindow(WindowOptions options, Logger log)
    {
        if (Interlocked.Exchange(ref open, 1) == 1)
            throw new InvalidOperationException("A Raylib window is already open in this process.");
        threadId = Environment.CurrentManagedThreadId;
        Options = options;
        this.log = log;
        if (!(options.RenderScale >= MinimumRenderScale && options.RenderScale <= 1f))
            throw new ArgumentOutOfRangeException(nameof(options), options.RenderScale, $"The render scale must be between {MinimumRenderScale} and 1.");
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
            multisampled = Multisampling.Settle(log);
        if (options.Antialiasing && !multisampled)
            log.Info("Anti-aliasing: no MSAA on this GL; a cheap edge filter pass smooths edges (FXAA at the high setting or with --fxaa, about 15 ms a frame at 1280x720 in software).");
        RL.Raylib.SetWindowMinSize(320, 240);
        RL.Raylib.SetTargetFPS(options.TargetFps);
        var source = new ShaderSource([ShaderSource.DefaultFolder]);
        foreach (var folder in options.ShaderFolders)
            source.AddFolder(folder);
        Renderer = new SceneRenderer(source, log);
        Renderer.CompileAllShaders(source);
    }

    private readonly Logger log;
    private readonly bool multisampled;
    private FilterPass? fxaa;
    private bool fxaaUnavailable;
    private FilterPass? edge;
    private bool edgeUnavailable;
    private FilterPass? scaledEdge;
    private bool scaledEdgeUnavailable;
    private bool filtering;

    public WindowOptions Options { get; }

    /// <summary>Whether edges are smoothed: MSAA on hardware GL, else a filter pass (as of the last frame).</summary>
    public bool Antialiased => multisampled || filtering;

    public SceneRenderer Renderer { get; }

    /// <summary>
    /// Window size in screen units (what input and UI use): the frame buffer's size over the DPI scale. The
    /// window library's own idea of the size lags when the window manager gives the window another size
    /// than asked before it listens (a 1280 × 720 window on a 1280 × 720 screen becomes 1278 × 695), and
    /// the frame buffer is what is really drawn on.
    /// </summary>
    public int Width => ScreenSize().Width;

    public int Height => ScreenSize().Height;

    private static (int Width, int Height) ScreenSize()
    {
        int renderWidth = RL.Raylib.GetRenderWidth(), renderHeight = RL.Raylib.GetRenderHeight();
        if (renderWidth <= 0 || renderHeight <= 0)
            return (RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        var dpi = RL.Raylib.GetWindowScaleDPI();
        return ((int)MathF.Round(renderWidth / MathF.Max(1f, dpi.X)), (int)MathF.Round(renderHeight / MathF.Max(1f, dpi.Y)));
    }

    /// <summary>Viewport, 2-D projection and screen-unit scale over the whole frame buffer as it is now, whatever size the window library last heard of.</summary>
    internal static void FitViewport()
    {
        int renderWidth = RL.Raylib.GetRenderWidth(), renderHeight = RL.Raylib.GetRenderHeight();
        if (renderWidth <= 0 || renderHeight <= 0)
            return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.Viewport(0, 0, renderWidth, renderHeight);
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.Ortho(0, renderWidth, renderHeight, 0, 0, 1);
        // Screen units to pixels; the window library's own scale comes from the size it last heard of.
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        var (width, height) = ScreenSize();
        RL.Rlgl.Scalef(renderWidth / (float)Math.Max(1, width), renderHeight / (float)Math.Max(1, height), 1f);
    }

    /// <summary>
    /// Pointer positions in the same screen units as <see cref="Width"/> and <see cref="Height"/>. The window library
    /// scales the pointer by the size it asked for over the frame buffer it found at start; when the window manager
    /// had already shrunk the window (1280 × 720 asked, 1278 × 695 given) a click landed up to 25 px below the pointer.
    /// The pointer comes in window pixels, which are frame-buffer pixels except on macOS (points, the screen units).
    /// </summary>
    internal static void FitPointer()
    {
        if (OperatingSystem.IsMacOS())
        {
            RL.Raylib.SetMouseScale(1f, 1f);
            return;
        }

        var dpi = RL.Raylib.GetWindowScaleDPI();
        RL.Raylib.SetMouseScale(1f / MathF.Max(1f, dpi.X), 1f / MathF.Max(1f, dpi.Y));
    }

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
        FitViewport();
        var rendering = context.Rendering;
        rendering.Multisampled = multisampled;
        var scale = Math.Min(Options.RenderScale, rendering.RenderScale);
        var w = Math.Max(1, (int)MathF.Round(RenderWidth * scale));
        var h = Math.Max(1, (int)MathF.Round(RenderHeight * scale));
        var filter = multisampled || !(rendering.AntiAliasing ?? Options.Antialiasing) ? null
            : rendering.FxaaFilter || Options.FxaaWithoutMsaa ? Fxaa() : Edge(scaled: w != RenderWidth || h != RenderHeight);
        filtering = filter is not null;
        if (filter is not null)
        {
            // The filter pass draws the (possibly smaller) scene over the whole window.
            filter.Begin(w, h);
            Renderer.Render(context, w, h);
            filter.End(Width, Height);
        }
        else if (scale < 1f)
        {
            RenderScaled(context, w, h);
        }
        else
        {
            Renderer.Render(context, RenderWidth, RenderHeight);
        }
        var view = Renderer.MainView;
        var projection = Renderer.MainProjection;
        // By index and without closures: a steady frame allocates nothing.
        for (var i = 0; i < overlays.Count; i++)
        {
            try
            {
                overlays[i].DrawWorld(context, view, projection, Width, Height);
            }
            catch (Exception e)
            {
                context.Log.Exception(e, overlays[i]);
            }
        }
        for (var i = 0; i < overlays.Count; i++)
        {
            try
            {
                overlays[i].DrawScreen(context, Width, Height);
            }
            catch (Exception e)
            {
                context.Log.Exception(e, overlays[i]);
            }
        }
        Texture? picture = null;
        if (capture)
        {
            RL.Rlgl.DrawRenderBatchActive();
            picture = CaptureBackBuffer();
        }
        RL.Raylib.EndDrawing();
        return picture;
    }

    /// <summary>The scene into a smaller off-screen target, stretched over the whole window.</summary>
    private void RenderScaled(EngineContext context, int w, int h)
    {
        if (!hasSceneTarget || sceneTarget.Texture.Width != w || sceneTarget.Texture.Height != h)
        {
            if (hasSceneTarget)
                RL.Raylib.UnloadRenderTexture(sceneTarget);
            sceneTarget = RL.Raylib.LoadRenderTexture(w, h);
            RL.Raylib.SetTextureFilter(sceneTarget.Texture, RL.TextureFilter.Bilinear);
            hasSceneTarget = true;
        }
        RL.Raylib.BeginTextureMode(sceneTarget);
        Renderer.Render(context, w, h);
        RL.Raylib.EndTextureMode();
        FitViewport();
        // Copied without blending: the scene's alpha is not coverage and must not darken the picture.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableColorBlend();
        RL.Raylib.DrawTexturePro(sceneTarget.Texture, new RL.Rectangle(0, 0, w, -h), new RL.Rectangle(0, 0, Width, Height), Vector2.Zero, 0f, RL.Color.White);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableColorBlend();
    }

    /// <summary>The FXAA pass, made on first use; null (logged once) when its shader cannot be built.</summary>
    private FilterPass? Fxaa()
    {
        if (fxaa is null && !fxaaUnavailable)
        {
            fxaa = FilterPass.TryCreate(ShaderSource.DefaultFolder, "fxaa.fs", log);
            fxaaUnavailable = fxaa is null;
        }
        return fxaa;
    }

    /// <summary>
    /// The cheap edge pass, made on first use; null (logged once) when its shader cannot be built. Two
    /// shaders rather than a branch: software GL runs the reads of both sides of a branch.
    /// </summary>
    private FilterPass? Edge(bool scaled)
    {
        if (scaled)
        {
            if (scaledEdge is null && !scaledEdgeUnavailable)
            {
                scaledEdge = FilterPass.TryCreate(ShaderSource.DefaultFolder, "edge_scaled.fs", log);
                scaledEdgeUnavailable = scaledEdge is null;
            }
            return scaledEdge;
        }
        if (edge is null && !edgeUnavailable)
        {
            edge = FilterPass.TryCreate(ShaderSource.DefaultFolder, "edge.fs", log);
            edgeUnavailable = edge is null;
        }
        return edge;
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
        edge?.Dispose();
        scaledEdge?.Dispose();
        if (hasSceneTarget)
            RL.Raylib.UnloadRenderTexture(sceneTarget);
        Renderer.Dispose();
        RL.Raylib.CloseWindow();
        Interlocked.Exchange(ref open, 0);
    }
}
