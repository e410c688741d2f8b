using System.Numerics;
using Island.Client;
using Island.EndToEnd.Tests.Window;

namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>
/// A player's way into the world, as every end-to-end test takes it: the login page, the account's name and
/// password, the sign-in, the enter button, and the world with its HUD up and the loading screen gone.
/// </summary>
public static class WorldEntrySteps
{
    /// <summary>The local character stands in the world and the HUD has replaced the loading screen.</summary>
    public static bool InWorld() =>
        GameManager.Instance is { IsLocalPlayerReady: true }
        && UIGame.Instance is { } hud && hud.SceneObject.ActiveSelf
        && UILoading.Instance is { } loading && !loading.SceneObject.ActiveSelf;

    /// <summary>Starts a client on its own thread and enters the world; <paramref name="also"/> is waited for too (on the client's thread).</summary>
    public static ClientThread EnterHeadless(LocalServer server, string folder, string username, Func<bool>? also = null, string what = "the world")
    {
        var client = new ClientThread(username, folder, server);
        try
        {
            SignIn(client, username);
            client.Invoke(g => g.Login.enterGameButton!.OnClick.Invoke());
            client.WaitFor(_ => InWorld() && (also?.Invoke() ?? true), what);
            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    public static void SignIn(ClientThread client, string username)
    {
        client.WaitFor(_ => UIAuth.Instance is not null && UILoading.Instance is not null, "the login page");
        client.Invoke(g =>
        {
            g.Login.loginInput!.Text = username;
            g.Login.passwordInput!.Text = TestAccounts.Password;
            g.Login.loginButton!.OnClick.Invoke();
        });
        client.WaitFor(g => g.Entry.HasAuthenticatedSession, "the sign-in");
    }

    public static void SignIn(WindowedClient client, string username)
    {
        client.WaitFor(() => UIAuth.Instance is not null && UILoading.Instance is not null, "the account screens");
        var login = UIAuth.Instance!.uiLogin!;
        login.loginInput!.Text = username;
        login.passwordInput!.Text = TestAccounts.Password;
        login.loginButton!.OnClick.Invoke();
        client.WaitFor(() => client.Entry.HasAuthenticatedSession, "the sign-in");
    }

    /// <summary>Signs in through the window and enters the world; <paramref name="also"/> is waited for too.</summary>
    public static void Enter(WindowedClient client, string username, Func<bool>? also = null, string what = "the world", double seconds = 20)
    {
        SignIn(client, username);
        UIAuth.Instance!.uiLogin!.enterGameButton!.OnClick.Invoke();
        client.WaitFor(() => InWorld() && (also?.Invoke() ?? true), what, seconds);
    }

    /// <summary>Holds the sideways key until the local character has gone <paramref name="metres"/> along the ground.</summary>
    public static void WalkAside(ClientThread client, float metres)
    {
        var start = client.Invoke(_ => LocalPosition());
        client.Invoke(g => g.Host.Input.SetAxis("Horizontal", 1f));
        client.WaitFor(_ => Flat(LocalPosition() - start).Length() >= metres, $"a walk of {metres} m");
        client.Invoke(g => g.Host.Input.ClearAxis("Horizontal"));
    }

    private static Vector3 LocalPosition() =>
        GameManager.Instance!.GetComponentsInChildren<PlayerController>().First(p => p.IsLocalPlayer).Transform.Position;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
