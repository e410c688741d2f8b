/*
 * Drives the login, register and reset pages through their own fields and buttons and checks what
 * they show, lock, store and send. A test usually scripts the service's answers, starts the
 * screens, acts, then steps the engine until the page has reacted, and asserts. The helpers that
 * perform an action and those that find its button, status line and busy flag share one set of
 * action names, so a new action needs a place in each. Where timing matters, a task holds the
 * answer back and is completed in a finally block.
 */
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client.Tests.Auth;

/// <summary>The account pages' own texts on their failure and waiting paths, against a scripted account service.</summary>
public sealed class AccountPageTests : IDisposable
{
    /// <summary>
    /// Sent with status 200, so the request itself succeeds and the failure arises only when the
    /// page's answer is read.
    /// </summary>
    private const string NotJson = "<html>bad gateway</html>";
    /// <summary>
    /// Meets the password rule, as the marker test shows: this one reads valid where "abc" reads
    /// invalid.
    /// </summary>
    private const string GoodPassword = "sunny2026";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so requests, log and pages
    /// start afresh, and Dispose ends them after the case.
    /// </summary>
    private readonly AccountScreens screens = new();

    public void Dispose() => screens.Dispose();

    /// <summary>
    /// Sets the whole text at once. A test that needs the end of an edit invokes OnEndEdit itself.
    /// A page without the field fails here with a null reference.
    /// </summary>
    private static void Type(UIInputField? field, string text) => field!.Text = text;

    /// <summary>Starts the screens and does one page action; "restore" is the start itself, with a stored session.</summary>
    private void Act(string action)
    {
        // The restore request goes out from this call, so the answer must be scripted before Act
        // runs. The other actions start without a stored session and reach their page from the
        // login form.
        screens.Start(action == "restore" ? AccountScreens.Session() : null);
        var login = screens.Login;
        switch (action)
        {
            case "restore":
                break;
            case "login":
                Type(login.loginInput, "island_fan");
                Type(login.passwordInput, GoodPassword);
                login.loginButton!.OnClick.Invoke();
                break;
            case "logout":
                screens.SignIn();
                // Gives the later check for an emptied password field something to clear.
                Type(login.passwordInput, GoodPassword);
                login.logoutButton!.OnClick.Invoke();
                break;
            case "check-username":
                login.registerButton!.OnClick.Invoke();
                Type(screens.Register.usernameInput, " island_fan ");
                // The name check hangs on the end of the edit. The handler gets the field's own
                // text, outer spaces included.
                screens.Register.usernameInput!.OnEndEdit.Invoke(screens.Register.usernameInput.Text);
                break;
            case "send-register-code":
                login.registerButton!.OnClick.Invoke();
                Type(screens.Register.emailInput, "fan@example.com");
                screens.Register.sendCodeButton!.OnClick.Invoke();
                break;
            case "register":
                login.registerButton!.OnClick.Invoke();
                var register = screens.Register;
                Type(register.usernameInput, "island_fan");
                Type(register.nicknameInput, "阿岛");
                Type(register.emailInput, "fan@example.com");
                Type(register.codeInput, "123456");
                // Both passwords must be valid and equal, or the page refuses on its own and the
                // scripted answer is never asked for.
                Type(register.passwordInput, GoodPassword);
                Type(register.confirmPasswordInput, GoodPassword);
                register.registerButton!.OnClick.Invoke();
                break;
            case "send-reset-code":
                login.forgotPasswordButton!.OnClick.Invoke();
                Type(screens.Reset.emailInput, "fan@example.com");
                screens.Reset.sendCodeButton!.OnClick.Invoke();
                break;
            case "reset":
                login.forgotPasswordButton!.OnClick.Invoke();
                var reset = screens.Reset;
                Type(reset.emailInput, "fan@example.com");
                Type(reset.codeInput, "123456");
                Type(reset.passwordInput, GoodPassword);
                Type(reset.confirmPasswordInput, GoodPassword);
                reset.resetButton!.OnClick.Invoke();
                break;
            default:
                // A misspelled action stops the test here. The lookups below would quietly take it
                // for a reset action, so they are called after Act.
                throw new ArgumentOutOfRangeException(nameof(action), action, null);
        }
    }

    /// <summary>The button that starts the action again, for the double-press check; null for the start-up restore.</summary>
    private UIButton? ButtonOf(string action) => action switch
    {
        "login" => screens.Login.loginButton,
        "logout" => screens.Login.logoutButton,
        "send-register-code" => screens.Register.sendCodeButton,
        "register" => screens.Register.registerButton,
        "send-reset-code" => screens.Reset.sendCodeButton,
        "reset" => screens.Reset.resetButton,
        _ => null,
    };

