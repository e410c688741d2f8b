/*
 * Builds the account screens as one UI tree: a shared backdrop with a login, a registration and a
 * password reset page over it. Build puts UIAuth on the root and gives it the component returned
 * by each page builder; every builder in turn stores its inputs, buttons and status text in its
 * own page component, which is how the forms become reachable. SafePage and AdaptiveCard supply
 * the common frame, and NewPassword and Marker the password row that registration and reset share.
 * Positions inside a card are fixed numbers counted from its top left, so moving one row means
 * checking those below it.
 */
using System.Numerics;
using Island.Content.Screens;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;
using static Island.Content.Screens.ScreenKit;

namespace Island.Client;

/// <summary>The account screens at "ui/auth/ui_auth": login form and signed-in panel, registration, password reset.</summary>
public static class AuthScreenTemplate
{
    public const string Address = "ui/auth/ui_auth";

    /// <summary>
    /// The backdrop is created before the pages, so they are drawn over it. All three pages fill
    /// the same root and therefore overlap; the references stored in UIAuth are what tells them
    /// apart.
    /// </summary>
    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("UIAuth");
        root.AddComponent<UIRect>().FillParent();
        var auth = root.AddComponent<UIAuth>();

        // Sits directly on the root and not in a safe page, so the picture reaches the screen
        // edges while the forms keep inside the safe area.
        var backdrop = Fill(root.Transform, "Backdrop");
        // The picture is painted at 960 by 540 and stretched to the window. Keeping its aspect
        // would leave bare strips in windows that are not 16:9.
        var picture = Picture(backdrop, IconPainter.IslandBackdrop(960, 540), preserveAspect: false);
        // The backdrop takes the pointer hits that miss the forms, so they do not go on to
        // whatever lies behind this screen.
        picture.RaycastTarget = true;

        // Painted once and passed down, so the five validity markers on the two pages share these
        // two textures instead of painting their own.
        var tick = IconPainter.Tick(56, Palette.Success);
        var cross = IconPainter.Cross(56, Palette.Error);

