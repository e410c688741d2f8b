/*
 * Drives the account screens of a whole client against a local server: registration, sign-in,
 * session restore, sign-out, password reset and the step into the world. Tests press buttons by
 * invoking their click events, then call WaitFor, which steps engine frames until a screen, the
 * session or the mailbox shows the result. Disposing a client and starting another on the same
 * Root plays a restart, because the stored session file outlives the client. The second class
 * tests the entry step with a sign-in response built in the test, so it needs no registered
 * account.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Island.Client;
using Island.Engine;

namespace Island.EndToEnd.Tests.Flow;

/// <summary>
/// The screens are reached through static instances such as UIAuth.Instance, so a test must dispose
/// one client before it starts the next.
/// </summary>
public sealed class AccountFlowTests : ServerTest
{
    /// <summary>
    /// Root and Server are the same for every call within a test, which is how a later client finds
    /// the session file an earlier one left.
    /// </summary>
    private GameClient Start() => new(Root, Server);

    private static void Type(Island.Engine.UI.UIInputField? field, string text) => field!.Text = text;

    /// <summary>
    /// Red must be above 0.6 and more than 1.5 times both other channels. (0.9, 0.5, 0.4) passes
    /// since 1.5 * 0.5 is 0.75; white fails since 1 is not above 1.5.
    /// </summary>
    private static bool LooksRed(Color c) => c.R > 0.6f && c.R > 1.5f * c.G && c.R > 1.5f * c.B;

    /// <summary>Registers an account through the registration page, with the code from the dev mailbox.</summary>
    private void RegisterThroughPage(GameClient client, string username, string nickname, string email, string password)
    {
        // Needs the login page on screen with nobody signed in, and returns only once the new
        // account has a session. User name and address should be new to the server.
        client.Login.registerButton!.OnClick.Invoke();
        Assert.True(client.Register.SceneObject.ActiveSelf);
        var page = client.Register;
        Type(page.usernameInput, username);
        // Assigning Text is not the same as leaving the field, so the end of the edit is raised by
        // hand before waiting for the name check's mark.
        page.usernameInput!.OnEndEdit.Invoke(username);
        client.WaitFor(() => page.usernameValidity!.SceneObject.ActiveSelf, "the user name check");
        Assert.True(page.usernameValidity!.ShowsValid);
        Type(page.nicknameInput, nickname);
        Type(page.emailInput, email);
        page.sendCodeButton!.OnClick.Invoke();
        // Both parts matter: the page must accept input again, and the mailbox must hold a code,
        // since the next line reads it as non-null.
        client.WaitFor(() => !page.IsBusy && Server.LatestCode(email) is not null, "the e-mail code");
        Type(page.codeInput, Server.LatestCode(email)!);
        Type(page.passwordInput, password);
        Type(page.confirmPasswordInput, password);
        Assert.True(page.passwordValidity!.ShowsValid);
        Assert.True(page.confirmPasswordValidity!.ShowsValid);
        page.registerButton!.OnClick.Invoke();
        client.WaitFor(() => client.Entry.HasAuthenticatedSession, "the registration");
    }

    [Fact]
    public void Register_sign_in_restart_and_sign_out_against_the_real_server()
    {
        using (var client = Start())
        {
            client.WaitForLoginPage();
            var login = client.Login;
            Assert.True(login.loginPanel!.ActiveSelf);
            Assert.False(login.sessionPanel!.ActiveSelf);
            Assert.Equal(string.Empty, login.statusText!.Text);

            RegisterThroughPage(client, "island_fan", "阿岛", "fan@example.com", "sunny2026");
            Assert.True(client.Login.SceneObject.ActiveSelf);
            Assert.True(login.sessionPanel.ActiveSelf);
            Assert.Equal("阿岛，你好", login.nameText!.Text);
            Assert.True(File.Exists(client.SessionPath));
            // A session written as readable JSON would show its property name, so the missing word
            // tells that the content is not plain text.
            Assert.DoesNotContain("token", File.ReadAllText(client.SessionPath));
        }

        // The next start restores the session from the sealed file.
        using (var client = Start())
        {
            // Waits only for the screens, not for the session, so that the next checks see the
            // page while the restore is still running.
            client.WaitFor(() => UIAuth.Instance is not null, "the account screens");
            var login = client.Login;
            Assert.True(login.sessionPanel!.ActiveSelf);
            Assert.Equal("登录中…", login.statusText!.Text);
            client.WaitFor(() => client.Entry.HasAuthenticatedSession, "the restored session");
            Assert.Equal("阿岛，你好", login.nameText!.Text);
            Assert.Equal(string.Empty, login.statusText.Text);

            // Sign out: file gone, form back, password cleared, login name kept.
            Type(login.loginInput, "island_fan");
            Type(login.passwordInput, "sunny2026");
            login.logoutButton!.OnClick.Invoke();
            // No frame has been stepped since the click, so the handler itself has to set this
            // text before the server answers.
            Assert.Equal("退出中…", login.statusText.Text);
            client.WaitFor(() => !login.IsBusy, "the sign-out");
            Assert.False(File.Exists(client.SessionPath));
            Assert.True(login.loginPanel!.ActiveSelf);
            Assert.Equal(string.Empty, login.passwordInput!.Text);
            Assert.Equal("island_fan", login.loginInput!.Text);
            Assert.Equal(string.Empty, login.statusText.Text);
            Assert.False(client.Entry.HasAuthenticatedSession);

            // A wrong password shows the service's own text; the right one greets.
            Type(login.passwordInput, "wrong-pass-1");
            login.loginButton!.OnClick.Invoke();
            client.WaitFor(() => !login.IsBusy, "the failed login");
            Assert.False(string.IsNullOrWhiteSpace(login.statusText.Text));
            // The failure reads as one: a warm red.
            Assert.True(LooksRed(login.statusText.Color), $"error line in {login.statusText.Color}");
            Assert.True(login.loginPanel.ActiveSelf);

            // Only the password is typed again; the login name is still in its field from before
            // the sign-out.
            Type(login.passwordInput, "sunny2026");
            login.loginButton.OnClick.Invoke();
            client.WaitFor(() => client.Entry.HasAuthenticatedSession, "the login");
            Assert.Equal("阿岛，你好", login.nameText!.Text);
        }
    }

    [Fact]
    public void A_rejected_stored_session_is_deleted_and_an_unreachable_server_keeps_it()
    {
        // Kept outside the block because the token is revoked further down, after the client that
        // obtained it is gone.
        string token;
        using (var client = Start())
        {
            client.WaitForLoginPage();
            RegisterThroughPage(client, "wave_rider", "浪花", "wave@example.com", "ocean2026!");
            token = client.Entry.AccessToken;
        }

        // The server is down: the form says so and the stored session stays for the next try.
        Server.Stop();
        using (var client = Start())
        {
            // The null check comes first because client.Login goes through UIAuth.Instance, which
            // is null until the screens are loaded.
            client.WaitFor(() => UIAuth.Instance is not null && client.Login.statusText!.Text == "自动登录失败，请检查网络后重试", "the offline message");
            Assert.True(client.Login.loginPanel!.ActiveSelf);
            // A failure to reach the server says nothing about the token, so the file must survive
            // it.
            Assert.True(File.Exists(client.SessionPath));
        }

        // Back up, but the token was revoked meanwhile: the file goes and the form explains.
        Server.Restart();
        using var network = Server.CreateNetwork();
        // A separate API client revokes the token by its value, which leaves the game client's
        // stored file in place for the restore to try.
        var revoked = new AuthApiClient(network);
        using (var client = Start())
        {
            var logout = revoked.LogoutAsync(token);
            client.WaitFor(() => logout.IsCompleted, "the revoking logout");
            Assert.True(logout.Result.Success);
            // The text alone is not enough: a running restore already shows a progress text.
            // Waiting for not busy as well leaves only the final message.
            client.WaitFor(() => UIAuth.Instance is not null && !client.Login.IsBusy && client.Login.statusText!.Text.Length > 0, "the rejected session");
            Assert.Equal("登录状态已失效，请重新登录", client.Login.statusText!.Text);
            Assert.False(File.Exists(client.SessionPath));
        }
    }

    [Fact]
    public void A_server_with_another_certificate_keeps_the_texts_and_the_log_names_both_fingerprints_on_restore_and_sign_in()
    {
        // Kept so that the end of the test can check that the token never reached the log.
        string token;
        using (var client = Start())
        {
            client.WaitForLoginPage();
            RegisterThroughPage(client, "tide_pool", "潮池", "tide@example.com", "shell2026!");
            token = client.Entry.AccessToken;
        }

        // The next start pins a certificate the server no longer presents.
        using var other = CreateSelfSigned();
        using var served = X509CertificateLoader.LoadCertificateFromFile(Server.CertificatePath);
        // Presented is what the server's certificate file holds and expected is what the client
        // will pin, both hashed with the client's own function so that they can be compared with
        // its log text.
        var presented = ClientNetwork.Fingerprint(served.RawData);
        var expected = ClientNetwork.Fingerprint(other.RawData);
        using var client2 = Start();
        // The pin is swapped before the first frame is stepped, so the restore already meets the
        // mismatch. Loading from RawData gives a certificate without the private key.
        client2.Network.PinnedCertificate = X509CertificateLoader.LoadCertificate(other.RawData);
        client2.WaitFor(() => UIAuth.Instance is not null && !client2.Login.IsBusy && client2.Login.statusText!.Text.Length > 0, "the restore");
        Assert.Equal("自动登录失败，请检查网络后重试", client2.Login.statusText!.Text);

        Type(client2.Login.loginInput, "tide_pool");
        Type(client2.Login.passwordInput, "shell2026!");
        client2.Login.loginButton!.OnClick.Invoke();
        client2.WaitFor(() => !client2.Login.IsBusy, "the sign-in");
        // The same mismatch reads differently here: the automatic restore gave the general network
        // text, while a sign-in by hand names the certificate.
        Assert.Equal("无法建立安全连接：服务器证书不受信任。", client2.Login.statusText.Text);

        var lines = client2.Log.OfLevel(LogLevel.Warning).Select(e => e.Message).Where(m => m.Contains("pinned", StringComparison.Ordinal)).ToList();
        // One warning comes from the restore and one from the sign-in.
        Assert.Equal(2, lines.Count);
        Assert.All(lines, line => Assert.Contains($"expected SHA-256 {expected}, presented {presented}", line));
        Assert.DoesNotContain(client2.Log.Entries, e => e.Message.Contains(token, StringComparison.Ordinal));
        Assert.False(client2.Entry.HasAuthenticatedSession);
    }

    private static X509Certificate2 CreateSelfSigned()
    {
        using var key = ECDsa.Create();
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        // Valid from a day ago until a day ahead, so the current time lies well inside the range.
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
    }

    [Fact]
    public void Password_reset_returns_to_the_login_form_with_the_address_filled_in()
    {
        using var client = Start();
        client.WaitForLoginPage();
        RegisterThroughPage(client, "sandy", "沙沙", "sandy@example.com", "castle2026");
        // Registration leaves the account signed in, and the reset starts from the login form, so
        // sign out first.
        client.Login.logoutButton!.OnClick.Invoke();
        client.WaitFor(() => !client.Login.IsBusy, "the sign-out");

        client.Login.forgotPasswordButton!.OnClick.Invoke();
        var reset = client.Reset;
        Assert.True(reset.SceneObject.ActiveSelf);
        Type(reset.emailInput, "sandy@example.com");
        // One code per address per minute: let the registration code's minute pass.
        Server.Clock.Advance(TimeSpan.FromSeconds(61));
        reset.sendCodeButton!.OnClick.Invoke();
        // The registration code is the newest until the reset code arrives.
        var registrationCode = Server.LatestCode("sandy@example.com");
        // Checking for any code would succeed at once with the old one, so the wait looks for a
        // different code.
        client.WaitFor(() => !reset.IsBusy && Server.LatestCode("sandy@example.com") != registrationCode, "the reset code");
        Type(reset.codeInput, Server.LatestCode("sandy@example.com")!);

        Type(reset.passwordInput, "abc");
        Assert.False(reset.passwordValidity!.ShowsValid);
        Type(reset.passwordInput, "tides2026");
        Type(reset.confirmPasswordInput, "tides2027");
        reset.resetButton!.OnClick.Invoke();
        // The mismatch is reported with no frame stepped after the click, so the page compares the
        // two fields before waiting for any answer.
        Assert.Equal("两次输入的密码不一致", reset.statusText!.Text);

        Type(reset.confirmPasswordInput, "tides2026");
        reset.resetButton.OnClick.Invoke();
        client.WaitFor(() => client.Login.SceneObject.ActiveSelf, "the login page");
        Assert.Equal("sandy@example.com", client.Login.loginInput!.Text);
        Assert.Equal(string.Empty, client.Login.passwordInput!.Text);
        Assert.Equal("密码已重置，请重新登录。", client.Login.statusText!.Text);
        // Good news is not dressed as an error.
        Assert.False(LooksRed(client.Login.statusText.Color), $"confirmation in {client.Login.statusText.Color}");
        Assert.True(client.Login.statusText.Color.G > client.Login.statusText.Color.R);

        Type(client.Login.passwordInput, "tides2026");
        client.Login.loginButton!.OnClick.Invoke();
        client.WaitFor(() => client.Entry.HasAuthenticatedSession, "the login with the new password");
    }

    [Fact]
    public void Entering_without_a_world_stops_at_the_loading_screen_with_its_failure_text()
    {
        using var client = Start();
        client.WaitForLoginPage();
        RegisterThroughPage(client, "no_world", "无界", "noworld@example.com", "horizon2026");
        // A stored look skips the editor and goes straight to the world.
        client.Entry.SetSelectedAppearance(CharacterAppearancePresets.GetAppearance(1));
        // Without this template the world cannot be created, which makes the entry fail after the
        // loading screen is up.
        client.Host.Context.Content.Remove("game/game_manager");
        client.Login.enterGameButton!.OnClick.Invoke();
        client.WaitFor(() => UILoading.Instance?.messageText?.Text == "加载失败，请稍后重试", "the loading failure");
        // The account screens are already gone when the world fails, so the loading screen is what
        // remains to carry the message.
        Assert.Null(UIAuth.Instance);
        Assert.True(UILoading.Instance!.SceneObject.ActiveSelf);
        Assert.Contains(client.Log.OfLevel(LogLevel.Exception), e => e.Exception is InvalidOperationException);
    }
}

public sealed class EntryFlowTests : ServerTest
{

    /// <summary>
    /// Only the appearance varies, because it decides whether entry opens the editor or goes on to
    /// the world.
    /// </summary>
    private static ApiResponse<LoginResponse> SignedIn(string appearance) => ApiResponse<LoginResponse>.Ok(new LoginResponse
    {
        token = "not-checked-here",
        userId = 1,
        username = "tester",
        nickname = "测试员",
        appearance = appearance,
    });

    [Fact]
    public void A_first_entry_without_a_look_opens_the_editor_and_a_broken_editor_is_unloaded_again()
    {
        using var client = new GameClient(Root, Server);
        client.WaitForLoginPage();
        // A preview template without a character: its loaded hook fails.
        client.Host.Context.Content.RegisterTemplate("game/select_appearance", () =>
        {
            var t = Island.Engine.SceneObject.CreateTemplate("SelectAppearance");
            t.AddComponent<SelectAppearance>();
            return t;
        });
        // Three spaces rather than an empty string: a blank look must count as no look and lead to
        // the editor.
        client.Entry.SetAuthenticatedSession(SignedIn("   "));
        client.Entry.EnterGame(UIAuth.Unload);
        client.WaitFor(() => client.Log.OfLevel(LogLevel.Exception).Any(), "the editor failure");
        // Gives the unloading two more frames to finish before the instances are checked.
        client.Host.Step(2);

        Assert.Null(UIAuth.Instance);
        Assert.Null(SelectAppearance.Instance);
        Assert.Null(UISelectAppearance.Instance);
        Assert.Null(GameManager.Instance);
        // The flag is clear again: a second attempt is not dropped.
        client.Entry.EnterGame();
        // The first exception is still in the log, so the wait has to ask for a second one.
        client.WaitFor(() => client.Log.OfLevel(LogLevel.Exception).Count() >= 2, "the second attempt");
    }

    [Fact]
    public void Entering_is_ignored_without_a_session_and_sign_out_without_a_token_sends_nothing()
    {
        using var client = new GameClient(Root, Server);
        client.WaitForLoginPage();
        var called = false;
        client.Entry.EnterGame(() => called = true);
        // Three frames give an entry that was wrongly accepted time to run its callback.
        client.Host.Step(3);
        Assert.False(called);
        Assert.NotNull(UIAuth.Instance);

        // Nobody has signed in during this test, so the folder may not exist yet, and WriteAllText
        // does not create it.
        Directory.CreateDirectory(Path.GetDirectoryName(client.SessionPath)!);
        File.WriteAllText(client.SessionPath, "{\"token\":\"x\"}");
        var result = client.Entry.LogoutAsync();
        // Completed without a single frame stepped, and with a null result, means that no request
        // was made. The file is deleted all the same.
        Assert.True(result.IsCompleted);
        Assert.Null(result.Result);
        Assert.False(File.Exists(client.SessionPath));
    }
}
