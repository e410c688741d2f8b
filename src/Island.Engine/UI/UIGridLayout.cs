/*
 * Sizes and places a grid from the number of participating children alone; their own sizes are not
 * consulted. Measuring and arranging both filter through LayoutChildren.Participant, so the
 * measured rows match the placed ones. FitToContent turns the measured height into the element's
 * SizeDelta, and no result is cached between calls.
 */
using System.Numerics;

namespace Island.Engine.UI;

/// <summary>
/// Places the active children in rows of equal cells, left to right and top to bottom, with a fixed
/// number of columns. With <see cref="FitContent"/> the element's height follows the rows. Main thread only.
/// </summary>
public sealed class UIGridLayout : Component, ILayoutGroup
{
    [SerializeField] private Vector2 cellSize = new(100f, 40f);
    [SerializeField] private Vector2 spacing;
    [SerializeField] private UIPadding padding;
    [SerializeField] private int columns = 2;
    [SerializeField] private bool fitContent;

    public Vector2 CellSize
    {
        get => cellSize;
        set => cellSize = value;
    }

    public Vector2 Spacing
    {
        get => spacing;
        set => spacing = value;
    }

    public UIPadding Padding
    {
        get => padding;
        set => padding = value;
    }

    public int Columns
    {
        get => columns;
        // At least 1, because measuring and arranging both divide by it.
        set => columns = Math.Max(1, value);
    }

    public bool FitContent
    {
        get => fitContent;
        set => fitContent = value;
    }

    public Vector2 GetContentSize(UIRect self)
    {
        var count = 0;
        var children = self.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (LayoutChildren.Participant(children[i]) is not null)
                count++;
        }
        // Rounds up so a part-filled last row counts: 5 children in 2 columns give (5 + 1) / 2 = 3
        // rows, and none give 0.
        var rows = (count + columns - 1) / columns;
        var cols = Math.Min(count, columns);
        // The Max calls stop an empty grid from subtracting a gap, leaving just the padding.
        return new Vector2(
            padding.Left + padding.Right + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X,
            padding.Top + padding.Bottom + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }

    public void FitToContent(UIRect self)
    {
        if (!fitContent)
            return;
        var parentHeight = self.Transform.Parent?.SceneObject.GetComponent<UIRect>()?.Rect.Height ?? 0f;
        var size = self.SizeDelta;
        // SizeDelta adds to the span the anchors already stretch over, so that span is subtracted:
        // content 120 with anchors 0 to 1 in a 300-high parent gives -180.
        size.Y = GetContentSize(self).Y - (self.AnchorMax.Y - self.AnchorMin.Y) * parentHeight;
        self.SizeDelta = size;
    }

    public void ArrangeChildren(UIRect self)
    {
        // Counts participants, not children, so skipped ones leave no empty cell.
        var index = 0;
        var children = self.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = LayoutChildren.Participant(children[i]);
            if (child is null)
                continue;
            // With 3 columns, index 4 lands in column 1, row 1.
            var column = index % columns;
            var row = index / columns;
            LayoutChildren.PlaceTopLeft(child,
                padding.Left + column * (cellSize.X + spacing.X),
                padding.Top + row * (cellSize.Y + spacing.Y),
                cellSize.X, cellSize.Y);
            index++;
        }
    }
}
