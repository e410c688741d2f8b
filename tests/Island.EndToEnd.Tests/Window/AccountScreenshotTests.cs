/*
 * Drives the account screens in a real window and judges them by the pixels drawn and by the
 * bounds of their elements. Each test opens a client, waits until the login and loading screens
 * exist, works the controls through their events, and captures a picture where the drawing
 * matters. InkPixels then measures a given element within that picture, so a capture must come
 * after the change it is to show. The tests cover the stages of an account, the phone's safe area,
 * the cards at several window sizes, and overlong input.
 */
using Island.Client;

namespace Island.EndToEnd.Tests.Window;

/// <summary>The account screens in a real window: every stage drawn, text present where labels are, pictures kept.</summary>
[Collection(WindowCollection.Name)]
public sealed class AccountScreenshotTests : ServerTest
{

    [Fact]
    public void Every_account_stage_draws_its_texts()
    {
        using var client = new WindowedClient(Root, Server);
        client.WaitFor(() => UIAuth.Instance is not null && UILoading.Instance is not null, "the account screens");
        var login = UIAuth.Instance!.uiLogin!;

        // The picture is taken once and measured twice; the thresholds are lower bounds that tell
        // drawn text from an empty element, not exact counts.
        var form = client.Capture("login-form");
        Assert.True(WindowedClient.InkPixels(form, login.loginButton!.Transform.SceneObject.GetComponent<Island.Engine.UI.UIRect>()!) > 150, "the login button shows its label");
        Assert.True(WindowedClient.InkPixels(form, login.loginInput!.Placeholder!.RectTransform) > 80, "the field shows its hint");

        // Registration with live markers: a valid password, a mismatching repeat.
        login.registerButton!.OnClick.Invoke();
        var register = UIAuth.Instance.uiRegister!;
        register.usernameInput!.Text = "shot_taker";
        register.nicknameInput!.Text = "小岛摄影师";
        register.emailInput!.Text = "shots@example.com";
        register.passwordInput!.Text = "photo2026";
        register.confirmPasswordInput!.Text = "photo2025";
        // The user name check hangs on the end of editing. Setting Text from code involves no such
        // moment, so the event is raised by hand.
        register.usernameInput.OnEndEdit.Invoke("shot_taker");
        // The answer comes from the server, so both the marker and the status line are awaited
        // before the picture is taken.
        client.WaitFor(() => register.usernameValidity!.SceneObject.ActiveSelf && !string.IsNullOrEmpty(register.statusText!.Text), "the user name check");
        var registration = client.Capture("register-markers");
        Assert.True(register.passwordValidity!.ShowsValid);
        Assert.False(register.confirmPasswordValidity!.ShowsValid);
        Assert.True(WindowedClient.InkPixels(registration, register.passwordValidity.GetComponent<Island.Engine.UI.UIRect>()!) > 40, "the valid marker is drawn");
        Assert.True(WindowedClient.InkPixels(registration, register.statusText!.RectTransform) > 40, "the status line shows the check's answer");

        // Finish the registration: the signed-in panel greets.
        register.confirmPasswordInput.Text = "photo2026";
        register.sendCodeButton!.OnClick.Invoke();
        // Both conditions matter: the mailbox must hold the code that is typed next, and the page
        // must have finished its request before the register button is pressed.
        client.WaitFor(() => !register.IsBusy && Server.LatestCode("shots@example.com") is not null, "the code");
        register.codeInput!.Text = Server.LatestCode("shots@example.com")!;
        register.registerButton!.OnClick.Invoke();
        client.WaitFor(() => client.Entry.HasAuthenticatedSession, "the sign-in");
        var session = client.Capture("signed-in-panel");
        // The greeting is built from the nickname given at registration, not from the user name
        // "shot_taker".
        Assert.Equal("小岛摄影师，你好", login.nameText!.Text);
        Assert.True(WindowedClient.InkPixels(session, login.nameText.RectTransform) > 150, "the greeting is drawn");

        // The reset page.
        login.logoutButton!.OnClick.Invoke();
        // Signing out runs on over several frames; the next button is pressed only when the login
        // page is no longer busy.
        client.WaitFor(() => !login.IsBusy, "the sign-out");
        login.forgotPasswordButton!.OnClick.Invoke();
        var reset = UIAuth.Instance.uiResetPassword!;
        reset.emailInput!.Text = "shots@example.com";
        // Three letters without a digit, which the page must mark as invalid.
        reset.passwordInput!.Text = "abc";
        var resetShot = client.Capture("reset-page");
        Assert.False(reset.passwordValidity!.ShowsValid);
        Assert.True(WindowedClient.InkPixels(resetShot, reset.resetButton!.GetComponent<Island.Engine.UI.UIRect>()!) > 150);

        // The loading screen over the account screens.
        var loading = UILoading.Instance!;
        loading.Show("正在连接世界...");
        var loadingShot = client.Capture("loading-screen");
        Assert.True(WindowedClient.InkPixels(loadingShot, loading.messageText!.RectTransform) > 150, "the loading text is drawn");
        // Show and Hide are called directly here, so the loading screen is tested without entering
        // a world.
        loading.Hide();
    }

