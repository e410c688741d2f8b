/*
 * Builds the appearance editor's UI tree in code and wires its parts to one UISelectAppearance
 * component. Build creates that component on the root first, because the two card builders and the
 * stage builder each receive it and fill their own share of its fields: panel, row templates,
 * status text and buttons. The side cards hang on opposite screen edges and the stage takes what
 * is left, so the margin and card width constants feed SideCard, BuildStageOverlay and
 * MinimumWidth alike and have to change together. The lists get one template row each and no
 * entries, and no click handlers are attached here.
 */
using System.Numerics;
using Island.Content.Screens;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;
using static Island.Content.Screens.ScreenKit;

namespace Island.Client;

/// <summary>
/// The appearance editor at "ui/ui_select_appearance": animations in a card on the left, presets and
/// parts in a scrolling card on the right, the preview character free in the middle with the
/// random, random-pose and confirm buttons under it. The whole screen takes drags to turn the preview.
/// </summary>
public static class AppearanceEditorTemplate
{
    public const string Address = "ui/ui_select_appearance";

    /// <summary>
    /// Used for the outer gap of both cards and again in the stage offsets and MinimumWidth, so a
    /// change here moves all three together.
    /// </summary>
    public const float Margin = 24f;
    /// <summary>
    /// The list inside is 24 narrower (12 on each side), which leaves 240 for two 114-wide cells
    /// and the 8 between them, 236 in all. A narrower card no longer holds both columns.
    /// </summary>
    public const float AnimationCardWidth = 264f;
    public const float PartsCardWidth = 432f;
    /// <summary>
    /// Serves as the row's nominal height, its preferred height in the stack and the height of its
    /// name and index texts, so the texts stay vertically centred when it changes.
    /// </summary>
    public const float RowHeight = 60f;

    /// <summary>Both cards, the action bar between them and the margins.</summary>
    public const float MinimumWidth = Margin + AnimationCardWidth + 16f + 496f + 16f + PartsCardWidth + Margin;

    private static readonly Color RowFill = Color.FromHex("#F4F7FB");
    private static readonly Color ChipFill = Color.FromHex("#F3F7FB");
    private static readonly Color ChipHover = Color.FromHex("#E3EFFA");
    private static readonly Color ChipPressed = Color.FromHex("#C9E0F4");

    /// <summary>
    /// Returns a new template tree on each call. The order matters: the editor component has to
    /// exist before the builders run, and Page and Layout have to exist before anything is placed
    /// in them.
    /// </summary>
    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("UISelectAppearance");
        var rootRect = root.AddComponent<UIRect>();
        rootRect.FillParent();
        // Clear but hit-testable: drags over any free part of the screen turn the preview.
        var surface = root.AddComponent<UIImage>();
        surface.Color = Color.Clear;
        // Without this the clear image would not receive the drags that start outside the cards
        // and buttons.
        surface.RaycastTarget = true;
        var editor = root.AddComponent<UISelectAppearance>();

        // The page is a separate child, so the safe area moves only the cards and the stage, while
        // the drag surface on the root still covers the whole screen.
        var page = Fill(root.Transform, "Page");
        page.SceneObject.AddComponent<SafeAreaFitter>();
        // Below the width the cards and the stage need side by side, the whole screen shrinks evenly.
        var layout = Fill(page.Transform, "Layout");
        // The minimum width comes to 24 + 264 + 16 + 496 + 16 + 432 + 24 = 1272. At that width the
        // stage is exactly as wide as the 496 action bar.
        layout.SceneObject.AddComponent<UIKeepMinimumSize>().minimumSize = new Vector2(MinimumWidth, 640f);

