using System.Diagnostics;

namespace Island.Engine;

/// <summary>How an <see cref="EngineHost"/> advances its clocks.</summary>
public sealed class EngineHostOptions
{
    /// <summary>
    /// Seconds every frame lasts, for every clock (game, unscaled and real time), so runs are
    /// repeatable and as fast as the CPU allows. Null: clocks follow the wall clock.
    /// </summary>
    public float? FixedFrameTime { get; init; } = 1f / 60f;

    /// <summary>With real time, frames shorter than this many seconds are padded by sleeping (0: no pacing).</summary>
    public float MinimumRealFrameTime { get; init; }

    /// <summary>Frame times above this are clamped, so a stall does not throw the game forward.</summary>
    public float MaximumFrameTime { get; init; } = 0.25f;
}

/// <summary>
/// Runs an engine's frames on the thread that created it; that thread is the engine's main
/// thread. The window backend drives the same host, adding input polling before and drawing
/// after each frame. Frame order: begin (deferred posts, clocks), input hook, systems before
/// update, start pass, per-frame pass, main-thread pump, systems after update, after-update pass,
/// systems after late update, removal of destroyed objects, end hook (drawing), input end.
/// The host installs the engine systems on its context (<see cref="EngineSystems.Install"/>).
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly EngineContext? previousContext;
    private readonly SynchronizationContext? previousSync;
    private readonly int threadId;
    private double lastReal;
    private double virtualReal;
    private bool disposed;

    public EngineHost(EngineHostOptions? options = null, EngineContext? context = null)
    {
        Options = options ?? new EngineHostOptions();
        Context = context ?? new EngineContext();
        EngineSystems.Install(Context);
        threadId = Environment.CurrentManagedThreadId;
        previousContext = Context.MakeCurrent();
        previousSync = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context.MainThread);
        Context.MainThread.BindToCurrentThread();
    }

    public EngineHostOptions Options { get; }

    public EngineContext Context { get; }

    public Scene Scene => Context.Scene;

    public InputState Input => Context.Input;

    public Logger Log => Context.Log;

    /// <summary>Runs before each frame's component calls (the backend reads input here).</summary>
    public event Action? FrameStarting;

    /// <summary>Runs after each frame's component calls and removals (the backend draws here).</summary>
    public event Action? FrameEnded;

    /// <summary>Runs one frame.</summary>
    public void Step() => RunFrame();

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
            RunFrame();
    }

    /// <summary>Runs frames for at least <paramref name="seconds"/> of unscaled engine time.</summary>
    public void RunFor(double seconds)
    {
        var end = Context.Time.UnscaledTime + seconds - 1e-9;
        while (Context.Time.UnscaledTime < end)
            RunFrame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame) or
    /// <paramref name="realTimeLimit"/> of wall-clock time has passed. Returns whether it held.
    /// With fixed frame times and outside work pending (network), frames are paced lightly so the
    /// engine's clocks do not race ahead of the world.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan realTimeLimit)
    {
        var deadline = clock.Elapsed + realTimeLimit;
        while (!condition())
        {
            if (clock.Elapsed >= deadline)
                return false;
            RunFrame();
            if (Options.FixedFrameTime is not null && Context.MainThread.PendingCount == 0)
                Thread.Sleep(1);
        }
        return true;
    }

    private void RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Environment.CurrentManagedThreadId != threadId)
            throw new InvalidOperationException("An engine's frames must run on the thread that created its host.");
        var before = EngineContext.CurrentOrNull;
        if (before != Context)
            Context.MakeCurrent();
        var syncBefore = SynchronizationContext.Current;
        if (syncBefore != Context.MainThread)
            SynchronizationContext.SetSynchronizationContext(Context.MainThread);
        try
        {
            RunFrameCore();
        }
        finally
        {
            if (before != Context)
                EngineContext.Restore(before);
            if (syncBefore != Context.MainThread)
                SynchronizationContext.SetSynchronizationContext(syncBefore);
        }
    }

    private void RunFrameCore()
    {
        Context.MainThread.BeginFrame();
        AdvanceClocks();

        Raise(FrameStarting);
        Context.Input.BeginFrame();

        RunSystems(FramePhase.BeforeUpdate);
        Context.Scene.RunStartAndUpdate();
        Context.MainThread.Pump();
        RunSystems(FramePhase.AfterUpdate);
        Context.Scene.RunLateUpdate();
        RunSystems(FramePhase.AfterLateUpdate);
        Context.Scene.FlushDestroyed();

        Raise(FrameEnded);
        Context.Input.EndFrame();
    }

    private void AdvanceClocks()
    {
        float delta;
        double real;
        if (Options.FixedFrameTime is { } fixedTime)
        {
            delta = fixedTime;
            virtualReal += fixedTime;
            real = virtualReal;
        }
        else
        {
            if (Options.MinimumRealFrameTime > 0f)
            {
                var wait = lastReal + Options.MinimumRealFrameTime - clock.Elapsed.TotalSeconds;
                if (wait > 0.0005)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            real = clock.Elapsed.TotalSeconds;
            delta = Context.Time.FrameCount == 0 ? 0f : (float)(real - lastReal);
            lastReal = real;
        }
        delta = MathF.Min(delta, Options.MaximumFrameTime);
        Context.Time.Advance(delta, real);
    }

    /// <summary>Runs every system's work for <paramref name="phase"/>; a system that throws is logged and the rest still run.</summary>
    private void RunSystems(FramePhase phase)
    {
        var systems = Context.Systems;
        for (var i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            try
            {
                switch (phase)
                {
                    case FramePhase.BeforeUpdate: system.BeforeUpdate(); break;
                    case FramePhase.AfterUpdate: system.AfterUpdate(); break;
                    case FramePhase.AfterLateUpdate: system.AfterLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Context.Log.Exception(e, system);
            }
        }
    }

    private void Raise(Action? hook)
    {
        try
        {
            hook?.Invoke();
        }
        catch (Exception e)
        {
            Context.Log.Exception(e);
        }
    }

    /// <summary>Tells every component that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        var before = EngineContext.CurrentOrNull;
        Context.MakeCurrent();
        try
        {
            Context.Scene.BroadcastApplicationPause(paused);
        }
        finally
        {
            EngineContext.Restore(before);
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (Environment.CurrentManagedThreadId == threadId)
        {
            if (EngineContext.CurrentOrNull == Context)
                EngineContext.Restore(previousContext);
            if (SynchronizationContext.Current == Context.MainThread)
                SynchronizationContext.SetSynchronizationContext(previousSync);
        }
    }
}
