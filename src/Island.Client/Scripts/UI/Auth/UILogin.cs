/*
 * Switches between the credential form and the signed-in panel, and sends its three account calls
 * (restore, sign-in, sign-out) through one PageRequest, which refuses a second call while one
 * runs. Initialize has to come first, since it supplies the client and the callbacks that carry
 * results out of the page. Clicks and RestoreSession start a call and drop its task; the answer
 * handlers then change the panel, the status line or invoke a callback. A successful sign-in only
 * reaches its callback: the signed-in panel appears when ShowAuthenticated is called.
 */
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>The login page: the login form and the signed-in panel, and the restoring of a stored session.</summary>
public sealed class UILogin : Component
{
    public const string SessionExpiredText = "登录状态已失效，请重新登录";

    /// <summary>
    /// Must be set before the first Initialize, which attaches the click listeners once; a control
    /// left null is skipped wherever it is used.
    /// </summary>
    public SceneObject? loginPanel;
    public UIInputField? loginInput;
    public UIInputField? passwordInput;
    public UIButton? loginButton;
    public UIButton? registerButton;
    public UIButton? forgotPasswordButton;
    public UIText? statusText;
    public SceneObject? sessionPanel;
    public UIText? nameText;
    public UIButton? enterGameButton;
    public UIButton? logoutButton;
    public UIButton? exitButton;

    /// <summary>
    /// Null until Initialize; a call made earlier throws inside the request bracket and ends in
    /// that call's failure text.
    /// </summary>
    private AuthApiClient? _api;
    private Action<ApiResponse<LoginResponse>>? _loginSucceeded;
    private Action? _registerRequested;
    private Action? _forgotPasswordRequested;
    private Action? _enterGameRequested;
    /// <summary>
    /// A null delegate or a null result means there was no server answer to judge, and counts as a
    /// clean sign-out.
    /// </summary>
    private Func<Task<ApiResponse<MessageResponse>?>>? _logoutAsync;
    private Action? _storedSessionRejected;
    private bool _initialized;
    private PageRequest? _request;
    private UIText? _loginButtonText;
    private string _loginButtonDefaultText = string.Empty;

    /// <summary>True while a request of this page runs.</summary>
    public bool IsBusy => Request.IsBusy;

    // The exit button is not among them: it quits even while a request runs.
    private PageRequest Request => _request ??= new PageRequest(this, () => statusText,
        () => [loginButton, registerButton, forgotPasswordButton, enterGameButton, logoutButton], ended: RestoreLoginLabel);

    public void Initialize(AuthApiClient api, Action<ApiResponse<LoginResponse>>? loginSucceeded, Action? registerRequested,
        Action? forgotPasswordRequested, Action? enterGameRequested, Func<Task<ApiResponse<MessageResponse>?>>? logoutAsync,
        Action? storedSessionRejected)
    {
        // Replaced on every call, ahead of the guard: the listeners read these fields at click
        // time, so a later call redirects them without attaching anything again.
        _api = api;
        _loginSucceeded = loginSucceeded;
        _registerRequested = registerRequested;
        _forgotPasswordRequested = forgotPasswordRequested;
        _enterGameRequested = enterGameRequested;
        _logoutAsync = logoutAsync;
        _storedSessionRejected = storedSessionRejected;
        if (_initialized)
            return;
        // A second pass would attach the listeners twice, and one click would then invoke a
        // callback such as the register one twice.
        _initialized = true;

        // Read once, before any request can run; read during a sign-in, it would take the busy
        // label for the default.
        _loginButtonText = loginButton?.SceneObject.GetComponentInChildren<UIText>();
        _loginButtonDefaultText = _loginButtonText?.Text ?? string.Empty;

        loginButton?.OnClick.AddListener(() => _ = Login());
        registerButton?.OnClick.AddListener(() => _registerRequested?.Invoke());
        forgotPasswordButton?.OnClick.AddListener(() => _forgotPasswordRequested?.Invoke());
        enterGameButton?.OnClick.AddListener(() => _enterGameRequested?.Invoke());
        logoutButton?.OnClick.AddListener(() => _ = Logout());
        exitButton?.OnClick.AddListener(() => EngineContext.Current.Platform.Quit());
        ShowAuthenticatedPanel(false);
    }

    public void ShowAuthenticated(string? nickname)
    {
        SetStatus(string.Empty);
        if (nameText is not null)
            nameText.Text = (nickname ?? string.Empty) + "，你好";
        ShowAuthenticatedPanel(true);
    }

