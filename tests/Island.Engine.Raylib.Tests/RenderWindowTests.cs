/*
 * Renders small scenes through the shared window and checks shading, sky, fog, the curved view,
 * mesh uploads, culling and particles. Most tests build a scene in a callback and then measure the
 * returned picture, often against a second one that differs in a single setting. Tests that need
 * renderer counters read them in afterFrames, which runs on the window's thread while the host is
 * still alive. Pixel limits are kept loose, so they test an effect and not an exact image.
 */
using System.Numerics;
using Island.Engine.Rendering;
using static Island.Engine.Raylib.Tests.RenderScenes;

namespace Island.Engine.Raylib.Tests;

[Collection(RenderWindowCollection.Name)]
public sealed class RenderWindowTests(RenderWindowFixture window)
{
    private const int W = RenderWindowFixture.Width;
    private const int H = RenderWindowFixture.Height;

    [Fact]
    public void Lit_meshes_appear_on_the_side_they_stand_and_are_shaded()
    {
        var picture = window.Render("lit-meshes", _ =>
        {
            Camera(new Vector3(0f, 1.5f, -8f), new Vector3(0f, 0.5f, 0f));
            Sun(new Vector3(20f, 90f, 0f));
            // Turned by 35 degrees so that the camera sees two side faces, which meet the sun at
            // different angles.
            Object("LeftCube", MeshBuilder.Cube(2f), new Color(0.9f, 0.15f, 0.1f), new Vector3(-2.5f, 0.5f, 0f)).Transform.EulerAngles = new Vector3(0f, 35f, 0f);
            Object("RightSphere", MeshBuilder.Sphere(1.2f), new Color(0.1f, 0.85f, 0.2f), new Vector3(2.5f, 0.5f, 0f));
            Object("Ground", MeshBuilder.Plane(20f, 20f), new Color(0.6f, 0.6f, 0.6f), new Vector3(0f, -0.6f, 0f));
        });

        // The grey ground has nearly equal channels, so neither colour test counts it.
        var red = Find(picture, IsReddish);
        var green = Find(picture, IsGreenish);
        Assert.True(red.Count > 2000, $"red cube covers {red.Count} pixels");
        Assert.True(green.Count > 2000, $"green sphere covers {green.Count} pixels");
        Assert.True(red.MeanX < W / 2f, "the cube at -X must be on the left");
        Assert.True(green.MeanX > W / 2f, "the sphere at +X must be on the right");

        // Toon shading: the cube's faces turned to and away from the sun differ in brightness.
        var shades = new List<float>();
        // Every second pixel each way is enough for a range, and only the left half is read, where
        // the cube stands.
        for (var y = 0; y < H; y += 2)
            for (var x = 0; x < W / 2; x += 2)
                if (IsReddish(picture.GetPixel(x, y)))
                    shades.Add(picture.GetPixel(x, y).R);
        Assert.True(shades.Max() - shades.Min() > 0.2f, $"cube shades range {shades.Min():F2}..{shades.Max():F2}");
    }

    [Fact]
    public void Sky_material_draws_a_gradient_from_top_to_bottom()
    {
        var top = new Color(0.1f, 0.3f, 0.9f);
        var horizon = new Color(0.95f, 0.8f, 0.6f);
        var bottom = new Color(0.05f, 0.05f, 0.05f);
        var picture = window.Render("sky-gradient", _ =>
        {
            // The camera looks level along +Z, which puts the horizon on the middle row. The red
            // background would show up if the sky were not drawn.
            var camera = Camera(Vector3.Zero, new Vector3(0f, 0f, 1f), CameraClearFlags.Skybox, Color.Red);
            camera.FieldOfView = 90f;
            var sky = new Material(Shader.DefaultSkyName);
            sky.SetColor("_TopColor", top);
            sky.SetColor("_HorizonColor", horizon);
            sky.SetColor("_BottomColor", bottom);
            RenderSettings.Skybox = sky;
        });

        // Strips of ten rows at the edges and six around the middle, each averaged over the full
        // width.
        var upper = Mean(picture, 0, 0, W, 10);
        var middle = Mean(picture, 0, H / 2 - 3, W, H / 2 + 3);
        var lower = Mean(picture, 0, H - 10, W, H);
        // Only a relative check: the view stops short of straight up, so the top row need not have
        // reached the pure top colour. The horizon is in view and can be held to a fixed
        // tolerance.
        Assert.True(Distance(upper, top) < Distance(upper, horizon), $"top row {upper}");
        Assert.True(Distance(middle, horizon) < 0.1f, $"horizon row {middle}");
        Assert.True(Distance(lower, bottom) < Distance(lower, horizon), $"bottom row {lower}");
        Assert.True(Distance(upper, lower) > 0.3f);
    }

