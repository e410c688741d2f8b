/*
 * Forwards each read and write to the settings object of the engine current at that moment, so the
 * class stores no values itself and each engine keeps its own fog, ambient, sky and sun.
 */
namespace Island.Engine.Rendering;

/// <summary>The calling thread's engine render settings (see <see cref="RenderSettingsState"/>). Main thread only.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Looked up again on every access; a cached reference would keep changing the earlier engine's
    /// settings once another became current.
    /// </summary>
    private static RenderSettingsState S => EngineContext.Current.Rendering.Settings;

    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    /// <summary>
    /// Starts as ExponentialSquared; the named modes begin at 1, so a zeroed FogMode matches none
    /// of them.
    /// </summary>
    public static FogMode FogMode { get => S.FogMode; set => S.FogMode = value; }
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static AmbientMode AmbientMode { get => S.AmbientMode; set => S.AmbientMode = value; }
    public static Color AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    public static Color AmbientEquatorColor { get => S.AmbientEquatorColor; set => S.AmbientEquatorColor = value; }
    public static Color AmbientGroundColor { get => S.AmbientGroundColor; set => S.AmbientGroundColor = value; }
    public static Material? Skybox { get => S.Skybox; set => S.Skybox = value; }
    public static Light? Sun { get => S.Sun; set => S.Sun = value; }
}
