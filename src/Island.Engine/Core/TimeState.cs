namespace Island.Engine;

/// <summary>The clocks of one engine. Written by the host once per frame; read anywhere on the main thread.</summary>
public sealed class TimeState
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (0 while the time scale is 0).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Unscaled seconds since the engine started, advanced frame by frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start-up, unaffected by the time scale.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Factor from real to game time; 0 freezes game time.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            timeScale = value;
        }
    }

    internal void Advance(float unscaledDelta, double realtimeSinceStartup)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        Time += DeltaTime;
        RealtimeSinceStartup = realtimeSinceStartup;
    }
}
