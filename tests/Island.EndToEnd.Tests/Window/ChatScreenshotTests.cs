/*
 * Plays a conversation between a headless client on its own thread and a windowed one that the
 * test drives itself, and keeps a picture of each stage. Shell is used through Invoke, while
 * wave's objects are read directly and its frames advance through WaitFor or RunFrame. The two
 * affect each other only through the server, so each line or emote is awaited on wave's side
 * before it is captured.
 */
using Island.Client;
using Island.EndToEnd.Tests.Multiplayer;
using Island.Engine;

namespace Island.EndToEnd.Tests.Window;

/// <summary>
/// Two players talking, seen through a real window: the closed box with both lines and a bubble above each
/// speaker, the open box with a Chinese draft and the mute buttons, the emote panel, the other player's dance,
/// and the phone layout with its chat button.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ChatScreenshotTests : ServerTest
{
    /// <summary>
    /// Being in the world isn't enough here: the chat has its own connection, and a line said
    /// before it stands could not be counted on to arrive.
    /// </summary>
    private static ClientThread EnterHeadless(string root, LocalServer server, string username) =>
        WorldEntrySteps.EnterHeadless(server, Path.Combine(root, username), username, () => GameChat.Current is { IsConnected: true });

    /// <summary>
    /// Two views mean that the other player's character has appeared as well, which the dance later
    /// relies on.
    /// </summary>
    private static void EnterWindowed(WindowedClient client, string username) =>
        WorldEntrySteps.Enter(client, username, () => GameManager.Instance!.PlayerViewCount == 2 && GameChat.Current is { IsConnected: true }, "the world with the other player");

    /// <summary>
    /// Matches by text alone, whoever spoke, so the lines awaited in a test must differ from one
    /// another.
    /// </summary>
    private static bool Heard(string text) => GameChat.Current!.Lines.Any(l => l.Text == text);

    [Fact]
    public void A_conversation_the_open_box_the_emote_panel_and_the_phone_layout()
    {
        TestAccounts.Create(Server, "shell", "贝壳", CharacterAppearancePresets.GetAppearance(5));
        TestAccounts.Create(Server, "wave", "浪花", CharacterAppearancePresets.GetAppearance(8));
        using var shell = EnterHeadless(Root, Server, "shell");
        // Moves shell at least 2.7 m from where it entered before wave comes in.
        WorldEntrySteps.WalkAside(shell, 2.7f);

        // The block ends this client before the phone signs in to the same account; shell stays
        // connected throughout.
        using (var wave = new WindowedClient(Path.Combine(Root, "wave-window"), Server))
        {
            EnterWindowed(wave, "wave");
            shell.Invoke(_ => GameChat.Current!.Say("浪花，你也来海边玩啦？"));
            wave.WaitFor(() => Heard("浪花，你也来海边玩啦？"), "shell's line");
            var chat = UIGame.Instance!.chat!;
            chat.Open();
            chat.input!.Text = "是呀！今天的海特别蓝，我们去码头那边看看吧。";
            chat.Submit();
            wave.WaitFor(() => Heard("是呀！今天的海特别蓝，我们去码头那边看看吧。"), "wave's own line");
            var shot = wave.Capture("chat-conversation");
            // Row 0 holds the newest line, so this is wave's own answer.
            Assert.True(WindowedClient.InkPixels(shot, chat.rows[0].Rect) > 50, "the newest line is drawn");
            var local = GameManager.Instance!.GetComponentsInChildren<PlayerController>().First(p => p.IsLocalPlayer);
            Assert.True(local.GetComponentInChildren<SpeechBubble>()!.IsShowing);

            chat.Open();
            chat.input!.Text = "等我一下～";
            wave.Capture("chat-box-open");
            // The open box must offer the action button on at least one visible row.
            Assert.Contains(chat.rows, r => r.SceneObject.ActiveSelf && r.action!.SceneObject.ActiveSelf);
            chat.Close();

            UIGame.Instance.btnEmote!.OnClick.Invoke();
            wave.WaitFor(() => UIGame.Instance.emotePanel!.Offered.Count > 30, "the emote list");
            wave.Capture("chat-emote-panel");
            UIGame.Instance.emotePanel!.Close();

            shell.Invoke(_ => GameChat.Current!.PlayEmote("anim-dance-2/dance-2"));
            wave.WaitFor(() => GameManager.Instance!.GetComponentsInChildren<PlayerController>().Any(p => !p.IsLocalPlayer && p.ActiveEmote is not null), "shell's dance");
            // Lets the dance run for 40 more frames, so that the picture shows it under way and
            // not at its first moment.
            for (var i = 0; i < 40; i++)
                wave.Window.RunFrame();
            wave.Capture("chat-emote-remote");
        }

        using var phone = new WindowedClient(Path.Combine(Root, "wave-phone"), Server, 1920, 1080, phone: true);
        EnterWindowed(phone, "wave");
        Assert.True(UIGame.Instance!.btnChat!.SceneObject.ActiveInHierarchy);
        UIGame.Instance.btnChat.OnClick.Invoke();
        // The chat button must open the box and also put the focus in its field, ready for typing.
        phone.WaitFor(() => UIGame.Instance.chat!.input!.IsFocused, "the chat field");
        UIGame.Instance.chat!.input!.Text = "手机上也能聊天";
        phone.Capture("chat-phone");
    }
}
