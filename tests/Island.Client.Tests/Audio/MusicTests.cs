/*
 * Runs the account screens on a test engine and checks the music loops and the button sound. The
 * constructor registers the content, puts GameEntry and MusicDirector on one object and steps
 * until the UI is there, so a test starts with the screens up. The tests then step on in 0.05 s
 * frames and read the music sources or the playing voices of the AudioSystem.
 */
using System.Numerics;
using Island.Content;
using Island.Content.Audio;
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.UI;

namespace Island.Client.Tests.Audio;

/// <summary>The music and the press sound on the real account screens.</summary>
public sealed class MusicTests : IDisposable
{
    private readonly TestEngine engine = new(new EngineHostOptions { FixedFrameTime = 0.05f });
    private readonly MusicDirector music;

    public MusicTests()
    {
        GameContent.Register(engine.Context.Content);
        var world = new SceneObject("Scene");
        var entryObject = new SceneObject("GameEntry");
        var entry = entryObject.AddComponent<GameEntry>();
        music = entryObject.AddComponent<MusicDirector>();
        entry.sceneContainer = world.Transform;
        // The screens appear while frames run, so the tests may use UIAuth.Instance only after
        // this wait.
        Assert.True(engine.Host.RunUntil(() => UIAuth.Instance is not null && UILoading.Instance is not null, TimeSpan.FromSeconds(10)));
    }

    public void Dispose()
    {
        // The UI is reached through static members that would outlive this test, so it is unloaded
        // while the engine still exists.
        UIAuth.Unload();
        UILoading.Unload();
        UIManager.Unload();
        engine.Dispose();
    }

    [Fact]
    public void The_calm_loop_fades_in_on_the_account_screens_and_the_island_loop_stays_silent()
    {
        engine.Host.Step(20); // 1 s: still fading in
        // The margin of 0.05 at both ends shows a fade under way, neither silent nor finished.
        Assert.InRange(music.CalmSource!.volume, 0.05f, music.musicVolume - 0.05f);
        engine.Host.Step(60); // past the fade
        Assert.False(music.IslandMusicWanted);
        Assert.Equal(music.musicVolume, music.CalmSource.volume, 4);
        Assert.True(music.CalmSource.IsPlaying);
        Assert.False(music.IslandSource!.IsPlaying);
        // Single covers the whole audio system: any other voice playing beside the calm loop would
        // fail here.
        var voice = Assert.Single(AudioSystem.For(engine.Context).Voices, v => v.Playing);
        Assert.Equal(SoundBank.CalmMusic, voice.Clip!.Name);
        Assert.True(voice.Loop);
        Assert.Equal(AudioMixerGroup.Music, voice.Group);
    }

    [Fact]
    public void Pressing_a_real_button_plays_the_press_sound()
    {
        var button = UIAuth.Instance!.uiLogin!.registerButton!;
        engine.Host.Step(2);
        var bounds = button.GetComponent<UIRect>()!.ScreenBounds;
        var input = engine.Host.Input;
        input.SetMousePosition(new Vector2(bounds.X + bounds.Width / 2f, bounds.Y + bounds.Height / 2f));
        // Move, press and release get a frame each, so that the UI sees them as separate changes.
        engine.Host.Step();
        input.PressMouseButton(MouseButton.Left);
        engine.Host.Step();
        input.ReleaseMouseButton(MouseButton.Left);
        engine.Host.Step();
        Assert.Contains(AudioSystem.For(engine.Context).Voices, v => v.Playing && v.Clip!.Name == SoundBank.ButtonPress && v.Group == AudioMixerGroup.Interface);
    }
}
