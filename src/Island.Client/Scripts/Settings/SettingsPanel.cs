using System.Globalization;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// The settings panel over the login screen or the HUD, in four sections: 画面 (window or
/// fullscreen, resolution scale, anti-aliasing, quality), 声音 (volumes in steps of 10 % and mute),
/// 操作 (mouse sensitivity, inverted look, a key per action, conflicts refused) and 显示 (frame-rate
/// overlay, name plates). Every change applies at once and is saved. Opened by <see cref="Toggle"/>
/// into the UI root's main container (one at a time); Esc or 关闭 closes it. Main thread.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string Address = AddressablePrefabUtility.UIPath + "/settings/settings_panel";
    public const float VolumeStep = 0.1f;
    public const float ScaleStep = 0.1f;
    public const float SensitivityStep = 0.5f;

    /// <summary>The sections in tab order.</summary>
    public static readonly IReadOnlyList<string> SectionNames = ["画面", "声音", "操作", "显示"];

    /// <summary>Chinese names of the bindable actions, in <see cref="InputBindings.Actions"/> order.</summary>
    public static readonly IReadOnlyList<string> ActionNames = ["前进", "后退", "向左", "向右", "跳跃", "切换天气", "聊天"];

    [ThreadStatic] private static SettingsPanel? open;
    [ThreadStatic] private static bool loading;

    public UIButton[] tabButtons = [];
    public UIText[] tabLabels = [];
    public SceneObject[] sections = [];

    public UIButton? windowModeButton;
    public UIText? windowModeText;
    public UIText? renderScaleValue;
    public UIButton? renderScaleDown;
    public UIButton? renderScaleUp;
    public UIToggle? antiAliasingToggle;
    public UIButton[] qualityButtons = [];
    public UIText[] qualityLabels = [];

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

    public UIText? sensitivityValue;
    public UIButton? sensitivityDown;
    public UIButton? sensitivityUp;
    public UIToggle? invertLookToggle;
    public UIButton[] keyButtons = [];
    public UIText[] keyTexts = [];
    public UIText? controlsStatus;

    public UIToggle? showStatsToggle;
    public UIToggle? namePlatesToggle;

    public UIButton? defaultsButton;
    public UIButton? closeButton;

    /// <summary>The card, shrunk when the window is too small for it.</summary>
    public UIRect? card;

    /// <summary>Colours of the active and the other tabs' labels and buttons (set by the content).</summary>
    public Color activeTabColor = Color.White;
    public Color tabColor = Color.Black;

    private UserSettingsStore? store;
    private int section = 1;
    private int capturing = -1;
    private long capturedOnFrame = -1;

    /// <summary>The open panel of the calling thread's engine, or null.</summary>
    public static SettingsPanel? Current =>
        open.IsAlive() && open!.SceneObject.Scene == EngineContext.CurrentOrNull?.Scene ? open : null;

    /// <summary>
    /// Whether this frame's keys belong to a text field or to the panel waiting for a new key binding (including
    /// the frame whose key it took), so game keys such as the weather key must leave them alone.
    /// </summary>
    public static bool KeysTaken =>
        UIEventSystem.Current?.FocusedInputField is not null
        || Current is { } panel && (panel.capturing >= 0 || panel.capturedOnFrame == Time.FrameCount);

    /// <summary>Whether a panel is being loaded (it shows within a few frames).</summary>
    public static bool IsLoading => loading;

    /// <summary>The section shown (index into <see cref="SectionNames"/>).</summary>
    public int Section => section;

    /// <summary>The action waiting for its new key, or null.</summary>
    public string? CapturingAction => capturing >= 0 ? InputBindings.Actions[capturing] : null;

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
        if (open == this)
            open = null;
        AddressablePrefabUtility.Release(this);
    }

    protected override void Awake()
    {
        store = UserSettingsStore.For(EngineContext.Current);
        for (var i = 0; i < tabButtons.Length; i++)
        {
            var index = i;
            Bind(tabButtons[i], () => ShowSection(index));
        }

        Bind(windowModeButton, () => store.Update(s => s.Graphics.Fullscreen = !s.Graphics.Fullscreen));
        Bind(renderScaleDown, () => store.Update(s => s.Graphics.RenderScale = Steps(s.Graphics.RenderScale - ScaleStep, 10f)));
        Bind(renderScaleUp, () => store.Update(s => s.Graphics.RenderScale = Steps(s.Graphics.RenderScale + ScaleStep, 10f)));
        antiAliasingToggle?.OnValueChanged.AddListener(on => store.Update(s => s.Graphics.AntiAliasing = on));
        for (var i = 0; i < qualityButtons.Length; i++)
        {
            var level = (QualityLevel)i;
            Bind(qualityButtons[i], () => store.Update(s => s.Graphics.Quality = level));
        }

        Bind(masterDown, () => store.Update(s => s.Sound.Master = Steps(s.Sound.Master - VolumeStep, 10f)));
        Bind(masterUp, () => store.Update(s => s.Sound.Master = Steps(s.Sound.Master + VolumeStep, 10f)));
        Bind(musicDown, () => store.Update(s => s.Sound.Music = Steps(s.Sound.Music - VolumeStep, 10f)));
        Bind(musicUp, () => store.Update(s => s.Sound.Music = Steps(s.Sound.Music + VolumeStep, 10f)));
        Bind(effectsDown, () => store.Update(s => s.Sound.Effects = Steps(s.Sound.Effects - VolumeStep, 10f)));
        Bind(effectsUp, () => store.Update(s => s.Sound.Effects = Steps(s.Sound.Effects + VolumeStep, 10f)));
        muteToggle?.OnValueChanged.AddListener(on => store.Update(s => s.Sound.Muted = on));

        Bind(sensitivityDown, () => store.Update(s => s.Controls.MouseSensitivity = Steps(s.Controls.MouseSensitivity - SensitivityStep, 2f)));
        Bind(sensitivityUp, () => store.Update(s => s.Controls.MouseSensitivity = Steps(s.Controls.MouseSensitivity + SensitivityStep, 2f)));
        invertLookToggle?.OnValueChanged.AddListener(on => store.Update(s => s.Controls.InvertLook = on));
        for (var i = 0; i < keyButtons.Length; i++)
        {
            var index = i;
            Bind(keyButtons[i], () => BeginCapture(index));
        }

        showStatsToggle?.OnValueChanged.AddListener(on => store.Update(s => s.Display.ShowStats = on));
        namePlatesToggle?.OnValueChanged.AddListener(on => store.Update(s => s.Display.NamePlates = on));

        Bind(defaultsButton, () =>
        {
            capturing = -1;
            store.RestoreDefaults();
            SetStatus(string.Empty);
        });
        Bind(closeButton, Close);
        store.Changed += Show;
        ShowSection(section);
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
        FitCard();
        if (capturing >= 0)
        {
            CaptureKey();
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
            Close();
    }

    // A small window shrinks the card rather than cutting it off; phones keep their larger size when it fits.
    private void FitCard()
    {
        if (card is null)
            return;
        var screen = UIContext.Of(EngineContext.Current).ScreenSize;
        var size = card.SizeDelta;
        if (screen.X <= 0f || size.X <= 0f)
            return;
        var wanted = Island.Engine.Platform.Screen.IsMobilePlatform ? 1.5f : 1f;
        var fit = MathF.Min((screen.X - 24f) / size.X, (screen.Y - 24f) / size.Y);
        var scale = MathF.Max(0.4f, MathF.Min(wanted, fit));
        if (MathF.Abs(card.Transform.LocalScale.X - scale) > 1e-3f)
            card.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
    }

    /// <summary>Shows one section and marks its tab.</summary>
    public void ShowSection(int index)
    {
        section = Math.Clamp(index, 0, Math.Max(0, sections.Length - 1));
        capturing = -1;
        for (var i = 0; i < sections.Length; i++)
            sections[i]?.SetActive(i == section);
        for (var i = 0; i < tabButtons.Length; i++)
            Mark(tabButtons[i], i < tabLabels.Length ? tabLabels[i] : null, i == section);
    }

    // The chosen one of a row of buttons is filled with the accent colour, its label white.
    private void Mark(UIButton? button, UIText? label, bool chosen)
    {
        if (button is not null)
            button.NormalColor = button.SelectedColor = button.HighlightedColor = chosen ? tabColor : activeTabColor;
        if (label is not null)
            label.Color = chosen ? activeTabColor : tabColor;
    }

    private void BeginCapture(int index)
    {
        capturing = index;
        if (index < keyTexts.Length && keyTexts[index] is { } t)
            t.Text = "按下按键…";
        SetStatus($"为「{ActionNames[index]}」按下新的按键，Esc 取消");
    }

    private void CaptureKey()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            capturing = -1;
            capturedOnFrame = Time.FrameCount;
            SetStatus(string.Empty);
            Show();
            return;
        }
        var key = PressedKey();
        if (key == Key.None)
            return;
        var action = InputBindings.Actions[capturing];
        var name = ActionNames[capturing];
        capturing = -1;
        capturedOnFrame = Time.FrameCount;
        if (store!.TryBind(action, key, out var conflict))
        {
            SetStatus($"「{name}」改为 {KeyName(key)}");
        }
        else
        {
            SetStatus(string.IsNullOrEmpty(conflict)
                ? $"{KeyName(key)} 不能用作按键设置"
                : $"{KeyName(key)} 已用于「{ActionNames[IndexOf(conflict)]}」，未更改");
            Show();
        }
    }

    private static Key PressedKey()
    {
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None && Input.GetKeyDown(key))
                return key;
        return Key.None;
    }

    private static int IndexOf(string action)
    {
        for (var i = 0; i < InputBindings.Actions.Count; i++)
            if (InputBindings.Actions[i] == action)
                return i;
        return 0;
    }

    /// <summary>How a key is written on its button.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Space => "空格",
        Key.Enter => "回车",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    private void SetStatus(string text)
    {
        if (controlsStatus is not null)
            controlsStatus.Text = text;
    }

    private static void Bind(UIButton? button, Action action)
    {
        if (button is null)
            return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    // Whole steps, so repeated presses land exactly on 0 %, 50 %, 100 %.
    private static float Steps(float value, float perUnit) => MathF.Round(value * perUnit) / perUnit;

    private void Show()
    {
        var s = store!.Current;
        if (windowModeText is not null)
            windowModeText.Text = s.Graphics.Fullscreen ? "全屏" : "窗口";
        Percent(renderScaleValue, s.Graphics.RenderScale);
        // Unset means on: multisampling on a GPU, the cheap edge filter on software GL.
        Check(antiAliasingToggle, s.Graphics.AntiAliasing ?? true);
        for (var i = 0; i < qualityButtons.Length; i++)
            Mark(qualityButtons[i], i < qualityLabels.Length ? qualityLabels[i] : null, (int)s.Graphics.Quality == i);

        Percent(masterValue, s.Sound.Master);
        Percent(musicValue, s.Sound.Music);
        Percent(effectsValue, s.Sound.Effects);
        Check(muteToggle, s.Sound.Muted);

        if (sensitivityValue is not null)
            sensitivityValue.Text = s.Controls.MouseSensitivity.ToString("0.0", CultureInfo.InvariantCulture);
        Check(invertLookToggle, s.Controls.InvertLook);
        var bindings = EngineContext.Current.Input.Bindings;
        for (var i = 0; i < keyTexts.Length && i < InputBindings.Actions.Count; i++)
            if (keyTexts[i] is { } t && i != capturing)
                t.Text = KeyName(bindings[InputBindings.Actions[i]]);

        Check(showStatsToggle, s.Display.ShowStats);
        Check(namePlatesToggle, s.Display.NamePlates);
    }

    private static void Percent(UIText? label, float value)
    {
        if (label is not null)
            label.Text = $"{MathF.Round(value * 100f):0}%";
    }

    private static void Check(UIToggle? toggle, bool on)
    {
        if (toggle is not null && toggle.IsOn != on)
            toggle.SetIsOnWithoutNotify(on);
    }
}
