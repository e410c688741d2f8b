/*
 * Checks how sources, voices, listener and mixer work together by stepping a real engine host and
 * reading the voices it drives. xUnit makes a new instance of the class for each test case, so the
 * host starts fresh and Dispose ends it. The helpers make clips, a listener and sources with fixed
 * distances; a test then plays something, steps the host and looks at gain, pan, position or the
 * number of playing voices.
 */
using System.Numerics;
using Island.Engine.Audio;

namespace Island.Engine.Tests.Audio;

public sealed class AudioSystemTests : IDisposable
{
    /// <summary>
    /// Fixed at 0.05 s, so 20 steps advance the sound by one second whatever the speed of the
    /// machine.
    /// </summary>
    private const float FrameTime = 0.05f;
    private readonly EngineHost host = new(new EngineHostOptions { FixedFrameTime = FrameTime });

    public void Dispose() => host.Dispose();

    private AudioSystem Audio => AudioSystem.For(host.Context);

    /// <summary>
    /// At 1000 samples a second in one channel, the sample count is the length in milliseconds. The
    /// ramp peaks at 99 * 300 = 29700, which still fits a short.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "tone") =>
        new(name, 1000, 1, Enumerable.Range(0, (int)(seconds * 1000)).Select(i => (short)(i % 100 * 300)).ToArray());

    private AudioListener Listener(Vector3 position)
    {
        var o = new SceneObject("Ears");
        o.Transform.Position = position;
        return o.AddComponent<AudioListener>();
    }

    /// <summary>
    /// The distances 2 and 30 set here are the ones the tests pass to RollOff when they work out an
    /// expected gain.
    /// </summary>
    private AudioSource Source(Vector3 position, AudioClip clip, float spatial = 1f, bool loop = false)
    {
        var o = new SceneObject("Speaker");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        s.spatialBlend = spatial;
        s.loop = loop;
        s.minDistance = 2f;
        s.maxDistance = 30f;
        return s;
    }

    /// <summary>
    /// Single throws unless exactly one playing voice belongs to the source, so this also asserts
    /// that the source is being heard through one voice.
    /// </summary>
    private AudioVoice VoiceOf(AudioSource source) => Audio.Voices.Single(v => v.Playing && v.owner == source);

    /// <summary>
    /// Up to the minimum distance the loudness is 1. Beyond it, it is minimum / distance times a
    /// linear fade to the maximum: at 16 that is 2 / 16 = 0.125 times 1 - 14 / 28 = 0.5, or 0.0625.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 0.5f * (1f - 2f / 28f))]
    [InlineData(16f, 0.125f * 0.5f)]
    [InlineData(30f, 0f)]
    [InlineData(80f, 0f)]
    public void Three_d_loudness_falls_with_distance_and_reaches_nothing_at_the_far_end(float distance, float expected)
    {
        Assert.Equal(expected, AudioSource.RollOff(distance, 2f, 30f), 4);
    }

    [Fact]
    public void A_three_d_source_is_quieter_further_away_and_panned_to_its_side()
    {
        Listener(Vector3.Zero);
        var near = Source(new Vector3(3f, 0f, 0f), Clip(5f), loop: true);
        var far = Source(new Vector3(-20f, 0f, 0f), Clip(5f), loop: true);
        // With a spatial blend of 0 the position must not matter, so this source sits far beyond
        // the maximum distance of 30 and is still expected at full gain and centred.
        var flat = Source(new Vector3(0f, 0f, 500f), Clip(5f), spatial: 0f, loop: true);
        near.Play();
        far.Play();
        flat.Play();
        host.Step();

        Assert.Equal(AudioSource.RollOff(3f, 2f, 30f), VoiceOf(near).Gain, 4);
        Assert.Equal(AudioSource.RollOff(20f, 2f, 30f), VoiceOf(far).Gain, 4);
        Assert.True(VoiceOf(near).Pan > 0.99f);
        Assert.True(VoiceOf(far).Pan < -0.99f);
        Assert.Equal(1f, VoiceOf(flat).Gain);
        Assert.Equal(0f, VoiceOf(flat).Pan);

        // Moving the listener next to the far source swaps them.
        Audio.Listener!.Transform.Position = new Vector3(-19f, 0f, 0f);
        // The far source is now 1 away, inside the minimum distance, and the near one 22 away. The
        // step lets the voices take up the new listener position.
        host.Step();
        Assert.True(VoiceOf(far).Gain > VoiceOf(near).Gain);
    }

    [Fact]
    public void Without_a_listener_three_d_sounds_are_silent_and_two_d_ones_play()
    {
        var spatial = Source(Vector3.Zero, Clip(2f));
        var flat = Source(Vector3.Zero, Clip(2f), spatial: 0f);
        spatial.Play();
        flat.Play();
        host.Step();
        Assert.Equal(0f, VoiceOf(spatial).Gain);
        Assert.Equal(1f, VoiceOf(flat).Gain);
    }