    /// <summary>
    /// Pages are looked up by action, as the three have separate status lines; the last arm stands
    /// for both reset actions.
    /// </summary>
    private UIText StatusOf(string action) => action switch
    {
        "login" or "restore" or "logout" => screens.Login.statusText!,
        "check-username" or "send-register-code" or "register" => screens.Register.statusText!,
        _ => screens.Reset.statusText!,
    };

    /// <summary>
    /// A name check does not count as busy here, so waiting for its end rests on the status text
    /// alone.
    /// </summary>
    private bool Busy(string action) => action switch
    {
        "login" or "restore" or "logout" => screens.Login.IsBusy,
        "check-username" => false,
        "send-register-code" or "register" => screens.Register.IsBusy,
        _ => screens.Reset.IsBusy,
    };

    /// <summary>
    /// The last column says whether an exception is logged. The two logout rows show the split:
    /// unreadable text with status 200 logs one, while status 500 with a readable error logs none
    /// and gets a different text. That text is the page's own, not the service's 服务器忙.
    /// </summary>
    [Theory]
    // Each page words its own failure; an answer that cannot be read counts as a request that threw.
    [InlineData("login", "/auth/login", 200, NotJson, "登录失败，请稍后重试", true)]
    [InlineData("restore", "/auth/me", 200, NotJson, "自动登录失败，请稍后重试", true)]
    [InlineData("restore", "/auth/me", 200, "", "自动登录失败，请稍后重试", true)]
    [InlineData("logout", "/auth/logout", 200, NotJson, "退出登录失败，本地登录状态已清除", true)]
    [InlineData("logout", "/auth/logout", 500, "{\"error\":\"服务器忙\"}", "服务端退出失败，本地登录状态已清除", false)]
    [InlineData("check-username", "/auth/username-availability", 200, NotJson, "用户名检查失败，请稍后重试。", true)]
    [InlineData("send-register-code", "/auth/register/code", 200, NotJson, "验证码发送失败，请稍后重试。", true)]
    [InlineData("register", "/auth/register", 200, NotJson, "账号创建失败，请稍后重试。", true)]
    [InlineData("send-reset-code", "/auth/password-reset/code", 200, NotJson, "验证码发送失败，请稍后重试", true)]
    [InlineData("reset", "/auth/password-reset", 200, NotJson, "密码重置失败，请稍后重试", true)]
    public void A_failed_request_shows_the_pages_own_text(string action, string path, int status, string body, string expected, bool logged)
    {
        screens.Answer(path, status, body);
        Act(action);
        var line = StatusOf(action);
        // Both conditions are needed: the busy flag says nothing for a name check, and the text
        // alone would not show that the page has finished its request.
        screens.Until(() => !Busy(action) && line.Text == expected, $"\"{expected}\"");

        Assert.Equal(logged, screens.Engine.Log.OfLevel(LogLevel.Exception).Any());
        if (action is "restore" or "logout")
        {
            // Either way the login form comes back and nobody is signed in.
            Assert.True(screens.Login.loginPanel!.ActiveSelf);
            Assert.False(screens.Login.sessionPanel!.ActiveSelf);
            Assert.False(screens.Entry.HasAuthenticatedSession);
        }
        if (action == "restore")
            Assert.True(File.Exists(AuthSessionStore.SessionPath), "an unusable answer is no reason to forget the stored session");
        // A logout clears the local side even when the service fails it: the stored session goes,
        // whereas a failed restore keeps it.
        if (action == "logout")
        {
            Assert.Equal(string.Empty, screens.Login.passwordInput!.Text);
            Assert.False(File.Exists(AuthSessionStore.SessionPath));
        }
    }

