/*
 * Runs two headless clients against one server and takes them from a name plate click to a mutual
 * friendship. Gull finds crab's plate on its own screen, clicks it and presses the friend button
 * on the card; crab then sees the request and accepts it. State is read and changed through
 * delegates handed to each client, and each step waits for the previous one to show, because
 * results reach the other client only after some frames.
 */
using System.Numerics;
using Island.Client;
using Island.Engine;

namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>Friends between real clients on the real server: a click on another player's name plate offers the
/// actions, a request from there reaches the other player, and the friend's presence shows at once.</summary>
public sealed class FriendsTogetherTests : ServerTest
{
    /// <summary>
    /// Each client gets its own folder under Root, named after the user. Waiting for the friend
    /// list here lets later steps use GameSocial.Current without a null check.
    /// </summary>
    private ClientThread Enter(string username) =>
        WorldEntrySteps.EnterHeadless(Server, Path.Combine(Root, username), username,
            () => GameChat.Current is { IsConnected: true } && GameSocial.Current is { Lists: not null }, "the world, its chat and the friend list");

    /// <summary>
    /// Null while there is no game manager or no such character yet, so it can be polled.
    /// </summary>
    private static PlayerController? Remote(string name) =>
        GameManager.Instance?.GetComponentsInChildren<PlayerController>().FirstOrDefault(p => !p.IsLocalPlayer && p.PlayerName == name);

    [Fact]
    public void A_click_on_a_name_plate_offers_the_actions_and_a_request_from_there_makes_friends()
    {
        TestAccounts.Create(Server, "gull", "海鸥", CharacterAppearancePresets.GetAppearance(1));
        TestAccounts.Create(Server, "crab", "螃蟹", CharacterAppearancePresets.GetAppearance(2));
        using var gull = Enter("gull");
        using var crab = Enter("crab");
        WorldEntrySteps.WalkAside(crab, 2.5f);
        gull.WaitFor(_ => Remote("螃蟹") is not null, "crab to appear");

        // Where crab's plate shows on gull's screen; a press and release there (in one frame, as quick clicks come).
        gull.WaitFor(g =>
        {
            var camera = CameraController.Instance!.ControlledCamera!;
            var plate = camera.WorldToScreenPoint(Remote("螃蟹")!.nameText!.Transform.Position);
            // A Z of zero or less is not in front of the camera, and 0 from PlayerAt means no
            // plate is hit there. False keeps the wait going, so the click is sent once, on the
            // first frame that passes.
            if (plate.Z <= 0f || NamePlateClicks.PlayerAt(new Vector2(plate.X, plate.Y)) == 0)
                return false;
            g.Host.Input.SetMousePosition(new Vector2(plate.X, plate.Y));
            g.Host.Input.PressMouseButton(MouseButton.Left);
            g.Host.Input.ReleaseMouseButton(MouseButton.Left);
            return true;
        }, "crab's plate on the screen");
        gull.WaitFor(_ => UIFriendsPanel.Current!.ActionsOpen, "the actions card");
        gull.Invoke(_ =>
        {
            var actions = UIFriendsPanel.Current!;
            Assert.Equal("螃蟹", actions.actionsTitle!.Text);
            Assert.True(actions.btnActionFriend!.Interactable);
            actions.btnActionFriend.OnClick.Invoke();
            return 0;
        });
        crab.WaitFor(_ => GameSocial.Current!.PendingRequests == 1 && UIFriendsPanel.Current!.badge!.ActiveSelf, "gull's request at crab");
        crab.Invoke(_ => GameSocial.Current!.AcceptAsync("gull"));
        gull.WaitFor(_ => GameSocial.Current!.Friend("crab") is { presence: "island" }, "crab on the island in gull's list");
        // Crab's own instance must equal the one in gull's friend record, which shows that the
        // presence names the right island.
        Assert.Equal(crab.Invoke(_ => GameSocial.Current!.OwnInstance), gull.Invoke(_ => GameSocial.Current!.Friend("crab")!.instance));
    }
}
