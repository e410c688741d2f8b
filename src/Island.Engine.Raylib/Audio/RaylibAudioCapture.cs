using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Island.Engine.Raylib.Audio;

/// <summary>
/// Listens to the device's final mix (what the speakers get, 32-bit float stereo) and keeps its
/// running energy, so tests and diagnostics can tell how loud the game really is. A device
/// without a clock of its own (the ALSA null device of a headless machine) asks for samples as
/// fast as it can; with pacing on, the capture holds it to real time so the mix runs as it would
/// on a speaker. One capture per process (the sound device is one per process).
/// </summary>
public static unsafe class RaylibAudioCapture
{
    private static readonly object Gate = new();
    private static double sumOfSquares;
    private static long samples;
    private static long pacedFrames;
    private static long pacingStart;
    private static int pacingRate;
    private static bool attached;

    /// <summary>Starts listening; <paramref name="paceToSampleRate"/> &gt; 0 holds the device to that many frames a second.</summary>
    public static void Attach(int paceToSampleRate = 0)
    {
        lock (Gate)
        {
            pacingRate = paceToSampleRate;
            pacedFrames = 0;
            pacingStart = Stopwatch.GetTimestamp();
            if (attached)
                return;
            attached = true;
        }
        RL.Raylib.AttachAudioMixedProcessor(&OnMix);
    }

    public static void Detach()
    {
        lock (Gate)
        {
            if (!attached)
                return;
            attached = false;
        }
        RL.Raylib.DetachAudioMixedProcessor(&OnMix);
    }

    /// <summary>Forgets what was heard so far.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            sumOfSquares = 0;
            samples = 0;
        }
    }

    /// <summary>Root mean square of every sample heard since <see cref="Reset"/> (0..1), and how many there were.</summary>
    public static (double Rms, long Samples) Measure()
    {
        lock (Gate)
            return (samples == 0 ? 0 : Math.Sqrt(sumOfSquares / samples), samples);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMix(void* buffer, uint frames)
    {
        var data = (float*)buffer;
        var count = (int)frames * 2;
        double sum = 0;
        for (var i = 0; i < count; i++)
            sum += data[i] * data[i];
        long ahead;
        lock (Gate)
        {
            sumOfSquares += sum;
            samples += count;
            pacedFrames += frames;
            ahead = pacingRate <= 0 ? 0
                : (long)(pacedFrames * 1000.0 / pacingRate - Stopwatch.GetElapsedTime(pacingStart).TotalMilliseconds);
        }
        // Runs on the mixing thread; holding it back only slows a device that is faster than real time.
        if (ahead > 20)
            Thread.Sleep((int)ahead);
    }
}
