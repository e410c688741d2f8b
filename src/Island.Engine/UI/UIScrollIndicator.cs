using System.Numerics;

namespace Island.Engine.UI;

/// <summary>
/// A thin vertical bar along the right edge of a scroll view's viewport (its own rectangle, a
/// child of the viewport) showing how much of the list is in view and where: it tells that more
/// rows follow below or above. Hidden while everything fits. Main thread only.
/// </summary>
public sealed class UIScrollIndicator : Component
{
    public UIScrollView? scrollView;

    public float width = 5f;

    /// <summary>Adds a bar to <paramref name="viewport"/> for <paramref name="scroll"/>, drawn in <paramref name="color"/>.</summary>
    public static UIScrollIndicator AddTo(UIRect viewport, UIScrollView scroll, Color color)
    {
        var o = new SceneObject("ScrollBar", viewport.Transform);
        o.AddComponent<UIRect>();
        var image = o.AddComponent<UIImage>();
        image.Color = color;
        image.CornerRadius = 2.5f;
        image.RaycastTarget = false;
        var bar = o.AddComponent<UIScrollIndicator>();
        bar.scrollView = scroll;
        return bar;
    }

    /// <summary>The visible share of the list and the bar's top as fractions of the viewport height (top = 1).</summary>
    public bool TryGetSpan(out float top, out float bottom)
    {
        top = 1f;
        bottom = 0f;
        var view = scrollView?.Viewport ?? scrollView?.GetComponent<UIRect>();
        var content = scrollView?.Content;
        if (scrollView is null || view is null || content is null)
            return false;
        var viewHeight = view.Rect.Height;
        var contentHeight = content.Rect.Height;
        if (viewHeight <= 0f || contentHeight <= viewHeight + 0.5f)
            return false;
        var share = Math.Clamp(viewHeight / contentHeight, 0.08f, 1f);
        var scrolled = 1f - scrollView.VerticalNormalizedPosition;
        top = 1f - scrolled * (1f - share);
        bottom = top - share;
        return true;
    }

    protected override void LateUpdate()
    {
        var image = GetComponent<UIImage>();
        var rect = GetComponent<UIRect>();
        if (image is null || rect is null)
            return;
        var shown = TryGetSpan(out var top, out var bottom);
        image.Enabled = shown;
        if (!shown)
            return;
        rect.AnchorMin = new Vector2(1f, bottom);
        rect.AnchorMax = new Vector2(1f, top);
        rect.OffsetMin = new Vector2(-width - 1f, 2f);
        rect.OffsetMax = new Vector2(-1f, -2f);
    }
}
