/*
 * Builds three separate pieces of the HUD, each by its own public method and each hung under the
 * safe-area rect passed in. Each method creates the scene objects, stores the parts that change at
 * run time on a component (UIChat, UIEmotePanel) or returns the bare button, and leaves behaviour
 * to the caller and those components. The chat box takes its lines from Row and its field from
 * InputField, then attaches LimitNotice to that field. Nothing is shared between the pieces but
 * colours and sizes, though their fixed offsets are matched to the HUD's jump button and top row.
 */
using System.Numerics;
using Island.Content.Screens;
using Island.Engine;
using Island.Engine.UI;
using static Island.Content.Screens.ScreenKit;

namespace Island.Client;

/// <summary>
/// The HUD's talking parts: the chat box at the bottom left (lines, and the field with its send button while
/// open), the phone layout's chat button beside the jump button, and the emote panel below the top buttons,
/// a scrolling grid with one button per catalogue animation. Main thread.
/// </summary>
public static class ChatHudTemplate
{
    public const float BoxWidth = 560f;
    public const float BoxHeight = 430f;
    public const float RaisedBottom = 312f;

    private static readonly Color Backdrop = new(0.05f, 0.08f, 0.14f, 0.5f);
    private static readonly Color ActionColor = new(1f, 1f, 1f, 0.9f);

    /// <summary>
    /// The layout works from the bottom left corner: the input row stands 12 above the box's bottom
    /// and the lines take what is left above it.
    /// </summary>
    public static UIChat BuildChat(UIRect safe)
    {
        var box = Rect(safe.Transform, "ChatBox");
        box.Place(Vector2.Zero, new Vector2(24f, 24f), new Vector2(BoxWidth, BoxHeight));
        var chat = box.SceneObject.AddComponent<UIChat>();
        chat.box = box;

        var backdrop = Fill(box.Transform, "Backdrop");
        chat.backdrop = Paint(backdrop, Backdrop, 18f);

        var lines = Fill(box.Transform, "Lines");
        lines.OffsetMin = new Vector2(12f, 70f);
        lines.OffsetMax = new Vector2(-12f, -12f);
        lines.ClipsChildren = true;
        chat.lineArea = lines;
        // The rows are all made once, up front, and kept in index order; UIChat.OpenLineCount
        // therefore sets how many lines can be on show.
        for (var i = 0; i < UIChat.OpenLineCount; i++)
            chat.rows.Add(Row(lines.Transform, i));

        var inputRow = Rect(box.Transform, "InputRow");
        inputRow.Place(Vector2.Zero, new Vector2(12f, 12f), new Vector2(BoxWidth - 24f, 48f));
        chat.inputRow = inputRow;
        // The inner width is 536: the field takes 436, then a gap of 12, then the button from 448
        // to 536.
        chat.input = InputField(inputRow.Transform, new Vector2(BoxWidth - 24f - 100f, 48f));
        chat.btnSend = Button(inputRow.Transform, "BtnSend", "发送", new Vector2(BoxWidth - 24f - 88f, 0f), new Vector2(88f, 48f), primary: true, fontSize: 22);
        // Needs chat.input, so it comes after the field is made.
        LimitNotice(inputRow, chat.input);
        return chat;
    }

    public static UIButton BuildPhoneChatButton(UIRect safe)
    {
        var o = new SceneObject("BtnChat", safe.Transform);
        var rect = o.AddComponent<UIRect>();
        // The jump button covers 64 to 214 from the right edge, so this one, starting at 238,
        // leaves a gap of 24. Their centres are almost level, at 148 and 147 above the bottom.
        rect.Place(new Vector2(1f, 0f), new Vector2(-238f, 100f), new Vector2(96f, 96f));
        var image = o.AddComponent<UIImage>();
        image.Color = new Color(1f, 1f, 1f, 0.92f);
        // Half of the 96 side, which makes the square a circle; change both together.
        image.CornerRadius = 48f;
        image.OutlineColor = new Color(1f, 1f, 1f, 0.75f);
        image.OutlineWidth = 3f;
        var button = o.AddComponent<UIButton>();
        button.TargetGraphic = image;
        var label = Fill(o.Transform, "Text").SceneObject.AddComponent<UIText>();
        label.Text = "聊天";
        label.FontSize = 24f;
        label.Color = Palette.Primary;
        label.Alignment = TextAlignment.MiddleCenter;
        return button;
    }

