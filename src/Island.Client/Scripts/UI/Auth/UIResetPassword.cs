/*
 * Resets a forgotten password in two steps: a code is sent to the typed e-mail, then that code and
 * the new password are submitted with the address. Initialize must come first, because it stores
 * the client and callbacks and attaches the listeners. Both steps go through one PageRequest,
 * which also gives the busy state and writes the status line.
 */
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>The password reset page: e-mail code, new password twice, and the reset itself.</summary>
public sealed class UIResetPassword : Component
{
    public UIInputField? emailInput;
    public UIInputField? codeInput;
    public UIInputField? passwordInput;
    public UIValidity? passwordValidity;
    public UIInputField? confirmPasswordInput;
    public UIValidity? confirmPasswordValidity;
    public UIButton? sendCodeButton;
    public UIButton? resetButton;
    public UIButton? backButton;
    public UIText? statusText;

    private AuthApiClient? _api;
    private Action<string>? _passwordResetSucceeded;
    private Action? _backRequested;
    private bool _initialized;
    private PageRequest? _request;
    private PasswordMarkers? _passwords;

    public bool IsBusy => Request.IsBusy;

    private PageRequest Request => _request ??= new PageRequest(this, () => statusText, () => [sendCodeButton, resetButton, backButton]);

    private PasswordMarkers Passwords => _passwords ??= new PasswordMarkers(() => passwordInput, () => passwordValidity,
        () => confirmPasswordInput, () => confirmPasswordValidity);

    public void Initialize(AuthApiClient api, Action<string>? passwordResetSucceeded, Action? backRequested)
    {
        _api = api;
        _passwordResetSucceeded = passwordResetSucceeded;
        _backRequested = backRequested;
        // Later calls only replace the client and callbacks; the listeners read those fields when
        // they fire, so attaching them again would just double each click.
        if (_initialized)
            return;
        _initialized = true;
        sendCodeButton?.OnClick.AddListener(() => _ = SendCode());
        resetButton?.OnClick.AddListener(() => _ = ResetPassword());
        backButton?.OnClick.AddListener(() => _backRequested?.Invoke());
        Passwords.Attach();
        Passwords.Refresh();
    }

    public void ClearStatus() => SetStatus(string.Empty);

    private Task SendCode() => Request.RunAsync("发送验证码…", () => _api!.SendResetCodeAsync(emailInput?.Text ?? string.Empty),
        Request.ShowMessage, "验证码发送失败，请稍后重试");

    private Task ResetPassword()
    {
        // A refused password pair ends the click here, before anything is sent.
        if (Passwords.Refused(Request, "两次输入的密码不一致"))
            return Task.CompletedTask;
        // Read once up front, so the success callback gets the same address the request carried,
        // even if the field is edited while the answer is awaited.
        var email = emailInput?.Text ?? string.Empty;
        return Request.RunAsync("正在重置密码…",
            () => _api!.ResetPasswordAsync(email, codeInput?.Text ?? string.Empty, passwordInput?.Text ?? string.Empty),
            Request.ErrorOr<MessageResponse>(_ => _passwordResetSucceeded?.Invoke(email)), "密码重置失败，请稍后重试");
    }

    private void SetStatus(string? text, StatusTone tone = StatusTone.Neutral) => Request.Show(text, tone);
}
