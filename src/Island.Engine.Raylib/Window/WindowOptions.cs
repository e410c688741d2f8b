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

    /// <summary>Smooth edges: four-sample MSAA on the window's frame buffer where GL is likely hardware, else a cheap edge filter pass.</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>Where MSAA is not used (software GL), smooth edges with FXAA rather than the cheap edge pass (FXAA costs several times more).</summary>
    public bool FxaaWithoutMsaa { get; init; }
    /// <summary>
    /// Share of the window's pixels the 3D scene is drawn at (0.5 to 1), then stretched to fill it;
    /// the UI is always drawn at full resolution. Below 1 it lightens the pixel work on slow machines.
    /// </summary>
    public float RenderScale { get; init; } = 1f;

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