        BuildAnimationCard(layout.Transform, editor);
        BuildPartsCard(layout.Transform, editor);
        BuildStageOverlay(layout.Transform, editor);
        return root;
    }

    /// <summary>
    /// Makes a full-height card attached to the left or right edge. Both horizontal anchors sit on
    /// the same edge, so the width stays fixed, while the vertical anchors span 0 to 1, so the
    /// height follows the parent.
    /// </summary>
    private static UIRect SideCard(Transform parent, string name, bool left, float width)
    {
        var card = Rect(parent, name);
        card.AnchorMin = new Vector2(left ? 0f : 1f, 0f);
        card.AnchorMax = new Vector2(left ? 0f : 1f, 1f);
        card.Pivot = new Vector2(left ? 0f : 1f, 0.5f);
        // Offsets count from the anchors with y pointing up. A left card 264 wide runs from x = 24
        // to 288; a right card 432 wide runs from -456 to -24, measured from the right edge.
        card.OffsetMin = new Vector2(left ? Margin : -Margin - width, Margin);
        card.OffsetMax = new Vector2(left ? Margin + width : -Margin, -Margin);
        var image = Paint(card, Palette.Card, 20f);
        image.OutlineColor = Palette.CardOutline;
        image.OutlineWidth = 1f;
        return card;
    }

    /// <summary>
    /// Label positions count down from the card's top left, unlike the offsets in SideCard. The
    /// title covers 18 to 54 and the hint 54 to 82, which leaves 12 before the list starts at 94; a
    /// taller heading needs a lower list top in ScrollList. The width loses 48 for the 24 on either
    /// side.
    /// </summary>
    private static void Heading(Transform card, string title, string hint, float width)
    {
        Label(card, "Title", title, 26, Palette.Ink, TextAlignment.MiddleLeft, new Vector2(24, 18), new Vector2(width - 48, 36));
        Label(card, "Hint", hint, 20, Palette.MutedInk, TextAlignment.MiddleLeft, new Vector2(24, 54), new Vector2(width - 48, 28));
    }

    /// <summary>A clipped, scrolling list area below the card's heading, ending above the card's rounded corners; returns the content rect.</summary>
    private static UIRect ScrollList(Transform card, string name) =>
        ScreenKit.ScrollList(card, name, new Vector2(12, 22), new Vector2(-12, -94), indicator: true);

    private static void BuildAnimationCard(Transform page, UISelectAppearance editor)
    {
        var card = SideCard(page, "AnimationPanel", left: true, AnimationCardWidth);
        editor.animationPanel = card.Transform;
        Heading(card.Transform, "动作", "点一下，看看新造型", AnimationCardWidth);
        var content = ScrollList(card.Transform, "AnimationList");
        var grid = content.SceneObject.AddComponent<UIGridLayout>();
        grid.CellSize = new Vector2(114, 48);
        grid.Spacing = new Vector2(8, 8);
        // The column count is fixed rather than derived from the width, so it has to agree with
        // the cell size and the card width.
        grid.Columns = 2;
        grid.Padding = new UIPadding(1, 1, 2, 2);
        // The content has to grow with its rows, otherwise the scroll area would have no overflow
        // to scroll through.
        grid.FitContent = true;
        editor.animationRowTemplate = AnimationRow(content.Transform);
    }

    /// <summary>
    /// Fills only bg, nameLabel and primaryButton of the row: the whole chip is the button. The
    /// icon, index and step buttons belong to PartRow and stay unset here.
    /// </summary>
    private static AppearanceSelectionRow AnimationRow(Transform parent)
    {
        var r = Box(parent, "AnimationRowTemplate", Vector2.Zero, new Vector2(114, 48));
        var bg = Paint(r, ChipFill, 12f);
        var button = r.SceneObject.AddComponent<UIButton>();
        button.TargetGraphic = bg;
        button.NormalColor = ChipFill;
        button.HighlightedColor = ChipHover;
        button.PressedColor = ChipPressed;
        // Same as the normal colour, so a chip that keeps the selection after a click does not
        // stay tinted. The step arrows do the same.
        button.SelectedColor = ChipFill;
        button.DisabledColor = Palette.Disabled;
        var label = Label(r.Transform, "Name", string.Empty, 20, Palette.Ink, TextAlignment.MiddleCenter, Vector2.Zero, new Vector2(114, 48));
        // The cell size is fixed by the grid, so a long name is cut rather than running into the
        // neighbouring chip.
        label.Overflow = TextOverflow.Truncate;
        var row = r.SceneObject.AddComponent<AppearanceSelectionRow>();
        row.bg = bg;
        row.nameLabel = label;
        row.primaryButton = button;
        return row;
    }

    private static void BuildPartsCard(Transform page, UISelectAppearance editor)
    {
        var card = SideCard(page, "PartsPanel", left: false, PartsCardWidth);
        Heading(card.Transform, "外观", "选一套预设，或逐项搭配", PartsCardWidth);
        var content = ScrollList(card.Transform, "PartList");
        var stack = content.SceneObject.AddComponent<UIStackLayout>();
        stack.Direction = LayoutDirection.Vertical;
        stack.Spacing = 8;
        stack.Padding = new UIPadding(2, 2, 2, 2);
        // Rows take their width from the list, so the 400 given in PartRow is only a starting
        // size. The row's right-hand controls are anchored to its right edge and follow the real
        // width.
        stack.ControlCrossSize = true;
        stack.FitContent = true;
        editor.partRowTemplate = PartRow(content.Transform);
    }

    /// <summary>
    /// The counterpart of AnimationRow: it fills icon, indexLabel and the two step buttons but
    /// leaves primaryButton unset, since a part is changed by stepping and not by clicking the row.
    /// </summary>
    private static AppearanceSelectionRow PartRow(Transform parent)
    {
        var left = EditorIcons.Chevron(48, Palette.Primary, pointsLeft: true);
        var right = EditorIcons.Chevron(48, Palette.Primary, pointsLeft: false);

        var r = Box(parent, "PartRowTemplate", Vector2.Zero, new Vector2(400, RowHeight));
        // The stack places rows by their layout element, so the height has to be given here as
        // well as in the box size.
        r.SceneObject.AddComponent<UILayoutElement>().PreferredHeight = RowHeight;
        var bg = Paint(r, RowFill, 14f);

        var iconRect = Rect(r.Transform, "Icon");
        iconRect.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(44, 44));
        var icon = iconRect.SceneObject.AddComponent<UIImage>();
        icon.Color = Color.White;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;

        var name = Label(r.Transform, "Name", string.Empty, 22, Palette.Ink, TextAlignment.MiddleLeft, new Vector2(66, 0), new Vector2(124, RowHeight));

        // Measured back from the right edge, the next button covers 10 to 54, the index 58 to 156
        // and the previous button 160 to 204, with gaps of 4. In a row 400 wide the group starts
        // at 196, just after the name, which ends at 190.
        var next = Arrow(r.Transform, "NextButton", right, -10f);
        var indexRect = Rect(r.Transform, "Index");
        indexRect.Place(new Vector2(1, 0.5f), new Vector2(-58, 0), new Vector2(98, RowHeight));
        var index = indexRect.SceneObject.AddComponent<UIText>();
        index.FontSize = 22;
        index.Color = Palette.Ink;
        index.Alignment = TextAlignment.MiddleCenter;
        var previous = Arrow(r.Transform, "PreviousButton", left, -160f);

        var row = r.SceneObject.AddComponent<AppearanceSelectionRow>();
        row.bg = bg;
        row.icon = icon;
        row.nameLabel = name;
        row.indexLabel = index;
        row.previousButton = previous;
        row.nextButton = next;
        return row;
    }

    /// <summary>A round step button anchored to the row's right edge.</summary>
    private static UIButton Arrow(Transform row, string name, Texture chevron, float x)
    {
        var r = Rect(row, name);
        r.Place(new Vector2(1, 0.5f), new Vector2(x, 0), new Vector2(44, 44));
        // A radius of 22 is half of the 44 size, which makes the square a circle; change both
        // together.
        var image = Paint(r, Color.White, 22f);
        image.OutlineColor = Palette.FieldOutline;
        image.OutlineWidth = 1f;
        var button = r.SceneObject.AddComponent<UIButton>();
        button.TargetGraphic = image;
        button.NormalColor = Color.White;
        button.HighlightedColor = Palette.SecondaryHover;
        button.PressedColor = ChipPressed;
        button.SelectedColor = Color.White;
        button.DisabledColor = Palette.Disabled;
        var glyph = Fill(r.Transform, "Glyph", 8f);
        Picture(glyph, chevron);
        return button;
    }

    private static void BuildStageOverlay(Transform page, UISelectAppearance editor)
    {
        // The free area between the two cards, where the preview character stands.
        var stage = Fill(page, "Stage");
        // The insets are 24 + 264 + 16 = 304 on the left and 24 + 432 + 16 = 472 on the right:
        // each card's margin and width, plus a gap of 16. The stage itself has no image, so drags
        // pass through it to the root surface.
        stage.OffsetMin = new Vector2(Margin + AnimationCardWidth + 16, Margin);
        stage.OffsetMax = new Vector2(-(Margin + PartsCardWidth + 16), -Margin);

        var title = Rect(stage.Transform, "TitlePill");
        title.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(360, 84));
        Paint(title, Color.FromHex("#FFFFFFD9"), 22f);
        Label(title.Transform, "Title", "设计你的角色", 28, Palette.Ink, TextAlignment.MiddleCenter, new Vector2(0, 10), new Vector2(360, 38));
        Label(title.Transform, "Hint", "在空白处左右拖动，转一转角色", 20, Palette.MutedInk, TextAlignment.MiddleCenter, new Vector2(0, 48), new Vector2(360, 28));

        var bar = Rect(stage.Transform, "ActionBar");
        // The width is repeated as a plain 496 in MinimumWidth. Change both, or the bar can
        // overlap the cards at the smallest layout.
        bar.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(496, 124));
        var barImage = Paint(bar, Palette.Card, 20f);
        barImage.OutlineColor = Palette.CardOutline;
        barImage.OutlineWidth = 1f;
        var status = Status(bar.Transform, "StatusText", new Vector2(16, 8), new Vector2(464, 34));
        status.FontSize = 20;
        // Initial text, set here so that the line is not empty before the editor first writes to
        // statusText.
        status.Text = "选好了就点“确认外观”保存";
        editor.statusText = status;
        // The three buttons fill the bar's width: 16 to 162, 174 to 320 and 332 to 480, with gaps
        // of 12 and 16 left at the end. They cover 52 to 108 in height, below the status line.
        editor.btnRandom = Button(bar.Transform, "RandomButton", "随机外观", new Vector2(16, 52), new Vector2(146, 56), primary: false);
        editor.btnRandomPose = Button(bar.Transform, "RandomPoseButton", "随机姿势", new Vector2(174, 52), new Vector2(146, 56), primary: false);
        editor.btnConfirm = Button(bar.Transform, "ConfirmButton", "确认外观", new Vector2(332, 52), new Vector2(148, 56), primary: true, fontSize: 24);
        // Shown when the editor was opened from the world: back without saving (Esc too).
        editor.btnCancel = Button(bar.Transform, "CancelButton", "取消", new Vector2(392, 8), new Vector2(88, 36), primary: false, fontSize: 20);
    }
}