    [Fact]
    public void The_sky_fills_only_what_nothing_opaque_covers_and_shows_through_what_is_transparent()
    {
        var skyColor = new Color(0.2f, 0.4f, 0.9f);
        // The sky material is set in both renders, so the clear flag alone decides whether it is
        // drawn.
        Texture Scene(bool sky) => window.Render(sky ? "sky-behind" : "sky-behind-none", _ =>
        {
            Camera(Vector3.Zero, new Vector3(0f, 0f, 1f), sky ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor, Color.Black);
            var material = new Material(Shader.DefaultSkyName);
            // One colour for all three bands makes the sky the same in every direction, so the
            // measured areas can be compared whatever their height.
            material.SetColor("_TopColor", skyColor);
            material.SetColor("_HorizonColor", skyColor);
            material.SetColor("_BottomColor", skyColor);
            RenderSettings.Skybox = material;
            Sun(new Vector3(30f, 0f, 0f));
            // An opaque cube left of centre, a half-transparent pane on the right over the sky alone.
            Object("Cube", MeshBuilder.Cube(1f), new Color(0.9f, 0.1f, 0.1f), new Vector3(-1.2f, 0f, 5f));
            var pane = Object("Pane", MeshBuilder.Plane(4f, 4f, 1, 1), Color.White, new Vector3(2.5f, 0f, 6f));
            // The plane is built lying flat, as the ground in other scenes, so a quarter turn
            // about X stands it up across the view.
            pane.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            pane.SharedMaterial = new Material(Shader.DefaultLitName, "Glass") { IsTransparent = true, Color = new Color(1f, 1f, 1f, 0.5f) };
        });
        var withSky = Scene(true);
        var without = Scene(false);

        // Both areas lie well inside their object and avoid its edges, where a small shift would
        // mix in the background.
        Color Cube(Texture t) => Mean(t, W / 2 - 100, H / 2 - 10, W / 2 - 60, H / 2 + 10);
        Color Pane(Texture t) => Mean(t, W - 200, H / 2 - 10, W - 160, H / 2 + 10);
        Assert.True(Cube(withSky).R > 0.4f && Cube(withSky).B < 0.3f, $"cube {Cube(withSky)}");
        // A sky drawn over opaque geometry would change the cube between the two pictures.
        Assert.True(Distance(Cube(withSky), Cube(without)) < 0.03f, $"cube {Cube(withSky)} with the sky, {Cube(without)} without");
        Assert.True(Distance(Mean(withSky, 0, 0, 40, 20), skyColor) < 0.1f, $"open sky {Mean(withSky, 0, 0, 40, 20)}");
        // The pane lets half of what is behind it through: the sky's blue, not the black the view was cleared to.
        var through = Pane(withSky).B - Pane(without).B;
        // With the pane at alpha 0.5, a sky blue of 0.9 should add about 0.45 over black, so 0.3
        // leaves some room.
        Assert.True(through > 0.3f, $"pane over the sky {Pane(withSky)}, over black {Pane(without)}");
    }