    [Fact]
    public void One_shots_end_with_their_clip_loops_play_on_and_a_disabled_source_falls_silent()
    {
        Listener(Vector3.Zero);
        var source = Source(Vector3.Zero, Clip(10f), loop: true);
        source.Play();
        source.PlayOneShot(Clip(0.3f, "blip"), 0.5f);
        host.Step();
        Assert.Equal(2, Audio.PlayingCount);
        // Found by clip name because the looping clip is playing at the same time.
        var oneShot = Audio.Voices.Single(v => v.Playing && v.Clip!.Name == "blip");
        Assert.Equal(0.5f, oneShot.Gain, 4);

        host.Step(8); // 0.45 s
        Assert.Equal(1, Audio.PlayingCount);
        Assert.True(source.IsPlaying);

        // The loop has run 0.05 + 0.4 + 10 = 10.45 s by now, so a position that did not wrap would
        // lie outside the 10 s clip.
        host.Step(200); // 10 s: the loop wraps
        Assert.True(source.IsPlaying);
        Assert.InRange(VoiceOf(source).Position, 0f, 10f);

        // No step follows: disabling must free the voice at once, not on the next frame.
        source.Enabled = false;
        Assert.Equal(0, Audio.PlayingCount);
        Assert.False(source.IsPlaying);

        // Out of earshot a 3-D one-shot takes no voice.
        var far = Source(new Vector3(0f, 0f, 31f), Clip(1f));
        far.PlayOneShot(Clip(0.3f, "far"));
        Assert.Equal(0, Audio.PlayingCount);
    }

    [Fact]
    public void Restarting_a_source_keeps_its_voice_and_counts_a_new_start()
    {
        var source = Source(Vector3.Zero, Clip(2f), spatial: 0f);
        source.Play();
        host.Step();
        var voice = VoiceOf(source);
        var starts = voice.StartCount;
        source.Play();
        host.Step();
        Assert.Same(voice, VoiceOf(source));
        Assert.Equal(starts + 1, voice.StartCount);
        // One frame after the restart the position is 0.05 and not 0.1, which shows that the clip
        // began again from its start.
        Assert.Equal(FrameTime, voice.Position, 4);
    }

    [Fact]
    public void When_every_voice_is_busy_a_new_one_shot_takes_the_quietest_one_shot()
    {
        var loud = Source(Vector3.Zero, Clip(5f), spatial: 0f);
        // Fills the whole pool with one-shots, making only the eighth quiet. The later check on
        // index 7 relies on voices being handed out in index order.
        for (var i = 0; i < AudioSystem.MaxVoices; i++)
            loud.PlayOneShot(Clip(5f, "old"), i == 7 ? 0.1f : 1f);
        host.Step();
        loud.PlayOneShot(Clip(5f, "new"));
        host.Step();
        Assert.Equal(AudioSystem.MaxVoices, Audio.PlayingCount);
        Assert.Equal("new", Audio.Voices[7].Clip!.Name);
        Assert.DoesNotContain(Audio.Voices, v => v.Gain == 0.1f);
    }

    [Fact]
    public void A_switched_off_audio_system_starts_nothing()
    {
        Audio.Enabled = false;
        var source = Source(Vector3.Zero, Clip(2f), spatial: 0f);
        source.Play();
        source.PlayOneShot(Clip(1f));
        Audio.PlayOneShot2D(Clip(1f), AudioMixerGroup.Interface);
        host.Step();
        Assert.Equal(0, Audio.PlayingCount);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Gain is master times group volume, as in 0.5 * 0.5 = 0.25. The sources are two-dimensional,
    /// so distance plays no part. VoiceOf finds only playing voices, so a muted sound must keep its
    /// voice at gain 0.
    /// </summary>
    [Theory]
    [InlineData(AudioMixerGroup.Music, 1f, 0.5f, false, 0.5f)]
    [InlineData(AudioMixerGroup.Effects, 0.5f, 0.5f, false, 0.25f)]
    [InlineData(AudioMixerGroup.Effects, 1f, 1f, true, 0f)]
    [InlineData(AudioMixerGroup.Interface, 0.8f, 0f, false, 0f)]
    public void The_mixer_scales_each_group_and_mute_silences_all(AudioMixerGroup group, float master, float groupVolume, bool muted, float expected)
    {
        Audio.Mixer.MasterVolume = master;
        Audio.Mixer.SetVolume(group, groupVolume);
        Audio.Mixer.Muted = muted;
        var source = Source(Vector3.Zero, Clip(2f), spatial: 0f);
        source.group = group;
        source.Play();
        host.Step();
        Assert.Equal(expected, VoiceOf(source).Gain, 4);
    }
}
