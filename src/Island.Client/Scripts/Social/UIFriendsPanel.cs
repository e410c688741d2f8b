/*
 * Turns the social state held by GameSocial into widgets by polling: Update compares a version
 * number, badge count, island number and tab with the values last drawn, and redraws only what
 * differs. For the open panel, Layout turns the lists into plain entries and Fill pours those into
 * reused rows. Clicks go the other way, through Act to GameSocial or through WhisperTo to the
 * chat. Their effect on the lists comes back through a later version change, not through the click
 * handler. Init has to run before anything is shown, because it also hides the panel and the card.
 */
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// The HUD's friends: the 好友 button with its badge (requests waiting and unread private messages) and the island
/// number beside it, the panel with the tabs 好友 / 请求 / 屏蔽 (friends on the island first, then online, then
/// offline), and the small card that a chat line or a name plate opens with 加为好友 / 私聊 / 屏蔽. Reads and acts
/// through <see cref="GameSocial"/>. The component sits on an always-active object. Main thread only.
/// </summary>
public sealed class UIFriendsPanel : Component
{
    /// <summary>
    /// The position is the tab number used everywhere here: 0 friends, 1 requests, 2 blocked.
    /// Layout switches on these numbers, so reordering the names means reordering its cases too.
    /// </summary>
    public static readonly IReadOnlyList<string> TabNames = ["好友", "请求", "屏蔽"];

    public UIButton? btnFriends;
    public SceneObject? badge;
    public UIText? badgeText;
    public UIText? islandText;
    public SceneObject? islandBox;

    /// <summary>The card that is shown or hidden.</summary>
    public SceneObject? panel;
    public UIButton? btnClose;

    /// <summary>
    /// Matched by index with TabNames and tabLabels; Layout tolerates fewer labels than buttons,
    /// but each button needs a name at its index.
    /// </summary>
    public UIButton[] tabButtons = [];
    public UIText[] tabLabels = [];
    public UIInputField? addInput;
    public UIButton? btnAdd;
    public SceneObject? addRow;
    public UIText? emptyText;
    public UIText? statusText;

    /// <summary>The inactive row copied once per entry, in the list it sits in.</summary>
    public UIFriendRow? rowTemplate;

    /// <summary>The card of one player's actions.</summary>
    public SceneObject? actions;
    public UIText? actionsTitle;
    public UIButton? btnActionFriend;
    public UIButton? btnActionWhisper;
    public UIButton? btnActionBlock;
    public UIButton? btnActionClose;

    public Color tabColor = Color.Black;
    public Color activeTabColor = Color.White;

    /// <summary>
    /// A pool that grows to the longest list laid out so far. Rows beyond the current entries stay
    /// in it, inactive.
    /// </summary>
    private readonly List<UIFriendRow> rows = new();
    private int tab;
    /// <summary>
    /// Version and tab of the last layout. Setting the version to -1 is how Open and ShowTab ask
    /// the next Update for a rebuild.
    /// </summary>
    private int shownVersion = -1;
    /// <summary>
    /// Starts at -1 so that even a count of 0 differs in the first Update and the badge is hidden
    /// then.
    /// </summary>
    private int shownBadge = -1;
    private long shownIsland = -1;
    private int shownTab = -1;
    private bool bound;
    /// <summary>
    /// The player the card is open for. The card's buttons read it when clicked, so they are bound
    /// once and still act on the latest player offered.
    /// </summary>
    private (string Username, string Name) actionTarget;

    /// <summary>
    /// Reads the panel's own active flag. NamePlateClicks checks this and ActionsOpen to ignore
    /// world clicks while either is showing.
    /// </summary>
    public bool IsOpen => panel.IsAlive() && panel!.ActiveSelf;

    public bool ActionsOpen => actions.IsAlive() && actions!.ActiveSelf;

    public int Tab => tab;

    /// <summary>The rows shown now (for tests and the window checks).</summary>
    public IReadOnlyList<UIFriendRow> Rows => rows;

    /// <summary>The panel of the live HUD, if there is one.</summary>
    public static UIFriendsPanel? Current => UIGame.Instance is { } hud && hud.IsAlive() ? hud.GetComponentInChildren<UIFriendsPanel>(includeInactive: true) : null;