    public static UIEmotePanel BuildEmotePanel(UIRect safe)
    {
        var host = Fill(safe.Transform, "EmotePanel");
        // The component sits on the full-size host and not on the card, so hiding the card leaves
        // the component's own object active.
        var emotes = host.SceneObject.AddComponent<UIEmotePanel>();

        const float width = 612f;
        const float height = 480f;
        var card = Rect(host.Transform, "Card");
        // The top row ends 24 + 52 = 76 below the safe area's top, so 92 leaves a gap of 16.
        card.Place(new Vector2(1f, 1f), new Vector2(-24f, -92f), new Vector2(width, height));
        var image = Paint(card, Palette.Card, 18f);
        image.OutlineColor = Palette.CardOutline;
        image.OutlineWidth = 1.5f;
        emotes.panel = card.SceneObject;

        Label(card.Transform, "Title", "动作", 28, Palette.Ink, TextAlignment.MiddleLeft, new Vector2(24, 18), new Vector2(200, 36));
        Label(card.Transform, "Hint", "选一个动作，大家都能看到；走动或跳跃就会停下。按 G 打开或关闭。", 18, Palette.MutedInk,
            TextAlignment.MiddleLeft, new Vector2(24, 56), new Vector2(width - 48, 26));
        emotes.btnClose = Button(card.Transform, "BtnClose", "关闭", new Vector2(width - 24 - 88, 18), new Vector2(88, 40), primary: false, fontSize: 20);

        // The list ends above the card's rounded corners.
        var content = ScrollList(card.Transform, "EmoteList", new Vector2(16, 20), new Vector2(-16, -94), indicator: false);
        var grid = content.SceneObject.AddComponent<UIGridLayout>();
        // Four columns need 4 * 136 + 3 * 8 + 4 of padding = 572, and the list is 612 - 32 = 580
        // wide; a wider cell or a fifth column would not fit.
        grid.CellSize = new Vector2(136, 48);
        grid.Spacing = new Vector2(8, 8);
        grid.Columns = 4;
        grid.Padding = new UIPadding(2, 2, 2, 2);
        grid.FitContent = true;
        emotes.itemTemplate = Button(content.Transform, "EmoteTemplate", "动作", Vector2.Zero, new Vector2(136, 48), primary: false, fontSize: 20);
        return emotes;
    }

    /// <summary>
    /// Makes one line, hidden and without text. Every row starts at the same corner with the
    /// minimum height, so position and final height have to be set when it is shown.
    /// </summary>
    private static UIChatLine Row(Transform parent, int index)
    {
        var r = Rect(parent, "Line" + index);
        r.Place(Vector2.Zero, Vector2.Zero, new Vector2(BoxWidth - 24f, UIChatLine.MinHeight));
        var row = r.SceneObject.AddComponent<UIChatLine>();
        row.background = Paint(r, new Color(0f, 0f, 0f, 0.5f), 10f);
        row.background.RaycastTarget = false;
        var label = Fill(r.Transform, "Text").SceneObject.AddComponent<UIText>();
        label.FontSize = 21f;
        label.Color = Color.White;
        label.Alignment = TextAlignment.MiddleLeft;
        label.Wrap = true;
        row.label = label;

        var actionRect = Rect(r.Transform, "Action");
        // Anchored to the middle of the right edge, so the action stays vertically centred when a
        // wrapped text makes the row taller.
        actionRect.Place(new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(UIChatLine.ActionWidth, 26f));
        var actionImage = Paint(actionRect, ActionColor, 13f);
        var action = actionRect.SceneObject.AddComponent<UIButton>();
        action.TargetGraphic = actionImage;
        action.HighlightedColor = Palette.SecondaryHover;
        action.PressedColor = Palette.SecondaryPressed;
        var caption = Fill(actionRect.Transform, "Text").SceneObject.AddComponent<UIText>();
        caption.FontSize = 16f;
        caption.Color = Palette.Primary;
        caption.Alignment = TextAlignment.MiddleCenter;
        row.action = action;
        row.actionLabel = caption;
        // Switched off apart from the row, so showing a line does not bring up its action as well.
        actionRect.SceneObject.SetActive(false);
        r.SceneObject.SetActive(false);
        return row;
    }

    // As the account forms do: a refused keystroke at the limit says what the limit is, in a pill just above the field's end.
    private static void LimitNotice(UIRect inputRow, UIInputField field)
    {
        var pill = Rect(inputRow.Transform, "InputLimit");
        // The pill starts at 560 - 24 - 100 - 150 = 286 and ends at 436, exactly the field's right
        // edge, and its bottom is 2 above the row. The 100 is the same share that BuildChat keeps
        // for the send button.
        pill.Place(new Vector2(0f, 1f), new Vector2(BoxWidth - 24f - 100f - 150f, 28f), new Vector2(150f, 26f));
        Paint(pill, new Color(1f, 1f, 1f, 0.95f), 13f).RaycastTarget = false;
        var notice = Label(pill.Transform, "Text", string.Empty, 15, Palette.Error, TextAlignment.MiddleCenter, Vector2.Zero, new Vector2(150f, 26f));
        // The watcher lives on the field's object, not on the pill: the pill starts inactive, and
        // a component there would be inactive with it.
        var limit = field.SceneObject.AddComponent<FieldLimitNotice>();
        limit.field = field;
        limit.notice = notice;
        limit.shown = pill.SceneObject;
        pill.SceneObject.SetActive(false);
    }

    private static UIInputField InputField(Transform parent, Vector2 size)
    {
        var field = InputBox(parent, "Input", UIChat.Placeholder, Vector2.Zero, size, cornerRadius: 12f, hintSize: 21f);
        field.CharacterLimit = 80;
        return field;
    }
}
