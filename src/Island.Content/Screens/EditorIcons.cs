/*
 * Draws the chevron by measuring how far each pixel centre lies from two line segments that meet
 * at the tip, and turning that distance into opacity.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Content.Screens;

/// <summary>Small anti-aliased pictures of the appearance editor, drawn from distance functions.</summary>
public static class EditorIcons
{
    /// <summary>A rounded chevron pointing left or right.</summary>
    public static Texture Chevron(int size, Color color, bool pointsLeft)
    {
        var texture = new Texture(size, size, null, pointsLeft ? "chevron-left" : "chevron-right");
        // Points are fractions of the size, so the shape scales. At size 100 a left chevron runs
        // from (60, 24) to the tip (36, 50) and on to (60, 76).
        var tip = new Vector2(pointsLeft ? 0.36f : 0.64f, 0.5f) * size;
        var top = new Vector2(pointsLeft ? 0.6f : 0.4f, 0.24f) * size;
        var bottom = new Vector2(pointsLeft ? 0.6f : 0.4f, 0.76f) * size;
        var half = size * 0.075f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Distance to the stroke's edge in pixels, negative inside. The nearer segment
                // wins, which joins both arms without a seam.
                var d = MathF.Min(SegmentDistance(p, top, tip), SegmentDistance(p, tip, bottom)) - half;
                texture.SetPixel(x, y, color.WithAlpha(Math.Clamp(0.5f - d, 0f, 1f) * color.A));
            }
        }
        return texture;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
