/*
 * Paints pictures pixel by pixel on the CPU and returns them as new textures. The square icons go
 * through Paint, which calls a shading function for each pixel centre; the gradient and the island
 * backdrop run their own loops. Shapes are given as signed distances in pixels, negative inside,
 * which Coverage turns into opacity and Over blends in layers. Row 0 is the top of the picture, so
 * larger y values lie lower.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Content.Screens;

/// <summary>Draws small anti-aliased pictures (markers, spinner, backdrops) into textures, from distance functions.</summary>
public static class IconPainter
{
    /// <summary>A filled circle with a white tick.</summary>
    public static Texture Tick(int size, Color fill) => Paint(size, "tick", (p, s) =>
    {
        // At size 100 this is a disc of radius 46 around (50, 50).
        var circle = Coverage(Vector2.Distance(p, new Vector2(s / 2f)) - s * 0.46f);
        // Two segments share the low corner of the tick, at size 100 (28, 52) to (44, 68) to (73,
        // 34). The smaller distance joins them, and taking off 7 gives a stroke 14 wide.
        var stroke = Coverage(MathF.Min(
            SegmentDistance(p, new Vector2(s * 0.28f, s * 0.52f), new Vector2(s * 0.44f, s * 0.68f)),
            SegmentDistance(p, new Vector2(s * 0.44f, s * 0.68f), new Vector2(s * 0.73f, s * 0.34f))) - s * 0.07f);
        return Over(fill.WithAlpha(circle), Color.White.WithAlpha(stroke * circle));
    });

    /// <summary>A filled circle with a white cross.</summary>
    public static Texture Cross(int size, Color fill) => Paint(size, "cross", (p, s) =>
    {
        var circle = Coverage(Vector2.Distance(p, new Vector2(s / 2f)) - s * 0.46f);
        var a = s * 0.32f;
        var b = s * 0.68f;
        // Both diagonals of the square from 32 to 68 at size 100, with a stroke 13 wide.
        var stroke = Coverage(MathF.Min(
            SegmentDistance(p, new Vector2(a, a), new Vector2(b, b)),
            SegmentDistance(p, new Vector2(a, b), new Vector2(b, a))) - s * 0.065f);
        return Over(fill.WithAlpha(circle), Color.White.WithAlpha(stroke * circle));
    });

    /// <summary>A ring whose opacity fades around it, so that turning it reads as a spinner.</summary>
    public static Texture Spinner(int size, Color color) => Paint(size, "spinner", (p, s) =>
    {
        var d = p - new Vector2(s / 2f);
        // Taking the absolute distance from a circle of radius 38 and subtracting 7 leaves a band
        // from 31 to 45 at size 100.
        var ring = Coverage(MathF.Abs(d.Length() - s * 0.38f) - s * 0.07f);
        // Maps the angle from -π..π to 0..1. It starts at the left and rises clockwise through top
        // (0.25), right (0.5) and bottom (0.75), so opacity climbs from 0.15 to 1 and drops back
        // at the left. That jump is the spinner's visible head.
        var angle = (MathF.Atan2(d.Y, d.X) + MathF.PI) / (2f * MathF.PI);
        return color.WithAlpha(ring * (0.15f + 0.85f * angle));
    });

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Texture Gradient(int width, int height, Color top, Color bottom)
    {
        var texture = new Texture(width, height, null, "gradient");
        for (var y = 0; y < height; y++)
        {
            // Dividing by height - 1 lets the last row reach the bottom colour exactly; the lower
            // bound of 1 avoids 0/0 for a single row, which gets the top colour.
            var c = Color.Lerp(top, bottom, y / (float)Math.Max(1, height - 1));
            for (var x = 0; x < width; x++)
                texture.SetPixel(x, y, c);
        }
        return texture;
    }

    /// <summary>A sunny backdrop: sky, a low sun, the sea and a small island on the horizon.</summary>
    public static Texture IslandBackdrop(int width, int height)
    {
        var texture = new Texture(width, height, null, "island-backdrop");
        var horizon = height * 0.66f;
        var sun = new Vector2(width * 0.5f, height * 0.42f);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                Color c;
                if (y < horizon)
                {
                    c = Color.Lerp(Palette.SkyTop, Palette.SkyBottom, y / horizon);
                    // Fades from 1 at the sun's centre to 0 at half the picture's height away;
                    // squaring it below keeps the glow tight around the disc.
                    var glow = MathF.Max(0f, 1f - Vector2.Distance(p, sun) / (height * 0.5f));
                    c = Color.Lerp(c, Color.FromHex("#FFF4D6"), glow * glow * 0.8f);
                    c = Over(c, Color.FromHex("#FFF8E6").WithAlpha(Coverage(Vector2.Distance(p, sun) - height * 0.07f)));
                    // The island: a sand rim under a green hill, its outlines blended by pixel coverage (no stair steps).
                    var hill = IslandHeight(p.X / width) * height;
                    if (hill > 0f)
                    {
                        // Slope of the outline in pixels per pixel, from the heights one pixel to
                        // either side.
                        var slope = (IslandHeight((p.X + 1f) / width) - IslandHeight((p.X - 1f) / width)) * height * 0.5f;
                        // The vertical gap to the outline, divided by the slope's length,
                        // approximates the true distance, so steep flanks get an edge as soft as
                        // flat ones. The sand line has 0.35 of the hill's height, hence 0.35² =
                        // 0.1225 below.
                        var land = Coverage((horizon - hill - p.Y) / MathF.Sqrt(1f + slope * slope));
                        var sand = Coverage((horizon - hill * 0.35f - p.Y) / MathF.Sqrt(1f + slope * slope * 0.1225f));
                        c = Color.Lerp(c, Color.Lerp(Palette.Grass, Palette.Sand, sand), land);
                    }
                }
                else
                {
                    var t = (y - horizon) / (height - horizon);
                    c = Color.Lerp(Palette.Sea, Color.FromHex("#2A8FA8"), t);
                    // Gentle bands of light on the water.
                    var band = MathF.Sin(y * 0.35f + MathF.Sin(x * 0.02f) * 2f) * 0.5f + 0.5f;
                    // Cubing the wave narrows the bright bands, and 1 - t fades them out towards
                    // the bottom edge.
                    c = Color.Lerp(c, Color.FromHex("#BDEFF2"), band * band * band * 0.18f * (1f - t));
                }
                texture.SetPixel(x, y, c);
            }
        }
        return texture;
    }

    /// <summary>
    /// Height of the island as a fraction of the picture's height, for u from 0 at the left edge to
    /// 1 at the right. The peaks are 0.08 at u = 0.26 and 0.045 at u = 0.36, and the land spans
    /// 0.12 to 0.44; elsewhere it is 0, and the caller skips the island.
    /// </summary>
    private static float IslandHeight(float u)
    {
        // Two soft humps centred right of middle.
        static float Hump(float u, float centre, float width, float height)
        {
            var d = (u - centre) / width;
            // Falls smoothly to 0 at the hump's edge; without the cut-off the square would rise
            // again beyond it.
            return d * d >= 1f ? 0f : height * (1f - d * d) * (1f - d * d);
        }
        return MathF.Max(Hump(u, 0.26f, 0.14f, 0.08f), Hump(u, 0.36f, 0.08f, 0.045f));
    }

    /// <summary>
    /// Hands the shader the pixel centre and the size, both in pixels, so a shape given in
    /// fractions of the size keeps its proportions at any resolution.
    /// </summary>
    private static Texture Paint(int size, string name, Func<Vector2, float, Color> shade)
    {
        var texture = new Texture(size, size, null, name);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                texture.SetPixel(x, y, shade(new Vector2(x + 0.5f, y + 0.5f), size));
        return texture;
    }

    /// <summary>
    /// Share of a pixel inside the shape: 1 from half a pixel inside, 0 from half a pixel outside,
    /// and 0.7 at a distance of -0.2.
    /// </summary>
    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    /// <summary>
    /// Clamping t to the segment gives strokes round ends. The two ends must differ, or the
    /// division is 0/0.
    /// </summary>
    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Puts one colour over another with alpha kept apart from the colour channels. Two layers of
    /// alpha 0.5 give 0.5 + 0.5 * 0.5 = 0.75, and the division by it restores the colour's full
    /// strength. A fully transparent result returns early, as it would divide by zero.
    /// </summary>
    private static Color Over(Color below, Color above)
    {
        var a = above.A + below.A * (1f - above.A);
        if (a <= 0f)
            return Color.Clear;
        return new Color(
            (above.R * above.A + below.R * below.A * (1f - above.A)) / a,
            (above.G * above.A + below.G * below.A * (1f - above.A)) / a,
            (above.B * above.A + below.B * below.A * (1f - above.A)) / a,
            a);
    }
}
