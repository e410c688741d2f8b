using System.Runtime.InteropServices;

namespace Island.EndToEnd.Tests.Window;

/// <summary>
/// Gives a machine without sound hardware (CI, containers) a sound device: ALSA's null device as
/// the default, so the game's backend opens and mixes as on a real one. Must run before the first
/// window opens its sound device; does nothing where a sound card or an ALSA setting exists.
/// </summary>
internal static class NullSoundDevice
{
    private static readonly object Gate = new();
    private static bool done;

    public static void EnsureAvailable()
    {
        lock (Gate)
        {
            if (done)
                return;
            done = true;
            if (Directory.Exists("/dev/snd") || Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { Length: > 0 })
                return;
            var system = "/usr/share/alsa/alsa.conf";
            if (!File.Exists(system))
                return;
            var path = Path.Combine(Path.GetTempPath(), $"island-null-sound-{Environment.ProcessId}.conf");
            File.WriteAllText(path, $"<{system}>\npcm.!default {{ type null }}\nctl.!default {{ type null }}\n");
            // libasound reads the process environment, which Environment.SetEnvironmentVariable does not change.
            SetEnv("ALSA_CONFIG_PATH", path, 1);
        }
    }

#pragma warning disable SYSLIB1054 // a test helper; no unsafe code wanted for one call
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
#pragma warning restore SYSLIB1054
}
