using Island.Client;
using Island.EndToEnd.Tests.Multiplayer;
using Island.Engine.Raylib.Audio;

namespace Island.EndToEnd.Tests.Window;

/// <summary>The world heard through the real sound backend: the device's own mix, captured on the island.</summary>
[Collection(WindowCollection.Name)]
public sealed class WorldSoundTests : ServerTest
{
    private const int DeviceRate = 48000;

    [Fact]
    public void The_island_is_heard_and_the_mix_follows_the_volume_settings()
    {
        TestAccounts.Create(Server, "listener", "听海的人", CharacterAppearancePresets.GetAppearance(2));
        HeadlessSoundDevice.EnsureAvailable();
        using var client = new WindowedClient(Root, Server, audio: true);
        Assert.True(client.Window.Audio!.Available, "a sound device (a pipe drained in real time where there is no sound card)");
        WorldEntrySteps.Enter(client, "listener", seconds: 40);

        var settings = UserSettingsStore.For(client.Host.Context);
        RaylibAudioCapture.Attach();
        try
        {
            // Let the island music fade in, then listen: everything, the effects alone, nothing of them, the music alone, mute.
            var full = Listen(client, 3.0, 1.5);
            settings.Update(s => s.Sound.Music = 0f);
            var effectsOnly = Listen(client, 0.5, 1.5);
            settings.Update(s => s.Sound.Effects = 0f);
            var neither = Listen(client, 0.5, 1.0);
            settings.Update(s => s.Sound.Music = SoundSettings.DefaultMusic);
            var musicOnly = Listen(client, 0.5, 1.5);
            settings.Update(s => s.Sound.Muted = true);
            var muted = Listen(client, 0.5, 1.0);

            // 1.5 s of stereo at 48 kHz: the device runs on a real-time clock.
            Assert.InRange(full.Samples, DeviceRate * 2L, DeviceRate * 2L * 3);
            Assert.True(full.Rms > 0.002, $"the island is heard (RMS {full.Rms:F4})");
            Assert.True(effectsOnly.Rms > 0.001, $"the sea, wind and birds are heard (RMS {effectsOnly.Rms:F4})");
            Assert.True(neither.Rms < effectsOnly.Rms * 0.05, $"muting the effects silences them ({neither.Rms:F6} vs {effectsOnly.Rms:F4})");
            Assert.True(musicOnly.Rms > 0.001, $"the music plays on its own (RMS {musicOnly.Rms:F4})");
            Assert.True(muted.Rms < 1e-4, $"muted it is silent (RMS {muted.Rms:F6})");
            Console.WriteLine($"Mixed output RMS: all {full.Rms:F4}, effects {effectsOnly.Rms:F4}, neither {neither.Rms:F6}, music {musicOnly.Rms:F4}, muted {muted.Rms:F6}");
        }
        finally
        {
            RaylibAudioCapture.Detach();
        }
    }

    /// <summary>Runs frames for <paramref name="settle"/> seconds, then measures the mix over <paramref name="seconds"/>.</summary>
    private static (double Rms, long Samples) Listen(WindowedClient client, double settle, double seconds)
    {
        RunFor(client, settle);
        RaylibAudioCapture.Reset();
        RunFor(client, seconds);
        return RaylibAudioCapture.Measure();
    }

    private static void RunFor(WindowedClient client, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
            client.Window.RunFrame();
    }
}
