using Island.Client;
using Island.EndToEnd.Tests.Multiplayer;

namespace Island.EndToEnd.Tests.Window;

/// <summary>
/// The world in a real window with a second client (its own engine on its own thread) in it:
/// the loading screen, each player seen from the other's side, the editor opened from the world
/// and the login page after leaving.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class WorldScreenshotTests : ServerTest
{
    private static void SignIn(WindowedClient client, string username)
    {
        client.WaitFor(() => UIAuth.Instance is not null && UILoading.Instance is not null, "the account screens");
        var login = UIAuth.Instance!.uiLogin!;
        login.loginInput!.Text = username;
        login.passwordInput!.Text = TestAccounts.Password;
        login.loginButton!.OnClick.Invoke();
        client.WaitFor(() => client.Entry.HasAuthenticatedSession, "the sign-in");
    }

    private static ClientThread EnterHeadless(string root, LocalServer server, string username)
    {
        var client = new ClientThread(username, Path.Combine(root, username), server);
        client.WaitFor(_ => UIAuth.Instance is not null && UILoading.Instance is not null, "the login page");
        client.Invoke(g =>
        {
            g.Login.loginInput!.Text = username;
            g.Login.passwordInput!.Text = TestAccounts.Password;
            g.Login.loginButton!.OnClick.Invoke();
        });
        client.WaitFor(g => g.Entry.HasAuthenticatedSession, "the sign-in");
        client.Invoke(g => g.Login.enterGameButton!.OnClick.Invoke());
        client.WaitFor(_ => GameManager.Instance is { IsLocalPlayerReady: true }, "the world");
        return client;
    }

    private static void WalkAside(ClientThread client, int milliseconds)
    {
        client.Invoke(g => g.Host.Input.SetAxis("Horizontal", 1f));
        Thread.Sleep(milliseconds);
        client.Invoke(g => g.Host.Input.ClearAxis("Horizontal"));
    }

    [Fact]
    public void Loading_both_players_from_each_side_the_editor_and_the_login_page_after_leaving()
    {
        TestAccounts.Create(Server, "coral", "珊瑚", CharacterAppearancePresets.GetAppearance(3));
        TestAccounts.Create(Server, "pearl", "珍珠", CharacterAppearancePresets.GetAppearance(6));

        using (var pearl = EnterHeadless(Root, Server, "pearl"))
        {
            WalkAside(pearl, 500);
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
        WalkAside(coralHeadless, 150);
        using var pearlWindow = new WindowedClient(Path.Combine(Root, "pearl-window"), Server);
        SignIn(pearlWindow, "pearl");
        UIAuth.Instance!.uiLogin!.enterGameButton!.OnClick.Invoke();
        pearlWindow.WaitFor(() => UIGame.Instance is { } hud && hud.SceneObject.ActiveSelf && GameManager.Instance!.PlayerViewCount == 2, "the world with coral");
        pearlWindow.Capture("world-pearl-sees-coral");
    }
}
