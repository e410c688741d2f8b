using System.Numerics;

namespace Island.Engine.UI;

/// <summary>One world-space label to place: where its centre falls on screen, how far it is, how big it would be.</summary>
public struct WorldLabelInput
{
    /// <summary>Screen position (pixels, y down) of the label's centre as projected.</summary>
    public Vector2 Centre;

    /// <summary>Distance from the camera in world units.</summary>
    public float Distance;

    /// <summary>Screen pixels per canvas unit from the perspective projection alone.</summary>
    public float NaturalScale;

    /// <summary>The label's size in canvas units.</summary>
    public Vector2 Size;

    public UIWorldLabel? Settings;
}

/// <summary>Where a label is drawn: its centre, pixels per canvas unit, opacity; hidden when <see cref="Visible"/> is false.</summary>
public struct WorldLabelPlacement
{
    public Vector2 Centre;
    public float Scale;
    public float Alpha;
    public bool Visible;
}

/// <summary>
/// Sizes, fades and declutters world-space labels for one frame (see <see cref="UIWorldLabel"/>):
/// pure arithmetic, no allocation once its buffers have grown, any thread (one instance per thread).
/// </summary>
public sealed class WorldLabelLayout
{
    /// <summary>Gap in pixels kept between stacked labels.</summary>
    public const float Gap = 3f;

    /// <summary>How far a label may be pushed up, in its own heights, before it is hidden instead.</summary>
    public const float MaxPush = 1.6f;

    private int[] order = new int[16];
    private (Vector2 Min, Vector2 Max)[] placed = new (Vector2, Vector2)[16];

    /// <summary>Scale and opacity of one label without neighbours.</summary>
    public static (float Scale, float Alpha) SizeAndFade(float naturalScale, float distance, UIWorldLabel? settings)
    {
        if (settings is null)
            return (naturalScale, 1f);
        var scale = Math.Clamp(naturalScale, settings.minimumScale, MathF.Max(settings.minimumScale, settings.maximumScale));
        var span = settings.fadeEnd - settings.fadeStart;
        float alpha;
        if (span <= 0f)
            alpha = distance <= settings.fadeEnd ? 1f : 0f;
        else
        {
            var t = Math.Clamp((distance - settings.fadeStart) / span, 0f, 1f);
            alpha = 1f - t * t * (3f - 2f * t);
        }
        return (scale, alpha);
    }

    private static bool UnderAny(Vector2 min, Vector2 max, ReadOnlySpan<Island.Engine.Platform.ScreenRect> rects)
    {
        foreach (var r in rects)
        {
            if (min.X < r.XMax && r.X < max.X && min.Y < r.YMax && r.Y < max.Y)
                return true;
        }
        return false;
    }

    private static bool Before(in WorldLabelInput x, in WorldLabelInput y)
    {
        var px = x.Settings?.priority ?? 0;
        var py = y.Settings?.priority ?? 0;
        return px != py ? px > py : x.Distance < y.Distance;
    }

    /// <summary>
    /// Fills <paramref name="result"/> (same length as <paramref name="labels"/>) with each label's placement. A label
    /// that would lie under one of <paramref name="keepClear"/> (the screen's controls, in pixels) is hidden, so a
    /// plate never sits under a button.
    /// </summary>
    public void Layout(ReadOnlySpan<WorldLabelInput> labels, Span<WorldLabelPlacement> result, ReadOnlySpan<Island.Engine.Platform.ScreenRect> keepClear = default)
    {
        var n = labels.Length;
        if (order.Length < n)
        {
            order = new int[Math.Max(n, order.Length * 2)];
            placed = new (Vector2, Vector2)[order.Length];
        }
        for (var i = 0; i < n; i++)
        {
            var (scale, alpha) = SizeAndFade(labels[i].NaturalScale, labels[i].Distance, labels[i].Settings);
            result[i] = new WorldLabelPlacement { Centre = labels[i].Centre, Scale = scale, Alpha = alpha, Visible = alpha > 0.01f };
            order[i] = i;
        }
        // Nearest first; higher priority before everything else (insertion sort: few labels, no allocation).
        for (var a = 1; a < n; a++)
        {
            var item = order[a];
            var b = a - 1;
            while (b >= 0 && Before(labels[item], labels[order[b]]))
            {
                order[b + 1] = order[b];
                b--;
            }
            order[b + 1] = item;
        }

        var count = 0;
        for (var k = 0; k < n; k++)
        {
            var i = order[k];
            ref var p = ref result[i];
            if (!p.Visible)
                continue;
            var half = labels[i].Size * p.Scale * 0.5f;
            var declutter = labels[i].Settings?.declutter ?? false;
            if (declutter)
            {
                var start = p.Centre.Y;
                var limit = half.Y * 2f * MaxPush;
                var moved = true;
                for (var pass = 0; moved && pass < 6; pass++)
                {
                    moved = false;
                    for (var j = 0; j < count; j++)
                    {
                        var (min, max) = placed[j];
                        if (p.Centre.X - half.X < max.X && min.X < p.Centre.X + half.X && p.Centre.Y - half.Y < max.Y && min.Y < p.Centre.Y + half.Y)
                        {
                            // Push up to sit just above the nearer label.
                            p.Centre.Y = min.Y - Gap - half.Y;
                            moved = true;
                        }
                    }
                }
                if (moved || start - p.Centre.Y > limit)
                {
                    p.Visible = false;
                    continue;
                }
            }
            if (UnderAny(p.Centre - half, p.Centre + half, keepClear))
            {
                p.Visible = false;
                continue;
            }
            placed[count++] = (p.Centre - half, p.Centre + half);
        }
    }
}
