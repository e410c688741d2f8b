using System.Numerics;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// The in-game HUD: the on-screen stick and jump button for touch devices, and the buttons that
/// open the appearance editor, toggle the curved view and return to the login screen. The game
/// manager reads <see cref="MoveInput"/> and <see cref="ConsumeJumpPressed"/> once per frame.
/// Main thread only.
/// </summary>
public sealed class UIGame : AddressableInstance<UIGame>
{
    /// <summary>Shows the touch controls on desktop platforms too.</summary>
    public bool forceShowJoystick;

    public MobileJoystick? joystick;
    public UIButton? btnJump;
    public UIButton? btnSelectAppearance;
    public UIButton? btnToggleCurvedView;
    public UIButton? btnLogout;

    /// <summary>Opens the emote panel.</summary>
    public UIButton? btnEmote;

    /// <summary>Opens the chat field on the phone layout (desktops use Enter).</summary>
    public UIButton? btnChat;

    public UIChat? chat;
    public UIEmotePanel? emotePanel;

    /// <summary>Where the chat box sits above the safe area's bottom when the touch stick is shown below it.</summary>
    public float chatRaisedBottom = 312f;

    /// <summary>What the controls at the top keep free below the safe area's top edge for the chat history (row and gap).</summary>
    public float topReserved = 88f;

    /// <summary>What the touch stick, jump and chat buttons keep free above the safe area's bottom edge.</summary>
    public float touchReserved = 234f;

    private bool jumpPressed;
    private bool escapeTakenBefore;

    protected override Transform? Parent => UIManager.Instance?.mainContainer;

    /// <summary>The stick's value while the stick is shown, otherwise zero.</summary>
    public Vector2 MoveInput =>
        joystick.IsAlive() && joystick!.SceneObject.ActiveInHierarchy ? joystick.Value : Vector2.Zero;

    /// <summary>Shows the controls that fit the platform and binds the buttons (once each, however often called).</summary>
    public void Init()
    {
        InitMobile();
        Bind(btnSelectAppearance, OpenAppearanceEditor);
        Bind(btnJump, PressJump);
        Bind(btnToggleCurvedView, ToggleCurvedView);
        Bind(btnLogout, ReturnToLogin);
        InitChat();
    }

    /// <summary>Whether the jump button was pressed since the last call; clears it.</summary>
    public bool ConsumeJumpPressed()
    {
        var pressed = jumpPressed;
        jumpPressed = false;
        return pressed;
    }

    /// <summary>Toggles the curved view of the live camera controller, if there is one.</summary>
    public static void ToggleCurvedView() => CameraController.Instance?.ToggleCurvedView();

    // The Esc that brought the HUD back (leaving the editor) was for what it closed.
    protected override void OnEnable() => escapeTakenBefore = true;

    protected override void LateUpdate()
    {
        FitPanels();
        // Esc goes to whatever was open when the frame began (a field, the chat, the emotes, the settings); only
        // when nothing was does it open the settings.
        if (Input.GetKeyDown(Key.Escape) && !escapeTakenBefore)
            SettingsPanel.Toggle();
        escapeTakenBefore = TakesEscape();
    }

    private bool TakesEscape() =>
        UIEventSystem.Current?.FocusedInputField is not null
        || chat is { IsOpen: true }
        || emotePanel is { IsOpen: true }
        || SettingsPanel.Current is not null || SettingsPanel.IsLoading;

    // The chat history and the emote card grow down or up only as far as the top row and the touch controls
    // leave room, so on a short window or the phone layout they never reach under another control.
    private void FitPanels()
    {
        var touch = EngineContext.Current.Platform.IsMobilePlatform || forceShowJoystick;
        if (chat is { box: { } box } && box.Transform.Parent?.SceneObject.GetComponent<UIRect>() is { } area && area.Rect.Height > 0f)
        {
            var room = area.Rect.Height - chat.bottomMargin - topReserved;
            var height = MathF.Max(UIChat.MinimumBoxHeight, MathF.Min(chat.designHeight, room));
            if (MathF.Abs(box.SizeDelta.Y - height) > 0.01f)
                box.SizeDelta = new Vector2(box.SizeDelta.X, height);
        }
        if (emotePanel is { panel: { } card } && card.GetComponent<UIRect>() is { } cardRect
            && card.Transform.Parent?.SceneObject.GetComponent<UIRect>() is { } host && host.Rect.Height > 0f)
        {
            var top = -cardRect.OffsetMax.Y;
            var room = host.Rect.Height - top - (touch ? touchReserved : TopGapBelow);
            var height = MathF.Max(UIEmotePanel.MinimumHeight, MathF.Min(emotePanel.designHeight, room));
            if (MathF.Abs(cardRect.SizeDelta.Y - height) > 0.01f)
                cardRect.SizeDelta = new Vector2(cardRect.SizeDelta.X, height);
        }
    }

    private const float TopGapBelow = 24f;

    private static void ReturnToLogin() => GameEntry.Instance?.ReturnToLogin();

    private static void OpenAppearanceEditor() => GameEntry.Instance?.OpenAppearanceEditor();

    private void PressJump() => jumpPressed = true;

    private static void Bind(UIButton? button, Action action)
    {
        if (!button.IsAlive())
            return;
        button!.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    private void InitChat()
    {
        var touch = EngineContext.Current.Platform.IsMobilePlatform || forceShowJoystick;
        chat?.Init(raised: touch, chatRaisedBottom);
        emotePanel?.Init();
        if (btnChat.IsAlive())
            btnChat!.SceneObject.SetActive(touch);
        if (chat is not null)
            Bind(btnChat, chat.Open);
        if (emotePanel is not null)
            Bind(btnEmote, emotePanel.Toggle);
    }

    private void InitMobile()
    {
        var platform = EngineContext.Current.Platform;
        var show = platform.IsMobilePlatform || forceShowJoystick;
        if (joystick.IsAlive())
            joystick!.SceneObject.SetActive(show);
        if (btnJump.IsAlive())
            btnJump!.SceneObject.SetActive(show);
        if (platform.IsMobilePlatform)
        {
            // Touches always arrive with finger ids; the window is landscape by construction.
            platform.NeverSleep = true;
        }
    }
}