    /// <summary>
    /// Each mode gets only the values it uses. By the usual formulas the far cube's centre, 55
    /// units away, keeps about 30%, 19% and 9% of its colour, while the near one at 5 units keeps
    /// 99%, 86% and 100%.
    /// </summary>
    [Theory]
    [InlineData(FogMode.ExponentialSquared, 0.02f, 0f, 0f)]
    [InlineData(FogMode.Exponential, 0.03f, 0f, 0f)]
    [InlineData(FogMode.Linear, 0f, 5f, 60f)]
    public void Fog_moves_far_colours_towards_the_fog_colour(FogMode mode, float density, float start, float end)
    {
        var fogColor = new Color(0.9f, 0.9f, 1f);
        // All the fog values are written in both renders, so the pictures differ only by the
        // switch.
        void Scene(bool fog)
        {
            Camera(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 10f), background: Color.Black);
            Sun(new Vector3(30f, 0f, 0f));
            Object("Near", MeshBuilder.Cube(1f), new Color(0.1f, 0.2f, 0.8f), new Vector3(-1.2f, 0f, 0f));
            Object("Far", MeshBuilder.Cube(1f), new Color(0.1f, 0.2f, 0.8f), new Vector3(6f, 0f, 50f), new Vector3(8f));
            RenderSettings.Fog = fog;
            RenderSettings.FogMode = mode;
            RenderSettings.FogDensity = density;
            RenderSettings.FogStartDistance = start;
            RenderSettings.FogEndDistance = end;
            RenderSettings.FogColor = fogColor;
        }
        var clear = window.Render($"fog-off-{mode}", _ => Scene(false));
        var foggy = window.Render($"fog-on-{mode}", _ => Scene(true));

