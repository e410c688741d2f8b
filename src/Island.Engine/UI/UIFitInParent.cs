using System.Numerics;

namespace Island.Engine.UI;

/// <summary>
/// Keeps a point-anchored element (a card, a title block) wholly inside its parent at any window
/// size: each frame after the updates it shrinks the element's designed scale (as set before its
/// first frame, e.g. the phone enlargement) just enough to fit, less <see cref="margin"/>, and
/// slides it back inside when its designed place runs off an edge. <see cref="keepLeftOf"/> and
/// <see cref="keepBelow"/> name sibling elements that must stay uncovered (the element stays left
/// of, or below, them); a sibling that carries a fitter is taken where that fitter puts it.
/// Elements anchored across the parent (stretching) are left alone. Main thread only.
/// </summary>
public sealed class UIFitInParent : Component
{
    public float margin = 16f;

    public float gap = 16f;

    public UIRect? keepLeftOf;

    public UIRect? keepBelow;

    /// <summary>The smallest share of the designed scale it may shrink to; below it the element keeps this scale.</summary>
    public float minimumScale = 0.35f;

    private bool captured;
    private float designScale = 1f;
    private Vector2 designOffsetMin;
    private Vector2 designOffsetMax;

    /// <summary>The scale applied at the last fit.</summary>
    public float FittedScale { get; private set; } = 1f;

    protected override void Start() => Capture();

    protected override void LateUpdate() => Fit();

    private void Capture()
    {
        if (captured || GetComponent<UIRect>() is not { } rect)
            return;
        captured = true;
        designScale = Transform.LocalScale.X;
        designOffsetMin = rect.OffsetMin;
        designOffsetMax = rect.OffsetMax;
    }

    /// <summary>Fits now (also called by fitters that keep clear of this one).</summary>
    public void Fit()
    {
        Capture();
        if (!TryPlan(out var scale, out var shift))
            return;
        var rect = GetComponent<UIRect>()!;
        rect.OffsetMin = designOffsetMin + shift;
        rect.OffsetMax = designOffsetMax + shift;
        Transform.LocalScale = new Vector3(scale, scale, Transform.LocalScale.Z);
        FittedScale = scale;
    }

    /// <summary>Where this element sits after fitting, in its parent's space (origin lower-left, y up).</summary>
    public bool TryGetFittedBounds(out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (!TryPlan(out var scale, out var shift))
            return false;
        (min, max) = Bounds(GetComponent<UIRect>()!, designOffsetMin + shift, designOffsetMax + shift, scale, ParentSize());
        return true;
    }

    private Vector2 ParentSize() => Transform.Parent?.SceneObject.GetComponent<UIRect>()?.Rect.Size ?? Vector2.Zero;

    private bool TryPlan(out float scale, out Vector2 shift)
    {
        Capture();
        scale = designScale;
        shift = Vector2.Zero;
        var rect = GetComponent<UIRect>();
        var parent = ParentSize();
        if (rect is null || parent.X <= 0f || parent.Y <= 0f || rect.AnchorMin != rect.AnchorMax)
            return false;

        var lo = new Vector2(margin, margin);
        var hi = parent - new Vector2(margin, margin);
        var (designMin, designMax) = Bounds(rect, designOffsetMin, designOffsetMax, designScale, parent);
        if (keepLeftOf is not null && Obstacle(keepLeftOf, parent, out var leftMin, out var leftMax)
            && Overlaps(designMin.Y, designMax.Y, leftMin.Y, leftMax.Y))
            hi.X = MathF.Min(hi.X, leftMin.X - gap);
        if (keepBelow is not null && Obstacle(keepBelow, parent, out var belowMin, out var belowMax)
            && Overlaps(designMin.X, designMax.X, belowMin.X, belowMax.X))
            hi.Y = MathF.Min(hi.Y, belowMin.Y - gap);

        var size = designOffsetMax - designOffsetMin;
        var room = hi - lo;
        if (size.X <= 0f || size.Y <= 0f)
            return false;
        var fit = MathF.Min(room.X / size.X, room.Y / size.Y);
        scale = MathF.Max(MathF.Min(designScale, fit), designScale * minimumScale);

        var (min, max) = Bounds(rect, designOffsetMin, designOffsetMax, scale, parent);
        shift = new Vector2(Slide(min.X, max.X, lo.X, hi.X), Slide(min.Y, max.Y, lo.Y, hi.Y));
        return true;
    }

    private static bool Overlaps(float a0, float a1, float b0, float b1) => a0 < b1 && b0 < a1;

    private static float Slide(float min, float max, float lo, float hi)
    {
        if (max - min >= hi - lo)
            return (lo + hi) * 0.5f - (min + max) * 0.5f;
        if (min < lo)
            return lo - min;
        if (max > hi)
            return hi - max;
        return 0f;
    }

    /// <summary>Scaled bounds in the parent's space of a point-anchored element with these offsets.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(UIRect rect, Vector2 offsetMin, Vector2 offsetMax, float scale, Vector2 parent)
    {
        var anchor = parent * rect.AnchorMin;
        var min = anchor + offsetMin;
        var size = offsetMax - offsetMin;
        var pivot = min + size * rect.Pivot;
        return (pivot - size * rect.Pivot * scale, pivot + size * (Vector2.One - rect.Pivot) * scale);
    }

    private static bool Obstacle(UIRect other, Vector2 parent, out Vector2 min, out Vector2 max)
    {
        if (!other.SceneObject.ActiveInHierarchy)
        {
            min = max = default;
            return false;
        }
        if (other.GetComponent<UIFitInParent>() is { } fitter && fitter.TryGetFittedBounds(out min, out max))
            return true;
        if (other.AnchorMin != other.AnchorMax)
        {
            min = max = default;
            return false;
        }
        (min, max) = Bounds(other, other.OffsetMin, other.OffsetMax, other.Transform.LocalScale.X, parent);
        return true;
    }
}
