/*
 * Forwards every read to the platform services of the current engine context and keeps no state,
 * so results follow whichever context is current at the call.
 */
namespace Island.Engine.Platform;

/// <summary>The calling thread's engine screen and platform values.</summary>
public static class Screen
{
    private static PlatformServices P => EngineContext.Current.Platform;

    public static int Width => P.ScreenWidth;
    public static int Height => P.ScreenHeight;
    public static ScreenRect SafeArea => P.SafeArea;
    public static ScreenOrientation Orientation => P.Orientation;
    public static bool IsMobilePlatform => P.IsMobilePlatform;
    /// <summary>
    /// Reading this creates the folder if it is missing; to only look for a file, use
    /// PersistentDataFilePath, which just combines paths.
    /// </summary>
    public static string PersistentDataPath => P.PersistentDataPath;
    public static string PersistentDataFilePath(string fileName) => P.PersistentDataFilePath(fileName);
    public static string StreamingDataPath => P.StreamingDataPath;
}
