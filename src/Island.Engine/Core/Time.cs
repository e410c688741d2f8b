/*
 * Forwards each read to the clocks of the engine current on the calling thread, so the same
 * property can differ between threads.
 */
namespace Island.Engine;

/// <summary>The calling thread's engine clocks (see <see cref="TimeState"/>).</summary>
public static class Time
{
    private static TimeState State => EngineContext.Current.Time;

    public static float DeltaTime => State.DeltaTime;
    /// <summary>
    /// Narrowing to float loses precision as time grows: past 131072 seconds, neighbouring floats
    /// are 1/64 second apart.
    /// </summary>
    public static float TimeSinceStart => (float)State.Time;
    public static double TimeAsDouble => State.Time;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    public static float UnscaledTime => (float)State.UnscaledTime;
    public static float RealtimeSinceStartup => (float)State.RealtimeSinceStartup;
    public static double RealtimeSinceStartupAsDouble => State.RealtimeSinceStartup;
    public static long FrameCount => State.FrameCount;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }
}
