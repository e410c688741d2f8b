using System.Collections.Concurrent;
using Island.Engine.Raylib.Window;
using Island.Engine.Rendering;

namespace Island.Engine.Raylib.Tests;

/// <summary>
/// One window for every render test, opened on a thread of its own: GL contexts and engine
/// hosts belong to one thread, while xunit may run test methods on any. Tests hand their work
/// to that thread with <see cref="Run{T}"/>.
/// </summary>
public sealed class RenderWindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private RaylibWindow? window;
    private Exception? startFailure;
    private readonly ManualResetEventSlim started = new();

    public RenderWindowFixture()
    {
        ScreenshotFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(ScreenshotFolder);
        thread = new Thread(Loop) { IsBackground = true, Name = "Render test window" };
        thread.Start();
        if (!started.Wait(TimeSpan.FromMinutes(2)))
            throw new TimeoutException("The test window did not open within two minutes.");
        if (startFailure is not null)
            throw new InvalidOperationException("The test window could not be opened.", startFailure);
    }

    public string ScreenshotFolder { get; }

    public RaylibWindow Window => window!;

    private void Loop()
    {
        try
        {
            window = new RaylibWindow(new WindowOptions { Width = Width, Height = Height, VSync = false, HighDpi = false, Resizable = false, Title = "render tests",
                // The game's shaders as the game registers them (copied beside the tests).
                ShaderFolders = [Path.Combine(AppContext.BaseDirectory, "Content", "Shaders")] }, Log.Fallback);
        }
        catch (Exception e)
        {
            startFailure = e;
        }
        started.Set();
        if (startFailure is not null)
            return;
        foreach (var action in work.GetConsumingEnumerable())
            action();
        window?.Dispose();
    }

    /// <summary>Runs <paramref name="body"/> on the window's thread and returns its result (exceptions included).</summary>
    public T Run<T>(Func<T> body)
    {
        T result = default!;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                result = body();
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        });
        // Generous: a stuck GL call should fail the test run, not hang it.
        if (!done.Wait(TimeSpan.FromMinutes(5)))
            throw new TimeoutException("The render window's thread did not finish the work within five minutes.");
        if (failure is not null)
            throw new AggregateException(failure);
        return result;
    }

    /// <summary>
    /// Makes an engine (fixed frame time, the window's size), lets <paramref name="build"/> fill
    /// its scene, runs <paramref name="frames"/> frames with drawing and returns the last picture,
    /// saved under <see cref="ScreenshotFolder"/> as <paramref name="name"/>.png.
    /// </summary>
    public Texture Render(string name, Action<EngineHost> build, int frames = 2, Action<EngineHost, RaylibWindow>? afterFrames = null) => Run(() =>
    {
        var platform = new Platform.PlatformServices(new Platform.PlatformOptions { ScreenWidth = Width, ScreenHeight = Height });
        using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = 1f / 60f }, new EngineContext(platform));
        build(host);
        Texture? picture = null;
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            picture = Window.DrawFrame(host.Context, Array.Empty<IFrameOverlay>(), capture: i == frames - 1);
        }
        afterFrames?.Invoke(host, Window);
        RaylibWindow.SavePng(picture!, Path.Combine(ScreenshotFolder, name + ".png"));
        return picture!;
    });

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
        started.Dispose();
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderWindowCollection : ICollectionFixture<RenderWindowFixture>
{
    public const string Name = "Render window";
}
