using Island.Client;
using Island.EndToEnd.Tests.Multiplayer;

namespace Island.EndToEnd.Tests.Window;

/// <summary>
/// The world in a real window with a second client (its own engine on its own thread) in it:
/// the loading screen, each player seen from the other's side, the editor opened from the world
/// and the login page after leaving.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WorldScreenshotTests : ServerTest
{
    private static void SignIn(WindowedClient client, string username) => WorldEntrySteps.SignIn(client, username);

    private static ClientThread EnterHeadless(string root, LocalServer server, string username) =>
        WorldEntrySteps.EnterHeadless(server, Path.Combine(root, username), username);

    private static void WalkAside(ClientThread client, float metres) => WorldEntrySteps.WalkAside(client, metres);

    [Fact]
    public void Loading_both_players_from_each_side_the_editor_and_the_login_page_after_leaving()
    {
        TestAccounts.Create(Server, "coral", "珊瑚", CharacterAppearancePresets.GetAppearance(3));
        TestAccounts.Create(Server, "pearl", "珍珠", CharacterAppearancePresets.GetAppearance(6));

        using (var pearl = EnterHeadless(Root, Server, "pearl"))
        {
            WalkAside(pearl, 3f);
            using var coral = new WindowedClient(Path.Combine(Root, "coral-window"), Server);
            SignIn(coral, "coral");
            UIAuth.Instance!.uiLogin!.enterGameButton!.OnClick.Invoke();
            // Up in the frame of the press: no empty frame between the login page and the loading screen.
            Assert.True(UILoading.Instance is { } l && l.SceneObject.ActiveSelf, "the loading screen shows at once");
            coral.Capture("world-loading");
            coral.WaitFor(() => UIGame.Instance is { } hud && hud.SceneObject.ActiveSelf, "the world");
            coral.WaitFor(() => GameManager.Instance!.PlayerViewCount == 2, "the other player");
            coral.Capture("world-coral-sees-pearl");
            Assert.True(GameManager.Instance!.PlayerViewCount == 2);

            // The editor opens over the world, its preview character where coral stands.
            Assert.True(GameManager.Instance.TryGetLocalPlayerPosition(out var standing));
            UIGame.Instance!.btnSelectAppearance!.OnClick.Invoke();
            coral.WaitFor(() => UISelectAppearance.Instance is not null && SelectAppearance.Instance is not null, "the editor");
            coral.Capture("world-editor");
            Assert.Equal(standing, SelectAppearance.Instance!.Transform.Position);
            Assert.False(UIGame.Instance.SceneObject.ActiveSelf);
            coral.Entry.CompleteAppearanceSelection(coral.Entry.SelectedAppearance);
            coral.WaitFor(() => UISelectAppearance.Instance is null && UIGame.Instance.SceneObject.ActiveSelf, "the world again");

            UIGame.Instance!.btnLogout!.OnClick.Invoke();
            coral.WaitFor(() => UIAuth.Instance is not null && GameManager.Instance is null, "the login page");
            coral.Capture("world-back-at-login");
            Assert.True(UIAuth.Instance!.uiLogin!.sessionPanel!.ActiveSelf);
        }

        // The other side: coral stays in the world headless, pearl looks through the window.
        using var coralHeadless = EnterHeadless(Root, Server, "coral");
        // Not quite as far as pearl went, so the two stand side by side.
        WalkAside(coralHeadless, 0.9f);
        using var pearlWindow = new WindowedClient(Path.Combine(Root, "pearl-window"), Server);
        SignIn(pearlWindow, "pearl");
        UIAuth.Instance!.uiLogin!.enterGameButton!.OnClick.Invoke();
        pearlWindow.WaitFor(() => UIGame.Instance is { } hud && hud.SceneObject.ActiveSelf && GameManager.Instance!.PlayerViewCount == 2, "the world with coral");
        pearlWindow.Capture("world-pearl-sees-coral");
    }
}