    // Bound as soon as the HUD is made: a click may come before the first frame's updates.
    protected override void Awake() => Init();

    /// <summary>
    /// Safe to repeat: Awake, Open and OfferActions all call it, and only the first call does the
    /// work. That matters because a second run would hide a panel or card already on screen.
    /// </summary>
    public void Init()
    {
        if (bound)
            return;
        bound = true;
        Bind(btnFriends, Toggle);
        Bind(btnClose, Close);
        Bind(btnAdd, AddByName);
        for (var i = 0; i < tabButtons.Length; i++)
        {
            // A for loop has one i shared by all its lambdas. Without the copy, each of three tabs
            // would pass 3 when clicked, which ShowTab clamps to 2, the last tab.
            var index = i;
            Bind(tabButtons[i], () => ShowTab(index));
        }
        Bind(btnActionFriend, () => Act(s => s.RequestAsync(actionTarget.Username)));
        Bind(btnActionWhisper, Whisper);
        Bind(btnActionBlock, () =>
        {
            // Blocking goes through the chat, which gets the display name as well as the user
            // name; unblocking in Layout goes through GameSocial.
            GameChat.Current?.Block(actionTarget.Username, actionTarget.Name);
            CloseActions();
        });
        Bind(btnActionClose, CloseActions);
        rowTemplate?.SceneObject.SetActive(false);
        panel?.SetActive(false);
        actions?.SetActive(false);
        if (addInput is not null)
            addInput.CharacterLimit = 20;
    }

    public void Toggle()
    {
        if (IsOpen)
            Close();
        else
            Open();
    }

