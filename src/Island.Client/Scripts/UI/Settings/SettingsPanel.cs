/*
 * Toggle either closes the live panel or starts an asynchronous load, and the loaded component
 * binds its controls in Awake. Every volume or mute change goes through the UserSettingsStore,
 * never straight to the labels. The store's Changed event then calls Show, which redraws the
 * labels and the toggle from the stored values. The static fields are per thread, so engines on
 * different threads do not see each other's panel.
 */
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// The settings panel over the login screen or the HUD: master, music and effects volume in steps
/// of 10 % and mute, applied at once and saved. Opened by <see cref="Toggle"/> into the UI root's
/// main container (one at a time); Esc or 关闭 closes it. Main thread.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string Address = AddressablePrefabUtility.UIPath + "/settings/settings_panel";
    public const float VolumeStep = 0.1f;

    /// <summary>
    /// May still point at a destroyed panel or one from another scene; read it through Current,
    /// which filters out both.
    /// </summary>
    [ThreadStatic] private static SettingsPanel? open;
    [ThreadStatic] private static bool loading;

    public UIText? masterValue;
    public UIButton? masterDown;
    public UIButton? masterUp;
    public UIText? musicValue;
    public UIButton? musicDown;
    public UIButton? musicUp;
    public UIText? effectsValue;
    public UIButton? effectsDown;
    public UIButton? effectsUp;
    public UIToggle? muteToggle;
    public UIButton? defaultsButton;
    public UIButton? closeButton;

    private UserSettingsStore? store;

    /// <summary>The open panel of the calling thread's engine, or null.</summary>
    public static SettingsPanel? Current =>
        open.IsAlive() && open!.SceneObject.Scene == EngineContext.CurrentOrNull?.Scene ? open : null;

    /// <summary>Opens the panel, or closes it when it is open.</summary>
    public static void Toggle()
    {
        if (Current is { } panel)
        {
            panel.Close();
            return;
        }
        _ = OpenAsync();
    }

    private static async Task OpenAsync()
    {
        if (loading)
            return;
        // Blocks a second load while the first is awaited, when Current is still null. The finally
        // block clears it after a failure too, so the next Toggle can try again. Being
        // thread-static, it must be cleared on the thread that set it.
        loading = true;
        try
        {
            var parent = UIManager.Instance?.mainContainer;
            open = await AddressablePrefabUtility.LoadAsync<SettingsPanel>(Address, parent, false);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            loading = false;
        }
    }

    public void Close()
    {
        // Cleared before the release, so Current is null at once; the comparison leaves a
        // different, newer panel registered.
        if (open == this)
            open = null;
        AddressablePrefabUtility.Release(this);
    }

    protected override void Awake()
    {
        store = UserSettingsStore.For(EngineContext.Current);
        Bind(masterDown, () => Step((s, d) => s.Master += d, -1));
        Bind(masterUp, () => Step((s, d) => s.Master += d, 1));
        Bind(musicDown, () => Step((s, d) => s.Music += d, -1));
        Bind(musicUp, () => Step((s, d) => s.Music += d, 1));
        Bind(effectsDown, () => Step((s, d) => s.Effects += d, -1));
        Bind(effectsUp, () => Step((s, d) => s.Effects += d, 1));
        Bind(defaultsButton, () => store.RestoreDefaults());
        Bind(closeButton, Close);
        muteToggle?.OnValueChanged.AddListener(on => store.Update(s => s.Sound.Muted = on));
        // Must be paired with the removal in OnDestroy, or the store would keep calling Show on a
        // destroyed panel.
        store.Changed += Show;
        Show();
    }

    protected override void OnDestroy()
    {
        if (store is not null)
            store.Changed -= Show;
        if (open == this)
            open = null;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
            Close();
    }

    private static void Bind(UIButton? button, Action action)
    {
        if (button is null)
            return;
        // Clearing first leaves exactly one action per button, even if it is bound again.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    private void Step(Action<SoundSettings, float> change, int direction) =>
        store!.Update(s =>
        {
            // Only one volume is changed, but all three are then rounded to tenths: 0.42 stepped
            // up becomes 0.52 and is stored as 0.5.
            change(s.Sound, direction * VolumeStep);
            // Whole steps, so ten presses go from 0 % to 100 % exactly.
            s.Sound.Master = MathF.Round(s.Sound.Master * 10f) / 10f;
            s.Sound.Music = MathF.Round(s.Sound.Music * 10f) / 10f;
            s.Sound.Effects = MathF.Round(s.Sound.Effects * 10f) / 10f;
        });

    private void Show()
    {
        var sound = store!.Current.Sound;
        Write(masterValue, sound.Master);
        Write(musicValue, sound.Music);
        Write(effectsValue, sound.Effects);
        // Set without notifying, since the toggle's listener would write to the store again from
        // inside its own change event.
        if (muteToggle is not null && muteToggle.IsOn != sound.Muted)
            muteToggle.SetIsOnWithoutNotify(sound.Muted);
    }

    private static void Write(UIText? label, float value)
    {
        if (label is not null)
            label.Text = $"{MathF.Round(value * 100f):0}%";
    }
}