    [Theory]
    [InlineData("login", "/auth/login", "")]
    [InlineData("restore", "/auth/me", "登录中…")]
    [InlineData("logout", "/auth/logout", "退出中…")]
    [InlineData("check-username", "/auth/username-availability", "正在检查用户名…")]
    [InlineData("send-register-code", "/auth/register/code", "正在发送验证码…")]
    [InlineData("register", "/auth/register", "正在创建账号…")]
    [InlineData("send-reset-code", "/auth/password-reset/code", "发送验证码…")]
    [InlineData("reset", "/auth/password-reset", "正在重置密码…")]
    public void A_running_request_says_so_and_a_second_press_sends_nothing(string action, string path, string waiting)
    {
        // Holds the answer until SetResult, so the waiting state stays open for as long as the
        // checks take.
        var gate = new TaskCompletionSource();
        // A readable refusal ends the request with a text other than the waiting one, which the
        // wait at the end relies on.
        screens.Answer(path, 400, "{\"error\":\"不行\"}", gate.Task);
        try
        {
            Act(action);
            // The request must have reached the service before the waiting text is read; the few
            // frames after it let the page settle.
            screens.UntilRequests(path, 1);
            screens.Engine.Host.Step(3);
            Assert.Equal(waiting, StatusOf(action).Text);
            // Login words its waiting on the button itself. The way to the register page is shut
            // meanwhile, but leaving the game stays possible.
            if (action == "login")
            {
                Assert.Equal("登录中", screens.Login.loginButton!.GetComponentInChildren<UIText>()!.Text);
                Assert.False(screens.Login.registerButton!.Interactable);
                Assert.True(screens.Login.exitButton!.Interactable);
            }
            // The restore and the name check have no button to press again; for them only the
            // request count below applies.
            if (ButtonOf(action) is { } button)
            {
                Assert.False(button.Interactable);
                // A tap that slips through all the same is dropped by the page.
                button.OnClick.Invoke();
                // Gives a wrongly sent second request time to go out while the first is still
                // held.
                screens.Engine.Host.Step(5);
            }
        }
        finally
        {
            // Runs after a failed assertion too, so no request is left hanging when the screens
            // are disposed.
            gate.SetResult();
        }
        var line = StatusOf(action);
        screens.Until(() => !Busy(action) && line.Text != waiting, "the answer");
        // Counted after the answer, so a repeat sent at any moment up to here would show.
        Assert.Equal(1, screens.RequestsTo(path));
        if (action == "login")
        {
            Assert.Equal("登录", screens.Login.loginButton!.GetComponentInChildren<UIText>()!.Text);
            Assert.True(screens.Login.registerButton!.Interactable);
        }
    }

    /// <summary>
    /// The pair "abc" and "xyz" breaks both rules and still gets the password text, which proves
    /// the order. The two wordings for a different repeat differ only in the closing full stop, so
    /// the comparison must stay exact.
    /// </summary>
    [Theory]
    // The rule is checked before the repeat; each page has its own wording for a different repeat.
    [InlineData("register", "abc", "abc", AuthFormValidator.PasswordRequirements)]
    [InlineData("register", "abc", "xyz", AuthFormValidator.PasswordRequirements)]
    [InlineData("register", "sunny2026", "sunny2027", "两次输入的密码不一致。")]
    [InlineData("reset", "abc", "xyz", AuthFormValidator.PasswordRequirements)]
    [InlineData("reset", "sunny2026", "sunny2027", "两次输入的密码不一致")]
    public void A_new_password_is_refused_on_the_page_before_anything_is_sent(string page, string password, string repeat, string expected)
    {
        screens.Start();
        UIText status;
        if (page == "register")
        {
            screens.Login.registerButton!.OnClick.Invoke();
            // Name, address and code stay empty, yet the expected text is about the password: the
            // page has to judge that ahead of any complaint about the other fields.
            Type(screens.Register.passwordInput, password);
            Type(screens.Register.confirmPasswordInput, repeat);
            screens.Register.registerButton!.OnClick.Invoke();
            status = screens.Register.statusText!;
        }
        else
        {
            screens.Login.forgotPasswordButton!.OnClick.Invoke();
            Type(screens.Reset.passwordInput, password);
            Type(screens.Reset.confirmPasswordInput, repeat);
            screens.Reset.resetButton!.OnClick.Invoke();
            status = screens.Reset.statusText!;
        }
        // Frames for a request to appear, without which the empty list below would prove little.
        screens.Engine.Host.Step(3);
        Assert.Equal(expected, status.Text);
        Assert.Empty(screens.Requests);
    }

    /// <summary>
    /// Folds two states into three values: a hidden marker gives null whatever it last showed, a
    /// visible one gives its verdict.
    /// </summary>
    private static bool? Marker(UIValidity marker) => marker.SceneObject.ActiveSelf ? marker.ShowsValid : null;

