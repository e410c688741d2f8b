/*
 * Moves the player between login, appearance editor, loading screen and world by loading, hiding
 * and unloading them. The stored login response and SelectedAppearance steer the flow:
 * SetAuthenticatedSession must come before EnterGame, which opens the editor when no appearance is
 * chosen and otherwise runs LoadMain. Finishing the editor leads to LoadMain too, or back to a
 * world that is already loaded. The fire-and-forget methods discard their task, so their async
 * counterparts catch and log failures themselves. Leaving the world goes through UnloadWorld.
 */
using System.Numerics;
using Island.Engine;

namespace Island.Client;

/// <summary>
/// The entry component of the start-up scene. Holds the signed-in session and owns the flow
/// between the account screens, the appearance editor, the loading screen and the world.
/// Main thread only; two flags stand in for locks, and a call that finds its flag set is dropped.
/// </summary>
public sealed partial class GameEntry : Component
{
    /// <summary>
    /// Each thread has its own slot. Instance also compares scenes, so an entry left over from an
    /// earlier scene on the same thread reads as null.
    /// </summary>
    [ThreadStatic] private static GameEntry? instance;

    /// <summary>
    /// The one entry component; set when it is created and never cleared. Only the calling thread's
    /// engine's entry counts, like the singletons' instances.
    /// </summary>
    public static GameEntry? Instance =>
        instance.IsAlive() && instance!.SceneObject.Scene == EngineContext.CurrentOrNull?.Scene ? instance : null;

    /// <summary>Host (and port) of the back end; a client setting (see <see cref="ClientNetwork"/>).</summary>
    public static string ServerDomain => ClientNetwork.Current.ServerDomain;

    public Transform? sceneContainer;

    /// <summary>
    /// Null until SetAuthenticatedSession, and again after a logout or a revoked session;
    /// ReturnToLogin keeps it. The token, nickname and user name properties read through it and
    /// turn anything missing into an empty string.
    /// </summary>
    private ApiResponse<LoginResponse>? _loginResponse;
    /// <summary>
    /// True only while the editor is loading; once it is up, UISelectAppearance.Instance marks it
    /// as open.
    /// </summary>
    private bool openingAppearanceSelection;
    /// <summary>
    /// Shared by EnterGame, ReturnToLogin and EndRevokedSession, so while one of them runs the
    /// other two are dropped. LoadMain and LogoutAsync do not check it.
    /// </summary>
    private bool changingOnlineState;

    /// <summary>
    /// Never null: empty or blank means none is chosen yet, which sends EnterGame to the editor.
    /// </summary>
    public string SelectedAppearance { get; private set; } = string.Empty;

    public string AccessToken => _loginResponse?.Value?.token ?? string.Empty;

    public string Nickname => _loginResponse?.Value?.nickname ?? string.Empty;

    /// <summary>The signed-in account's user name (friends and private messages name players by it).</summary>
    public string Username => _loginResponse?.Value?.username ?? string.Empty;

    public bool HasAuthenticatedSession => !string.IsNullOrWhiteSpace(AccessToken);

    protected override void Awake() => instance = this;

    protected override void Start() => _ = StartUpAsync();

