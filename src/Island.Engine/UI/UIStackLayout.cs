/*
 * Places an element's participating children one after another along one axis, and can size the
 * element to match. GetContentSize sums the children's preferred sizes, FitToContent turns that
 * sum into the element's SizeDelta, and ArrangeChildren walks the children with a cursor and sets
 * their rectangles. Both walks filter through LayoutChildren.Participant and measure with
 * LayoutChildren.PreferredSize, and they must keep doing so alike, or the fitted size stops
 * matching the placed children. No measurement is kept between calls, and the property setters
 * only store values.
 */
using System.Numerics;

namespace Island.Engine.UI;

/// <summary>
/// Stacks the active children vertically (top to bottom) or horizontally (left to right) with
/// padding and spacing. With <see cref="ControlCrossSize"/> children fill the cross axis; with
/// <see cref="FitContent"/> the element's own size along the stacking axis follows the content
/// (scroll lists). Main thread only.
/// </summary>
public sealed class UIStackLayout : Component, ILayoutGroup
{
    [SerializeField] private LayoutDirection direction = LayoutDirection.Vertical;
    [SerializeField] private UIPadding padding;
    [SerializeField] private float spacing;
    [SerializeField] private bool controlCrossSize = true;
    [SerializeField] private bool fitContent;
    [SerializeField] private float crossAlignment;

    public LayoutDirection Direction
    {
        get => direction;
        set => direction = value;
    }

    public UIPadding Padding
    {
        get => padding;
        set => padding = value;
    }

    public float Spacing
    {
        get => spacing;
        set => spacing = value;
    }

    /// <summary>Children span the cross axis (width of a vertical stack) inside the padding.</summary>
    public bool ControlCrossSize
    {
        get => controlCrossSize;
        set => controlCrossSize = value;
    }

    /// <summary>The element's own size along the stacking axis becomes the content's size.</summary>
    public bool FitContent
    {
        get => fitContent;
        set => fitContent = value;
    }

    /// <summary>Where children narrower than the cross axis sit: 0 start (left/top), 0.5 centre, 1 end.</summary>
    public float CrossAlignment
    {
        get => crossAlignment;
        // Out-of-range values go to the nearer end, so 1.5 is stored as 1. Beyond 0 to 1, the
        // offset in ArrangeChildren would push narrower children outside the padding.
        set => crossAlignment = Math.Clamp(value, 0f, 1f);
    }

    public Vector2 GetContentSize(UIRect self)
    {
        var along = 0f;
        var cross = 0f;
        var count = 0;
        var children = self.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = LayoutChildren.Participant(children[i]);
            // A skipped child takes no room and adds no spacing.
            if (child is null)
                continue;
            var size = LayoutChildren.PreferredSize(child);
            along += direction == LayoutDirection.Vertical ? size.Y : size.X;
            cross = MathF.Max(cross, direction == LayoutDirection.Vertical ? size.X : size.Y);
            count++;
        }
        // Spacing lies only between children: three of height 20 with spacing 5 need 60 + 10 = 70.
        // Without the check, an empty stack would lose one spacing.
        if (count > 1)
            along += spacing * (count - 1);
        return direction == LayoutDirection.Vertical
            ? new Vector2(cross + padding.Left + padding.Right, along + padding.Top + padding.Bottom)
            : new Vector2(along + padding.Left + padding.Right, cross + padding.Top + padding.Bottom);
    }

    public void FitToContent(UIRect self)
    {
        if (!fitContent)
            return;
        var content = GetContentSize(self);
        var size = self.SizeDelta;
        // SizeDelta holds what the anchor span does not already cover. For content 300 in a parent
        // 200 high, anchors 0 to 1 give 300 - 200 = 100, while equal anchors give the full 300.
        if (direction == LayoutDirection.Vertical)
            size.Y = content.Y - (self.AnchorMax.Y - self.AnchorMin.Y) * ParentSize(self).Y;
        else
            size.X = content.X - (self.AnchorMax.X - self.AnchorMin.X) * ParentSize(self).X;
        self.SizeDelta = size;
    }

    public void ArrangeChildren(UIRect self)
    {
        var area = self.Rect;
        // Padding larger than the element leaves zero room instead of a negative size.
        var innerWidth = MathF.Max(0f, area.Width - padding.Left - padding.Right);
        var innerHeight = MathF.Max(0f, area.Height - padding.Top - padding.Bottom);
        var cursor = direction == LayoutDirection.Vertical ? padding.Top : padding.Left;
        var children = self.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = LayoutChildren.Participant(children[i]);
            if (child is null)
                continue;
            var size = LayoutChildren.PreferredSize(child);
            if (direction == LayoutDirection.Vertical)
            {
                var w = controlCrossSize ? innerWidth : size.X;
                // Shares out the leftover width: inner width 100, child 60 and alignment 0.5 shift
                // the child by 20. When the cross size is controlled, the leftover is 0 and
                // alignment has no effect.
                var x = padding.Left + (innerWidth - w) * crossAlignment;
                LayoutChildren.PlaceTopLeft(child, x, cursor, w, size.Y);
                cursor += size.Y + spacing;
            }
            else
            {
                var h = controlCrossSize ? innerHeight : size.Y;
                var y = padding.Top + (innerHeight - h) * crossAlignment;
                LayoutChildren.PlaceTopLeft(child, cursor, y, size.X, h);
                cursor += size.X + spacing;
            }
        }
    }

    private static Vector2 ParentSize(UIRect self)
    {
        // Without a parent rectangle the size is zero, so FitToContent sets SizeDelta to the plain
        // content size whatever the anchors are.
        var parent = self.Transform.Parent?.SceneObject.GetComponent<UIRect>();
        return parent?.Rect.Size ?? Vector2.Zero;
    }
}
