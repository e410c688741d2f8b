using System.Runtime.CompilerServices;
using Island.Engine.Raylib.Audio;

namespace Island.EndToEnd.Tests;

internal static class SoundDeviceSetup
{
    // The headless sound device changes the process environment (setenv), which is only safe before other
    // threads read it (TLS, fonts and the sound library do): so it is set up once, as the assembly loads.
    [ModuleInitializer]
    internal static void Initialize() => HeadlessSoundDevice.EnsureAvailable();
}
