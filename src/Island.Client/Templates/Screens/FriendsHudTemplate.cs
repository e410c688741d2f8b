/*
 * Builds the friends part of the HUD under one full-size host that carries a UIFriendsPanel. Build
 * creates that component first and passes it through BuildButton, BuildPanel and BuildActions,
 * which each store their controls on it; names, counts and the island number are left blank for it
 * to fill. The three run in stacking order, since later siblings lie on top: the actions card over
 * the panel, and both over the button. The public sizes also serve the HUD, which reserves the
 * space down to the button's bottom edge for the chat history's limit.
 */
using System.Numerics;
using Island.Content.Screens;
using Island.Engine;
using Island.Engine.UI;
using static Island.Content.Screens.ScreenKit;

namespace Island.Client;

/// <summary>
/// The HUD's friends: the 好友 button at the left of the safe area, just below the top row's height, with its badge and the island number beside
/// it, the friends panel (tabs 好友 / 请求 / 屏蔽, a field to ask by user name, a scrolling list) and the card of one
/// player's actions (加为好友 / 私聊 / 屏蔽). Panel and card are modal: a dimmed backdrop keeps clicks off the HUD
/// below. Main thread.
/// </summary>
public static class FriendsHudTemplate
{
    public const float ButtonWidth = 132f;
    /// <summary>
    /// The top row ends at 24 + 52 = 76, so 92 leaves 16 free below it. Moving this or ButtonHeight
    /// also moves the chat history's upper limit, now 92 + 52 + 8 = 152.
    /// </summary>
    public const float Top = 92f;
    public const float ButtonHeight = 52f;
    public const float PanelWidth = 620f;
    public const float PanelHeight = 480f;
    public const float RowHeight = 64f;

    private static readonly Color Secondary = new(1f, 1f, 1f, 0.92f);
    private static readonly Color SecondaryText = new(0.16f, 0.22f, 0.32f);
    private static readonly Color BadgeColor = Color.FromHex("#E5484D");
    private static readonly Color Glass = Color.FromHex("#0E1B2A80");
    private static readonly Color Backdrop = new(0.06f, 0.09f, 0.14f, 0.35f);
    private static readonly Color RowColor = Color.FromHex("#F4F7FB");

    /// <summary>
    /// The host is a child of the safe area and is added after the chat and emote parts, so the
    /// modal layers cover those too.
    /// </summary>
    public static UIFriendsPanel Build(UIRect safe)
    {
        var host = Fill(safe.Transform, "Friends");
        var friends = host.SceneObject.AddComponent<UIFriendsPanel>();
        friends.tabColor = Palette.Primary;
        friends.activeTabColor = Color.White;

        BuildButton(friends, host);
        BuildPanel(friends, host);
        BuildActions(friends, host);
        return friends;
    }

    private static void BuildButton(UIFriendsPanel friends, UIRect host)
    {
        var o = new SceneObject("BtnFriends", host.Transform);
        var rect = o.AddComponent<UIRect>();
        // Below the height of the top-right row, so however far that row reaches left it never meets this one.
        rect.Place(new Vector2(0f, 1f), new Vector2(24f, -Top), new Vector2(ButtonWidth, ButtonHeight));
        var image = o.AddComponent<UIImage>();
        image.Color = Secondary;
        image.CornerRadius = 16f;
        var button = o.AddComponent<UIButton>();
        button.TargetGraphic = image;
        var label = Fill(o.Transform, "Text").SceneObject.AddComponent<UIText>();
        label.Text = "好友";
        label.FontSize = 24f;
        label.Color = SecondaryText;
        label.Alignment = TextAlignment.MiddleCenter;
        friends.btnFriends = button;

        // Inside the button's corner, so it never reaches past the safe area.
        var badge = Rect(o.Transform, "Badge");
        // Anchored to the button's top right corner, so it follows that corner when the button's
        // width changes.
        badge.Place(new Vector2(1f, 1f), new Vector2(-4f, -4f), new Vector2(30f, 24f));
        var badgeImage = Paint(badge, BadgeColor, 12f);
        badgeImage.RaycastTarget = false;
        var count = Fill(badge.Transform, "Count").SceneObject.AddComponent<UIText>();
        count.FontSize = 15f;
        count.Color = Color.White;
        count.Alignment = TextAlignment.MiddleCenter;
        friends.badge = badge.SceneObject;
        friends.badgeText = count;
        // Hidden at first, as there is no count to show yet.
        badge.SceneObject.SetActive(false);

        // Box measures down from the top left, so Top is positive here while Place above takes
        // -Top. The box starts at 24 + 132 + 12 = 168, and its height of 52 repeats ButtonHeight
        // to keep the two level.
        var island = Box(host.Transform, "Island", new Vector2(24f + ButtonWidth + 12f, Top), new Vector2(120f, 52f));
        var glass = Paint(island, Glass, 16f);
        glass.RaycastTarget = false;
        var islandText = Fill(island.Transform, "Text").SceneObject.AddComponent<UIText>();
        islandText.FontSize = 22f;
        islandText.Color = Color.White;
        islandText.Alignment = TextAlignment.MiddleCenter;
        // Text and glass both let the pointer through, so this box never takes a click from what
        // is under it.
        islandText.RaycastTarget = false;
        friends.islandText = islandText;
        friends.islandBox = island.SceneObject;
    }

