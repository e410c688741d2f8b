/*
 * Drives the settings panel with simulated mouse and keyboard input on a headless engine, then
 * compares the panel's texts with live engine state and the saved settings. The constructor brings
 * up the account screens, and each test goes through OpenFromLogin, which clicks the login
 * screen's own button. Click and Tap feed input and step frames themselves, so assertions placed
 * after them see the result. The screens are reached through static instances, so Dispose unloads
 * them before the next test builds its own.
 */
using System.Numerics;
using Island.Content;
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.UI;

namespace Island.Client.Tests.Settings;

/// <summary>The settings panel opened from the real login screen and driven through the real event system.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so each test gets its own engine and data
    /// folder and starts from default settings.
    /// </summary>
    private readonly TestEngine engine = new();

    public SettingsPanelTests()
    {
        GameContent.Register(engine.Context.Content);
        var world = new SceneObject("Scene");
        var entry = new SceneObject("GameEntry").AddComponent<GameEntry>();
        entry.sceneContainer = world.Transform;
        // The tests dereference these static instances without a null check, so the constructor
        // must not return before both are set.
        Until(() => UIAuth.Instance is not null && UILoading.Instance is not null, "the account screens");
    }

    public void Dispose()
    {
        // The screens are unloaded while their engine still exists; disposing the engine comes
        // last and also deletes the data folder.
        UIAuth.Unload();
        UILoading.Unload();
        UIManager.Unload();
        engine.Dispose();
    }

    /// <summary>
    /// RunUntil gives false when ten seconds pass without the condition holding; the assertion then
    /// fails with the name of what was awaited.
    /// </summary>
    private void Until(Func<bool> condition, string what) =>
        Assert.True(engine.Host.RunUntil(condition, TimeSpan.FromSeconds(10)), what);

    private void Frames(int n = 2) => engine.Host.Step(n);

    /// <summary>
    /// Clicks the middle of the target's screen rectangle: with X 100 and width 40 the pointer goes
    /// to 120. Frames run between move, press and release so that the event system meets them as
    /// separate states.
    /// </summary>
    private void Click(Component target)
    {
        // Lets pending layout settle, since the bounds read next decide where the pointer goes.
        Frames();
        var bounds = target.GetComponent<UIRect>()!.ScreenBounds;
        var centre = new Vector2(bounds.X + bounds.Width / 2f, bounds.Y + bounds.Height / 2f);
        // The ray must hit the target's own object. A control that is hidden, off screen or
        // covered fails here instead of passing the click to something else.
        Assert.Same(target.SceneObject, UIContext.Of(engine.Context).Raycast(centre)?.SceneObject);
        var input = engine.Host.Input;
        input.SetMousePosition(centre);
        Frames();
        input.PressMouseButton(MouseButton.Left);
        Frames();
        input.ReleaseMouseButton(MouseButton.Left);
        Frames();
    }

    private SettingsPanel OpenFromLogin()
    {
        // Single throws if the login screen has no button of that name or more than one, so the
        // name must stay unique there.
        var button = UIAuth.Instance!.uiLogin!.GetComponentsInChildren<UIButton>().Single(b => b.SceneObject.Name == "SettingsButton");
        Click(button);
        Until(() => SettingsPanel.Current is not null, "the settings panel");
        Frames();
        return SettingsPanel.Current!;
    }

    [Fact]
    public void The_login_screens_settings_button_opens_the_panel_whose_controls_change_the_live_mixer_and_the_file()
    {
        var panel = OpenFromLogin();
        var store = UserSettingsStore.For(engine.Context);
        var mixer = AudioSystem.For(engine.Context).Mixer;
        Assert.Equal("60%", panel.musicValue!.Text);

        // Music moves ten points a click, 60 to 80 in two; effects and master get one click down
        // each and must not disturb one another.
        Click(panel.musicUp!);
        Click(panel.musicUp!);
        Click(panel.effectsDown!);
        Click(panel.masterDown!);
        Assert.Equal("80%", panel.musicValue.Text);
        Assert.Equal("70%", panel.effectsValue!.Text);
        Assert.Equal("70%", panel.masterValue!.Text);
        Assert.Equal(0.8f, mixer.GetVolume(AudioMixerGroup.Music), 4);
        Assert.Equal(0.7f, mixer.GetVolume(AudioMixerGroup.Effects), 4);
        Assert.Equal(0.7f, mixer.MasterVolume, 4);

        Click(panel.muteToggle!);
        Assert.True(mixer.Muted);
        Assert.True(File.Exists(store.FilePath));
        // Reads the file again from disk rather than asking the store, which proves that the
        // change was written while the panel was still open.
        Assert.Equal(0.8f, UserSettingsStore.Read(store.FilePath, engine.Context.Log).Sound.Music, 4);
        Assert.True(UserSettingsStore.Read(store.FilePath, engine.Context.Log).Sound.Muted);

        Click(panel.defaultsButton!);
        Assert.False(mixer.Muted);
        Assert.False(panel.muteToggle!.IsOn);
        Assert.Equal("60%", panel.musicValue.Text);

        Click(panel.closeButton!);
        Assert.Null(SettingsPanel.Current);
    }

    [Fact]
    public void Volumes_stop_at_nothing_and_at_full_and_escape_closes_the_panel()
    {
        var panel = OpenFromLogin();
        // Six clicks already take music from 60% to 0%; the other six check that it stays there.
        for (var i = 0; i < 12; i++)
            Click(panel.musicDown!);
        Assert.Equal("0%", panel.musicValue!.Text);
        for (var i = 0; i < 12; i++)
            Click(panel.masterUp!);
        Assert.Equal("100%", panel.masterValue!.Text);
        // Compared without a tolerance: the clamped value has to be exactly 1, not a sum of steps
        // that lands near it.
        Assert.Equal(1f, UserSettingsStore.For(engine.Context).Current.Sound.Master);

        engine.Host.Input.PressKey(Key.Escape);
        Frames(1);
        engine.Host.Input.ReleaseKey(Key.Escape);
        Frames();
        Assert.Null(SettingsPanel.Current);
    }

    /// <summary>
    /// Holds the key down for one frame and gives the release a frame of its own. No target is
    /// named, so whatever listens to the keyboard gets it.
    /// </summary>
    private void Tap(Key key)
    {
        engine.Host.Input.PressKey(key);
        Frames(1);
        engine.Host.Input.ReleaseKey(key);
        Frames(1);
    }

    [Fact]
    public void The_picture_and_display_sections_switch_the_window_mode_quality_and_name_plates_at_once()
    {
        var panel = OpenFromLogin();
        // Tabs are addressed by position: 0 is the picture section, 2 the key bindings and 3 the
        // display section. Reordering them in the panel breaks these tests.
        Click(panel.tabButtons[0]);
        Assert.Equal(0, panel.Section);
        Assert.True(panel.sections[0].ActiveSelf);
        Assert.False(panel.sections[1].ActiveSelf);

        Click(panel.windowModeButton!);
        Assert.True(engine.Platform.FullscreenRequested);
        Assert.Equal("全屏", panel.windowModeText!.Text);
        Click(panel.qualityButtons[(int)QualityLevel.Low]);
        // The expected budget comes from the same function the settings use, so retuning the
        // numbers does not break the test.
        Assert.Equal(GraphicsSettings.ParticleBudget(QualityLevel.Low), engine.Context.Rendering.ParticleBudget);
        Click(panel.renderScaleDown!);
        Assert.Equal("90%", panel.renderScaleValue!.Text);
        Assert.Equal(0.9f, engine.Context.Rendering.RenderScale, 3);
        // The machine's own choice smooths edges everywhere (the cheap edge filter without multisampling): it shows as on.
        Assert.True(panel.antiAliasingToggle!.IsOn);
        Click(panel.antiAliasingToggle!);
        Assert.False(UserSettingsStore.For(engine.Context).Current.Graphics.AntiAliasing);
        Assert.False(engine.Context.Rendering.AntiAliasing);
        Assert.False(engine.Context.Rendering.FxaaFilter);
        // Asked for at the low quality chosen above: the cheap filter; at the high quality: FXAA.
        Click(panel.antiAliasingToggle!);
        Assert.True(engine.Context.Rendering.AntiAliasing);
        Assert.False(engine.Context.Rendering.FxaaFilter);
        // Only the quality changes here while anti-aliasing stays on, so the filter has to be
        // chosen again on a quality change and not just when the toggle is clicked.
        Click(panel.qualityButtons[(int)QualityLevel.High]);
        Assert.True(engine.Context.Rendering.FxaaFilter);
        Click(panel.qualityButtons[(int)QualityLevel.Low]);
        Click(panel.antiAliasingToggle!);
        Assert.False(engine.Context.Rendering.AntiAliasing);

        Click(panel.tabButtons[3]);
        Click(panel.namePlatesToggle!);
        Assert.False(UIContext.Of(engine.Context).ShowNamePlates);
        Click(panel.showStatsToggle!);
        Assert.True(UserSettingsStore.For(engine.Context).Current.Display.ShowStats);
    }

    [Fact]
    public void A_key_taken_by_another_action_is_refused_a_free_one_is_kept_and_escape_cancels_without_closing()
    {
        var panel = OpenFromLogin();
        Click(panel.tabButtons[2]);
        // The panel's key buttons and texts run parallel to InputBindings.Actions, so an action's
        // index there finds its row.
        var jump = InputBindings.Actions.ToList().IndexOf(InputBindings.Jump);
        Assert.Equal("空格", panel.keyTexts[jump].Text);

        Click(panel.keyButtons[jump]);
        Assert.Equal(InputBindings.Jump, panel.CapturingAction);
        // W already belongs to moving forward, so the capture ends, a message names that action,
        // and the old binding stays in both the engine and the panel.
        Tap(Key.W);
        Assert.Null(panel.CapturingAction);
        Assert.Contains("已用于「前进」", panel.controlsStatus!.Text, StringComparison.Ordinal);
        Assert.Equal(Key.Space, engine.Context.Input.Bindings[InputBindings.Jump]);
        Assert.Equal("空格", panel.keyTexts[jump].Text);

        Click(panel.keyButtons[jump]);
        Tap(Key.J);
        Assert.Equal(Key.J, engine.Context.Input.Bindings[InputBindings.Jump]);
        Assert.Equal("J", panel.keyTexts[jump].Text);
        Assert.Equal("J", UserSettingsStore.Read(UserSettingsStore.For(engine.Context).FilePath, engine.Context.Log).Controls.Keys[InputBindings.Jump]);

        Click(panel.keyButtons[jump]);
        // Escape closes the panel when no key is being captured; during a capture it may only end
        // the capture, leaving J bound.
        Tap(Key.Escape);
        Assert.Null(panel.CapturingAction);
        Assert.Same(panel, SettingsPanel.Current);
        Assert.Equal("J", panel.keyTexts[jump].Text);

        Click(panel.sensitivityUp!);
        Assert.Equal("3.5", panel.sensitivityValue!.Text);
    }

    [Fact]
    public void The_weather_key_leaves_a_key_being_bound_and_letters_typed_into_a_field_alone()
    {
        var environment = new SceneObject("Environment").AddComponent<IslandEnvironment>();
        // With automatic changes off, a different CurrentWeather can come only from the key under
        // test.
        environment.automaticWeather = false;
        Frames();
        var start = environment.CurrentWeather;

        // The letter given to the weather action in the panel is not a weather change in that frame.
        var panel = OpenFromLogin();
        Click(panel.tabButtons[2]);
        var weather = InputBindings.Actions.ToList().IndexOf(InputBindings.Weather);
        Click(panel.keyButtons[weather]);
        Assert.Equal(InputBindings.Weather, panel.CapturingAction);
        Tap(Key.K);
        Assert.Equal(Key.K, engine.Context.Input.Bindings[InputBindings.Weather]);
        Assert.Equal(start, environment.CurrentWeather);
        // The panel has to go first, because Click insists that the login field is the topmost
        // thing under the pointer.
        Click(panel.closeButton!);

        // Typed into the login field it is a letter.
        var field = UIAuth.Instance!.uiLogin!.loginInput!;
        Click(field);
        Assert.True(field.IsFocused);
        // Text input and key state are fed separately, so both are sent to imitate one real key
        // press.
        engine.Host.Input.TypeText("k");
        Tap(Key.K);
        Assert.Equal("k", field.Text);
        Assert.Equal(start, environment.CurrentWeather);

        // With no field focused the key changes the weather.
        field.DeactivateInputField();
        Frames();
        Tap(Key.K);
        // Shows that K really works as the weather key, without which the two unchanged results
        // above would prove nothing.
        Assert.NotEqual(start, environment.CurrentWeather);
    }
}
