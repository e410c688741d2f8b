/*
 * Checks how the desktop shortcuts and the chat line share the Enter key, and how the chat field
 * reports its length limit. The constructor sets up an engine with the shortcuts component and the
 * HUD, and xUnit makes a new instance for every test case, so no setting or draft carries over.
 * The tests queue keys through Input, step the host so that they are handled, then read the stored
 * setting and the HUD's chat. Type plays the chord that the theory data names.
 */
using Island.Content.Screens;
using Island.Engine;

namespace Island.Client.Tests.Player;

/// <summary>The chat line's keys: Alt+Enter however quickly it is typed is the window's fullscreen switch, never the chat; the field's limit is shown when it refuses keys.</summary>
public sealed class KeyChordTests : IDisposable
{
    private readonly TestEngine engine = new(new EngineHostOptions { FixedFrameTime = 1f / 60f });
    private readonly UIGame hud;

    public KeyChordTests()
    {
        new SceneObject("Shortcuts").AddComponent<DesktopShortcuts>();
        hud = engine.Host.Scene.Instantiate(GameHudTemplate.Build()).GetComponent<UIGame>()!;
        hud.Init();
        engine.Host.Step(2);
    }

    public void Dispose() => engine.Dispose();

    private InputState Input => engine.Host.Input;

    /// <summary>
    /// Read from the user settings, so the tests see the stored choice and need no real window.
    /// </summary>
    private bool Fullscreen => UserSettingsStore.For(engine.Context).Current.Graphics.Fullscreen;

    /// <summary>How the keys of one Alt+Enter fall between frames.</summary>
    public static TheoryData<string> Chords() => ["alt held over frames", "both within one frame", "alt let go in the enter frame", "right alt within one frame"];

    /// <summary>
    /// Plays one chord by name; the strings must match those in Chords, since an unknown name would
    /// press nothing and only step the host.
    /// </summary>
    private void Type(string chord)
    {
        switch (chord)
        {
            case "alt held over frames":
                Input.PressKey(Key.LeftAlt);
                engine.Host.Step(1);
                Input.PressKey(Key.Enter);
                engine.Host.Step(1);
                Input.ReleaseKey(Key.Enter);
                Input.ReleaseKey(Key.LeftAlt);
                break;
            case "both within one frame":
                // No frame is stepped between the two taps, so Alt is already up again when the
                // frame that sees Enter runs.
                Input.TapKey(Key.LeftAlt);
                Input.TapKey(Key.Enter);
                break;
            case "alt let go in the enter frame":
                Input.PressKey(Key.LeftAlt);
                engine.Host.Step(1);
                Input.TapKey(Key.Enter);
                Input.ReleaseKey(Key.LeftAlt);
                break;
            case "right alt within one frame":
                Input.TapKey(Key.RightAlt);
                Input.TapKey(Key.KeypadEnter);
                break;
        }
        // Two more frames let the chord take effect and clear the key state before the caller
        // asserts or types again.
        engine.Host.Step(2);
    }

    [Theory]
    [MemberData(nameof(Chords))]
    public void Alt_enter_switches_fullscreen_once_and_leaves_the_chat_closed(string chord)
    {
        // A chord that switched twice would end where it began, so this first check also catches a
        // double switch.
        Type(chord);
        Assert.True(Fullscreen, "one chord switches to fullscreen");
        Assert.False(hud.chat!.IsOpen);
        Type(chord);
        Assert.False(Fullscreen, "the next switches back");

        // Enter alone still opens the chat line.
        Input.TapKey(Key.Enter);
        engine.Host.Step(2);
        Assert.True(hud.chat.IsOpen);
        Assert.False(Fullscreen);
    }

    [Theory]
    [MemberData(nameof(Chords))]
    public void Alt_enter_in_the_chat_field_keeps_the_draft_unsent(string chord)
    {
        var chat = hud.chat!;
        chat.Open();
        engine.Host.Step(2);
        chat.input!.Text = "等一下，我换个全屏";
        Type(chord);
        Assert.True(chat.IsOpen);
        Assert.True(chat.input.IsFocused, "the field keeps the focus");
        Assert.Equal("等一下，我换个全屏", chat.input.Text);
        Assert.True(Fullscreen);
    }

    [Fact]
    public void Typing_past_the_chat_fields_limit_shows_the_limit_as_the_account_forms_do()
    {
        var chat = hud.chat!;
        chat.Open();
        engine.Host.Step(2);
        var notice = chat.inputRow!.Transform.Find("InputLimit")!.SceneObject;
        // Stops one character short of the limit of 80, one character per frame.
        for (var i = 0; i < 79; i++)
        {
            Input.TypeText("浪");
            engine.Host.Step(1);
        }
        Assert.False(notice.ActiveSelf, "no notice below the limit");
        // The first of these four fills the field to 80 and the other three are refused, which is
        // what brings up the notice.
        for (var i = 0; i < 4; i++)
        {
            Input.TypeText("花");
            engine.Host.Step(1);
        }
        Assert.Equal(80, chat.input!.Text.Length);
        Assert.True(notice.ActiveInHierarchy, "the refused keystrokes show the limit");
        Assert.Equal("最多 80 个字符", notice.GetComponentInChildren<Island.Engine.UI.UIText>()!.Text);
    }
}