    /// <summary>
    /// A negative showTab keeps the tab last used; a larger number is clamped, so 7 opens tab 2.
    /// The lists already held are drawn on the next Update, and the refresh started here replaces
    /// them when the version moves.
    /// </summary>
    public void Open(int showTab = -1)
    {
        // Must come before the panel is activated, since a first Init deactivates it.
        Init();
        if (showTab >= 0)
            tab = Math.Clamp(showTab, 0, TabNames.Count - 1);
        // Modal: the chat box and the emote panel give way.
        if (UIGame.Instance is { } hud)
        {
            if (hud.chat is { IsOpen: true } chat)
                chat.Close();
            hud.emotePanel?.Close();
        }
        panel?.SetActive(true);
        shownVersion = -1;
        if (GameSocial.Current is { } social)
            _ = social.RefreshAsync();
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>
    /// Only records the choice; the rows are rebuilt by the next Update in which the panel is open.
    /// </summary>
    public void ShowTab(int index)
    {
        tab = Math.Clamp(index, 0, TabNames.Count - 1);
        shownVersion = -1;
    }

    /// <summary>Offers 加为好友 / 私聊 / 屏蔽 for a player (from a chat line or a name plate).</summary>
    public void OfferActions(string username, string name)
    {
        Init();
        // Offering a second player while the card is open simply retargets it.
        actionTarget = (username, name);
        if (actionsTitle is not null)
            actionsTitle.Text = name;
        // A friend already: the first button says so and does nothing, so the card keeps its shape.
        var friend = GameSocial.Current?.IsFriend(username) == true;
        if (btnActionFriend is not null)
        {
            btnActionFriend.Interactable = !friend;
            if (btnActionFriend.GetComponentInChildren<UIText>(includeInactive: true) is { } caption)
                caption.Text = friend ? "已是好友" : "加为好友";
        }
        actions?.SetActive(true);
    }

    public void CloseActions() => actions?.SetActive(false);

    protected override void Update()
    {
        // Runs with the panel closed too, which keeps the badge and island number current.
        var social = GameSocial.Current;
        var version = social?.Version ?? 0;
        // The texts are written only when their numbers change: no new strings in a frame where nothing did.
        var count = social?.Badge ?? 0;
        if (count != shownBadge)
        {
            shownBadge = count;
            badge?.SetActive(count > 0);
            // 99 shows as "99" and 100 as "99+".
            if (badgeText is not null)
                badgeText.Text = count > 99 ? "99+" : count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var island = social?.OwnInstance ?? 0;
        if (island != shownIsland)
        {
            shownIsland = island;
            if (islandText is not null)
                islandText.Text = island > 0 ? IslandName(island) : string.Empty;
            islandBox?.SetActive(island > 0);
        }
        // While a text field has focus, Escape is left to it. Otherwise one press closes one
        // thing, the card before the panel.
        if (UIEventSystem.Current?.FocusedInputField is null)
        {
            if (Input.GetKeyDown(Key.Escape) && ActionsOpen)
                CloseActions();
            else if (Input.GetKeyDown(Key.Escape) && IsOpen)
                Close();
        }
        // This check follows the Escape handling, so a panel closed in this frame is not laid out
        // again.
        if (!IsOpen || (version == shownVersion && tab == shownTab))
            return;
        shownVersion = version;
        shownTab = tab;
        Layout(social);
    }

    /// <summary>"岛屿 3": how the game names a world instance.</summary>
    public static string IslandName(long instance) => "岛屿 " + instance.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A friend's place as the list shows it.</summary>
    public static string Describe(FriendInfo friend) => friend.presence switch
    {
        "island" => "在" + IslandName(friend.instance),
        "online" => "在线",
        _ => "离线",
    };

    /// <summary>
    /// Rebuilds every entry of the current tab. Null lists mean nothing has been read yet: no
    /// entries result and the empty text says it is loading.
    /// </summary>
    private void Layout(GameSocial? social)
    {
        var lists = social?.Lists;
        for (var i = 0; i < tabButtons.Length; i++)
        {
            var chosen = i == tab;
            var button = tabButtons[i];
            // The chosen tab's background takes tabColor and its caption activeTabColor; the other
            // tabs have the two swapped.
            button.NormalColor = button.SelectedColor = button.HighlightedColor = chosen ? tabColor : activeTabColor;
            if (i < tabLabels.Length)
            {
                tabLabels[i].Color = chosen ? activeTabColor : tabColor;
                // Only the requests tab carries a number, counting received requests alone: three
                // give "请求（3）", none the bare name.
                var count = i == 1 ? lists?.requests.Count ?? 0 : 0;
                tabLabels[i].Text = count > 0 ? TabNames[i] + "（" + count + "）" : TabNames[i];
            }
        }
        addRow?.SetActive(tab == 0);
        if (statusText is not null)
            statusText.Text = social?.Status ?? string.Empty;

        var entries = new List<(string Title, string Detail, (string Caption, Action Act)[] Buttons)>();
        if (lists is not null)
        {
            switch (tab)
            {
                case 0:
                    foreach (var friend in lists.friends)
                    {
                        var f = friend;
                        var buttons = new List<(string, Action)>();
                        // An offer of another instance takes the place of the join button instead
                        // of adding to it. A friend's row therefore needs at most three buttons,
                        // which matters because UIFriendRow drops actions beyond the buttons it
                        // has.
                        if (social!.FullOffer is { } offer && offer.Username == f.username)
                            buttons.Add((IslandName(offer.Instance), () => Act(s => s.JoinAsync(f.username, offer.Instance))));
                        else if (f.presence == "island" && f.instance != social.OwnInstance)
                            buttons.Add(("去找TA", () => Act(s => s.JoinAsync(f.username))));
                        buttons.Add(("私聊", () => WhisperTo(f.username, f.nickname)));
                        buttons.Add(("删除", () => Act(s => s.RemoveAsync(f.username))));
                        var detail = Describe(f) + (f.unread > 0 ? "　" + f.unread + " 条未读" : string.Empty);
                        entries.Add((f.nickname + "（" + f.username + "）", detail, buttons.ToArray()));
                    }
                    break;
                case 1:
                    foreach (var request in lists.requests)
                    {
                        var r = request;
                        entries.Add((r.nickname + "（" + r.username + "）", "想加你为好友",
                            [("接受", () => Act(s => s.AcceptAsync(r.username))), ("拒绝", () => Act(s => s.DeclineAsync(r.username)))]));
                    }
                    foreach (var sent in lists.sent)
                        entries.Add((sent.nickname + "（" + sent.username + "）", "已发送，等待对方回应", []));
                    // Unread messages from friends already show in the friends tab, so only other
                    // senders get a row here.
                    foreach (var unread in lists.unread.Where(u => !social!.IsFriend(u.username)))
                    {
                        var u = unread;
                        entries.Add((u.nickname + "（" + u.username + "）", u.count + " 条未读私聊", [("查看", () => WhisperTo(u.username, u.nickname))]));
                    }
                    break;
                default:
                    foreach (var blockedPlayer in lists.blocked)
                    {
                        var b = blockedPlayer;
                        entries.Add((b.nickname + "（" + b.username + "）", "已屏蔽", [("取消屏蔽", () => Act(s => s.UnblockAsync(b.username)))]));
                    }
                    break;
            }
        }
        if (emptyText is not null)
        {
            emptyText.Text = lists is null ? "正在读取…" : tab switch
            {
                0 => "还没有好友。输入用户名发送好友请求，或点聊天里的「更多」。",
                1 => "没有待处理的请求。",
                _ => "没有屏蔽任何人。",
            };
            emptyText.SceneObject.SetActive(entries.Count == 0);
        }
        Fill(entries);
    }

    /// <summary>
    /// With five rows in the pool and three entries, the first three are refilled and the last two
    /// hidden. Set clears a row's old listeners, so a reused button cannot act on its previous
    /// player.
    /// </summary>
    private void Fill(List<(string Title, string Detail, (string Caption, Action Act)[] Buttons)> entries)
    {
        if (rowTemplate is null)
            return;
        var container = rowTemplate.Transform.Parent;
        while (rows.Count < entries.Count)
        {
            var row = SceneObject.Scene.Instantiate(rowTemplate, container, keepWorldPlacement: false);
            row.SceneObject.Name = "Friend" + rows.Count;
            rows.Add(row);
        }
        for (var i = 0; i < rows.Count; i++)
        {
            if (i >= entries.Count)
            {
                rows[i].SceneObject.SetActive(false);
                continue;
            }
            rows[i].SceneObject.SetActive(true);
            rows[i].Set(entries[i].Title, entries[i].Detail, entries[i].Buttons);
        }
    }

    /// <summary>
    /// Blank input sends nothing. Otherwise the field is emptied before the request starts,
    /// whatever its outcome.
    /// </summary>
    private void AddByName()
    {
        var name = addInput?.Text.Trim() ?? string.Empty;
        if (name.Length == 0)
            return;
        addInput!.Text = string.Empty;
        Act(s => s.RequestAsync(name));
    }

    private void Whisper()
    {
        WhisperTo(actionTarget.Username, actionTarget.Name);
        CloseActions();
    }

    /// <summary>
    /// Without a chat nothing happens and the panel stays open. The history loads in the
    /// background, so the chat opens at once and the earlier messages arrive later. The panel
    /// closes first, mirroring Open, which closes the chat.
    /// </summary>
    private void WhisperTo(string username, string name)
    {
        if (GameChat.Current is not { } chat)
            return;
        chat.BeginWhisper(username, name);
        GameSocial.Current?.MarkRead(username);
        _ = ShowConversationAsync(username, name);
        Close();
        UIGame.Instance?.chat?.Open();
    }

    // The last messages go into the chat box, so a conversation picks up where it stopped.
    private static async Task ShowConversationAsync(string username, string name)
    {
        if (GameSocial.Current is not { } social)
            return;
        var messages = await social.ConversationAsync(username);
        // The chat is looked up again because it may have changed during the await. Of eight
        // messages, the fourth to the eighth are passed on, in their order.
        GameChat.Current?.ShowConversation(username, name, messages.TakeLast(5));
    }

    /// <summary>
    /// Starts the action without waiting and ignores its bool result. The card is closed in every
    /// case, also when the action came from a row.
    /// </summary>
    private void Act(Func<GameSocial, Task<bool>> act)
    {
        if (GameSocial.Current is { } social)
            _ = act(social);
        CloseActions();
    }

    private static void Bind(UIButton? button, Action action)
    {
        if (!button.IsAlive())
            return;
        // Clearing first leaves exactly one handler per button, replacing any added earlier.
        button!.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }
}

/// <summary>Opens the HUD's actions card for a player.</summary>
public static class PlayerActions
{
    /// <summary>
    /// Does nothing when no HUD is live. NamePlateClicks calls it after the server has named the
    /// player.
    /// </summary>
    public static void Offer(string username, string name) => UIFriendsPanel.Current?.OfferActions(username, name);
}
