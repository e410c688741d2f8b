using System.Numerics;

namespace Island.Engine.UI;

/// <summary>
/// Lays its element out at no less than <see cref="minimumSize"/> canvas units and scales it down to
/// fit its parent: on a window smaller than a screen was designed for, the whole screen shrinks
/// evenly instead of its parts running into each other; on larger ones it fills the parent at
/// scale 1. The element fills its parent (centred); runs before the first frame and after each
/// frame's updates. Main thread only.
/// </summary>
public sealed class UIKeepMinimumSize : Component
{
    public Vector2 minimumSize = new(1280f, 720f);

    /// <summary>The scale applied at the last fit (1 when the parent is large enough).</summary>
    public float AppliedScale { get; private set; } = 1f;

    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var rect = GetComponent<UIRect>();
        var parent = Transform.Parent?.SceneObject.GetComponent<UIRect>()?.Rect.Size ?? Vector2.Zero;
        if (rect is null || parent.X <= 0f || parent.Y <= 0f || minimumSize.X <= 0f || minimumSize.Y <= 0f)
            return;
        var scale = MathF.Min(1f, MathF.Min(parent.X / minimumSize.X, parent.Y / minimumSize.Y));
        var size = parent / scale;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.OffsetMin = -size * 0.5f;
        rect.OffsetMax = size * 0.5f;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        AppliedScale = scale;
    }
}
