using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Content.IslandWorld;

/// <summary>The island's shaders by name and the shared materials its templates use. Main thread only.</summary>
public sealed class IslandMaterials
{
    /// <summary>Tiles and rocks: vertex colours, toon light, a soft colour noise across the world.</summary>
    public const string TerrainShaderName = "Island/Terrain";

    /// <summary>Leaves, grass and flowers: like terrain, swaying with "_WeatherWindMultiplier".</summary>
    public const string FoliageShaderName = "Island/Foliage";

    /// <summary>The sea: the environment gives every surface with this shader its curved-view mesh.</summary>
    public const string WaterShaderName = "Island/Water";

    /// <summary>The pond: the sea's look on a small surface that keeps its own mesh.</summary>
    public const string PondShaderName = "Island/Pond";

    /// <summary>Gradient, stars, two drifting cloud layers and lightning.</summary>
    public const string SkyShaderName = "Island/IslandSky";

    /// <summary>The sky's cloud scale; the environment keeps writing it to its copy of the sky.</summary>
    public const float CloudScale = 1.05f;

    public IslandMaterials()
    {
        Terrain = new Material(TerrainShaderName, "Island Terrain");
        Foliage = new Material(FoliageShaderName, "Island Foliage");
        Foliage.SetFloat("_SwayStrength", 0.07f);
        Foliage.SetFloat("_SwayStart", 0.4f);
        Grass = new Material(FoliageShaderName, "Island Grass");
        Grass.SetFloat("_SwayStrength", 0.35f);
        Grass.SetFloat("_SwayStart", 0.02f);
        Water = new Material(WaterShaderName, "Island Sea") { IsTransparent = true };
        Water.SetColor("_ShallowColor", new Color(0.16f, 0.78f, 0.78f, 0.72f));
        Water.SetColor("_DeepColor", new Color(0.03f, 0.36f, 0.55f, 0.9f));
        Water.SetFloat("_WaveHeight", 0.09f);
        Pond = new Material(PondShaderName, "Island Pond") { IsTransparent = true };
        Pond.SetColor("_ShallowColor", new Color(0.20f, 0.66f, 0.62f, 0.8f));
        Pond.SetColor("_DeepColor", new Color(0.08f, 0.42f, 0.46f, 0.9f));
        Pond.SetFloat("_WaveHeight", 0.015f);
        Sky = new Material(SkyShaderName, "Island Sky");
        Sky.SetColor("_TopColor", new Color(0.16f, 0.48f, 0.82f));
        Sky.SetColor("_HorizonColor", new Color(0.52f, 0.74f, 0.90f));
        Sky.SetColor("_BottomColor", new Color(0.08f, 0.18f, 0.24f));
        Sky.SetFloat("_CloudCoverage", 0.2f);
        Sky.SetFloat("_CloudOpacity", 0.72f);
        Sky.SetFloat("_CloudSoftness", 0.16f);
        Sky.SetFloat("_CloudScale", CloudScale);
        Sky.SetColor("_CloudLightColor", new Color(0.94f, 0.97f, 1f));
        Sky.SetColor("_CloudDarkColor", new Color(0.46f, 0.53f, 0.60f));
        Rain = new Material(Shader.DefaultParticleName, "Island Rain") { IsTransparent = true, Color = new Color(0.78f, 0.85f, 0.95f, 0.55f) };
    }

    public Material Terrain { get; }
    public Material Foliage { get; }
    public Material Grass { get; }
    public Material Water { get; }
    public Material Pond { get; }
    public Material Sky { get; }
    public Material Rain { get; }
}
