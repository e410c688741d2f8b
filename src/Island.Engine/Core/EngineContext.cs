using System.Diagnostics.CodeAnalysis;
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
///
/// The context also holds the engine's services by type: the engine systems that
/// <see cref="EngineSystems.Install"/> registers (every <see cref="EngineHost"/> runs it) and the few
/// services the game adds while it sets an engine up (its network settings). Services are added
/// before the first frame and read on the main thread.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic] private static EngineContext? current;

    private readonly List<IFrameSystem> systems = new();
    private readonly Dictionary<Type, object> services = new();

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

    /// <summary>Engine systems with per-frame work of their own (UI events, animators, sound), in the order they run in each phase.</summary>
    public IReadOnlyList<IFrameSystem> Systems => systems;

    /// <summary>Adds a system with per-frame work that is not a service (no lookup by type); it runs after those added before it.</summary>
    public void AddSystem(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (!systems.Contains(system))
            systems.Add(system);
    }

    /// <summary>
    /// Adds <paramref name="service"/> as this engine's <typeparamref name="T"/>. One service per type;
    /// a service with per-frame work (<see cref="IFrameSystem"/>) also joins the frame, after the systems added before it.
    /// </summary>
    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!services.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"This engine already has a {typeof(T).Name}.");
        if (service is IFrameSystem system)
            AddSystem(system);
    }

    /// <summary>This engine's <typeparamref name="T"/>; throws, naming the service, when the engine has none.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>(out var service)
            ? service
            : throw new InvalidOperationException(
                $"This engine has no {typeof(T).Name}. The engine systems are installed by EngineSystems.Install (every EngineHost runs it); "
                + "other services are added to the engine's context with Add before they are used.");

    /// <summary>This engine's <typeparamref name="T"/>, or false when it has none.</summary>
    public bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }
        service = null;
        return false;
    }

    /// <summary>Set by <see cref="EngineSystems.Install"/>, so a second install leaves the engine as it is.</summary>
    internal bool EngineSystemsInstalled { get; set; }

    /// <summary>Makes this context the calling thread's engine and returns the previous one.</summary>
    internal EngineContext? MakeCurrent()
    {
        var previous = current;
        current = this;
        return previous;
    }

    internal static void Restore(EngineContext? previous) => current = previous;
}
