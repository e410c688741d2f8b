/*
 * Clicks inside a button of a test UI scene and checks that the audio system plays its press clip
 * once, in the interface group and at that group's volume.
 */
using System.Numerics;
using Island.Engine.Audio;
using Island.Engine.Tests.UI;

namespace Island.Engine.Tests.Audio;

public sealed class ButtonPressSoundTests
{
    [Fact]
    public void Pressing_a_button_plays_the_press_sound_in_the_interface_group()
    {
        using var ui = new UiScene();
        var audio = AudioSystem.For(ui.Host.Context);
        audio.ButtonPressClip = new AudioClip("press", 1000, 1, new short[100]);
        audio.Mixer.SetVolume(AudioMixerGroup.Interface, 0.5f);
        ui.Button("Ok", new Vector2(100, 100), new Vector2(100, 40));
        ui.Click(new Vector2(150, 120));
        // The 100-sample clip lasts 0.1 s and must still be playing after this step to be found.
        ui.Host.Step();
        var voice = Assert.Single(audio.Voices, v => v.Playing);
        Assert.Equal("press", voice.Clip!.Name);
        Assert.Equal(AudioMixerGroup.Interface, voice.Group);
        Assert.Equal(0.5f, voice.Gain, 4);
    }
}
