/*
 * Paints one 48 by 48 icon per part type and keeps it for reuse. For looks in the cache and calls
 * Paint on a miss; Paint samples Glyph at each pixel and turns the distance into coverage,
 * blending white over a coloured disc. Glyph builds its shapes from the small distance helpers:
 * Min joins two shapes, Max keeps their overlap, and Max with a negated distance cuts one out of
 * the other.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Content.Characters;

/// <summary>Small pictures for the editor rows: a white glyph per part type on a soft coloured disc.</summary>
internal static class CharacterIcons
{
    public const int Size = 48;

    /// <summary>
    /// Two threads that miss on the same type may both paint it, but GetOrAdd keeps one texture and
    /// returns that one to both.
    /// </summary>
    private static readonly ConcurrentDictionary<PartsType, Texture> Icons = new();

    /// <summary>
    /// Callers share one texture per type, so changing its pixels would show in every row that uses
    /// it.
    /// </summary>
    public static Texture For(PartsType type) => Icons.GetOrAdd(type, Paint);

    /// <summary>
    /// Distance from p to the segment a-b. Clamping t makes points past an end measure to that end:
    /// for a (0,0), b (1,0) and p (2,0), t goes from 2 to 1 and the result is 1. The 1e-6 floor
    /// avoids dividing by zero when a equals b.
    /// </summary>
    private static float Seg(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Circle(Vector2 p, float x, float y, float r) => Vector2.Distance(p, new Vector2(x, y)) - r;

    /// <summary>
    /// The w here is half the band's thickness: r 0.24 with w 0.06 covers radii 0.18 to 0.30.
    /// </summary>
    private static float Ring(Vector2 p, float x, float y, float r, float w) => MathF.Abs(Circle(p, x, y, r)) - w;

    /// <summary>
    /// Also takes w as half the thickness, and the ends come out round.
    /// </summary>
    private static float Line(Vector2 p, float ax, float ay, float bx, float by, float w) => Seg(p, new Vector2(ax, ay), new Vector2(bx, by)) - w;

    /// <summary>
    /// The half sizes hx and hy include the rounding, so round must not exceed either. At the
    /// centre of a box with half sizes 0.22 and round 0.08, d is -0.14 on both axes and the result
    /// is -0.14 - 0.08 = -0.22.
    /// </summary>
    private static float Box(Vector2 p, float x, float y, float hx, float hy, float round)
    {
        var d = Vector2.Abs(p - new Vector2(x, y)) - new Vector2(hx - round, hy - round);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - round;
    }

    /// <summary>The glyph as a signed distance in a 0..1 square (y down); negative is inside.</summary>
    private static float Glyph(PartsType type, Vector2 p) => type switch
    {
        PartsType.Earrings => MathF.Min(Ring(p, 0.5f, 0.58f, 0.16f, 0.04f), Circle(p, 0.5f, 0.3f, 0.06f)),
        PartsType.Eyes => MathF.Min(MathF.Max(Circle(p, 0.5f, 0.72f, 0.36f), Circle(p, 0.5f, 0.28f, 0.36f)) is var lens && lens < 0 ? MathF.Max(lens, -Circle(p, 0.5f, 0.5f, 0.1f)) : lens, 1f),
        PartsType.Brows => MathF.Min(Line(p, 0.2f, 0.5f, 0.42f, 0.42f, 0.06f), Line(p, 0.58f, 0.42f, 0.8f, 0.5f, 0.06f)),
        PartsType.HairAcc => MathF.Min(MathF.Min(Circle(p, 0.32f, 0.5f, 0.15f), Circle(p, 0.68f, 0.5f, 0.15f)), Circle(p, 0.5f, 0.5f, 0.09f)),
        PartsType.RightHand => MathF.Min(Circle(p, 0.5f, 0.35f, 0.17f), Line(p, 0.5f, 0.5f, 0.5f, 0.82f, 0.04f)),
        PartsType.Mouth => MathF.Max(Circle(p, 0.5f, 0.42f, 0.3f), -Circle(p, 0.5f, 0.22f, 0.34f)),
        PartsType.Mask => MathF.Min(Circle(p, 0.3f, 0.5f, 0.12f), Circle(p, 0.7f, 0.5f, 0.12f)),
        PartsType.Bracelet => Ring(p, 0.5f, 0.5f, 0.24f, 0.06f),
        PartsType.LeftHand => MathF.Min(Box(p, 0.5f, 0.5f, 0.22f, 0.28f, 0.04f), 1f) is var book && book < 0 ? MathF.Max(book, -Line(p, 0.5f, 0.25f, 0.5f, 0.75f, 0.02f)) : book,
        PartsType.Hair => MathF.Max(Circle(p, 0.5f, 0.58f, 0.32f), -Circle(p, 0.5f, 0.74f, 0.24f)),
        PartsType.Face => Circle(p, 0.5f, 0.5f, 0.3f) is var f && f < 0 ? MathF.Max(f, -MathF.Min(Circle(p, 0.4f, 0.44f, 0.04f), MathF.Min(Circle(p, 0.6f, 0.44f, 0.04f), Line(p, 0.4f, 0.62f, 0.6f, 0.62f, 0.025f)))) : f,
        PartsType.Headgear => MathF.Min(MathF.Max(Circle(p, 0.5f, 0.62f, 0.26f), p.Y - 0.62f), Box(p, 0.5f, 0.62f, 0.38f, 0.05f, 0.04f)),
        PartsType.Top => MathF.Min(Box(p, 0.5f, 0.55f, 0.17f, 0.25f, 0.04f), MathF.Min(Line(p, 0.34f, 0.36f, 0.18f, 0.52f, 0.07f), Line(p, 0.66f, 0.36f, 0.82f, 0.52f, 0.07f))),
        PartsType.Bottom => MathF.Min(Box(p, 0.5f, 0.3f, 0.22f, 0.07f, 0.02f), MathF.Min(Line(p, 0.37f, 0.32f, 0.33f, 0.8f, 0.08f), Line(p, 0.63f, 0.32f, 0.67f, 0.8f, 0.08f))),
        PartsType.Bag => MathF.Min(Box(p, 0.5f, 0.58f, 0.22f, 0.22f, 0.08f), Ring(p, 0.5f, 0.34f, 0.1f, 0.035f)),
        PartsType.Shoes => MathF.Min(Box(p, 0.44f, 0.44f, 0.1f, 0.2f, 0.05f), Box(p, 0.54f, 0.62f, 0.26f, 0.08f, 0.07f)),
        PartsType.Glove => MathF.Min(Circle(p, 0.5f, 0.46f, 0.2f), MathF.Min(Circle(p, 0.3f, 0.5f, 0.08f), Box(p, 0.5f, 0.74f, 0.14f, 0.08f, 0.03f))),
        PartsType.EyeWear => MathF.Min(MathF.Min(Ring(p, 0.3f, 0.52f, 0.13f, 0.035f), Ring(p, 0.7f, 0.52f, 0.13f, 0.035f)), Line(p, 0.43f, 0.5f, 0.57f, 0.5f, 0.03f)),
        _ => MathF.Min(Circle(p, 0.5f, 0.26f, 0.13f), Box(p, 0.5f, 0.62f, 0.18f, 0.22f, 0.1f)),
    };

    private static Texture Paint(PartsType type)
    {
        // Steps of 5 through the 12 cloth colours share no factor with 12, so twelve consecutive
        // type values get different discs: 0, 1, 2 and 3 pick colours 0, 5, 10 and 3.
        var disc = CharacterPalette.Cloth((int)type * 5);
        var texture = new Texture(Size, Size, name: "Icon " + type);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Samples at the pixel's centre, which keeps the icon symmetric.
                var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
                // Multiplying by Size turns the distance into pixels, so the edge fades over one
                // pixel, with coverage 0.5 exactly on the rim.
                var back = Math.Clamp(0.5f - Circle(p, 0.5f, 0.5f, 0.47f) * Size, 0f, 1f);
                // Dividing by 0.8 around the centre shrinks the glyph to 80%, so its 0.9 lands at
                // 0.82. The distance is then in glyph units, and the second 0.8 scales it back to
                // keep the fade one pixel wide.
                var glyph = Math.Clamp(0.5f - Glyph(type, (p - new Vector2(0.5f)) / 0.8f + new Vector2(0.5f)) * Size * 0.8f, 0f, 1f);
                // Alpha comes from the disc alone, so glyph parts beyond the rim stay invisible.
                var c = new Color(
                    disc.R + (1f - disc.R) * glyph,
                    disc.G + (1f - disc.G) * glyph,
                    disc.B + (1f - disc.B) * glyph,
                    back);
                texture.SetPixel(x, y, c);
            }
        }
        texture.MarkChanged();
        return texture;
    }
}
