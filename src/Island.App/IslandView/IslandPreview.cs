using System.Numerics;
using Island.Client;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.App.IslandView;

/// <summary>
/// Opens the starter island with an orbit camera (or the curved view over a stand-in player) at a
/// chosen time of day and weather, for looking at the world and for screenshots. Main thread only.
/// </summary>
public static class IslandPreview
{
    /// <summary>Game time per frame in automated runs, so screenshots do not depend on the machine's speed.</summary>
    public const float FixedFrameTime = 1f / 30f;

    // Curved-view settings of the game camera: pitch 25, distance 5, pivot 0.75 above the player, bend 8 / 18.
    private const float CurvedPitch = 25f;
    private const float CurvedDistance = 5f;
    private const float CurvedPivotHeight = 0.75f;
    private const float CurveForwardOffset = 8f;
    private const float CurveForwardPower = 18f;

    // On the path south of the hill, facing the stairs.
    private static readonly Vector3 StandInPlayer = new(7.5f, IslandTiles.GrassTop, -17.5f);

    public static IslandEnvironment Build(EngineHost host, IslandPreviewOptions options)
    {
        if (options.Seed is { } seed)
            host.Context.Random.Seed(seed);
        var automated = host.Options.FixedFrameTime is not null;

        var cameraObject = new SceneObject("Preview Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClipPlane = 0.2f;
        camera.FarClipPlane = 900f;
        var orbit = cameraObject.AddComponent<PreviewCamera>();
        if (options.Curved)
        {
            orbit.Target = StandInPlayer + new Vector3(0f, CurvedPivotHeight, 0f);
            orbit.Yaw = options.Yaw ?? 0f;
            orbit.Pitch = options.Pitch ?? CurvedPitch;
            orbit.Distance = options.Distance ?? CurvedDistance;
            AddStandIn();
        }
        else
        {
            orbit.Target = new Vector3(0f, 1f, 2f);
            orbit.Yaw = options.Yaw ?? 200f;
            orbit.Pitch = options.Pitch ?? 28f;
            orbit.Distance = options.Distance ?? 78f;
            orbit.OrbitSpeed = automated ? 0f : 4f;
        }
        orbit.Place();

        IslandEnvironment? environment = null;
        IslandContent.BuildIslandScene(null, (env, _) =>
        {
            environment = env;
            if (options.TimeOfDay is { } t)
            {
                env.startingTime = t;
                // A chosen hour stays put; the free-running preview keeps the normal day.
                env.dayLength = 1e9f;
            }
            env.startingWeather = options.Weather;
            env.automaticWeather = !automated;
        });

        if (options.Curved)
            ApplyCurvedView(camera);

        if (automated)
        {
            var frames = (int)MathF.Ceiling(options.Warmup / FixedFrameTime);
            host.Step(Math.Max(frames, 2));
            if (options.WaitForFlash)
            {
                // Bounded: a storm strikes every 3.5–8 s, so a minute is plenty.
                for (var i = 0; i < 60 / FixedFrameTime && environment!.LightningFlash < 0.99f; i++)
                    host.Step();
            }
        }
        host.Log.Info($"Island preview: time {environment!.TimeOfDay:F2}, weather {environment.CurrentWeather}{(options.Curved ? ", curved view" : string.Empty)}.");
        return environment;
    }

    private static void AddStandIn()
    {
        var player = new SceneObject("Stand-in Player");
        player.Transform.Position = StandInPlayer + new Vector3(0f, 0.8f, 0f);
        player.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Capsule(0.3f, 1.6f, 16, 10, "Stand-in");
        player.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.DefaultLitName, "Stand-in") { Color = new Color(0.95f, 0.45f, 0.25f) };
    }

    /// <summary>What the game camera does in its curved view: the bend globals and a widened culling frustum.</summary>
    private static void ApplyCurvedView(Camera camera)
    {
        Shader.SetGlobalFloat("_CurveForwardOffset", CurveForwardOffset);
        Shader.SetGlobalFloat("_CurveForwardPower", CurveForwardPower);
        Shader.SetGlobalFloat("_CurveSideOffset", 0f);
        Shader.SetGlobalFloat("_CurveSidePower", 0f);
        Shader.SetGlobalVector("_PlayerPosition", new Vector4(StandInPlayer, 0f));
        var fov = camera.FieldOfView;
        var cullingFov = MathF.Min(fov * 1.5f, 179f);
        var aspect = MathF.Tan(fov * Rotations.Deg2Rad / 2f) * camera.Aspect * 1.3f / MathF.Tan(cullingFov * Rotations.Deg2Rad / 2f);
        camera.CullingMatrix = camera.WorldToCameraMatrix * Camera.Perspective(cullingFov, aspect, camera.NearClipPlane, camera.FarClipPlane);
    }
}
