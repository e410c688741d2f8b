using System.Numerics;
using Island.Client;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Animation;
using Island.Server.Chat;

namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>Players of one world talk and emote: real clients, each its own engine on its own thread, on the real server.</summary>
public sealed class ChatTogetherTests : ServerTest
{
    private const string Dance = "anim-dance-1/dance-1";

    private ClientThread Enter(string username) =>
        WorldEntrySteps.EnterHeadless(Server, Path.Combine(Root, username), username, () => GameChat.Current is { IsConnected: true }, "the world and its chat");

    private static PlayerController? Local() => GameManager.Instance?.GetComponentsInChildren<PlayerController>().FirstOrDefault(p => p.IsLocalPlayer);

    private static PlayerController? Remote(string name) =>
        GameManager.Instance?.GetComponentsInChildren<PlayerController>().FirstOrDefault(p => !p.IsLocalPlayer && p.PlayerName == name);

    private static SpeechBubble BubbleOf(PlayerController p) => p.GetComponentInChildren<SpeechBubble>(includeInactive: true)!;

    private static bool Heard(string text) => GameChat.Current!.Lines.Any(l => l.Kind == ChatLineKind.Say && l.Text == text);

    private static bool InState(PlayerController p, string state)
    {
        var animator = p.body!.GetComponentInChildren<Animator>()!;
        return animator.GetCurrentStateInfo(0).IsName(state) || animator.GetNextStateInfo(0).IsName(state);
    }

    /// <summary>Types a line the way a player does: Enter opens the field, the text arrives as typed characters, Enter sends.</summary>
    /// <returns>How far the character went while the field was open with W held down.</returns>
    private static float TypeLine(ClientThread client, string text)
    {
        client.Invoke(g => g.Host.Input.TapKey(Key.Enter));
        client.WaitFor(_ => UIGame.Instance!.chat!.input!.IsFocused, "the chat field to open");
        var (before, frame) = client.Invoke(g =>
        {
            g.Host.Input.PressKey(Key.W);
            g.Host.Input.TypeText(text);
            return (Local()!.Transform.Position, g.Host.Context.Time.FrameCount);
        });
        // A quarter of a second of W at 120 frames a second would carry a walking character well over a unit.
        client.WaitFor(g => UIGame.Instance!.chat!.input!.Text == text && g.Host.Context.Time.FrameCount >= frame + 30, "the typed text");
        var moved = client.Invoke(g =>
        {
            g.Host.Input.ReleaseKey(Key.W);
            return Vector3.Distance(before, Local()!.Transform.Position);
        });
        client.Invoke(g => g.Host.Input.TapKey(Key.Enter));
        client.WaitFor(_ => !UIGame.Instance!.chat!.IsOpen, "the chat box to close");
        return moved;
    }