    /// <summary>
    /// The message gets the success tone, so it suits good news only; ShowSessionEnded is the
    /// counterpart for an error.
    /// </summary>
    public void PrepareLogin(string? login, string? message)
    {
        loginInput?.SetTextWithoutNotify(login ?? string.Empty);
        passwordInput?.SetTextWithoutNotify(string.Empty);
        ShowAuthenticatedPanel(false);
        SetStatus(message, StatusTone.Success);
    }

    public void ClearStatus() => SetStatus(string.Empty);

    /// <summary>The form again after the server ended the session, with the login name kept.</summary>
    public void ShowSessionEnded(string? login)
    {
        loginInput?.SetTextWithoutNotify(login ?? string.Empty);
        passwordInput?.SetTextWithoutNotify(string.Empty);
        ShowAuthenticatedPanel(false);
        SetStatus(SessionExpiredText, StatusTone.Error);
    }

    public void RestoreSession(LoginResponse stored) => _ = RestoreSessionAsync(stored);

    private Task RestoreSessionAsync(LoginResponse stored)
    {
        // The signed-in panel stands while the token is checked; a failed answer or an exception
        // brings the form back.
        ShowAuthenticatedPanel(true);
        return Request.RunAsync("登录中…", () => _api!.GetCurrentUserAsync(stored.token ?? string.Empty),
            result => Restored(stored, result), "自动登录失败，请稍后重试", threw: () => ShowAuthenticatedPanel(false));
    }

    private void Restored(LoginResponse stored, ApiResponse<UserProfileResponse> result)
    {
        if (!result.Success)
        {
            ShowAuthenticatedPanel(false);
            // Only 401 rejects the stored session. A time-out (status 0) or a 503 says nothing
            // about the token, so no callback runs and a later restore can still succeed.
            if (result.StatusCode == 401)
            {
                _storedSessionRejected?.Invoke();
                SetStatus(SessionExpiredText, StatusTone.Error);
            }
            else
            {
                SetStatus("自动登录失败，请检查网络后重试", StatusTone.Error);
            }
            return;
        }
        // A success without a profile is no proof the token still works, and would sign in with stale details.
        var profile = result.Value
            ?? throw new InvalidDataException("The current-user answer had no profile.");
        // The token stays as stored; fresh profile details replace the rest, so the callback
        // receives the same shape as after a typed sign-in.
        stored.userId = profile.userId;
        stored.username = profile.username;
        stored.email = profile.email;
        stored.nickname = profile.nickname;
        stored.appearance = profile.appearance;
        _loginSucceeded?.Invoke(ApiResponse<LoginResponse>.Ok(stored));
    }

    /// <summary>
    /// The empty progress text clears the status line, as the button's label shows the progress
    /// instead. An error from the service leaves both input fields as typed.
    /// </summary>
    private Task Login() => Request.RunAsync(string.Empty,
        () => _api!.LoginAsync(loginInput?.Text ?? string.Empty, passwordInput?.Text ?? string.Empty),
        Request.ErrorOr<LoginResponse>(result => _loginSucceeded?.Invoke(result)), "登录失败，请稍后重试", began: ShowLoginLabelBusy);

    private Task Logout() => Request.RunAsync("退出中…",
        () => _logoutAsync is null ? Task.FromResult<ApiResponse<MessageResponse>?>(null) : _logoutAsync(),
        result =>
        {
            ShowLoginForm();
            // Null, success and 401 (the session is already gone) leave the line empty; a 500 or a
            // time-out shows the text. That text relies on the logout delegate dropping the local
            // session even when the server call fails, because this page clears only its own form.
            SetStatus(result is null || result.Success || result.StatusCode == 401 ? string.Empty : "服务端退出失败，本地登录状态已清除", StatusTone.Error);
        },
        "退出登录失败，本地登录状态已清除", threw: ShowLoginForm);

    // Signed out either way: the form with the login name kept and the password gone.
    private void ShowLoginForm()
    {
        ShowAuthenticatedPanel(false);
        passwordInput?.SetTextWithoutNotify(string.Empty);
    }

    private void ShowLoginLabelBusy()
    {
        if (_loginButtonText is not null)
            _loginButtonText.Text = "登录中";
    }

    /// <summary>
    /// Runs at the end of every request, also a restore or sign-out, where it just writes the same
    /// label again.
    /// </summary>
    private void RestoreLoginLabel()
    {
        if (_loginButtonText is not null)
            _loginButtonText.Text = _loginButtonDefaultText;
    }

    private void ShowAuthenticatedPanel(bool authenticated)
    {
        loginPanel?.SetActive(!authenticated);
        sessionPanel?.SetActive(authenticated);
    }

    private void SetStatus(string? text, StatusTone tone = StatusTone.Neutral) => Request.Show(text, tone);
}
