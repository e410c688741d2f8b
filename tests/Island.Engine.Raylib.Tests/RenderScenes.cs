/*
 * Builds the cameras, lights and objects of the window tests and measures the pictures they
 * produce. The builders create scene objects and write global render settings, so they are called
 * from the scene callback, where an engine host exists. The measuring functions only read a
 * texture, and the tests call them after rendering.
 */
using System.Numerics;
using Island.Engine.Rendering;

namespace Island.Engine.Raylib.Tests;

/// <summary>Small fixture scenes for the window tests, and picture measurements.</summary>
internal static class RenderScenes
{
    public static Camera Camera(Vector3 position, Vector3 lookAt, CameraClearFlags clear = CameraClearFlags.SolidColor, Color? background = null)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.Transform.LookAt(lookAt);
        camera.ClearFlags = clear;
        camera.BackgroundColor = background ?? new Color(0.1f, 0.1f, 0.12f);
        camera.FarClipPlane = 500f;
        return camera;
    }

    /// <summary>
    /// Registers the light as the global sun and sets a fixed ambient colour, so shaded faces do
    /// not go fully black.
    /// </summary>
    public static Light Sun(Vector3 eulerDegrees, float intensity = 1f)
    {
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.Transform.EulerAngles = eulerDegrees;
        light.Intensity = intensity;
        RenderSettings.Sun = light;
        RenderSettings.AmbientLight = new Color(0.25f, 0.25f, 0.28f);
        return light;
    }

    /// <summary>
    /// Each call makes a new material, so a test may change one object's look without touching
    /// another. The renderer is returned for that purpose.
    /// </summary>
    public static MeshRenderer Object(string name, Mesh mesh, Color color, Vector3 position, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale ?? Vector3.One;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.DefaultLitName) { Color = color };
        return r;
    }

    public static Color Pixel(Texture t, int x, int y) => t.GetPixel(x, y);

    /// <summary>Mean colour of a rectangle of the picture.</summary>
    public static Color Mean(Texture t, int x0, int y0, int x1, int y1)
    {
        // Sums are kept in double so that adding many small floats loses little precision. The
        // right and bottom bounds are exclusive, and an empty rectangle yields NaN channels.
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var c = t.GetPixel(x, y);
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        return new Color((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>Pixels matching a test, with the mean position of the matches.</summary>
    public static (int Count, float MeanX, float MeanY) Find(Texture t, Func<Color, bool> match)
    {
        var count = 0;
        double sx = 0, sy = 0;
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
                if (match(t.GetPixel(x, y)))
                {
                    count++;
                    sx += x;
                    sy += y;
                }
        // NaN makes every less-than or greater-than check on the position false, so a test that
        // finds nothing fails instead of passing at (0, 0).
        return count == 0 ? (0, float.NaN, float.NaN) : (count, (float)(sx / count), (float)(sy / count));
    }

    /// <summary>
    /// Straight-line distance in RGB, alpha ignored: 0 for equal colours, about 1.73 from black to
    /// white.
    /// </summary>
    public static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>
    /// Red must be more than twice each other channel, so (0.9, 0.15, 0.1) matches and a grey does
    /// not. The floor of 0.25 rejects near-black pixels, where ratios mean little.
    /// </summary>
    public static bool IsReddish(Color c) => c.R > 0.25f && c.R > c.G * 2f && c.R > c.B * 2f;

    public static bool IsGreenish(Color c) => c.G > 0.25f && c.G > c.R * 2f && c.G > c.B * 2f;
}
