using Island.Client;

namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>
/// The server ends a game connection for good reasons of its own: the session was signed out (or reset, or
/// expired), or another game of the account took over. Neither ends in an endless round of reconnects.
/// </summary>
public sealed class SessionEndTests : IAsyncLifetime
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "island-e2e-session-end-" + Guid.NewGuid().ToString("N"));
    private LocalServer server = null!;

    public Task InitializeAsync()
    {
        server = LocalServer.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    private static UIConnectionStatus? Status() => UIGame.Instance?.GetComponentInChildren<UIConnectionStatus>(includeInactive: true);

    private ClientThread Enter(string login, string folder) => WorldEntrySteps.EnterHeadless(server, Path.Combine(root, folder), login);

    [Fact]
    public void A_session_signed_out_elsewhere_brings_the_player_back_to_the_login_page_saying_so()
    {
        TestAccounts.Create(server, "tide", "潮汐", CharacterAppearancePresets.GetAppearance(4));
        using var client = Enter("tide", "tide");
        var token = client.Invoke(g => g.Entry.AccessToken);

        using var network = server.CreateNetwork();
        var answer = new AuthApiClient(network).LogoutAsync(token).GetAwaiter().GetResult();
        Assert.True(answer.Success);

        client.WaitFor(_ => GameManager.Instance is null && UIAuth.Instance is { } auth && auth.uiLogin!.SceneObject.ActiveInHierarchy, "the login page again");
        var (status, login, signedIn) = client.Invoke(g => (g.Login.statusText!.Text, g.Login.loginInput!.Text, g.Entry.HasAuthenticatedSession));
        Assert.Equal(UILogin.SessionExpiredText, status);
        Assert.Equal("tide", login);
        Assert.False(signedIn);
        Assert.Null(client.Invoke(_ => AuthSessionStore.Load()));
    }

    [Fact]
    public void A_game_replaced_by_another_of_its_account_says_so_and_does_not_take_the_connection_back()
    {
        TestAccounts.Create(server, "shell", "贝壳", CharacterAppearancePresets.GetAppearance(6));
        using var first = Enter("shell", "first");
        using var second = Enter("shell", "second");

        first.WaitFor(_ => Status() is { IsShowing: true } status && status.statusText!.Text == UIConnectionStatus.ReplacedText, "the replaced note");
        // Taking the connection back would replace the second game in turn; for a few backoff rounds nothing moves.
        var until = DateTime.UtcNow.AddSeconds(4);
        while (DateTime.UtcNow < until)
        {
            Assert.True(second.Invoke(_ => GameManager.Instance is { IsLocalPlayerReady: true }), "the second game lost its world");
            Assert.True(first.Invoke(_ => GameManager.Instance!.IsReplacedElsewhere));
            second.WaitFor(_ => true, "a frame");
        }

        // 返回登录 leads back to the signed-in page; entering again takes the connection over on purpose.
        first.Invoke(_ => Status()!.btnReturnToLogin!.OnClick.Invoke());
        first.WaitFor(g => UIAuth.Instance is { } auth && auth.uiLogin!.SceneObject.ActiveInHierarchy && GameManager.Instance is null, "the login page");
        Assert.True(first.Invoke(g => g.Entry.HasAuthenticatedSession));
    }
}