    private static void BuildPanel(UIFriendsPanel friends, UIRect host)
    {
        var modal = Fill(host.Transform, "FriendsPanel");
        CoverScreen(modal);
        // Like the settings' backdrop: it takes the clicks meant for the HUD below.
        Paint(modal, Backdrop);
        friends.panel = modal.SceneObject;

        var card = Card(modal.Transform, "Card", new Vector2(PanelWidth, PanelHeight));
        // Replaces the card's own colour with plain white. It relies on Card putting a UIImage on
        // the same object; without one this line throws.
        card.GetComponent<UIImage>()!.Color = Color.White;
        Label(card.Transform, "Title", "好友", 28, Palette.Ink, TextAlignment.MiddleLeft, new Vector2(24, 16), new Vector2(200, 40));
        friends.btnClose = Button(card.Transform, "BtnClose", "关闭", new Vector2(PanelWidth - 24 - 88, 16), new Vector2(88, 40), primary: false, fontSize: 20);

        // Tabs and labels share the index of UIFriendsPanel.TabNames, so the order of the names
        // decides which button stands for which tab.
        var tabs = new UIButton[UIFriendsPanel.TabNames.Count];
        var labels = new UIText[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            // Each tab is 120 wide with a gap of 8, so three start at 24, 152 and 280.
            tabs[i] = Button(card.Transform, "Tab" + i, UIFriendsPanel.TabNames[i], new Vector2(24 + i * 128, 66), new Vector2(120, 44), primary: false, fontSize: 20);
            labels[i] = tabs[i].GetComponentInChildren<UIText>()!;
        }
        friends.tabButtons = tabs;
        friends.tabLabels = labels;
        // The status takes the space right of three tabs, from 408 to 600. The 3 is written out,
        // so a fourth name in TabNames would put its tab on top of this text.
        var status = Label(card.Transform, "Status", string.Empty, 16, Palette.MutedInk, TextAlignment.MiddleLeft, new Vector2(24 + 3 * 128, 62), new Vector2(PanelWidth - 24 - 3 * 128 - 20, 52));
        status.Wrap = true;
        friends.statusText = status;

        // Field and button share a parent so that both can be shown or hidden through addRow. Of
        // the 572 width the field takes 420, then a gap of 12, and the button fills the last 140.
        var addRow = Box(card.Transform, "AddRow", new Vector2(24, 122), new Vector2(PanelWidth - 48, 44));
        friends.addInput = InputBox(addRow.Transform, "AddName", "输入对方的用户名", Vector2.Zero, new Vector2(PanelWidth - 48 - 152, 44), cornerRadius: 12f, hintSize: 19f);
        friends.btnAdd = Button(addRow.Transform, "BtnAdd", "加好友", new Vector2(PanelWidth - 48 - 140, 0), new Vector2(140, 44), primary: true, fontSize: 20);
        friends.addRow = addRow.SceneObject;

        // The add row ends at 122 + 44 = 166, so the list's top inset of 178 leaves a gap of 12.
        var content = ScrollList(card.Transform, "FriendList", new Vector2(16, 16), new Vector2(-16, -178), indicator: true);
        var grid = content.SceneObject.AddComponent<UIGridLayout>();
        // The list is 620 - 32 = 588 wide and the padding takes 4, which leaves exactly this 584;
        // Row uses the same PanelWidth - 36, and the two must stay equal.
        grid.CellSize = new Vector2(PanelWidth - 36, RowHeight);
        grid.Spacing = new Vector2(0, 8);
        grid.Columns = 1;
        grid.Padding = new UIPadding(2, 2, 2, 2);
        grid.FitContent = true;
        friends.rowTemplate = Row(content.Transform);
        // A child of the card and not of the list's content, so the grid does not lay it out as a
        // row and it does not scroll.
        var empty = Label(card.Transform, "Empty", string.Empty, 18, Palette.MutedInk, TextAlignment.MiddleCenter, new Vector2(24, 200), new Vector2(PanelWidth - 48, 60));
        empty.Wrap = true;
        friends.emptyText = empty;
    }

