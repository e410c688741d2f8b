using System.Numerics;

namespace Island.Client;

/// <summary>
/// How big a world-space bubble is drawn for the camera's distance, and when it is too far to show. Close up it
/// keeps its size in the world like a name plate; farther away it grows (up to <see cref="MaxGrowth"/> times) so
/// the words stay readable; beyond <see cref="MaxDistance"/> it is hidden. When bubbles crowd the view, the
/// nearer ones win: one that would mostly cover a nearer one is held back, and at most a fixed number show.
/// Pure functions.
/// </summary>
public static class SpeechBubbleLayout
{
    public const float BaseUnitsPerPixel = 0.006f;
    public const float ConstantSizeFrom = 8f;
    public const float MaxGrowth = 2.5f;
    public const float MaxDistance = 45f;

    /// <summary>World units per canvas pixel at <paramref name="distance"/> world units from the camera.</summary>
    public static float UnitsPerPixel(float distance) =>
        BaseUnitsPerPixel * Math.Clamp(distance / ConstantSizeFrom, 1f, MaxGrowth);

    public static bool IsInRange(float distance) => distance <= MaxDistance;

    /// <summary>Share of a bubble's screen area that may lie under nearer bubbles before it is held back.</summary>
    public const float MaxHiddenShare = 0.4f;

    /// <summary>
    /// Which bubbles to show: <paramref name="screenRects"/> (x, y, width, height in pixels) must be ordered
    /// nearest first. A bubble shows when fewer than <paramref name="maxShown"/> show already and no more than
    /// <see cref="MaxHiddenShare"/> of it lies under any one bubble shown before it.
    /// </summary>
    public static void Declutter(IReadOnlyList<Vector4> screenRects, int maxShown, Span<bool> shown)
    {
        var count = 0;
        for (var i = 0; i < screenRects.Count; i++)
        {
            shown[i] = false;
            if (count >= maxShown)
                continue;
            var r = screenRects[i];
            var area = MathF.Max(1f, r.Z * r.W);
            var clear = true;
            for (var j = 0; j < i && clear; j++)
            {
                if (shown[j] && Overlap(r, screenRects[j]) > MaxHiddenShare * area)
                    clear = false;
            }
            if (clear)
            {
                shown[i] = true;
                count++;
            }
        }
    }

    private static float Overlap(Vector4 a, Vector4 b)
    {
        var w = MathF.Min(a.X + a.Z, b.X + b.Z) - MathF.Max(a.X, b.X);
        var h = MathF.Min(a.Y + a.W, b.Y + b.W) - MathF.Max(a.Y, b.Y);
        return w > 0f && h > 0f ? w * h : 0f;
    }
}