    [Theory]
    [InlineData("register")]
    [InlineData("reset")]
    public void The_password_markers_follow_every_edit_of_either_field(string page)
    {
        screens.Start();
        UIInputField password, repeat;
        UIValidity passwordMarker, repeatMarker;
        if (page == "register")
        {
            screens.Login.registerButton!.OnClick.Invoke();
            (password, repeat) = (screens.Register.passwordInput!, screens.Register.confirmPasswordInput!);
            (passwordMarker, repeatMarker) = (screens.Register.passwordValidity!, screens.Register.confirmPasswordValidity!);
        }
        else
        {
            screens.Login.forgotPasswordButton!.OnClick.Invoke();
            (password, repeat) = (screens.Reset.passwordInput!, screens.Reset.confirmPasswordInput!);
            (passwordMarker, repeatMarker) = (screens.Reset.passwordValidity!, screens.Reset.confirmPasswordValidity!);
        }
        // Nothing is typed yet, so neither field is judged.
        Assert.Null(Marker(passwordMarker));
        Assert.Null(Marker(repeatMarker));

        // Each step types into one field; then the two markers read hidden (null), valid or invalid.
        (bool IsRepeat, string Text, bool? Password, bool? Repeat)[] steps =
        [
            (false, "abc", false, null),
            (false, GoodPassword, true, null),
            (true, GoodPassword, true, true),
            (true, "sunny2027", true, false),
            (true, GoodPassword, true, true),
            // Clearing the password hides its marker and leaves the repeat's as it was.
            (false, "", null, true),
            (false, "abc", false, false),
            // A repeat equal to a password that breaks the rule is no good either.
            (true, "abc", false, false),
            (true, "", false, null),
        ];
        // The steps build on each other, since each field keeps its text. After the password is
        // emptied the repeat still holds "sunny2026" and stays valid; typing "abc" into the
        // password then turns both markers invalid, though the repeat was not touched. Reordering
        // the steps changes the expected values.
        foreach (var (isRepeat, text, expectedPassword, expectedRepeat) in steps)
        {
            Type(isRepeat ? repeat : password, text);
            // Compared as a pair inside Assert.True so that the message can name the step that
            // failed.
            Assert.True((expectedPassword, expectedRepeat) == (Marker(passwordMarker), Marker(repeatMarker)),
                $"after typing \"{text}\" into the {(isRepeat ? "repeat" : "password")}: expected ({expectedPassword}, {expectedRepeat}), got ({Marker(passwordMarker)}, {Marker(repeatMarker)})");
        }
        Assert.Empty(screens.Requests);
    }

    /// <summary>
    /// A null marker in the last column means hidden. The expected status is the one left by the
    /// step in between, not the failure text 用户名检查失败 that the held answer would otherwise bring.
    /// </summary>
    [Theory]
    // A name check that ends after the page moved on touches nothing. The held check ends in an
    // unreadable answer: the page logs that in every case, so the test knows when it is over.
    [InlineData("edit", "正在检查用户名…", null)]
    [InlineData("newer-check", "用户名已被使用", false)]
    [InlineData("request", "验证码已发送", null)]
    public void A_late_user_name_check_changes_nothing(string meanwhile, string expectedStatus, bool? expectedMarker)
    {
        var gate = new TaskCompletionSource();
        screens.Answer("/auth/username-availability", 200, NotJson, gate.Task);
        screens.Start();
        screens.Login.registerButton!.OnClick.Invoke();
        var page = screens.Register;
        try
        {
            Type(page.usernameInput, "island_fan");
            page.usernameInput!.OnEndEdit.Invoke("island_fan");
            // The check has to be under way before the next step, or there would be no late answer
            // to ignore.
            screens.UntilRequests("/auth/username-availability", 1);
            Assert.Equal("正在检查用户名…", page.statusText!.Text);
            switch (meanwhile)
            {
                case "edit":
                    // The edit leaves the waiting text standing, and it must still stand after the
                    // held check has failed.
                    Type(page.usernameInput, "island_fa");
                    break;
                case "newer-check":
                    // Meant for the second check: the first has already reached the service and
                    // stays behind its gate, so the newer answer overtakes it.
                    screens.Answer("/auth/username-availability", 200, "{\"available\":false,\"message\":\"用户名已被使用\"}");
                    page.usernameInput.OnEndEdit.Invoke("island_fan");
                    screens.Until(() => page.statusText.Text == "用户名已被使用", "the newer answer");
                    break;
                case "request":
                    screens.Answer("/auth/register/code", 200, "{\"message\":\"验证码已发送\"}");
                    Type(page.emailInput, "fan@example.com");
                    // The open name check does not block this request, as it does not make the
                    // page busy.
                    page.sendCodeButton!.OnClick.Invoke();
                    screens.Until(() => !page.IsBusy && page.statusText.Text == "验证码已发送", "the code answer");
                    break;
            }
        }
        finally
        {
            gate.SetResult();
        }
        // The logged exception is the only sign that the late check is over. The frames after it
        // leave room for a wrong write to the page to show.
        screens.Until(() => screens.Engine.Log.OfLevel(LogLevel.Exception).Any(), "the late check to end");
        screens.Engine.Host.Step(3);
        Assert.Equal(expectedStatus, page.statusText.Text);
        Assert.Equal(expectedMarker is not null, page.usernameValidity!.SceneObject.ActiveSelf);
        if (expectedMarker is { } valid)
            Assert.Equal(valid, page.usernameValidity.ShowsValid);
    }

