using System.Numerics;
using Island.Engine.Rendering;
using static Island.Engine.Raylib.Tests.RenderScenes;

namespace Island.Engine.Raylib.Tests;

/// <summary>Without multisampling (software GL), a slanted hard edge is smoothed by default, by the cheap filter or FXAA.</summary>
[Collection(RenderWindowCollection.Name)]
public sealed class EdgeSmoothingWindowTests(RenderWindowFixture window)
{
    private const int W = RenderWindowFixture.Width;
    private const int H = RenderWindowFixture.Height;

    [Theory]
    // Anti-aliasing asked for (null: the machine's choice), FXAA, whether the edge shows blended pixels.
    [InlineData(null, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void A_slanted_edge_gets_in_between_pixels_unless_smoothing_is_off(bool? antiAliasing, bool fxaa, bool smoothed)
    {
        var multisampled = false;
        var dark = new Color(0.05f, 0.05f, 0.05f);
        var picture = window.Render($"edge-{antiAliasing?.ToString() ?? "default"}-{(fxaa ? "fxaa" : "edge")}", host =>
        {
            host.Context.Rendering.AntiAliasing = antiAliasing;
            host.Context.Rendering.FxaaFilter = fxaa;
            Camera(new Vector3(0f, 0f, -6f), Vector3.Zero, background: dark);
            Sun(new Vector3(0f, 0f, 0f), 1.2f);
            // A bright square turned 12 degrees in the view: its sides are long shallow stairs.
            Object("Square", MeshBuilder.Cube(3f), new Color(0.95f, 0.95f, 0.95f), Vector3.Zero).Transform.EulerAngles = new Vector3(0f, 0f, 12f);
        }, afterFrames: (host, _) => multisampled = host.Context.Rendering.Multisampled);
        // Multisampling (a GPU) smooths every case and cannot be switched off while the window is open.
        if (multisampled)
            return;

        var inside = Pixel(picture, W / 2, H / 2);
        var between = 0;
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                var c = Pixel(picture, x, y);
                var t = (c.G - dark.G) / MathF.Max(0.01f, inside.G - dark.G);
                if (t is > 0.15f and < 0.85f)
                    between++;
            }
        }
        if (smoothed)
            Assert.True(between > 200, $"{between} in-between pixels along the square's sides");
        else
            Assert.True(between < 40, $"{between} in-between pixels with smoothing off");
    }
}
