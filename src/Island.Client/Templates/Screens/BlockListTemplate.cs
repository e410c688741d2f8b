/*
 * Creates a UIBlockList on a new box under the given section, builds the caption, scrolling frame,
 * row template and empty text below it, and stores the row and the text on the component before
 * returning it. No player is filled in here: the one row built is only the pattern, a UIFriendRow
 * like the one the friends panel uses.
 */
using System.Numerics;
using Island.Content.Screens;
using Island.Engine;
using Island.Engine.UI;
using static Island.Content.Screens.ScreenKit;

namespace Island.Client;

/// <summary>The settings' 屏蔽列表: a caption and a short scrolling list of blocked players with 取消屏蔽. Main thread.</summary>
public static class BlockListTemplate
{
    public const float RowHeight = 44f;

    /// <summary>
    /// The inner sizes are cut from size, so it must be wider than 160 and taller than 56 to leave
    /// the name and the empty text any room.
    /// </summary>
    public static UIBlockList Build(Transform section, Vector2 topLeft, Vector2 size)
    {
        var area = Box(section, "BlockList", topLeft, size);
        var list = area.SceneObject.AddComponent<UIBlockList>();
        Label(area.Transform, "Caption", "屏蔽列表", 22, Palette.Ink, TextAlignment.MiddleLeft, Vector2.Zero, new Vector2(300, 36));
        var frame = Box(area.Transform, "Frame", new Vector2(0, 40), new Vector2(size.X, size.Y - 40));
        var back = Paint(frame, Color.FromHex("#F4F7FB"), 12f);
        back.RaycastTarget = false;
        var content = ScrollList(frame.Transform, "Rows", new Vector2(6, 6), new Vector2(-6, -6), indicator: true);
        var grid = content.SceneObject.AddComponent<UIGridLayout>();
        grid.CellSize = new Vector2(size.X - 16, RowHeight);
        grid.Spacing = new Vector2(0, 4);
        grid.Columns = 1;
        grid.FitContent = true;

        var r = Box(content.Transform, "BlockedTemplate", Vector2.Zero, new Vector2(size.X - 16, RowHeight));
        var row = r.SceneObject.AddComponent<UIFriendRow>();
        row.title = Label(r.Transform, "Name", string.Empty, 19, Palette.Ink, TextAlignment.MiddleLeft, new Vector2(10, 4), new Vector2(size.X - 160, 36));
        // With size.X at 600 the row is 584 wide: the name ends at 450 and the button runs from
        // 472 to 580, 4 short of the edge.
        var button = Button(r.Transform, "Unblock", "取消屏蔽", new Vector2(size.X - 16 - 112, 4), new Vector2(108, 36), primary: false, fontSize: 17);
        row.buttons = [button];
        row.buttonLabels = [button.GetComponentInChildren<UIText>()!];
        list.rowTemplate = row;
        var empty = Label(frame.Transform, "Empty", string.Empty, 17, Palette.MutedInk, TextAlignment.MiddleCenter, new Vector2(12, 8), new Vector2(size.X - 24, size.Y - 56));
        empty.Wrap = true;
        list.emptyText = empty;
        return list;
    }
}