        auth.uiLogin = BuildLogin(root.Transform);
        auth.uiRegister = BuildRegister(root.Transform, tick, cross);
        auth.uiResetPassword = BuildReset(root.Transform, tick, cross);
        return root;
    }

    private static UIRect SafePage(Transform parent, string name)
    {
        var page = Fill(parent, name);
        page.SceneObject.AddComponent<SafeAreaFitter>();
        return page;
    }

    /// <summary>
    /// A centred card that adapts to the phone layout. Pass fit as false when the caller adds
    /// UIFitInParent itself to set its limits, as BuildLogin does; with true the card would then
    /// end up with two of them.
    /// </summary>
    private static UIRect AdaptiveCard(Transform page, string name, Vector2 size, Vector2 offset, bool fit = true)
    {
        var card = Card(page, name, size, offset);
        card.SceneObject.AddComponent<UIAdaptation>();
        if (fit)
            card.SceneObject.AddComponent<UIFitInParent>();
        return card;
    }

    /// <summary>
    /// Builds the title, the card with its two panels, and the corner buttons. The fitting rules
    /// come last because they refer to the exit button and the card, which have to exist first.
    /// </summary>
    private static UILogin BuildLogin(Transform parent)
    {
        var page = SafePage(parent, "LoginPage");
        var login = page.SceneObject.AddComponent<UILogin>();

        var title = Box(page.Transform, "Title", new Vector2(96, 150), new Vector2(520, 240));
        title.SceneObject.AddComponent<UIAdaptation>();
        Label(title.Transform, "Name", "岛屿", 84, Color.White, TextAlignment.MiddleLeft, new Vector2(0, 0), new Vector2(520, 110));
        Label(title.Transform, "Tagline", "和朋友们一起，在小岛上散步、跳跃、发呆。", 24, Color.FromHex("#FFFFFFEE"), TextAlignment.MiddleLeft, new Vector2(4, 110), new Vector2(520, 40));

        // The offset moves the card 300 right of the centre to leave room for the title on the
        // left.
        var card = AdaptiveCard(page.Transform, "Card", new Vector2(440, 470), new Vector2(300, 0), fit: false);
        Label(card.Transform, "Heading", "欢迎来到岛屿", 30, Palette.Ink, TextAlignment.MiddleLeft, new Vector2(40, 30), new Vector2(360, 44));

        // The login and session panels share one rectangle, from 88 to 378, so only one of them is
        // meant to be seen at a time. Each is stored as a scene object on UILogin so that it can
        // be switched as a whole. The status line at 392 lies outside both and serves either.
        var form = Box(card.Transform, "LoginPanel", new Vector2(0, 88), new Vector2(440, 290));
        login.loginPanel = form.SceneObject;
        // The field takes a user name or an email, so its limit of 254 matches the email field of
        // the registration page and not the 20 of the user name.
        login.loginInput = Field(form.Transform, "LoginInput", "账号", "用户名或邮箱", new Vector2(40, 0), 360, characterLimit: 254);
        // The limit of 128 is the same in NewPassword. A lower one here would cut off a long
        // password that registration had accepted.
        login.passwordInput = Field(form.Transform, "PasswordInput", "密码", "请输入密码", new Vector2(40, 86), 360, password: true, characterLimit: 128);
        login.loginButton = Button(form.Transform, "LoginButton", "登录", new Vector2(40, 184), new Vector2(360, 52), primary: true);
        login.registerButton = Link(form.Transform, "RegisterButton", "注册账号", new Vector2(40, 246), new Vector2(170, 40));
        login.forgotPasswordButton = Link(form.Transform, "ForgotPasswordButton", "忘记密码？", new Vector2(230, 246), new Vector2(170, 40));
        // Lists the fields whose Enter key presses the button. It needs the inputs and the button,
        // so it is added after them.
        var submit = form.SceneObject.AddComponent<EnterSubmits>();
        submit.button = login.loginButton;
        submit.fields = [login.loginInput, login.passwordInput];

        var session = Box(card.Transform, "SessionPanel", new Vector2(0, 88), new Vector2(440, 290));
        login.sessionPanel = session.SceneObject;
        var badge = Box(session.Transform, "Badge", new Vector2(180, 8), new Vector2(80, 80));
        // A radius of 40 on the 80 by 80 badge makes it a circle.
        Paint(badge, Color.FromHex("#E2F1FB"), 40f);
        Label(badge.Transform, "Glyph", "岛", 38, Palette.Primary, TextAlignment.MiddleCenter, Vector2.Zero, new Vector2(80, 80));
        // Starts empty: the name is known only once someone is signed in, and is written through
        // login.nameText.
        login.nameText = Label(session.Transform, "NameText", string.Empty, 28, Palette.Ink, TextAlignment.MiddleCenter, new Vector2(40, 100), new Vector2(360, 44));
        Label(session.Transform, "Prompt", "准备好出发了吗？", 20, Palette.MutedInk, TextAlignment.MiddleCenter, new Vector2(40, 144), new Vector2(360, 30));
        login.enterGameButton = Button(session.Transform, "EnterGameButton", "进入游戏", new Vector2(40, 184), new Vector2(360, 56), primary: true, fontSize: 24);
        login.logoutButton = Link(session.Transform, "LogoutButton", "退出登录", new Vector2(40, 246), new Vector2(360, 40));

        login.statusText = Status(card.Transform, "StatusText", new Vector2(40, 392), new Vector2(360, 56));

        var exit = Rect(page.Transform, "ExitButton");
        // Placed by its own top right corner, 24 from the right edge and 20 from the top of the
        // safe area, so it stays in the corner at any window width.
        exit.Place(new Vector2(1, 1), new Vector2(-24, -20), new Vector2(132, 44));
        exit.SceneObject.AddComponent<UIAdaptation>();
        var exitButton = exit.SceneObject.AddComponent<UIButton>();
        var exitImage = Paint(exit, Color.FromHex("#FFFFFF33"), 22f);
        exitButton.TargetGraphic = exitImage;
        exitButton.NormalColor = Color.FromHex("#FFFFFF40");
        exitButton.HighlightedColor = Color.FromHex("#FFFFFF70");
        exitButton.PressedColor = Color.FromHex("#FFFFFF99");
        exitButton.SelectedColor = Color.FromHex("#FFFFFF40");
        Label(exit.Transform, "Label", "退出游戏", 20, Color.White, TextAlignment.MiddleCenter, Vector2.Zero, new Vector2(132, 44));
        login.exitButton = exitButton;

        // 设置 sits left of 退出游戏, in the same style.
        // A child of the exit button, so the phone layout's scale keeps the gap between them.
        var settings = Rect(exit.Transform, "SettingsButton");
        // Counted from the exit button's left edge: x runs from -112 to -12, so the button lies
        // wholly outside its parent with a gap of 12. The first 100 is the button's own width and
        // has to change with it.
        settings.Place(new Vector2(0, 1), new Vector2(-12 - 100, 0), new Vector2(100, 44));
        var settingsButton = settings.SceneObject.AddComponent<UIButton>();
        settingsButton.TargetGraphic = Paint(settings, Color.FromHex("#FFFFFF33"), 22f);
        // The colours are read from the exit button, so this has to come after they are set there.
        settingsButton.NormalColor = exitButton.NormalColor;
        settingsButton.HighlightedColor = exitButton.HighlightedColor;
        settingsButton.PressedColor = exitButton.PressedColor;
        settingsButton.SelectedColor = exitButton.SelectedColor;
        Label(settings.Transform, "Label", "设置", 20, Color.White, TextAlignment.MiddleCenter, Vector2.Zero, new Vector2(100, 44));
        // Opening the settings is handled by this component on the button itself, so UILogin holds
        // no reference to it.
        settings.SceneObject.AddComponent<OpenSettingsButton>();

        // Small windows and the phone layout: the card shrinks to fit below the exit button, the title to fit beside the card.
        card.SceneObject.AddComponent<UIFitInParent>().keepBelow = exit;
        title.SceneObject.AddComponent<UIFitInParent>().keepLeftOf = card;
        return login;
    }

    /// <summary>The new password and its repeat side by side, each with its marker, and the rules below them: the same
    /// row on the registration and the reset page.</summary>
    private static (UIInputField Password, UIValidity PasswordValidity, UIInputField Confirm, UIValidity ConfirmValidity) NewPassword(
        Transform card, string label, string placeholder, string confirmLabel, Texture tick, Texture cross)
    {
        // Two columns of 250 with 20 between them, from 40 to 290 and 310 to 560, which leaves 40
        // on each side of a 600-wide card. Both calling pages use that width and keep 256 to 362
        // free for this block; their main button follows at 378.
        const float left = 40, right = 310, column = 250, top = 256;
        var password = Field(card, "PasswordInput", label, placeholder, new Vector2(left, top), column, password: true, characterLimit: 128);
        // The marker starts 36 before the field's right edge and is 26 wide, so it ends 10 inside
        // it: for the left column it covers 254 to 280 of a field ending at 290.
        var passwordValidity = Marker(card, "PasswordValidity", new Vector2(left + column - 36, top + 36), tick, cross, password);
        var confirm = Field(card, "ConfirmPasswordInput", confirmLabel, "再输入一次", new Vector2(right, top), column, password: true, characterLimit: 128);
        var confirmValidity = Marker(card, "ConfirmPasswordValidity", new Vector2(right + column - 36, top + 36), tick, cross, confirm);
        // The text comes from the validator class, so the rules shown are kept next to the form
        // checks and not written out again here.
        var hint = Label(card, "PasswordHint", AuthFormValidator.PasswordRequirements, 16, Palette.MutedInk, TextAlignment.MiddleLeft, new Vector2(left, 336), new Vector2(520, 26));
        hint.Wrap = true;
        // The callers assign these by position. Password and confirm have the same types, so
        // swapping them would still compile and attach each marker to the wrong field.
        return (password, passwordValidity, confirm, confirmValidity);
    }

    private static UIValidity Marker(Transform parent, string name, Vector2 topLeft, Texture valid, Texture invalid, UIInputField field)
    {
        // Keeps typed text from running under the marker: the 44 is made up of 10 to the edge, 26
        // for the icon and 8 between icon and text.
        ClearRightEnd(field, 44f);
        var r = Box(parent, name, topLeft, new Vector2(26, 26));
        var icon = Picture(r, valid);
        var marker = r.SceneObject.AddComponent<UIValidity>();
        // The component gets the image together with both textures, so it can swap the tick and
        // the cross on the same icon without further objects.
        marker.icon = icon;
        marker.validSprite = valid;
        marker.invalidSprite = invalid;
        return marker;
    }

    /// <summary>
    /// Uses the two columns of NewPassword for its own rows as well, at 84 and 170. The step of 86
    /// leads to the password row at 256, so a further row here would mean moving that shared block
    /// and everything below it.
    /// </summary>
    private static UIRegister BuildRegister(Transform parent, Texture tick, Texture cross)
    {
        var page = SafePage(parent, "RegisterPage");
        var register = page.SceneObject.AddComponent<UIRegister>();
        var card = AdaptiveCard(page.Transform, "Card", new Vector2(600, 590), Vector2.Zero);
        Label(card.Transform, "Heading", "注册账号", 30, Palette.Ink, TextAlignment.MiddleLeft, new Vector2(40, 26), new Vector2(520, 44));

        const float left = 40, right = 310, column = 250;
        // The limit of 20 matches the upper bound named in the placeholder; the lower bound of 3
        // cannot be enforced by a length limit and is left to validation.
        register.usernameInput = Field(card.Transform, "UsernameInput", "用户名", "3-20 个字母、数字或下划线", new Vector2(left, 84), column, characterLimit: 20);
        // The marker's centre is 36 + 13 = 49 below the top of its field. The send button below is
        // centred at 26 + 23 = 49 as well, so both line up with the input box and not with its
        // caption.
        register.usernameValidity = Marker(card.Transform, "UsernameValidity", new Vector2(left + column - 36, 84 + 36), tick, cross, register.usernameInput);
        register.nicknameInput = Field(card.Transform, "NicknameInput", "昵称", "别人看到的名字", new Vector2(right, 84), column, characterLimit: 16);
        register.emailInput = Field(card.Transform, "EmailInput", "邮箱", "name@example.com", new Vector2(left, 170), column, characterLimit: 254);
        register.codeInput = Field(card.Transform, "CodeInput", "验证码", "6 位数字", new Vector2(right, 170), 130, characterLimit: 6);
        // The code field and this button share the right column: the field covers 310 to 440 and
        // the button 450 to 560.
        register.sendCodeButton = Button(card.Transform, "SendCodeButton", "发送验证码", new Vector2(right + 140, 196), new Vector2(110, 46), primary: false, fontSize: 18);
        (register.passwordInput, register.passwordValidity, register.confirmPasswordInput, register.confirmPasswordValidity) =
            NewPassword(card.Transform, "密码", "设置密码", "确认密码", tick, cross);

        register.registerButton = Button(card.Transform, "RegisterButton", "注册并登录", new Vector2(left, 378), new Vector2(520, 52), primary: true);
        register.backButton = Link(card.Transform, "BackButton", "已有账号？返回登录", new Vector2(left, 440), new Vector2(520, 40));
        register.statusText = Status(card.Transform, "StatusText", new Vector2(left, 490), new Vector2(520, 70));
        var submit = card.SceneObject.AddComponent<EnterSubmits>();
        submit.button = register.registerButton;
        // Enter is wired for these three fields only; the user name, nickname and email fields are
        // not part of the list.
        submit.fields = [register.passwordInput, register.confirmPasswordInput, register.codeInput];
        return register;
    }

    /// <summary>
    /// Follows BuildRegister with one row less to fill: the email takes most of the width, and the
    /// shared password block and the main button stay at the same heights, so the two pages look
    /// alike.
    /// </summary>
    private static UIResetPassword BuildReset(Transform parent, Texture tick, Texture cross)
    {
        var page = SafePage(parent, "ResetPasswordPage");
        var reset = page.SceneObject.AddComponent<UIResetPassword>();
        var card = AdaptiveCard(page.Transform, "Card", new Vector2(600, 530), Vector2.Zero);
        Label(card.Transform, "Heading", "找回密码", 30, Palette.Ink, TextAlignment.MiddleLeft, new Vector2(40, 26), new Vector2(520, 44));

        const float left = 40, column = 250;
        reset.emailInput = Field(card.Transform, "EmailInput", "注册邮箱", "name@example.com", new Vector2(left, 84), 380, characterLimit: 254);
        // Ends at 40 + 392 + 128 = 560, flush with the right column below, and starts 12 after the
        // email field, which ends at 420.
        reset.sendCodeButton = Button(card.Transform, "SendCodeButton", "发送验证码", new Vector2(left + 392, 110), new Vector2(128, 46), primary: false, fontSize: 18);
        reset.codeInput = Field(card.Transform, "CodeInput", "验证码", "6 位数字", new Vector2(left, 170), column, characterLimit: 6);
        (reset.passwordInput, reset.passwordValidity, reset.confirmPasswordInput, reset.confirmPasswordValidity) =
            NewPassword(card.Transform, "新密码", "设置新密码", "确认新密码", tick, cross);
        reset.resetButton = Button(card.Transform, "ResetButton", "重置密码", new Vector2(left, 378), new Vector2(520, 52), primary: true);
        reset.backButton = Link(card.Transform, "BackButton", "想起来了？返回登录", new Vector2(left, 440), new Vector2(520, 40));
        // Starts right where the link above ends (440 + 40) and is 44 high, so it ends at 524 in a
        // card of 530. A taller status text needs a taller card.
        reset.statusText = Status(card.Transform, "StatusText", new Vector2(left, 480), new Vector2(520, 44));
        var submit = card.SceneObject.AddComponent<EnterSubmits>();
        submit.button = reset.resetButton;
        submit.fields = [reset.passwordInput, reset.confirmPasswordInput];
        return reset;
    }
}
