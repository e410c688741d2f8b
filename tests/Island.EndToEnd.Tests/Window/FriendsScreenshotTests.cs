/*
 * Follows one player, coral, through her friends UI: first in a desktop window, then signed in
 * again on the phone layout. Accounts and relations are prepared on the server, and pearl plays
 * along without a window to send and receive whispers. The desktop part changes the state as it
 * goes, accepting kelp and unblocking squid, and the phone part relies on it by expecting three
 * friends. Small rectangle helpers judge placement on both layouts, while WaitFor bridges the time
 * until server changes reach the client.
 */
using Island.Client;
using Island.EndToEnd.Tests.Multiplayer;
using Island.Engine;
using Island.Engine.Platform;
using Island.Engine.UI;

namespace Island.EndToEnd.Tests.Window;

/// <summary>
/// The friends of a player seen through a real window: the HUD's 好友 button with its badge and the island number,
/// the panel's three tabs (a friend on the island before an offline one, a request, a blocked player), the actions
/// card of a chat line, the settings' 屏蔽列表, and the phone layout; each control inside the safe area and clear of
/// the HUD's other buttons.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FriendsScreenshotTests : ServerTest
{
    /// <summary>
    /// Taken from the rectangle the HUD is fitted into, so it can be read only once the world's UI
    /// exists.
    /// </summary>
    private static ScreenRect SafeArea() => UIGame.Instance!.GetComponentInChildren<SafeAreaFitter>()!.GetComponent<UIRect>()!.ScreenBounds;

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the layout.
    /// </summary>
    private static bool Inside(ScreenRect inner, ScreenRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// Strict comparisons: rectangles that merely share an edge, one ending at x = 100 and the
    /// other starting there, do not overlap.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>The 好友 button lies inside the safe area and over none of the HUD's other shown buttons.</summary>
    private static void AssertButtonPlace()
    {
        var friends = UIFriendsPanel.Current!;
        var own = friends.btnFriends!.GetComponent<UIRect>()!.ScreenBounds;
        Assert.True(Inside(own, SafeArea()), $"好友 at {own} lies outside the safe area {SafeArea()}");
        foreach (var other in UIGame.Instance!.GetComponentsInChildren<UIButton>())
        {
            // Skips the button itself, buttons that are not shown, and those belonging to the
            // friends panel, which are not HUD neighbours.
            if (other == friends.btnFriends || !other.SceneObject.ActiveInHierarchy || other.GetComponentInParent<UIFriendsPanel>() is not null)
                continue;
            Assert.False(Overlap(own, other.GetComponent<UIRect>()!.ScreenBounds), $"好友 overlaps {other.SceneObject.Name}");
        }
    }

    [Fact]
    public void The_friends_button_panel_tabs_actions_block_list_and_phone_layout()
    {
        TestAccounts.Create(Server, "coral", "珊瑚", CharacterAppearancePresets.GetAppearance(4));
        TestAccounts.Create(Server, "pearl", "珍珠", CharacterAppearancePresets.GetAppearance(6));
        TestAccounts.Create(Server, "reef", "礁石", CharacterAppearancePresets.GetAppearance(2));
        TestAccounts.Create(Server, "kelp", "海带", CharacterAppearancePresets.GetAppearance(7));
        TestAccounts.Create(Server, "squid", "鱿鱼", CharacterAppearancePresets.GetAppearance(3));
        // Each call acts as the first named account. The result for coral: pearl and reef are
        // friends, kelp's request is still open, and squid is blocked.
        TestAccounts.Social(Server, "pearl", "request", "coral");
        TestAccounts.Social(Server, "coral", "accept", "pearl");
        TestAccounts.Social(Server, "reef", "request", "coral");
        TestAccounts.Social(Server, "coral", "accept", "reef");
        TestAccounts.Social(Server, "kelp", "request", "coral");
        TestAccounts.Social(Server, "coral", "block", "squid");

        // Pearl enters before coral does, so that coral finds one friend on the island and one,
        // reef, offline.
        using var pearl = WorldEntrySteps.EnterHeadless(Server, Path.Combine(Root, "pearl"), "pearl", () => GameChat.Current is { IsConnected: true });
        WorldEntrySteps.WalkAside(pearl, 2.5f);
        pearl.Invoke(_ =>
        {
            // Choosing the target first makes the following Say a whisper. It is sent while coral
            // is away, which is what gives her an unread message on entry.
            GameChat.Current!.BeginWhisper("coral", "珊瑚");
            return GameChat.Current.Say("珊瑚，上岛了吗？我在码头等你。");
        });
        pearl.WaitFor(_ => GameChat.Current!.Lines.Any(l => l.Kind == ChatLineKind.Whisper), "pearl's whisper to go out");

        // A block instead of a using declaration: the desktop window is disposed before the same
        // account enters on the phone.
        using (var coral = new WindowedClient(Path.Combine(Root, "coral-window"), Server))
        {
            // The entry condition covers the lists, the island number and pearl's presence,
            // because the assertions right after it read them without waiting.
            WorldEntrySteps.Enter(coral, "coral", () => GameSocial.Current is { Lists: not null, OwnInstance: > 0 } social
                && social.Friend("pearl")?.presence == "island", "the world and the friend list");
            var social = GameSocial.Current!;
            var friends = UIFriendsPanel.Current!;
            // Kelp's request and pearl's whisper, one each, add up to the badge's 2.
            Assert.Equal((1, 1, 2), (social.PendingRequests, social.UnreadMessages, social.Badge));
            coral.WaitFor(() => friends.badge!.ActiveSelf && friends.islandText!.Text.StartsWith("岛屿 ", StringComparison.Ordinal), "the badge and the island");
            Assert.Equal("2", friends.badgeText!.Text);
            AssertButtonPlace();
            coral.Capture("friends-hud");

            friends.btnFriends!.OnClick.Invoke();
            // Rows can also hold inactive entries, so only the active ones are counted: pearl and
            // reef.
            coral.WaitFor(() => friends.IsOpen && friends.Rows.Count(r => r.SceneObject.ActiveSelf) == 2, "the friends tab");
            Assert.StartsWith("珍珠", friends.Rows[0].title!.Text, StringComparison.Ordinal);
            Assert.StartsWith("在岛屿 ", friends.Rows[0].detail!.Text, StringComparison.Ordinal);
            Assert.Contains("1 条未读", friends.Rows[0].detail!.Text, StringComparison.Ordinal);
            Assert.Equal(["私聊", "删除"], friends.Rows[0].Captions);
            Assert.Equal(("礁石（reef）", "离线"), (friends.Rows[1].title!.Text, friends.Rows[1].detail!.Text));
            Assert.True(Inside(friends.panel!.transformCard(), SafeArea()), "the panel's card lies outside the safe area");
            coral.Capture("friends-panel");

            friends.ShowTab(1);
            coral.WaitFor(() => friends.Rows.Any(r => r.SceneObject.ActiveSelf && r.Captions.Contains("接受")), "the request");
            Assert.Equal("请求（1）", friends.tabLabels[1].Text);
            coral.Capture("friends-requests");

            friends.ShowTab(2);
            coral.WaitFor(() => friends.Rows.Any(r => r.SceneObject.ActiveSelf && r.title!.Text == "鱿鱼（squid）"), "the blocked player");
            coral.Capture("friends-blocked");

            // All tabs show their content through the same Rows, so after switching back the
            // request row is awaited again before it is clicked.
            friends.ShowTab(1);
            coral.WaitFor(() => friends.Rows.Any(r => r.SceneObject.ActiveSelf && r.Captions.Contains("接受")), "the request again");
            Assert.True(friends.Rows.First(r => r.SceneObject.ActiveSelf && r.Captions.Contains("接受")).Click("接受"));
            // Pearl, reef and now kelp make three, and no request remains.
            coral.WaitFor(() => social.Lists!.friends.Count == 3 && social.PendingRequests == 0, "kelp as a friend");
            friends.Close();

            PlayerActions.Offer("pearl", "珍珠");
            Assert.True(friends.ActionsOpen);
            // Pearl is already a friend, so the card still shows the friend button but disabled,
            // with a caption that says why.
            Assert.False(friends.btnActionFriend!.Interactable);
            Assert.Equal("已是好友", friends.btnActionFriend.GetComponentInChildren<UIText>()!.Text);
            coral.Capture("friends-actions");
            friends.btnActionWhisper!.OnClick.Invoke();
            Assert.Equal(("pearl", "珍珠"), GameChat.Current!.WhisperTarget);
            // The line pearl sent before coral arrived must appear in the conversation, not only
            // in the unread count.
            coral.WaitFor(() => GameChat.Current.Lines.Any(l => l.Kind == ChatLineKind.Whisper && l.Text == "珊瑚，上岛了吗？我在码头等你。"), "the conversation in the box");
            UIGame.Instance!.chat!.input!.Text = "马上到！";
            coral.Capture("friends-whisper");
            UIGame.Instance.chat.Submit();
            // Checked in pearl's own client, which proves that Submit used the whisper target set
            // by the card and that the server delivered the line.
            pearl.WaitFor(_ => GameChat.Current!.Lines.Any(l => l.Kind == ChatLineKind.Whisper && l.Text == "马上到！"), "coral's answer at pearl");

            SettingsPanel.Toggle();
            coral.WaitFor(() => SettingsPanel.Current is not null, "the settings");
            SettingsPanel.Current!.ShowSection(3);
            var blockList = SettingsPanel.Current.GetComponentInChildren<UIBlockList>()!;
            coral.WaitFor(() => blockList.Shown.SequenceEqual(["squid"]), "the block list in the settings");
            coral.Capture("settings-block-list");
            Assert.True(blockList.Rows[0].Click("取消屏蔽"));
            // Both the shown list and the social state behind it must change, so a row that merely
            // disappears is not enough.
            coral.WaitFor(() => blockList.Shown.Count == 0 && !social.IsBlocked("squid"), "squid unblocked");
            SettingsPanel.Current.Close();
        }

        // A separate data folder makes this a fresh client for the same account, so what it shows
        // about friends comes from the server.
        using var phone = new WindowedClient(Path.Combine(Root, "coral-phone"), Server, 960, 540, phone: true);
        WorldEntrySteps.Enter(phone, "coral", () => GameSocial.Current is { Lists: not null }, "the world on the phone");
        AssertButtonPlace();
        var panel = UIFriendsPanel.Current!;
        panel.btnFriends!.OnClick.Invoke();
        // Three rows, because kelp was accepted in the desktop part.
        phone.WaitFor(() => panel.IsOpen && panel.Rows.Count(r => r.SceneObject.ActiveSelf) == 3, "the friends on the phone");
        Assert.True(Inside(panel.panel!.transformCard(), SafeArea()), "the panel's card lies outside the safe area");
        phone.Capture("friends-phone");
    }
}

/// <summary>
/// Placement is judged by the child named Card and not by the panel's own rectangle, so the panel
/// must keep a child of that name carrying a UIRect.
/// </summary>
internal static class FriendsPanelParts
{
    /// <summary>The screen rectangle of the panel's card.</summary>
    public static ScreenRect transformCard(this Island.Engine.SceneObject panel) =>
        panel.Transform.Find("Card")!.SceneObject.GetComponent<UIRect>()!.ScreenBounds;
}
