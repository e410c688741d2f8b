using System.Globalization;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// The HUD's word on a lost connection: while the game manager's world is lost (cleared, waiting
/// for the next "welcome"), a dimmed panel over the island says so with the retry countdown and
/// offers the way back to the login screen. The game camera is off then (no target), so a backdrop
/// camera at its last place keeps the island on screen. Main thread only.
/// </summary>
public sealed class UIConnectionStatus : Component
{
    public const string ReconnectingText = "与服务器的连接已断开，正在重新连接…";
    public const string ReplacedText = "你的账号已在另一处进入游戏，这里已断开。";

    /// <summary>The dimmed panel shown while the connection is down.</summary>
    public SceneObject? panel;
    public UIText? statusText;
    public UIButton? btnReturnToLogin;

    private Camera? backdrop;
    private int shownSeconds = -2;

    /// <summary>Whether the panel is up.</summary>
    public bool IsShowing => panel.IsAlive() && panel!.ActiveSelf;

    /// <summary>The status line for a wait of <paramref name="seconds"/> before the next attempt (0: an attempt runs).</summary>
    public static string StatusFor(int seconds) => seconds <= 0
        ? ReconnectingText
        : string.Create(CultureInfo.InvariantCulture, $"与服务器的连接已断开，正在重新连接（{seconds} 秒后重试）…");

    protected override void Awake()
    {
        if (btnReturnToLogin.IsAlive())
        {
            btnReturnToLogin!.OnClick.RemoveAllListeners();
            btnReturnToLogin.OnClick.AddListener(() => GameEntry.Instance?.ReturnToLogin());
        }
        Show(false, null);
    }

    protected override void Update()
    {
        var manager = GameManager.Instance;
        // The editor has its own screen; the status waits until the player is back in the world.
        var lost = manager.IsAlive() && manager!.IsWorldLost && !manager.IsAppearanceSelectionActive;
        Show(lost, manager);
        if (!lost)
            return;
        // A takeover has no countdown: it shows as the seconds value -1.
        var seconds = manager!.IsReplacedElsewhere ? -1 : (int)MathF.Ceiling(manager.SecondsUntilReconnect);
        if (seconds != shownSeconds && statusText.IsAlive())
        {
            shownSeconds = seconds;
            statusText!.Text = seconds < 0 ? ReplacedText : StatusFor(seconds);
        }
    }

    protected override void OnDestroy()
    {
        if (backdrop.IsAlive())
            backdrop!.SceneObject.Destroy();
    }

    private void Show(bool lost, GameManager? manager)
    {
        if (panel.IsAlive() && panel!.ActiveSelf != lost)
        {
            panel.SetActive(lost);
            shownSeconds = -2;
        }
        var camera = manager.IsAlive() ? manager!.gameCamera : null;
        if (lost && camera.IsAlive() && !backdrop.IsAlive())
            backdrop = CreateBackdrop(camera!);
        if (backdrop.IsAlive())
            backdrop!.Enabled = lost && !(camera.IsAlive() && camera!.ControlledCamera is { Enabled: true });
    }

    /// <summary>A plain camera riding on the game camera, drawing what it last looked at.</summary>
    private static Camera CreateBackdrop(CameraController game)
    {
        var o = new SceneObject("ConnectionBackdrop", game.Transform);
        var camera = o.AddComponent<Camera>();
        if (game.ControlledCamera is { } source)
        {
            camera.FieldOfView = source.FieldOfView;
            camera.NearClipPlane = source.NearClipPlane;
            camera.FarClipPlane = source.FarClipPlane;
            camera.ClearFlags = source.ClearFlags;
            camera.BackgroundColor = source.BackgroundColor;
            camera.CullingMask = source.CullingMask;
            camera.Depth = source.Depth;
        }
        camera.Enabled = false;
        return camera;
    }
}