    [Fact]
    public void The_login_form_on_an_emulated_phone_keeps_to_the_safe_area()
    {
        using var client = new WindowedClient(Root, Server, 1920, 1080, phone: true);
        client.WaitFor(() => UIAuth.Instance is not null && UILoading.Instance is not null, "the account screens");
        var login = UIAuth.Instance!.uiLogin!;
        var shot = client.Capture("login-phone");
        var page = login.GetComponent<Island.Engine.UI.UIRect>()!.ScreenBounds;
        // The emulated phone keeps 96 pixels free on the left, 48 on the right and 42 at the
        // bottom, so the page must end at 1872 and 1038. The last argument compares to one decimal
        // place.
        Assert.Equal(96, page.X, 1);
        Assert.Equal(1920 - 48, page.XMax, 1);
        Assert.Equal(1080 - 42, page.YMax, 1);
        var button = login.loginButton!.GetComponent<Island.Engine.UI.UIRect>()!.ScreenBounds;
        // A button 360 units wide at a scale of 1.5 covers 540 pixels; one unit of tolerance
        // either way gives 538.5 to 541.5.
        Assert.InRange(button.Width, 359 * 1.5f, 361 * 1.5f);
        Assert.True(WindowedClient.InkPixels(shot, login.loginButton.GetComponent<Island.Engine.UI.UIRect>()!) > 200);
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the layout. The message prints both
    /// rectangles, so a failure shows which edge went over.
    /// </summary>
    private static void AssertInside(Island.Engine.Platform.ScreenRect outer, Island.Engine.UI.UIRect element, string what)
    {
        var b = element.ScreenBounds;
        Assert.True(b.X >= outer.X - 0.5f && b.Y >= outer.Y - 0.5f && b.XMax <= outer.XMax + 0.5f && b.YMax <= outer.YMax + 0.5f,
            $"{what} {b} lies inside the safe area {outer}");
    }

    /// <summary>
    /// True only when the rectangles share an area. The comparisons are strict, so one that ends at
    /// X 100 and another that starts at X 100 merely touch and don't overlap.
    /// </summary>
    private static bool Overlap(Island.Engine.Platform.ScreenRect a, Island.Engine.Platform.ScreenRect b) =>
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData(960, 540, false)]
    [InlineData(1280, 720, false)]
    [InlineData(960, 540, true)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    public void Account_cards_fit_the_safe_area_at_every_window_size(int width, int height, bool phone)
    {
        // Width and phone flag go into the folder name, so the data folders of the five cases have
        // different names.
        using var client = new WindowedClient(Path.Combine(Root, $"fit-{width}-{phone}"), Server, width, height, phone);
        client.WaitFor(() => UIAuth.Instance is not null && UILoading.Instance is not null, "the account screens");
        var auth = UIAuth.Instance!;
        var login = auth.uiLogin!;
        // The capture comes before the bounds are read, here and for the other cards below.
        client.Capture($"fit-login-{width}x{height}{(phone ? "-phone" : "")}");
        var page = login.GetComponent<Island.Engine.UI.UIRect>()!.ScreenBounds;
        // The card is the parent of the login panel, not the panel itself, so the whole frame is
        // measured.
        var card = login.loginPanel!.Transform.Parent!.SceneObject.GetComponent<Island.Engine.UI.UIRect>()!;
        var title = login.Transform.Find("Title")!.SceneObject.GetComponent<Island.Engine.UI.UIRect>()!;
        var exit = login.exitButton!.GetComponent<Island.Engine.UI.UIRect>()!;
        AssertInside(page, card, "the login card");
        AssertInside(page, title, "the title");
        AssertInside(page, exit, "the exit button");
        Assert.False(Overlap(card.ScreenBounds, exit.ScreenBounds), $"the card {card.ScreenBounds} leaves the exit button {exit.ScreenBounds} uncovered");
        Assert.False(Overlap(card.ScreenBounds, title.ScreenBounds), $"the card {card.ScreenBounds} leaves the title {title.ScreenBounds} uncovered");

        // Pairs each button of the login page with the page it opens and a name for the picture
        // and the message.
        foreach (var (open, other, name) in new (Island.Engine.UI.UIButton, Island.Engine.Component, string)[]
        {
            (login.registerButton!, auth.uiRegister!, "register"),
            (login.forgotPasswordButton!, auth.uiResetPassword!, "reset"),
        })
        {
            open.OnClick.Invoke();
            client.Capture($"fit-{name}-{width}x{height}{(phone ? "-phone" : "")}");
            var otherPage = other.GetComponent<Island.Engine.UI.UIRect>()!.ScreenBounds;
            var otherCard = other.Transform.Find("Card")!.SceneObject.GetComponent<Island.Engine.UI.UIRect>()!;
            AssertInside(otherPage, otherCard, $"the {name} card");
            // Back to the login page, since the button for the next round belongs to it.
            auth.ShowPage(login);
        }
    }

    [Fact]
    public void Registration_fields_keep_text_and_hints_inside_and_refuse_typing_past_the_limit_visibly()
    {
        using var client = new WindowedClient(Path.Combine(Root, "long-input"), Server);
        client.WaitFor(() => UIAuth.Instance is not null && UILoading.Instance is not null, "the account screens");
        UIAuth.Instance!.uiLogin!.registerButton!.OnClick.Invoke();
        var register = UIAuth.Instance.uiRegister!;
        client.Capture("register-empty");
        // The window's own measurer is used, so the widths are those of the font it really draws
        // with.
        var measurer = Island.Engine.UI.UIContext.Of(client.Host.Context).TextMeasurer;
        foreach (var field in new[] { register.usernameInput!, register.nicknameInput!, register.emailInput!, register.codeInput! })
        {
            var hint = (Island.Engine.UI.UIText)field.Placeholder!;
            // Measures the hint as a single line at its own font size, which shows whether it
            // would fit without being cut or wrapped.
            var width = Island.Engine.UI.TextLayout.MeasureWidth(measurer, hint.Text, hint.FontSize);
            Assert.True(width <= hint.RectTransform.Rect.Width + 0.5f, $"the hint '{hint.Text}' ({width:F0}) fits its field ({hint.RectTransform.Rect.Width:F0})");
        }

        // Typed through the event system, one frame at a time, as the window delivers keys.
        register.usernameInput!.ActivateInputField();
        client.Window.RunFrame();
        const string tooLong = "a_very_long_user_name_that_goes_on_and_on_1234";
        // One character per frame, because the field takes in typed text as frames run. The name
        // is longer than the limit, so the later keystrokes arrive at a full field.
        foreach (var c in tooLong)
        {
            client.Host.Input.TypeText(c.ToString());
            client.Window.RunFrame();
        }
        // The first 20 characters stay, "a_very_long_user_nam", and the surplus neither replaces
        // nor shifts them.
        Assert.Equal(tooLong[..20], register.usernameInput.Text);
        var notice = register.Transform.FindDeep("UsernameInputLimit")!.SceneObject.GetComponent<Island.Engine.UI.UIText>()!;
        Assert.True(notice.SceneObject.ActiveInHierarchy, "the refused keystrokes show the limit");
        Assert.Equal("最多 20 个字符", notice.Text);

        register.emailInput!.ActivateInputField();
        client.Window.RunFrame();
        foreach (var c in "someone.with.a.rather.long.address@example-mail.com")
        {
            client.Host.Input.TypeText(c.ToString());
            client.Window.RunFrame();
        }
        // Ends the editing of the name by hand to start its check: the marker has to be visible
        // before its distance from the text can be judged.
        register.usernameInput.OnEndEdit.Invoke(register.usernameInput.Text);
        client.WaitFor(() => register.usernameValidity!.SceneObject.ActiveSelf, "the user name check");
        var shot = client.Capture("register-long-input");
        var marker = register.usernameValidity!.GetComponent<Island.Engine.UI.UIRect>()!.ScreenBounds;
        var text = register.usernameInput.TextComponent!.RectTransform.ScreenBounds;
        // Compares the text's right edge with the marker's left edge; touching is allowed.
        Assert.True(text.XMax <= marker.X, $"the typed text {text} stays left of the marker {marker}");
        var emailText = register.emailInput.TextComponent!.RectTransform.ScreenBounds;
        var emailField = register.emailInput.GetComponent<Island.Engine.UI.UIRect>()!.ScreenBounds;
        // Bounds alone would also hold for a text that isn't drawn, so the ink check after this
        // one is needed too.
        Assert.True(emailText.X >= emailField.X && emailText.XMax <= emailField.XMax, "the e-mail text is clipped inside its field");
        Assert.True(WindowedClient.InkPixels(shot, register.emailInput.TextComponent.RectTransform) > 80, "the e-mail is drawn");
    }
}
