/*
 * Checks that sound settings are saved, read back, completed from defaults and carried to the
 * mixer. Start, from the base class, plays the part of a program start and gives a context, a
 * settings store and a log. Update changes the settings and writes the file; Apply brings them to
 * the mixer of that context.
 */
using Island.Client.Tests.Settings;
using Island.Engine;
using Island.Engine.Audio;

namespace Island.Client.Tests.Audio;

public sealed class SoundSettingsTests : SettingsFolderTests
{
    [Fact]
    public void Volumes_and_mute_are_saved_and_come_back_on_the_next_start()
    {
        var (_, first, _) = Start();
        // Starting alone writes nothing; the file appears with the first Update.
        Assert.False(File.Exists(FilePath));
        Assert.Equal(SoundSettings.DefaultMusic, first.Current.Sound.Music);
        first.Update(s =>
        {
            s.Sound.Master = 0.3f;
            s.Sound.Music = 0.1f;
            s.Sound.Effects = 0.9f;
            s.Sound.Muted = true;
        });
        Assert.True(File.Exists(FilePath));

        // A second start in the same folder has to find the values in the file.
        var (context, second, log) = Start();
        second.Apply();
        var sound = second.Current.Sound;
        Assert.Equal((0.3f, 0.1f, 0.9f, true), (sound.Master, sound.Music, sound.Effects, sound.Muted));
        var mixer = AudioSystem.For(context).Mixer;
        Assert.True(mixer.Muted);
        Assert.Equal(0.3f, mixer.MasterVolume);
        Assert.Equal(0.1f, mixer.GetVolume(AudioMixerGroup.Music));
        // The Ambience group has no setting of its own here: it follows Effects, 0.9.
        Assert.Equal(0.9f, mixer.GetVolume(AudioMixerGroup.Ambience));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Text that isn't a JSON object gives a warning and full defaults, 0.8 and 0.6. An object with
    /// missing, null or unknown parts is filled up silently, and values out of range are clamped: 7
    /// becomes 1 and -1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData("{ not json", true, 0.8f, 0.6f)]
    [InlineData("[]", true, 0.8f, 0.6f)]
    [InlineData("", true, 0.8f, 0.6f)]
    [InlineData("{\"sound\":{\"music\":0.2}}", false, 0.8f, 0.2f)]
    [InlineData("{\"sound\":{\"master\":7,\"music\":-1}}", false, 1f, 0f)]
    [InlineData("{\"sound\":null}", false, 0.8f, 0.6f)]
    [InlineData("{\"other\":1}", false, 0.8f, 0.6f)]
    public void A_broken_or_partial_file_gives_defaults_for_what_is_missing(string text, bool warned, float master, float music)
    {
        Directory.CreateDirectory(folder);
        // Has to be written before Start, which reads it.
        File.WriteAllText(FilePath, text);
        var (_, store, log) = Start();
        Assert.Equal(master, store.Current.Sound.Master);
        Assert.Equal(music, store.Current.Sound.Music);
        Assert.Equal(warned, log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(FilePath, StringComparison.Ordinal)));
        // The broken file stays until the player changes something.
        Assert.Equal(text, File.ReadAllText(FilePath));
    }

    [Fact]
    public void Muting_for_one_run_leaves_the_saved_setting_alone()
    {
        var (context, store, _) = Start();
        store.MuteThisRun = true;
        store.Apply();
        Assert.True(AudioSystem.For(context).Mixer.Muted);
        store.Update(s => s.Sound.Music = 0.5f);
        Assert.True(AudioSystem.For(context).Mixer.Muted);
        // Update wrote the file while the run was muted, yet the saved flag is still false, so the
        // mute of this run doesn't leak into the settings.
        Assert.Contains("\"muted\": false", File.ReadAllText(FilePath));
    }
}
