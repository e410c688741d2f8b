namespace Island.Engine.Raylib.Window;

/// <summary>How the window opens and how long an automated run lasts.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "岛屿";
    public bool Resizable { get; init; } = true;
    public bool HighDpi { get; init; } = true;
    public bool VSync { get; init; } = true;

    /// <summary>Four-sample MSAA on the window's frame buffer: smooth silhouettes at a small cost.</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>Where MSAA is not used (software GL), smooth edges with an FXAA pass instead; it costs a full-screen pass per frame.</summary>
    public bool FxaaWithoutMsaa { get; init; }

    /// <summary>Frames per second to aim for without vsync (0: as fast as possible).</summary>
    public int TargetFps { get; init; }

    /// <summary>Stop after this many frames (null: run until closed or quit).</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame as a PNG here before exiting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Opens the sound device and plays the engine's audio (off for pictures-only windows).</summary>
    public bool Audio { get; init; }

    /// <summary>Extra shader folders, searched before the shipped one.</summary>
    public IReadOnlyList<string> ShaderFolders { get; init; } = Array.Empty<string>();
}
