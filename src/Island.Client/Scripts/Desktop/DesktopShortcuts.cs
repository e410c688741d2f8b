using Island.Engine;

namespace Island.Client;

/// <summary>
/// The keys a desktop player expects: F11 or Alt+Enter switch fullscreen, F12 saves a screenshot
/// (UI included) to the pictures folder, F3 shows the frame-rate overlay. Also keeps the game
/// camera on the player's mouse-look settings. Sits on the start-up object. Main thread.
/// </summary>
public sealed class DesktopShortcuts : Component
{
    public DesktopOverlay? overlay;

    private UserSettingsStore? store;
    private Island.Engine.Platform.PlatformServices? platform;

    protected override void Awake()
    {
        store = UserSettingsStore.For(EngineContext.Current);
        platform = EngineContext.Current.Platform;
        platform.ScreenshotSaved += OnScreenshotSaved;
        platform.ScreenshotFailed += OnScreenshotFailed;
    }

    protected override void OnDestroy()
    {
        if (platform is null)
            return;
        platform.ScreenshotSaved -= OnScreenshotSaved;
        platform.ScreenshotFailed -= OnScreenshotFailed;
    }

    protected override void Update()
    {
        // A quick chord (Alt pressed and let go between two frames) counts too.
        var alt = Input.AltDuringFrame;
        if (Input.GetKeyDown(Key.F11) || (alt && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))))
            store!.Update(s => s.Graphics.Fullscreen = !s.Graphics.Fullscreen);
        if (Input.GetKeyDown(Key.F3))
            store!.Update(s => s.Display.ShowStats = !s.Display.ShowStats);
        if (Input.GetKeyDown(Key.F12))
            TakeScreenshot();
        store!.ApplyToCamera(CameraController.Instance);
    }

    /// <summary>Asks the window for a picture of the next frame in the pictures folder; returns its path.</summary>
    public string TakeScreenshot()
    {
        var folder = PicturesFolder();
        var stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"岛屿-{stamp}.png");
        for (var n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, $"岛屿-{stamp}-{n}.png");
        EngineContext.Current.Platform.RequestScreenshot(path);
        return path;
    }

    /// <summary>$XDG_PICTURES_DIR/岛屿, or ~/Pictures/岛屿 when the variable is not set.</summary>
    public static string PicturesFolder()
    {
        var pictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (string.IsNullOrWhiteSpace(pictures) || !Path.IsPathRooted(pictures))
            pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return Path.Combine(pictures, "岛屿");
    }

    private void OnScreenshotSaved(string path) => overlay?.ShowNote("截图已保存");

    private void OnScreenshotFailed(string reason) => overlay?.ShowNote("截图保存失败");
}