    private async Task StartUpAsync()
    {
        try
        {
            await UIManager.LoadAsync();
            UIManager.InitAsync();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    public void SetSelectedAppearance(string? appearance) => SelectedAppearance = appearance ?? string.Empty;

    /// <summary>
    /// Also replaces the selected appearance with the account's own. A response without a value is
    /// stored all the same, but leaves HasAuthenticatedSession false and the appearance empty.
    /// </summary>
    public void SetAuthenticatedSession(ApiResponse<LoginResponse> response)
    {
        ArgumentNullException.ThrowIfNull(response);
        _loginResponse = response;
        SetSelectedAppearance(response.Value?.appearance);
    }

    /// <summary>
    /// The callback runs only when the call is not dropped, and before the editor or world starts
    /// loading. If it throws, the entry stops there and the error is logged.
    /// </summary>
    public void EnterGame(Action? onStarted = null) => _ = EnterGameAsync(onStarted);

    private async Task EnterGameAsync(Action? onStarted)
    {
        if (changingOnlineState || !HasAuthenticatedSession)
            return;
        changingOnlineState = true;
        try
        {
            // Shown before the callback, so one that hides the calling screen leaves no gap.
            // Skipped when the editor comes next.
            if (!string.IsNullOrWhiteSpace(SelectedAppearance))
                UILoading.Instance?.Show("正在连接世界...");
            onStarted?.Invoke();
            // LoadMain is not awaited: the flag clears while the world is still loading.
            if (string.IsNullOrWhiteSpace(SelectedAppearance))
                await ShowAppearanceSelectionAsync(fromGame: false);
            else
                LoadMain();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        finally
        {
            changingOnlineState = false;
        }
    }

    public void LoadMain() => _ = LoadMainAsync();

    private async Task LoadMainAsync()
    {
        try
        {
            // Shown in the frame of the press when it is already loaded, so no empty frame comes first.
            var loading = UILoading.Instance ?? await UILoading.LoadAsync();
            loading.Show("正在连接世界...");
            var loadingStart = Time.RealtimeSinceStartupAsDouble;

            var manager = await GameManager.LoadAsync();
            manager.SetAuthenticatedSession(_loginResponse?.Value?.token, _loginResponse?.Value?.nickname);
            manager.Connect();
            // Ends when the local player is ready or when the manager is gone, for example because
            // UnloadWorld ran meanwhile; the check below tells the two apart. There is no time
            // limit here.
            while (GameManager.Instance is { } present && !present.IsLocalPlayerReady)
                await MainThread.NextFrame();
            if (GameManager.Instance is null)
                throw new InvalidOperationException("Game manager was unloaded while entering the game.");

            loading.SetMessage("正在准备界面...");
            // The HUD stays inactive through Init and the remaining wait, so it appears only once
            // the loading screen is hidden.
            var hud = await UIGame.LoadAsync();
            hud.SceneObject.SetActive(false);
            hud.Init();

            // Keeps the loading screen from merely flashing by: with a minimum of 2 seconds, a
            // load of 0.5 waits 1.5 more, and one of 3 does not wait.
            var hideAt = loadingStart + loading.minimumDisplayDuration;
            while (Time.RealtimeSinceStartupAsDouble < hideAt)
                await MainThread.NextFrame();
            loading.Hide();
            hud.SceneObject.SetActive(true);
        }
        catch (Exception e)
        {
            // This path does not hide the loading screen, so the message stays readable.
            UILoading.Instance?.SetMessage("加载失败，请稍后重试");
            Log.Exception(e, this);
        }
    }

    /// <summary>
    /// With fromGame the world stays loaded behind the editor, and a failure hides the preview and
    /// brings the world back; otherwise a failure unloads the preview. Either way the exception
    /// goes on to the caller.
    /// </summary>
    private async Task ShowAppearanceSelectionAsync(bool fromGame)
    {
        openingAppearanceSelection = true;
        try
        {
            var editorPosition = Vector3.Zero;
            try
            {
                if (fromGame)
                {
                    UIGame.Instance?.SceneObject.SetActive(false);
                    if (GameManager.Instance is { } manager)
                    {
                        manager.TryGetLocalPlayerPosition(out editorPosition);
                        manager.SetAppearanceSelectionActive(true);
                    }
                }
                var preview = await SelectAppearance.LoadAsync();
                if (fromGame)
                    preview.Transform.Position = editorPosition;
                // Closing the editor only deactivates the preview, so it has to be switched on
                // explicitly.
                preview.SceneObject.SetActive(true);
                if (!string.IsNullOrWhiteSpace(SelectedAppearance))
                    preview.SetAppearance(SelectedAppearance);
                await UISelectAppearance.LoadAsync();
            }
            catch
            {
                UISelectAppearance.Unload();
                if (fromGame)
                {
                    SelectAppearance.Instance?.SceneObject.SetActive(false);
                    RestoreGameAfterAppearanceSelection();
                }
                else
                {
                    SelectAppearance.Unload();
                }
                throw;
            }
        }
        finally
        {
            openingAppearanceSelection = false;
        }
    }

    public void OpenAppearanceEditor() => _ = OpenAppearanceEditorAsync();

    private async Task OpenAppearanceEditorAsync()
    {
        if (openingAppearanceSelection || UISelectAppearance.Instance is not null)
            return;
        try
        {
            await ShowAppearanceSelectionAsync(fromGame: true);
        }
        catch (Exception e)
        {
            // A failed load has already restored the world once; this sets the same two states
            // again.
            RestoreGameAfterAppearanceSelection();
            Log.Exception(e, this);
        }
    }

    /// <summary>
    /// A loaded manager means the editor was opened from the world, which gets the new look and
    /// returns; without one this is the first choice after login, and the world is loaded now.
    /// </summary>
    public void CompleteAppearanceSelection(string appearance)
    {
        var manager = GameManager.Instance;
        SetSelectedAppearance(appearance);
        manager?.UpdateLocalAppearance(appearance);
        UISelectAppearance.Unload();
        SelectAppearance.Instance?.SceneObject.SetActive(false);
        if (manager is not null)
            RestoreGameAfterAppearanceSelection();
        else
            LoadMain();
    }

    /// <summary>Leaves the editor opened from the world without saving: the world comes back with the look it had.</summary>
    public void CancelAppearanceSelection()
    {
        // Without a world there is nothing to go back to, so cancelling the first choice after
        // login is ignored.
        if (GameManager.Instance is null || UISelectAppearance.Instance is null)
            return;
        UISelectAppearance.Unload();
        SelectAppearance.Instance?.SceneObject.SetActive(false);
        RestoreGameAfterAppearanceSelection();
    }

    private static void RestoreGameAfterAppearanceSelection()
    {
        GameManager.Instance?.SetAppearanceSelectionActive(false);
        UIGame.Instance?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Keeps the login response, the appearance and the stored session, unlike EndRevokedSession
    /// and LogoutAsync.
    /// </summary>
    public void ReturnToLogin() => _ = ReturnToLoginAsync();

    private async Task ReturnToLoginAsync()
    {
        if (changingOnlineState)
            return;
        changingOnlineState = true;
        try
        {
            GameManager.Instance?.ClearAuthenticatedSession();
            UnloadWorld();
            var auth = await UIAuth.LoadAsync();
            auth.InitAsync();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        finally
        {
            changingOnlineState = false;
        }
    }

    /// <summary>
    /// The server ended the signed-in session (sign-out elsewhere, password reset, expiry): forget it here too
    /// and show the login page saying so. Nothing is sent: the token no longer works.
    /// </summary>
    public void EndRevokedSession() => _ = EndRevokedSessionAsync();

    private async Task EndRevokedSessionAsync()
    {
        if (changingOnlineState)
            return;
        changingOnlineState = true;
        try
        {
            // The game manager is in its own update; its world goes in the next frame.
            await MainThread.NextFrame();
            // Read before the response is cleared below, since the login page needs the name
            // afterwards.
            var login = _loginResponse?.Value?.username;
            AuthSessionStore.Delete();
            GameManager.Instance?.ClearAuthenticatedSession();
            UnloadWorld();
            _loginResponse = null;
            SelectedAppearance = string.Empty;
            var auth = await UIAuth.LoadAsync();
            auth.InitAsync();
            auth.uiLogin?.ShowSessionEnded(login);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        finally
        {
            changingOnlineState = false;
        }
    }

    /// <summary>
    /// Signs out locally first, so the session is gone here even if the request fails; that failure
    /// reaches the caller. Returns null, sending nothing, when there was no token. Showing the
    /// login page is left to the caller.
    /// </summary>
    public async Task<ApiResponse<MessageResponse>?> LogoutAsync()
    {
        // Copied now because AccessToken turns empty once the response is cleared.
        var token = AccessToken;
        AuthSessionStore.Delete();
        GameManager.Instance?.ClearAuthenticatedSession();
        UnloadWorld();
        _loginResponse = null;
        SelectedAppearance = string.Empty;
        if (string.IsNullOrWhiteSpace(token))
            return null;
        return await new AuthApiClient(ClientNetwork.Current).LogoutAsync(token);
    }

    /// <summary>
    /// The loading screen is only hidden, not unloaded, so the next LoadMain can show it at once.
    /// </summary>
    private static void UnloadWorld()
    {
        UIGame.Unload();
        GameManager.Unload();
        UISelectAppearance.Unload();
        SelectAppearance.Unload();
        UILoading.Instance?.Hide();
    }
}
