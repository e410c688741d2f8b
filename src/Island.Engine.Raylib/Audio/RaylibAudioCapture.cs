using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Island.Engine.Raylib.Audio;

/// <summary>
/// Listens to the device's final mix (what the speakers get, 32-bit float stereo) and keeps its
/// running energy, so tests and diagnostics can tell how loud the game really is. It runs inside
/// the mixer (under its lock), so it only adds up. One capture per process (the sound device is one
/// per process).
/// </summary>
public static unsafe class RaylibAudioCapture
{
    private static readonly object Gate = new();
    private static double sumOfSquares;
    private static long samples;
    private static bool attached;

    /// <summary>Starts listening.</summary>
    public static void Attach()
    {
        lock (Gate)
        {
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
        lock (Gate)
        {
            sumOfSquares += sum;
            samples += count;
        }
    }
}
