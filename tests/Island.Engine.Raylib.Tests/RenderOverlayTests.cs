/*
 * Draws a scene with an overlay and checks both of the overlay's hooks. DrawWorld projects the
 * world origin with the matrices it is handed and stores the result beside the main camera's own
 * answer, while DrawScreen paints a magenta rectangle. The assertions run after the window thread
 * has finished, on the stored fields and the captured picture.
 */
using System.Numerics;
using Island.Engine.Rendering;
using static Island.Engine.Raylib.Tests.RenderScenes;
using RL = Raylib_cs;

namespace Island.Engine.Raylib.Tests;

[Collection(RenderWindowCollection.Name)]
public sealed class RenderOverlayTests(RenderWindowFixture window)
{
    private sealed class MarkerOverlay : IFrameOverlay
    {
        public Vector2 ProjectedCentre;
        public Vector3 Expected;

        public void DrawWorld(EngineContext context, Matrix4x4 view, Matrix4x4 projection, int width, int height)
        {
            // Vectors are rows here, so the view comes first in the product.
            var clip = Vector4.Transform(new Vector4(0f, 0f, 0f, 1f), view * projection);
            // Dividing by W gives -1 to 1 on both axes, which is mapped to pixels with Y flipped
            // because rows count downwards. At 640 by 360, (0, 0) becomes (320, 180).
            ProjectedCentre = new Vector2((clip.X / clip.W + 1f) * 0.5f * width, (1f - clip.Y / clip.W) * 0.5f * height);
            // Read inside the hook, while the host and its camera still exist. The full name picks
            // the type, since the static import also brings in a Camera method.
            Expected = Island.Engine.Rendering.Camera.Main!.WorldToScreenPoint(Vector3.Zero);
        }

        public void DrawScreen(EngineContext context, int width, int height) =>
            RL.Raylib.DrawRectangle(10, 10, 60, 40, new RL.Color(255, 0, 255, 255));
    }

    [Fact]
    public void Overlays_draw_on_top_after_the_scene_with_the_main_cameras_matrices()
    {
        var overlay = new MarkerOverlay();
        Texture? picture = null;
        window.Run(() =>
        {
            var platform = new Platform.PlatformServices(new Platform.PlatformOptions { ScreenWidth = RenderWindowFixture.Width, ScreenHeight = RenderWindowFixture.Height });
            using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = 1f / 60f }, new EngineContext(platform));
            Camera(new Vector3(2f, 3f, -8f), Vector3.Zero);
            Object("Box", MeshBuilder.Cube(20f), new Color(0.2f, 0.9f, 0.2f), new Vector3(0f, 0f, 12f));
            var rain = new SceneObject("Rain").AddComponent<ParticleSystem>();
            rain.EmissionRate = 100f;
            // The picture is replaced on each pass, so the one kept is from the third frame, the
            // only one that asks for a capture.
            for (var i = 0; i < 3; i++)
            {
                host.Step();
                picture = window.Window.DrawFrame(host.Context, [overlay], capture: i == 2);
            }
            Island.Engine.Raylib.Window.RaylibWindow.SavePng(picture!, Path.Combine(window.ScreenshotFolder, "overlay.png"));
            return 0;
        });

        // The centre of the rectangle, which spans 10 to 70 across and 10 to 50 down.
        var marker = picture!.GetPixel(40, 30);
        Assert.True(marker.R > 0.9f && marker.B > 0.9f && marker.G < 0.1f, $"overlay pixel {marker}");
        Assert.Equal(overlay.Expected.X, overlay.ProjectedCentre.X, 1);
        Assert.Equal(overlay.Expected.Y, overlay.ProjectedCentre.Y, 1);
    }
}
