using System.Numerics;

namespace Island.Engine.Platform;

public enum ScreenOrientation
{
    Landscape,
    Portrait,
}

/// <summary>A rectangle in screen pixels, origin top-left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
}

/// <summary>Where the platform services keep their files; every member can be overridden for tests.</summary>
public sealed class PlatformOptions
{
    /// <summary>Application folder name under the user's data and config homes.</summary>
    public string ApplicationName { get; init; } = "island-game";

    /// <summary>Overrides the persistent data folder (default: $XDG_DATA_HOME/ApplicationName).</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>Overrides the read-only data folder shipped with the game (default: StreamingData next to the executable).</summary>
    public string? StreamingDataPath { get; init; }

    /// <summary>Overrides the folder of the credential store (default: $XDG_CONFIG_HOME/ApplicationName/credentials).</summary>
    public string? CredentialStorePath { get; init; }

    /// <summary>Overrides the folder of the user's settings file (default: $XDG_CONFIG_HOME/ApplicationName).</summary>
    public string? ConfigPath { get; init; }

    /// <summary>Makes the game behave as on a phone: touch, on-screen controls, larger screens.</summary>
    public bool EmulatePhone { get; init; }

    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>Safe area inset in pixels (left, top, right, bottom); with phone emulation only.</summary>
    public Vector4 SafeAreaInsets { get; init; }
}

/// <summary>
/// The platform as the game sees it: data folders, credential store, screen, sleep, quit.
/// The window backend keeps the screen values current; headless runs keep what the options say.
/// </summary>
public sealed class PlatformServices
{
    public PlatformServices(PlatformOptions? options = null)
    {
        Options = options ?? new PlatformOptions();
        PersistentDataPath = Options.PersistentDataPath ?? Path.Combine(XdgHome("XDG_DATA_HOME", ".local/share"), Options.ApplicationName);
        StreamingDataPath = Options.StreamingDataPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingData");
        Credentials = new CredentialStore(Options.CredentialStorePath
            ?? Path.Combine(XdgHome("XDG_CONFIG_HOME", ".config"), Options.ApplicationName, "credentials"));
        ConfigPath = Options.ConfigPath ?? Path.Combine(XdgHome("XDG_CONFIG_HOME", ".config"), Options.ApplicationName);
        IsMobilePlatform = Options.EmulatePhone;
        SetScreen(Options.ScreenWidth, Options.ScreenHeight);
    }

    public PlatformOptions Options { get; }

    /// <summary>Per-user, private folder for files the game writes; created (mode 0700) on first use.</summary>
    public string PersistentDataPath
    {
        get
        {
            EnsurePrivateDirectory(persistentDataPath);
            return persistentDataPath;
        }
        private init => persistentDataPath = value;
    }

    private readonly string persistentDataPath = string.Empty;

    /// <summary>
    /// Where <paramref name="fileName"/> lives in the persistent data folder, without creating the
    /// folder: looking for a file that is not there leaves nothing behind.
    /// </summary>
    public string PersistentDataFilePath(string fileName) => Path.Combine(persistentDataPath, fileName);

    /// <summary>Read-only folder of data shipped with the game.</summary>
    public string StreamingDataPath { get; }

    public CredentialStore Credentials { get; }

    /// <summary>Per-user folder of the settings file (not created until something is saved there).</summary>
    public string ConfigPath { get; }

    /// <summary>False on desktop; true when a phone is emulated.</summary>
    public bool IsMobilePlatform { get; set; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>The part of the screen clear of notches and rounded corners.</summary>
    public ScreenRect SafeArea { get; private set; }

    public ScreenOrientation Orientation => ScreenWidth >= ScreenHeight ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    /// <summary>When true the game keeps running while its window is in the background.</summary>
    public bool RunInBackground { get; set; }

    /// <summary>When true the display is kept awake while the game runs.</summary>
    public bool NeverSleep { get; set; }

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> screenshotRequests = new();

    /// <summary>Asks the window to save the next drawn frame as a PNG at <paramref name="path"/> (headless runs ignore it).</summary>
    public void RequestScreenshot(string path) => screenshotRequests.Enqueue(path);

    /// <summary>The oldest pending screenshot request, for the window backend.</summary>
    public bool TryTakeScreenshotRequest(out string path) => screenshotRequests.TryDequeue(out path!);

    /// <summary>Raised on the main thread by the window backend after a requested screenshot was written (the full path).</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>Raised by the window backend when a requested screenshot could not be written (the reason).</summary>
    public event Action<string>? ScreenshotFailed;

    /// <summary>For the window backend: reports how a screenshot request ended.</summary>
    public void ReportScreenshot(string path, string? error)
    {
        if (error is null)
            ScreenshotSaved?.Invoke(path);
        else
            ScreenshotFailed?.Invoke(error);
    }

    /// <summary>What the game asked for: the window filling the screen (true) or a window (false).</summary>
    public bool FullscreenRequested { get; private set; }

    /// <summary>Whether the window fills the screen now, as the backend reports it (false headless).</summary>
    public bool IsFullscreen { get; private set; }

    /// <summary>Asks the window backend to switch to fullscreen or back to a window at the next frame.</summary>
    public void RequestFullscreen(bool fullscreen) => FullscreenRequested = fullscreen;

    /// <summary>For the window backend: the mode the window is in now.</summary>
    public void ReportFullscreen(bool fullscreen) => IsFullscreen = fullscreen;

    /// <summary>True once something asked the application to quit.</summary>
    public bool QuitRequested { get; private set; }

    public event Action? Quitting;

    /// <summary>Asks the application to quit at the end of the current frame.</summary>
    public void Quit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>
    /// Writes a file only its owner may read (0600), beside it first and then moved over it, so a failed
    /// write never leaves half a file where the old one was.
    /// </summary>
    public static void WritePrivateFile(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
            stream.Write(bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Updates the screen size (the backend calls this when the window changes) and the safe area.</summary>
    public void SetScreen(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        var i = IsMobilePlatform ? Options.SafeAreaInsets : Vector4.Zero;
        SafeArea = new ScreenRect(i.X, i.Y, MathF.Max(0, width - i.X - i.Z), MathF.Max(0, height - i.Y - i.W));
    }

    internal static void EnsurePrivateDirectory(string path)
    {
        if (Directory.Exists(path))
            return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(path);
        else
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static string XdgHome(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value))
            return value;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }
}
