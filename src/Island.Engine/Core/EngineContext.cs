using Island.Engine.Assets;
using Island.Engine.Platform;
using Island.Engine.Rendering;

namespace Island.Engine;

/// <summary>
/// Everything one running engine owns: its scene, clocks, input, log, random generator, assets and
/// platform services. One context belongs to one main thread; the static facades
/// (<see cref="Time"/>, <see cref="Input"/>, <see cref="Log"/>, <see cref="SharedRandom"/>)
/// read the context of the calling thread, so several engines can run side by side in one process
/// (one per thread), as headless bots do.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic] private static EngineContext? current;

    private readonly List<IFrameSystem> systems = new();

    public EngineContext(PlatformServices? platform = null)
    {
        Log = new Logger();
        Time = new TimeState();
        Input = new InputState();
        Random = new RandomSource();
        MainThread = new MainThreadContext(Log);
        Platform = platform ?? new PlatformServices();
        Scene = new Scene(this);
        Content = new ContentRegistry();
        Assets = new AssetSystem(this, Content);
        Rendering = new RenderWorld();
    }

    /// <summary>The context of the calling thread, or null when the thread runs no engine.</summary>
    public static EngineContext? CurrentOrNull => current;

    /// <summary>The context of the calling thread; throws when the thread runs no engine.</summary>
    public static EngineContext Current =>
        current ?? throw new InvalidOperationException("No engine runs on this thread. Create an EngineHost first.");

    public Scene Scene { get; }
    public TimeState Time { get; }
    public InputState Input { get; }
    public Logger Log { get; }
    public RandomSource Random { get; }
    public MainThreadContext MainThread { get; }
    public PlatformServices Platform { get; }
    public ContentRegistry Content { get; }
    public AssetSystem Assets { get; }

    /// <summary>Render settings, global shader properties and what the backend draws.</summary>
    public RenderWorld Rendering { get; }

    /// <summary>Engine systems with per-frame work of their own (UI events, animators), in registration order.</summary>
    public IReadOnlyList<IFrameSystem> Systems => systems;

    public void AddSystem(IFrameSystem system)
    {
        if (!systems.Contains(system))
            systems.Add(system);
    }

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in systems)
            if (s is T t)
                return t;
        return null;
    }

    /// <summary>Makes this context the calling thread's engine and returns the previous one.</summary>
    internal EngineContext? MakeCurrent()
    {
        var previous = current;
        current = this;
        return previous;
    }

    internal static void Restore(EngineContext? previous) => current = previous;
}