    [Fact]
    public void A_blank_name_is_not_checked_and_hides_the_marker()
    {
        screens.Start();
        screens.Login.registerButton!.OnClick.Invoke();
        var page = screens.Register;
        Type(page.usernameInput, "   ");
        // Ending the edit is what would start a check, so it is invoked although the text is only
        // spaces.
        page.usernameInput!.OnEndEdit.Invoke("   ");
        screens.Engine.Host.Step(5);
        Assert.Empty(screens.Requests);
        Assert.False(page.usernameValidity!.SceneObject.ActiveSelf);
        Assert.Equal(string.Empty, page.statusText!.Text);
    }

    [Fact]
    public void A_long_address_handed_back_by_the_reset_page_signs_in_whole()
    {
        var address = new string('a', 60) + "@example.com";
        Assert.Equal(72, address.Length);
        screens.Answer("/auth/password-reset", 200, "{\"message\":\"密码已重置\"}");
        screens.Answer("/auth/login", 400, "{\"error\":\"账号或密码错误\"}");
        screens.Start();

        // Every field where an address or login name is typed takes as much as the service allows.
        var longest = new string('b', 242) + "@example.com";
        // 242 and 12 make 254 characters, and each field must hold them all. It is emptied again
        // so that the run below starts with blank fields.
        foreach (var field in new[] { screens.Login.loginInput!, screens.Register.emailInput!, screens.Reset.emailInput! })
        {
            field.Text = longest;
            Assert.Equal(254, field.Text.Length);
            field.Text = string.Empty;
        }

        screens.Login.forgotPasswordButton!.OnClick.Invoke();
        var reset = screens.Reset;
        Type(reset.emailInput, address);
        Type(reset.codeInput, "123456");
        Type(reset.passwordInput, GoodPassword);
        Type(reset.confirmPasswordInput, GoodPassword);
        reset.resetButton!.OnClick.Invoke();
        // A successful reset leads back to the login page, which must be showing before the
        // address handed over is read.
        screens.Until(() => screens.Login.SceneObject.ActiveSelf, "the login page");
        Assert.Equal(address, screens.Login.loginInput!.Text);

        Type(screens.Login.passwordInput, GoodPassword);
        screens.Login.loginButton!.OnClick.Invoke();
        screens.Until(() => !screens.Login.IsBusy && screens.Login.statusText!.Text == "账号或密码错误", "the login answer");
        // Single also fails on a second login request. The body is compared as text, so the names
        // and order of its fields count as well.
        var sent = screens.Requests.Single(r => r.PathAndQuery == "/auth/login");
        Assert.Equal("{\"login\":\"" + address + "\",\"password\":\"" + GoodPassword + "\"}", sent.Body);
    }

    [Fact]
    public void A_refused_save_warns_with_the_bare_text_and_the_sign_in_goes_on()
    {
        screens.Start();
        // A token of one space makes the save fail, while the session itself is passed on as a
        // successful login.
        var session = AccountScreens.Session(token: " ");
        session.nickname = "空令牌";
        // Called directly, with no request, but only after Start, which is when the instance
        // exists.
        UIAuth.Instance!.CompleteLogin(ApiResponse<LoginResponse>.Ok(session));

        var warning = Assert.Single(screens.Engine.Log.OfLevel(LogLevel.Warning));
        // The whole message is compared: prefix and reason, with no exception type in between.
        Assert.Equal("保存登录状态失败：登录会话不能为空。", warning.Message);
        Assert.False(File.Exists(AuthSessionStore.SessionPath));
        Assert.True(screens.Login.sessionPanel!.ActiveSelf);
        // The greeting uses the session's nickname, which shows that the sign-in finished with the
        // session that could not be stored.
        Assert.Equal("空令牌，你好", screens.Login.nameText!.Text);
    }
}