    // The dimmed backdrop reaches past the safe area to the screen's edges; the card stays centred in the safe area.
    private static void CoverScreen(UIRect modal)
    {
        // Grows the layer by 400 on all four sides; equal amounts keep its centre, and so the
        // card, in place. A margin outside the safe area wider than 400 would stay uncovered.
        modal.OffsetMin = new Vector2(-400f, -400f);
        modal.OffsetMax = new Vector2(400f, 400f);
    }

    /// <summary>
    /// Makes the pattern for one list entry, with room for three actions whose captions are still
    /// blank.
    /// </summary>
    private static UIFriendRow Row(Transform parent)
    {
        const float width = PanelWidth - 36;
        var r = Box(parent, "FriendTemplate", Vector2.Zero, new Vector2(width, RowHeight));
        var back = Paint(r, RowColor, 12f);
        back.RaycastTarget = false;
        var row = r.SceneObject.AddComponent<UIFriendRow>();
        row.title = Label(r.Transform, "Name", string.Empty, 20, Palette.Ink, TextAlignment.MiddleLeft, new Vector2(14, 6), new Vector2(300, 28));
        row.detail = Label(r.Transform, "Detail", string.Empty, 16, Palette.MutedInk, TextAlignment.MiddleLeft, new Vector2(14, 34), new Vector2(300, 24));
        // Only the name shrinks, from 20 down to 14 at the least; the detail line keeps its size.
        row.title.SceneObject.AddComponent<UITextShrinkToFit>().minimumFontSize = 14f;
        const float buttonWidth = 84f;
        var buttons = new UIButton[3];
        var labels = new UIText[3];
        for (var i = 0; i < buttons.Length; i++)
        {
            // The row fills them from the right, so its actions keep to its right edge.
            var x = width - 12 - (3 - i) * buttonWidth - (2 - i) * 8;
            // With a width of 584 the buttons start at 304, 396 and 488, and the last ends at 572,
            // 12 short of the edge. The 3 and 2 in the formula follow from the array length.
            buttons[i] = Button(r.Transform, "Action" + i, string.Empty, new Vector2(x, 12), new Vector2(buttonWidth, 40), primary: false, fontSize: 17);
            labels[i] = buttons[i].GetComponentInChildren<UIText>()!;
        }
        row.buttons = buttons;
        row.buttonLabels = labels;
        return row;
    }

    /// <summary>
    /// Has a backdrop of its own, so it blocks the controls below whether or not the friends panel
    /// is open.
    /// </summary>
    private static void BuildActions(UIFriendsPanel friends, UIRect host)
    {
        var modal = Fill(host.Transform, "PlayerActions");
        CoverScreen(modal);
        Paint(modal, Backdrop);
        friends.actions = modal.SceneObject;

        var card = Card(modal.Transform, "Card", new Vector2(360, 300));
        card.GetComponent<UIImage>()!.Color = Color.White;
        friends.actionsTitle = Label(card.Transform, "Title", string.Empty, 24, Palette.Ink, TextAlignment.MiddleCenter, new Vector2(24, 16), new Vector2(312, 40));
        // The three buttons step by 58, which is 48 of height and a gap of 10; another action
        // needs a taller card and a lower cancel link.
        friends.btnActionFriend = Button(card.Transform, "BtnAddFriend", "加为好友", new Vector2(24, 66), new Vector2(312, 48), primary: true);
        friends.btnActionWhisper = Button(card.Transform, "BtnWhisper", "私聊", new Vector2(24, 124), new Vector2(312, 48), primary: false);
        friends.btnActionBlock = Button(card.Transform, "BtnBlock", "屏蔽", new Vector2(24, 182), new Vector2(312, 48), primary: false);
        friends.btnActionClose = Link(card.Transform, "BtnCancel", "取消", new Vector2(24, 242), new Vector2(312, 40));
    }
}
