/*
 * Builds a fixed demonstration scene in one call to Build, which must run once an engine is there
 * to hold the objects. Camera, lights and sky come first, then the still objects, the movers and
 * the rain. Sky, sun, ambient light, fog and the two shader values are global settings, not part
 * of an object, so they affect whatever else is drawn. After Build returns, OrbitCamera and Mover
 * carry the motion each frame.
 */
using Island.Engine;
using System.Numerics;
using Island.Engine.Rendering;

namespace Island.App.Showcase;

/// <summary>
/// A small lit scene that exercises the renderer until the application flow exists: primitive
/// meshes on a ground plane, a sky gradient, fog, a sun and a moon, moving objects and rain.
/// </summary>
internal static class ShowcaseScene
{
    public static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 400f;
        camera.ClearFlags = CameraClearFlags.Skybox;
        // Sets the camera's position and rotation every frame, so no pose is given here.
        camera.SceneObject.AddComponent<OrbitCamera>();

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(42f, -35f, 0f);
        sun.Color = new Color(1f, 0.93f, 0.82f);
        sun.Intensity = 0.85f;
        var moon = new SceneObject("Moon").AddComponent<Light>();
        moon.Transform.EulerAngles = new Vector3(35f, 150f, 0f);
        moon.Color = new Color(0.55f, 0.65f, 1f);
        moon.Intensity = 0.18f;

        var sky = new Material(Shader.DefaultSkyName, "Showcase Sky");
        sky.SetColor("_TopColor", new Color(0.16f, 0.48f, 0.82f));
        sky.SetColor("_HorizonColor", new Color(0.62f, 0.78f, 0.9f));
        sky.SetColor("_BottomColor", new Color(0.08f, 0.18f, 0.24f));
        RenderSettings.Skybox = sky;
        RenderSettings.Sun = sun;
        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientLight = new Color(0.3f, 0.34f, 0.4f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogDensity = 0.022f;
        // Close to the sky's horizon colour, so distant ground fades into the sky without a hard
        // edge.
        RenderSettings.FogColor = new Color(0.62f, 0.76f, 0.88f);
        Shader.SetGlobalFloat("_ShadowsIntensity", 1f);
        Shader.SetGlobalFloat("_RimIntensity", 1f);

        var lit = Shader.Find(Shader.DefaultLitName);
        // Makes a new material per call, so one object's colour can change without touching
        // another's; the shader is shared.
        Material Paint(Color c) => new(lit) { Color = c };

        Place("Ground", MeshBuilder.Plane(120f, 120f, 24, 24), Paint(new Color(0.45f, 0.72f, 0.38f)), new Vector3(0f, 0f, 0f));
        // One unit high and centred at -0.45, so its top is at 0.05, just above the ground plane;
        // level surfaces would flicker.
        Place("Sand", MeshBuilder.Cube(1f), Paint(new Color(0.93f, 0.84f, 0.6f)), new Vector3(0f, -0.45f, 0f), new Vector3(12f, 1f, 12f));

        var cube = MeshBuilder.Cube(1f);
        var sphere = MeshBuilder.Sphere(0.5f, 32, 20);
        var capsule = MeshBuilder.Capsule(0.5f, 2f, 24, 16);
        Place("Cube", cube, Paint(new Color(0.95f, 0.45f, 0.35f)), new Vector3(-3f, 0.55f, 1f), new Vector3(1.1f), new Vector3(0f, 30f, 0f));
        Place("Sphere", sphere, Paint(new Color(0.4f, 0.62f, 0.95f)), new Vector3(0f, 1f, -1f), new Vector3(2f));
        Place("Capsule", capsule, Paint(new Color(0.98f, 0.8f, 0.3f)), new Vector3(3f, 1f, 1.5f));
        for (var i = 0; i < 24; i++)
        {
            var angle = i * MathF.Tau / 24f;
            // Trees stand 15 degrees apart, at radii 14, 20 and 26 in turn.
            var radius = 14f + (i % 3) * 6f;
            var trunk = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
            Place("Trunk" + i, capsule, Paint(new Color(0.55f, 0.38f, 0.25f)), trunk + new Vector3(0f, 1f, 0f), new Vector3(0.5f, 1f, 0.5f));
            // A radius of 0.5 scaled by 2.4 gives 1.2, so the crown spans heights 1.6 to 4.
            Place("Crown" + i, sphere, Paint(new Color(0.25f, 0.6f + (i % 4) * 0.06f, 0.3f)), trunk + new Vector3(0f, 2.8f, 0f), new Vector3(2.4f));
        }

        var colours = new[] { new Color(0.9f, 0.3f, 0.6f), new Color(0.3f, 0.9f, 0.8f), new Color(1f, 0.6f, 0.2f), new Color(0.6f, 0.5f, 1f) };
        for (var i = 0; i < 8; i++)
        {
            // The zero position is only a placeholder: Mover sets it from its centre, radius and
            // phase in each update.
            var o = Place("Mover" + i, i % 2 == 0 ? cube : sphere, Paint(colours[i % 4]), Vector3.Zero, new Vector3(0.7f));
            var m = o.AddComponent<Mover>();
            m.Centre = new Vector3(0f, 2.2f, 0f);
            m.Radius = 6f + (i % 3);
            m.Phase = i * MathF.Tau / 8f;
            // Starts are 45 degrees apart, but speeds run from 0.4 to 0.75, so the ring doesn't
            // keep its spacing.
            m.Speed = 0.4f + 0.05f * i;
        }

        var rig = new SceneObject("Weather Rig");
        rig.Transform.Position = new Vector3(0f, 12f, 0f);
        var rain = new SceneObject("Rain", rig.Transform).AddComponent<ParticleSystem>();
        rain.Shape = ParticleShape.Area;
        rain.ShapeSize = new Vector3(40f, 0f, 40f);
        rain.EmitDirection = -Vector3.UnitY;
        // At 14 units per second for 1 second, drops from height 12 end near -2, below the ground.
        // 650 per second living 1 second means about 650 at once, well under the limit of 2000.
        rain.StartSpeed = 14f;
        rain.StartLifetime = 1f;
        rain.StartSize = 0.06f;
        rain.Stretch = 0.04f;
        rain.MaxParticles = 2000;
        rain.EmissionRate = 650f;
        rain.VelocityOverLifetime = new Vector3(2f, 0f, 0f);
        rain.StartColor = new Color(0.8f, 0.88f, 1f, 0.7f);
    }

    /// <summary>
    /// Meshes are assigned as shared, so many objects can use one mesh; a null scale means one and
    /// a null euler leaves the rotation untouched.
    /// </summary>
    private static SceneObject Place(string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null, Vector3? euler = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale ?? Vector3.One;
        if (euler is { } e)
            o.Transform.EulerAngles = e;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }
}