    [Fact]
    public void Two_players_hear_each_other_see_bubbles_and_emotes_a_newcomer_gets_the_history_and_a_blocked_player_goes_quiet()
    {
        TestAccounts.Create(Server, "blue", "阿蓝", CharacterAppearancePresets.GetAppearance(1));
        TestAccounts.Create(Server, "red", "阿红", CharacterAppearancePresets.GetAppearance(2));
        TestAccounts.Create(Server, "green", "阿绿", CharacterAppearancePresets.GetAppearance(3));
        using var blue = Enter("blue");
        using var red = Enter("red");
        blue.WaitFor(_ => Remote("阿红") is not null, "red to appear");
        red.WaitFor(_ => Remote("阿蓝") is not null, "blue to appear");

        // Blue types (W held meanwhile is text, not a step); red reads the line and sees it above blue's copy.
        Assert.True(TypeLine(blue, "你好，阿红！") < 0.01f, "typing moved the character");
        red.WaitFor(_ => Heard("你好，阿红！"), "blue's line at red");
        red.Invoke(_ =>
        {
            var line = GameChat.Current!.Lines.Last(l => l.Kind == ChatLineKind.Say);
            Assert.Equal("阿蓝", line.Name);
            var bubble = BubbleOf(Remote("阿蓝")!);
            Assert.True(bubble.IsShowing && bubble.SceneObject.ActiveSelf);
            Assert.Equal("你好，阿红！", bubble.text!.Text);
            Assert.False(BubbleOf(Local()!).IsShowing);
            return 0;
        });
        blue.WaitFor(_ => BubbleOf(Local()!).IsShowing && Heard("你好，阿红！"), "blue's own bubble");

        // Red opens the line with the chat key of the settings (T), which is not typed into it, and answers
        // through the box's send button; blue hears it.
        red.Invoke(g => g.Host.Input.TapKey(Input.Bindings[InputBindings.Chat]));
        red.WaitFor(_ => UIGame.Instance!.chat!.input!.IsFocused, "the chat key to open the field");
        red.Invoke(_ =>
        {
            var chat = UIGame.Instance!.chat!;
            Assert.Equal("", chat.input!.Text);
            chat.input!.Text = "嗨，阿蓝～";
            chat.btnSend!.OnClick.Invoke();
            return 0;
        });
        blue.WaitFor(_ => Heard("嗨，阿蓝～") && BubbleOf(Remote("阿红")!).text!.Text == "嗨，阿蓝～", "red's answer at blue");

        // A newcomer finds both lines in the history, without bubbles.
        using (var green = Enter("green"))
        {
            green.WaitFor(_ => Heard("你好，阿红！") && Heard("嗨，阿蓝～"), "the history");
            green.Invoke(_ =>
            {
                Assert.Equal(["你好，阿红！", "嗨，阿蓝～"], GameChat.Current!.Lines.Where(l => l.Kind == ChatLineKind.Say).Select(l => l.Text));
                Assert.False(BubbleOf(Remote("阿蓝")!).IsShowing);
                return 0;
            });
        }

        // Blue picks a dance in the emote panel; it plays on blue and on red's copy of blue, and walking ends both.
        blue.Invoke(_ => UIGame.Instance!.btnEmote!.OnClick.Invoke());
        blue.WaitFor(_ => UIGame.Instance!.emotePanel!.Offered.Count > 30, "the emote list");
        blue.Invoke(_ =>
        {
            var panel = UIGame.Instance!.emotePanel!;
            Assert.Equal(CharacterContent.BuildCatalog().Animations.Select(a => a.Id), panel.Offered);
            panel.Choose(Dance);
            Assert.False(panel.IsOpen);
            return 0;
        });
        blue.WaitFor(_ => InState(Local()!, "dance-1"), "blue to dance");
        red.WaitFor(_ => Remote("阿蓝")!.ActiveEmote == Dance && InState(Remote("阿蓝")!, "dance-1"), "the copy to dance");
        blue.Invoke(g => g.Host.Input.SetAxis("Vertical", 1f));
        blue.WaitFor(_ => Local()!.ActiveEmote is null, "blue's dance to end");
        red.WaitFor(_ => Remote("阿蓝")!.ActiveEmote is null && !InState(Remote("阿蓝")!, "dance-1"), "the copy's dance to end");
        blue.Invoke(g => g.Host.Input.ClearAxis("Vertical"));

        // Red blocks blue from blue's line (更多 → 屏蔽): the block is the account's, kept by the server, and blue's
        // next line never reaches red, neither in the box nor above blue.
        red.Invoke(_ =>
        {
            UIGame.Instance!.chat!.Open();
            return 0;
        });
        red.WaitFor(_ => UIGame.Instance!.chat!.rows.Any(r => r.SceneObject.ActiveSelf && r.action!.SceneObject.ActiveSelf), "a button on blue's line");
        red.Invoke(_ =>
        {
            var row = UIGame.Instance!.chat!.rows.First(r => r.SceneObject.ActiveSelf && r.action!.SceneObject.ActiveSelf && r.label!.Text.StartsWith("阿蓝", StringComparison.Ordinal));
            Assert.Equal("更多", row.actionLabel!.Text);
            row.action!.OnClick.Invoke();
            var actions = UIFriendsPanel.Current!;
            Assert.True(actions.ActionsOpen);
            Assert.Equal("阿蓝", actions.actionsTitle!.Text);
            actions.btnActionBlock!.OnClick.Invoke();
            Assert.True(GameSocial.Current!.IsBlocked("blue"));
            Assert.False(actions.ActionsOpen);
            UIGame.Instance.chat.Close();
            return 0;
        });
        red.WaitFor(_ => GameSocial.Current!.Lists?.blocked.Any(b => b.username == "blue") == true, "the server's block list to hold blue");
        TypeLine(blue, "听得到吗？");
        blue.WaitFor(_ => Heard("听得到吗？"), "blue's own line");
        // An emote after the line passes the same instance in order: once red sees it, the line had its turn.
        Assert.True(blue.Invoke(_ => GameChat.Current!.PlayEmote(Dance)), "blue's emote did not start");
        red.WaitFor(_ => Remote("阿蓝")!.ActiveEmote == Dance, "blue's emote after the line");
        red.Invoke(_ =>
        {
            Assert.False(Heard("听得到吗？"));
            Assert.False(BubbleOf(Remote("阿蓝")!).IsShowing);
            Assert.DoesNotContain(UIGame.Instance!.chat!.rows, r => r.SceneObject.ActiveSelf && r.label!.Text.Contains("听得到吗", StringComparison.Ordinal));
            return 0;
        });
    }

    [Fact]
    public void After_a_server_restart_the_chat_comes_back_with_the_game_and_the_box_keeps_its_lines()
    {
        TestAccounts.Create(Server, "sun", "阿日", CharacterAppearancePresets.GetAppearance(1));
        TestAccounts.Create(Server, "moon", "阿月", CharacterAppearancePresets.GetAppearance(2));
        using var sun = Enter("sun");
        using var moon = Enter("moon");
        TypeLine(sun, "重启前的话");
        moon.WaitFor(_ => Heard("重启前的话"), "the line before the restart");

        Server.Stop();
        moon.WaitFor(_ => !GameChat.Current!.IsConnected && !GameManager.Instance!.IsConnected, "the chat to go with the game");
        Server.Restart(samePort: true);
        sun.WaitFor(_ => GameChat.Current!.IsConnected && GameManager.Instance!.IsLocalPlayerReady, "sun's chat again", 20);
        moon.WaitFor(_ => GameChat.Current!.IsConnected && GameManager.Instance!.IsLocalPlayerReady, "moon's chat again", 20);
        TypeLine(sun, "重启后的话");
        moon.WaitFor(_ => Heard("重启后的话"), "the line after the restart");
        Assert.Equal(["重启前的话", "重启后的话"], moon.Invoke(_ => GameChat.Current!.Lines.Where(l => l.Kind == ChatLineKind.Say).Select(l => l.Text).ToArray()));
    }

    [Fact]
    public void The_server_accepts_exactly_the_catalogue_animations_as_emotes()
    {
        var catalogue = CharacterContent.BuildCatalog().Animations.Select(a => a.Id).Order(StringComparer.Ordinal);
        Assert.Equal(catalogue, EmoteCatalog.Ids.Order(StringComparer.Ordinal));
    }
}
