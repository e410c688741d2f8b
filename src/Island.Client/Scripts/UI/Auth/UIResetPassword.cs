/*
 * Lets a user request an e-mailed code and set a new password with it, reporting progress and
 * errors on the status line. Initialize must come first, since both requests use the client it
 * stores. ResetPassword validates the two password fields, claims the page with BeginRequest,
 * calls the server and releases the page with EndRequest. SendCode passes the same pair to
 * CodeRequest, so both actions share one busy flag and one set of disabled buttons.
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
    private bool _busy;

    public bool IsBusy => _busy;

    /// <summary>
    /// Later calls swap the client and callbacks but return before the listeners, which would
    /// otherwise fire once per call.
    /// </summary>
    public void Initialize(AuthApiClient api, Action<string>? passwordResetSucceeded, Action? backRequested)
    {
        _api = api;
        _passwordResetSucceeded = passwordResetSucceeded;
        _backRequested = backRequested;
        if (_initialized)
            return;
        _initialized = true;
        sendCodeButton?.OnClick.AddListener(() => _ = SendCode());
        resetButton?.OnClick.AddListener(() => _ = ResetPassword());
        backButton?.OnClick.AddListener(() => _backRequested?.Invoke());
        passwordInput?.OnValueChanged.AddListener(_ => RefreshPasswordValidity());
        confirmPasswordInput?.OnValueChanged.AddListener(_ => RefreshConfirmPasswordValidity());
        RefreshValidity();
    }

    public void ClearStatus() => SetStatus(string.Empty);

    private Task SendCode() => CodeRequest.SendAsync(this, BeginRequest, EndRequest, "发送验证码…",
        () => _api!.SendResetCodeAsync(emailInput?.Text ?? string.Empty), SetStatus, "验证码发送失败，请稍后重试");

    private async Task ResetPassword()
    {
        var password = passwordInput?.Text ?? string.Empty;
        // Checked before the page is claimed, so a rejected password shows its problem without
        // disabling buttons or contacting the server.
        if (PasswordMarkers.NewPasswordProblem(password, confirmPasswordInput?.Text ?? string.Empty, "两次输入的密码不一致") is { } problem)
        {
            SetStatus(problem, StatusTone.Error);
            return;
        }
        if (!BeginRequest("正在重置密码…"))
            return;
        try
        {
            // Read once, before the await, so the success callback receives the address that was
            // actually submitted even if the field is edited meanwhile.
            var email = emailInput?.Text ?? string.Empty;
            var result = await _api!.ResetPasswordAsync(email, codeInput?.Text ?? string.Empty, password);
            if (!result.Success)
                SetStatus(result.Error, StatusTone.Error);
            else
                _passwordResetSucceeded?.Invoke(email);
        }
        catch (Exception e)
        {
            SetStatus("密码重置失败，请稍后重试", StatusTone.Error);
            Log.Exception(e, this);
        }
        finally
        {
            EndRequest();
        }
    }

    /// <summary>
    /// Returns false, changing nothing, while another request runs. Only a caller that got true may
    /// call EndRequest, because that clears the shared flag unconditionally.
    /// </summary>
    private bool BeginRequest(string message)
    {
        if (_busy)
            return false;
        _busy = true;
        SetButtonsInteractable(false);
        SetStatus(message, StatusTone.Progress);
        return true;
    }

    private void EndRequest()
    {
        _busy = false;
        SetButtonsInteractable(true);
    }

    private void SetButtonsInteractable(bool interactable) =>
        PageButtons.SetInteractable(interactable, sendCodeButton, resetButton, backButton);

    private void RefreshValidity()
    {
        RefreshPasswordValidity();
        RefreshConfirmPasswordValidity();
    }

    /// <summary>
    /// Passes the confirm refresh along because that marker depends on both fields, so a changed
    /// password can alter it too.
    /// </summary>
    private void RefreshPasswordValidity() =>
        PasswordMarkers.RefreshPassword(passwordInput, passwordValidity, RefreshConfirmPasswordValidity);

    private void RefreshConfirmPasswordValidity() =>
        PasswordMarkers.RefreshConfirm(passwordInput, confirmPasswordInput, confirmPasswordValidity);

    private void SetStatus(string? text, StatusTone tone = StatusTone.Neutral) => StatusLine.Set(statusText, text, tone);
}