        // Near cube left of centre, far cube right of centre (same material).
        var nearClear = Mean(clear, W / 2 - 120, H / 2 - 10, W / 2 - 80, H / 2 + 10);
        var nearFog = Mean(foggy, W / 2 - 120, H / 2 - 10, W / 2 - 80, H / 2 + 10);
        var farClear = Mean(clear, W / 2 + 50, H / 2 - 5, W / 2 + 60, H / 2 + 5);
        var farFog = Mean(foggy, W / 2 + 50, H / 2 - 5, W / 2 + 60, H / 2 + 5);
        // Proves that the sampled area really hits the far cube; the black background would make
        // the next comparison meaningless.
        Assert.True(farClear.B > 0.3f, $"far cube visible without fog: {farClear}");
        Assert.True(Distance(farFog, fogColor) < Distance(farClear, fogColor) - 0.3f, $"far {farClear} -> {farFog}");
        // Fog must grow with distance, so a uniform tint over the whole picture fails here.
        Assert.True(Distance(nearFog, nearClear) < Distance(farFog, farClear), $"near {nearClear} -> {nearFog}");
    }

    [Fact]
    public void Curved_view_bends_far_geometry_down_and_is_flat_when_its_values_are_zero()
    {
        // writeZeros counts only when curve is false, which gives three cases: nothing written,
        // zeros written, and a real curve.
        static void Scene(bool curve, bool writeZeros)
        {
            Camera(new Vector3(0f, 3f, -6f), new Vector3(0f, 1f, 10f), background: Color.Black);
            Sun(new Vector3(45f, 20f, 0f));
            // Divided into 60 by 120 cells, because moving the vertices of a single quad could not
            // show a bend.
            var ground = Object("Ground", MeshBuilder.Plane(60f, 120f, 60, 120), new Color(0.2f, 0.7f, 0.3f), new Vector3(0f, 0f, 50f));
            ground.SceneObject.Layer = 0;
            Object("FarPillar", MeshBuilder.Cube(1f), new Color(0.9f, 0.1f, 0.1f), new Vector3(0f, 2f, 14f), new Vector3(1f, 4f, 1f));
            if (curve)
            {
                Shader.SetGlobalVector("_PlayerPosition", new Vector4(0f, 0f, 0f, 0f));
                Shader.SetGlobalFloat("_CurveForwardOffset", 8f);
                Shader.SetGlobalFloat("_CurveForwardPower", 18f);
                Shader.SetGlobalFloat("_CurveSideOffset", 0f);
                Shader.SetGlobalFloat("_CurveSidePower", 0f);
            }
            else if (writeZeros)
            {
                // The position is deliberately not zero: with all offsets and powers at zero it
                // must have no effect by itself.
                Shader.SetGlobalVector("_PlayerPosition", new Vector4(3f, 0f, 5f, 0f));
                foreach (var name in new[] { "_CurveForwardOffset", "_CurveForwardPower", "_CurveSideOffset", "_CurveSidePower" })
                    Shader.SetGlobalFloat(name, 0f);
            }
        }
        // Order matters: the unset picture comes before this test writes any curve value, and the
        // bent one comes last, so neither flat picture can pick up its curve.
        var untouched = window.Render("curve-unset", _ => Scene(false, false));
        var zeros = window.Render("curve-zero", _ => Scene(false, true));
        var bent = window.Render("curve-on", _ => Scene(true, false));

        // Compared without tolerance, since zero values must leave every pixel unchanged.
        Assert.Equal(untouched.Pixels, zeros.Pixels);
        var flatPillar = Find(untouched, IsReddish);
        var bentPillar = Find(bent, IsReddish);
        Assert.True(flatPillar.Count > 100, $"pillar {flatPillar.Count} px");
        Assert.True(bentPillar.Count > 100, $"bent pillar {bentPillar.Count} px");
        // Rows count from the top, so a larger mean row means the pillar has moved down.
        Assert.True(bentPillar.MeanY > flatPillar.MeanY + 15f, $"pillar rows {flatPillar.MeanY:F0} -> {bentPillar.MeanY:F0}");
        var flatHorizon = Find(untouched, IsGreenish);
        var bentHorizon = Find(bent, IsGreenish);
        Assert.True(bentHorizon.Count < flatHorizon.Count, "bent ground drops below the view in the distance");
    }

    [Fact]
    public void Static_meshes_upload_once_and_changed_or_destroyed_meshes_are_handled()
    {
        var counts = new List<long>();
        long released = 0;
        long start = 0;
        bool stillCached = true;
        window.Render("upload-counts", host =>
        {
            // The window and its counters are shared with other tests, so everything is measured
            // as a difference from this start value.
            start = window.Window.Renderer.Meshes.UploadCount;
            Camera(new Vector3(0f, 30f, -60f), new Vector3(0f, 0f, 0f));
            Sun(new Vector3(50f, -30f, 0f));
            var shapes = new[] { MeshBuilder.Cube(), MeshBuilder.Sphere(0.5f, 12, 8), MeshBuilder.Capsule(0.3f, 1f, 10, 6) };
            // The objects share three meshes, so a thousand of them should cost three uploads.
            // They fill a grid of 40 columns and 25 rows.
            for (var i = 0; i < 1000; i++)
                Object("Static" + i, shapes[i % 3], new Color(0.5f + (i % 5) * 0.1f, 0.4f, 0.3f), new Vector3(i % 40 - 20, 0f, i / 40 - 12));
        }, frames: 1, afterFrames: (host, w) =>
        {
            var uploads = w.Renderer.Meshes;
            counts.Add(uploads.UploadCount - start);
            // A second call to Cube makes a new mesh, which costs a fourth upload. The 30 frames
            // of movement change only the transform and must add none.
            var moving = Object("Moving", MeshBuilder.Cube(), Color.White, Vector3.Zero);
            for (var f = 0; f < 30; f++)
            {
                moving.Transform.Position = new Vector3(f * 0.3f, 1f, 0f);
                host.Step();
                w.DrawFrame(host.Context, Array.Empty<IFrameOverlay>());
            }
            counts.Add(uploads.UploadCount - start);
            var mesh = moving.Filter!.SharedMesh!;
            // The vertex is edited in place, so MarkChanged has to announce it; the next drawn
            // frame then uploads the mesh again, from 4 to 5.
            mesh.Vertices[0] += Vector3.UnitY;
            mesh.MarkChanged();
            host.Step();
            w.DrawFrame(host.Context, Array.Empty<IFrameOverlay>());
            counts.Add(uploads.UploadCount - start);
            mesh.Destroy();
            // Read after Destroy, so the release counted is the one made during the following
            // frame.
            var before = uploads.ReleaseCount;
            host.Step();
            w.DrawFrame(host.Context, Array.Empty<IFrameOverlay>());
            released = uploads.ReleaseCount - before;
            stillCached = uploads.Contains(mesh);
        });

        Assert.Equal(3, counts[0]);
        Assert.Equal(4, counts[1]);
        Assert.Equal(5, counts[2]);
        Assert.Equal(1, released);
        Assert.False(stillCached);
    }

    [Fact]
    public void Culling_uses_the_cameras_culling_matrix_override()
    {
        // The fields of this result are filled inside the callback, because LastFrame is
        // overwritten by the next draw.
        int normalDraws = 0, overriddenDraws = 0, culled = 0;
        Camera? camera = null;
        var picture = window.Render("culling-override", _ =>
        {
            camera = Camera(new Vector3(0f, 0f, -6f), Vector3.Zero);
            Sun(new Vector3(40f, 0f, 0f));
            Object("Box", MeshBuilder.Cube(2f), new Color(0.9f, 0.1f, 0.1f), Vector3.Zero);
        }, frames: 1, afterFrames: (host, w) =>
        {
            normalDraws = w.Renderer.LastFrame.DrawCalls;
            // A culling volume shifted behind the camera: the box is still in view but culled.
            camera!.CullingMatrix = Matrix4x4.CreateTranslation(0f, 0f, -20f) * camera.CullingMatrix;
            host.Step();
            w.DrawFrame(host.Context, Array.Empty<IFrameOverlay>());
            overriddenDraws = w.Renderer.LastFrame.DrawCalls;
            culled = w.Renderer.LastFrame.Culled;
        });

        // This picture was captured before the override, and shows that the box really is in view.
        Assert.True(Find(picture, IsReddish).Count > 1000);
        Assert.Equal(1, normalDraws);
        Assert.Equal(0, overriddenDraws);
        Assert.Equal(1, culled);
    }

    [Fact]
    public void Falling_particles_are_drawn_as_billboards()
    {
        var drawn = 0;
        var picture = window.Render("particles", _ =>
        {
            Camera(new Vector3(0f, 2f, -10f), new Vector3(0f, 2f, 0f), background: Color.Black);
            var rain = new SceneObject("Rain").AddComponent<ParticleSystem>();
            rain.Transform.Position = new Vector3(0f, 6f, 0f);
            rain.Shape = ParticleShape.Area;
            rain.ShapeSize = new Vector3(12f, 0f, 4f);
            rain.EmitDirection = -Vector3.UnitY;
            rain.StartSpeed = 8f;
            rain.StartSize = 0.15f;
            rain.Stretch = 0.05f;
            // Sixty frames at 1/60 second make one second, so about 600 particles are emitted and
            // none reaches its lifetime of 1.2 seconds.
            rain.EmissionRate = 600f;
            rain.StartLifetime = 1.2f;
            rain.StartColor = new Color(0.8f, 0.9f, 1f, 0.9f);
        }, frames: 60, afterFrames: (_, w) => drawn = w.Renderer.LastFrame.Particles);

        // Half of the expected number, which leaves room for particles that are not drawn.
        Assert.True(drawn > 300, $"{drawn} particles drawn");
        // The background is black, so bright bluish pixels can come only from the particles.
        var bright = Find(picture, c => c.B > 0.4f && c.R > 0.3f);
        Assert.True(bright.Count > 500, $"{bright.Count} bright pixels");
    }
}
