using System.Numerics;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Assets;
using Island.Engine.Rendering;

namespace Island.Client;

/// <summary>
/// The island scene content: the generator with its tile and decoration tables, the environment
/// with sun, moon and lightning lights, the sea, the sky material and the weather rig with rain.
/// Main thread only.
/// </summary>
public static class IslandContent
{
    /// <summary>Address of the island scene template.</summary>
    public const string IslandSceneAddress = "game/island_scene";

    public const float DecorationSpawnProbability = 0.62f;

    /// <summary>Registers the island scene template.</summary>
    public static void Register(ContentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(IslandSceneAddress, static () =>
        {
            var template = SceneObject.CreateTemplate("IslandScene");
            Populate(template);
            return template;
        });
    }

    /// <summary>
    /// Builds the island scene live under <paramref name="parent"/> (or at the root). The scene's
    /// camera should exist already: the environment takes the main camera at creation.
    /// </summary>
    public static SceneObject BuildIslandScene(Transform? parent = null, Action<IslandEnvironment, IslandGenerator>? configure = null)
    {
        var root = new SceneObject("IslandScene", parent);
        root.SetActive(false);
        Populate(root);
        if (configure is not null)
            configure(root.GetComponentInChildren<IslandEnvironment>(includeInactive: true)!, root.GetComponentInChildren<IslandGenerator>(includeInactive: true)!);
        root.SetActive(true);
        return root;
    }

    private static void Populate(SceneObject root)
    {
        var materials = new IslandMaterials();

        var environmentObject = new SceneObject("Environment", root.Transform);
        var sunPivot = new SceneObject("Sun Pivot", environmentObject.Transform);
        var sun = new SceneObject("Sun", sunPivot.Transform).AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1f;
        sun.Shadows = LightShadows.Soft;
        var moonObject = new SceneObject("Moon", sunPivot.Transform);
        // Opposite the sun and a little aside, so the night light comes from a different angle.
        moonObject.Transform.LocalRotation = Rotations.Euler(180f + 25f, 40f, 0f);
        var moon = moonObject.AddComponent<Light>();
        moon.Color = new Color(0.52f, 0.62f, 0.95f);
        moon.Intensity = 0.42f;
        var lightningObject = new SceneObject("Lightning", environmentObject.Transform);
        lightningObject.Transform.LocalRotation = Rotations.Euler(70f, 20f, 0f);
        var lightning = lightningObject.AddComponent<Light>();

        var sea = new SceneObject("Sea", environmentObject.Transform);
        sea.Transform.LocalPosition = new Vector3(0f, IslandTiles.SeaLevel, 0f);
        sea.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(10f, 10f, 1, 1, "Sea Placeholder");
        sea.AddComponent<MeshRenderer>().SharedMaterial = materials.Water;

        // Open sea to the horizon around the dense square (kept outside the environment's object).
        var horizon = new SceneObject("Sea Horizon", root.Transform);
        horizon.Transform.LocalPosition = new Vector3(0f, IslandTiles.SeaLevel, 0f);
        horizon.AddComponent<MeshFilter>().SharedMesh = SeaHorizon.Build(Client.IslandEnvironment.WaterMeshWorldSize * 0.5f);
        horizon.AddComponent<MeshRenderer>().SharedMaterial = materials.Water;

        var seaFloor = new SceneObject("Sea Floor", environmentObject.Transform);
        seaFloor.Transform.LocalPosition = new Vector3(0f, -3.2f, 0f);
        seaFloor.AddComponent<MeshFilter>().SharedMesh = Content.ContentFiles.GlbFile.Get(IslandTiles.ShippedPath).RequireMesh("Sea Floor");
        seaFloor.AddComponent<MeshRenderer>().SharedMaterial = materials.Terrain;

        environmentObject.AddComponent<FallGuard>();

        var rig = new SceneObject("Weather Rig", environmentObject.Transform);
        var rainObject = new SceneObject("Rain", rig.Transform);
        var rain = rainObject.AddComponent<ParticleSystem>();
        rain.PlayOnAwake = false;
        rain.EmissionRate = 0f;
        rain.Shape = ParticleShape.Area;
        rain.ShapeSize = new Vector3(32f, 0f, 32f);
        rain.EmitDirection = -Vector3.UnitY;
        rain.StartSpeed = 16f;
        rain.StartLifetime = 1.3f;
        rain.StartSize = 0.06f;
        rain.StartColor = new Color(0.86f, 0.91f, 1f, 0.8f);
        rain.Stretch = 0.05f;
        // A drop passing just in front of the lens would be a bright band across the screen.
        rain.NearCullDistance = 0.8f;
        rain.NearFadeDistance = 3f;
        rain.MaxScreenWidth = 4f;
        rain.MaxParticles = 2400;
        rain.WorldSpace = true;
        rain.Material = materials.Rain;

        var environment = environmentObject.AddComponent<IslandEnvironment>();
        environment.lightTransform = sunPivot.Transform;
        environment.sunlight = sun;
        environment.moonlight = moon;
        environment.lightningLight = lightning;
        environment.weatherRig = rig.Transform;
        environment.rainParticles = rain;
        environment.skyboxMaterial = materials.Sky;
        environmentObject.AddComponent<IslandAmbience>().environment = environment;

        var generatorObject = new SceneObject("Island Generator", root.Transform);
        var generator = generatorObject.AddComponent<IslandGenerator>();
        generator.cellSize = IslandTiles.CellSize;
        generator.tileOptions = IslandTiles.CreateOptions(materials);
        generator.decorationOptions = IslandDecorations.CreateOptions(materials);
        generator.decorationSpawnProbability = DecorationSpawnProbability;
    }
}
