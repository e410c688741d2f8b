/*
 * Connects the account pages to each other, to the account client and to the game entry. InitAsync
 * hands each page its callbacks, shows the login page, and then either shows the session the entry
 * already has or lets the login page check a stored one. Login, registration and restoring all end
 * in CompleteLogin, which saves the session, passes it to the entry and shows the signed-in panel.
 */
using Island.Engine;

namespace Island.Client;

/// <summary>
/// The account screens: holds the login, registration and reset pages, shares one account client
/// among them, and turns every successful sign-in into the entry component's signed-in state.
/// </summary>
public sealed class UIAuth : AddressableInstance<UIAuth>
{
    /// <summary>The account service's host[:port]; empty: the engine's server (<see cref="ClientNetwork"/>).</summary>
    public string serverDomain = string.Empty;
    public UILogin? uiLogin;
    public UIRegister? uiRegister;
    public UIResetPassword? uiResetPassword;

    protected override Transform? Parent => UIManager.Instance?.pageContainer;

    /// <summary>Wires the pages and shows the right first state; completes synchronously.</summary>
    public void InitAsync()
    {
        // A blank field becomes null, which makes the client use the network's server.
        var api = new AuthApiClient(ClientNetwork.Current, string.IsNullOrWhiteSpace(serverDomain) ? null : serverDomain);
        var entry = GameEntry.Instance;
        uiLogin?.Initialize(api, CompleteLogin, () => ShowPage(uiRegister), () => ShowPage(uiResetPassword), EnterGame,
            entry is null ? null : entry.LogoutAsync, AuthSessionStore.Delete);
        uiRegister?.Initialize(api, CompleteLogin, () => ShowPage(uiLogin));
        uiResetPassword?.Initialize(api, OnPasswordReset, () => ShowPage(uiLogin));
        ShowPage(uiLogin);

        // A session already held by the entry wins, so the stored file is neither read nor checked
        // again.
        if (entry is not null && entry.HasAuthenticatedSession)
        {
            uiLogin?.ShowAuthenticated(entry.Nickname);
            return;
        }
        var stored = AuthSessionStore.Load();
        if (stored is not null)
            uiLogin?.RestoreSession(stored);
    }

    /// <summary>
    /// Shows the given page, hides the others and clears all three status lines. Callers that want
    /// to show a message must therefore set it after this call.
    /// </summary>
    public void ShowPage(Component? page)
    {
        uiLogin?.SceneObject.SetActive(page == uiLogin);
        uiRegister?.SceneObject.SetActive(page == uiRegister);
        uiResetPassword?.SceneObject.SetActive(page == uiResetPassword);
        uiLogin?.ClearStatus();
        uiRegister?.ClearStatus();
        uiResetPassword?.ClearStatus();
    }

    public void CompleteLogin(ApiResponse<LoginResponse> response)
    {
        try
        {
            AuthSessionStore.Save(response.Value);
        }
        catch (Exception e)
        {
            // A failed save costs only the automatic sign-in next time; the current sign-in goes
            // on.
            Log.Warning("保存登录状态失败：" + e.Message, this);
        }
        // Must come before ShowAuthenticated, which is given the nickname read back from the
        // entry.
        GameEntry.Instance?.SetAuthenticatedSession(response);
        ShowPage(uiLogin);
        uiLogin?.ShowAuthenticated(GameEntry.Instance?.Nickname ?? string.Empty);
    }

    public void OnPasswordReset(string email)
    {
        ShowPage(uiLogin);
        // Comes after ShowPage, which would otherwise wipe this message.
        uiLogin?.PrepareLogin(email, "密码已重置，请重新登录。");
    }

    public void EnterGame()
    {
        var entry = GameEntry.Instance;
        if (entry is null || !entry.HasAuthenticatedSession)
            return;
        // Unload is handed over as a callback, so the entry decides when these screens go away.
        entry.EnterGame(Unload);
    }
}
