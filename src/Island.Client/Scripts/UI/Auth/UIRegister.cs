/*
 * Runs the sign-up form: it sends the e-mail code, creates the account and marks whether the typed
 * user name is free. Initialize must come first, since it stores the API client and attaches the
 * listeners. Sending the code and registering share one PageRequest, while the name check calls
 * the API directly and gives way whenever that request is busy. A version counter raised by edits,
 * checks and requests decides whether a late answer may still touch the page.
 */
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>The registration page: live user-name check, password markers, e-mail code and account creation.</summary>
public sealed class UIRegister : Component
{
    public UIInputField? usernameInput;
    public UIValidity? usernameValidity;
    public UIInputField? nicknameInput;
    public UIInputField? emailInput;
    public UIInputField? codeInput;
    public UIInputField? passwordInput;
    public UIValidity? passwordValidity;
    public UIInputField? confirmPasswordInput;
    public UIValidity? confirmPasswordValidity;
    public UIButton? sendCodeButton;
    public UIButton? registerButton;
    public UIButton? backButton;
    public UIText? statusText;

    private AuthApiClient? _api;
    private Action<ApiResponse<LoginResponse>>? _registerSucceeded;
    private Action? _backRequested;
    private bool _initialized;
    private PageRequest? _request;
    private PasswordMarkers? _passwords;
    /// <summary>
    /// A check remembers the number it started with, and a different number on return means its
    /// answer is out of date. A check started as 4 is dropped once an edit has made it 5.
    /// </summary>
    private int _usernameCheckVersion;

    public bool IsBusy => Request.IsBusy;

    private PageRequest Request => _request ??= new PageRequest(this, () => statusText, () => [sendCodeButton, registerButton, backButton]);

    private PasswordMarkers Passwords => _passwords ??= new PasswordMarkers(() => passwordInput, () => passwordValidity,
        () => confirmPasswordInput, () => confirmPasswordValidity);

    public void Initialize(AuthApiClient api, Action<ApiResponse<LoginResponse>>? registerSucceeded, Action? backRequested)
    {
        _api = api;
        _registerSucceeded = registerSucceeded;
        _backRequested = backRequested;
        // A repeat call swaps the client and callbacks but stops here, because attaching the
        // listeners again would make one click start its request twice.
        if (_initialized)
            return;
        _initialized = true;
        sendCodeButton?.OnClick.AddListener(() => _ = SendCode());
        registerButton?.OnClick.AddListener(() => _ = Register());
        backButton?.OnClick.AddListener(() => _backRequested?.Invoke());
        usernameInput?.OnValueChanged.AddListener(OnUsernameChanged);
        usernameInput?.OnEndEdit.AddListener(text => _ = CheckUsernameAvailability(text));
        Passwords.Attach();
        RefreshValidity();
    }

    public void ClearStatus() => SetStatus(string.Empty);

    private void OnUsernameChanged(string text)
    {
        // Outdates a check still running for the previous text; the marker goes too, as it judged
        // that text.
        _usernameCheckVersion++;
        usernameValidity?.Hide();
    }

    private async Task CheckUsernameAvailability(string? text)
    {
        var name = (text ?? string.Empty).Trim();
        // Raised before the early exit below, so leaving the field empty also outdates a check
        // that is still waiting.
        var version = ++_usernameCheckVersion;
        if (name.Length == 0 || Request.IsBusy)
        {
            usernameValidity?.Hide();
            return;
        }
        SetStatus("正在检查用户名…", StatusTone.Progress);
        try
        {
            var result = await _api!.GetUsernameAvailabilityAsync(name);
            // The answer counts only if no request is running, nothing newer has begun and the
            // trimmed field still holds the name that was asked about.
            if (Request.IsBusy || version != _usernameCheckVersion || (usernameInput?.Text ?? string.Empty).Trim() != name)
                return;
            // A failed call or a missing value counts as not available, so the marker turns
            // invalid and the status shows the error.
            var available = result.Success && result.Value is { available: true };
            SetStatus(result.Success ? result.Value?.message : result.Error, available ? StatusTone.Success : StatusTone.Error);
            usernameValidity?.Show(available);
        }
        catch (Exception e)
        {
            // An outdated check may not overwrite a newer status, so its failure is only logged.
            if (version == _usernameCheckVersion)
                SetStatus("用户名检查失败，请稍后重试。", StatusTone.Error);
            Log.Exception(e, this);
        }
    }

    private Task SendCode() => Request.RunAsync("正在发送验证码…", () => _api!.SendRegisterCodeAsync(emailInput?.Text ?? string.Empty),
        Request.ShowMessage, "验证码发送失败，请稍后重试。", began: StaleUsernameCheck);

    private Task Register()
    {
        // A refusal ends here, before any request begins, so the name check's version stays as it
        // was.
        if (Passwords.Refused(Request, "两次输入的密码不一致。"))
            return Task.CompletedTask;
        return Request.RunAsync("正在创建账号…",
            () => _api!.RegisterAsync(usernameInput?.Text ?? string.Empty, passwordInput?.Text ?? string.Empty,
                emailInput?.Text ?? string.Empty, nicknameInput?.Text ?? string.Empty, codeInput?.Text ?? string.Empty),
            Request.ErrorOr<LoginResponse>(result => _registerSucceeded?.Invoke(result)), "账号创建失败，请稍后重试。", began: StaleUsernameCheck);
    }

    // A request makes any user name check still under way leave the page alone.
    private void StaleUsernameCheck() => _usernameCheckVersion++;

    private void RefreshValidity()
    {
        usernameValidity?.Hide();
        Passwords.Refresh();
    }

    private void SetStatus(string? text, StatusTone tone = StatusTone.Neutral) => Request.Show(text, tone);
}
