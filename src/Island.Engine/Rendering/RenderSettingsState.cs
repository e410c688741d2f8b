namespace Island.Engine.Rendering;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

public enum AmbientMode
{
    /// <summary>One colour from every direction (<see cref="RenderSettingsState.AmbientLight"/>).</summary>
    Flat,

    /// <summary>Sky, equator and ground colours blended by the surface's facing.</summary>
    Gradient,
}

/// <summary>Fog, ambient light, sky and sun of one engine (read through <see cref="RenderSettings"/>). Main thread only.</summary>
public sealed class RenderSettingsState
{
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    public AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;

    /// <summary>The flat ambient colour; also the sky colour of the gradient.</summary>
    public Color AmbientLight { get; set; } = new(0.21f, 0.23f, 0.26f);
    public Color AmbientEquatorColor { get; set; } = new(0.11f, 0.12f, 0.13f);
    public Color AmbientGroundColor { get; set; } = new(0.05f, 0.04f, 0.04f);

    /// <summary>The material drawn behind everything by cameras that clear to the sky; null: the camera's background colour.</summary>
    public Material? Skybox { get; set; }

    /// <summary>The main directional light; the backend gives it the first light slot.</summary>
    public Light? Sun { get; set; }
}
