using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Island.Engine.Raylib.Audio;

/// <summary>
/// A sound device for machines without sound hardware (CI, containers): ALSA's default device
/// becomes a file plugin writing into a named pipe that a background thread drains at the rate of
/// 48 kHz float stereo, so the device runs on a real-time clock as a sound card would (ALSA's plain
/// null device has no clock and would mix as fast as it can). For tests and benchmarks; Linux only.
/// Call before the first <see cref="RaylibAudio"/> of the process; does nothing where a sound card
/// or an ALSA setting exists.
/// </summary>
public static partial class HeadlessSoundDevice
{
    /// <summary>Bytes per second the pipe is drained at (48 000 frames of two 32-bit floats).</summary>
    public const int BytesPerSecond = 48000 * 2 * 4;

    private static readonly Lock Gate = new();
    private static bool done;

    /// <summary>True when the process now has the pipe device (false: a real device or setting is there, or it could not be made).</summary>
    public static bool EnsureAvailable()
    {
        lock (Gate)
        {
            if (done)
                return Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { Length: > 0 } path && path.Contains("island-sound-", StringComparison.Ordinal);
            done = true;
            const string system = "/usr/share/alsa/alsa.conf";
            if (!OperatingSystem.IsLinux() || Directory.Exists("/dev/snd") || !File.Exists(system)
                || Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { Length: > 0 })
                return false;
            var folder = Path.Combine(Path.GetTempPath(), $"island-sound-{Environment.ProcessId}");
            Directory.CreateDirectory(folder);
            var pipe = Path.Combine(folder, "sink");
            if (!File.Exists(pipe) && MakeFifo(pipe, Convert.ToUInt32("600", 8)) != 0)
                return false;
            var config = Path.Combine(folder, "asound.conf");
            File.WriteAllText(config, $"<{system}>\npcm.!default {{ type file slave.pcm null file \"{pipe}\" format raw }}\nctl.!default {{ type null }}\n");
            new Thread(() => Drain(pipe)) { IsBackground = true, Name = "Headless sound sink" }.Start();
            // libasound reads the process environment, which Environment.SetEnvironmentVariable does not change.
            SetEnv("ALSA_CONFIG_PATH", config, 1);
            Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", config);
            return true;
        }
    }

    // Reads the pipe at the device's rate; each time the device closes it, waits for the next one.
    private static void Drain(string pipe)
    {
        var buffer = new byte[BytesPerSecond / 100];
        while (true)
        {
            try
            {
                using var stream = new FileStream(pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
                var clock = Stopwatch.StartNew();
                long read = 0;
                int n;
                while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
                {
                    read += n;
                    var ahead = read / (double)BytesPerSecond - clock.Elapsed.TotalSeconds;
                    if (ahead > 0.005)
                        Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
            catch (IOException)
            {
                Thread.Sleep(50);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
