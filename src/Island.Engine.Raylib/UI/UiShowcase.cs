/*
 * Assembles a demonstration UI tree in code: Build makes the canvas object, hangs a header, a
 * controls card and a list card under it, and hands the root back to the caller. Rect creates each
 * named object below the root, and the other helpers add components and fixed styling to it.
 * Anchors have y pointing up, yet the helpers that take topLeft measure y downwards and negate it,
 * whereas Card passes its position on as given. No state is kept between calls apart from the
 * shared colours, so each Build yields a separate tree.
 */
using System.Numerics;
using Island.Engine.UI;

namespace Island.Engine.Raylib.UI;

/// <summary>
/// A screen that shows the UI toolkit at work: Chinese and Latin labels, buttons in their states,
/// text fields (plain, password, with placeholder), a toggle and a scrolling list of 20 rows.
/// Laid out for 1280×720 and up. Elements carry stable names for tests ("PrimaryButton",
/// "NameField", "PartList", ...). Main thread only.
/// </summary>
public static class UiShowcase
{
    public static readonly Color Background = Color.FromHex("#EEF2F7");
    public static readonly Color CardColor = Color.FromHex("#FFFFFF");
    public static readonly Color CardOutline = Color.FromHex("#DCE3ED");
    public static readonly Color Ink = Color.FromHex("#1F2A37");
    public static readonly Color MutedInk = Color.FromHex("#6B7785");
    /// <summary>
    /// Serves beyond the primary buttons: the secondary button's outline and caption, the small
    /// buttons' captions, the input caret and the toggle's box and mark use it too, so a change
    /// here recolours them all.
    /// </summary>
    public static readonly Color Primary = Color.FromHex("#3A7BD5");
    public static readonly Color PrimaryHover = Color.FromHex("#5B93E3");
    public static readonly Color PrimaryPressed = Color.FromHex("#285FAE");
    public static readonly Color Disabled = Color.FromHex("#B7C3D3");
    public static readonly Color ErrorInk = Color.FromHex("#D2553F");
    public static readonly Color SuccessInk = Color.FromHex("#2E9E5B");

    /// <summary>Builds the screen on a new screen-space canvas under <paramref name="parent"/> and returns the canvas object.</summary>
    public static SceneObject Build(Transform? parent = null)
    {
        var root = new SceneObject("UiShowcase", parent);
        var canvas = root.AddComponent<UICanvas>();
        canvas.RectTransform.FillParent();
        // The backdrop sits on the canvas object itself, while the cards are its children.
        var background = root.AddComponent<UIImage>();
        background.Color = Background;

        // Vertical plan at a height of 720: the header spans 32 to 116, a gap of 24 follows, and
        // both lower cards span 140 to 688, leaving 32 at the bottom.
        var header = Card(root.Transform, "Header", new Vector2(0, 1), new Vector2(40, -32), new Vector2(1200, 84));
        // Moving the right anchor to the parent's right edge makes the header stretch with the
        // canvas. The offset below then keeps 40 free on the right and repeats the top gap of 32;
        // at a width of 1280 this gives the same 1200 as the size passed above.
        header.AnchorMax = new Vector2(1, 1);
        header.OffsetMax = new Vector2(-40, -32);
        Label(header.Transform, "Title", "界面组件展示 · Toolkit showcase", 28, Ink, TextAlignment.MiddleLeft, new Vector2(28, 12), new Vector2(700, 60));
        // The right edge falls at 620 + 552 = 1172, which leaves 28 in a header 1200 wide, the
        // same as the title's left inset.
        Label(header.Transform, "Subtitle", "中文与 Latin 混排，按钮、输入框与滚动列表", 20, MutedInk, TextAlignment.MiddleRight, new Vector2(620, 12), new Vector2(552, 60));

        var left = Card(root.Transform, "ControlsCard", new Vector2(0, 1), new Vector2(40, -140), new Vector2(720, 548));
        Label(left.Transform, "ButtonsHeading", "按钮 Buttons", 24, Ink, TextAlignment.MiddleLeft, new Vector2(28, 20), new Vector2(400, 36));
        // The four buttons are 148 wide and start 172 apart, so 24 lies between neighbours. The
        // last ends at 544 + 148 = 692, leaving the same 28 margin in the 720-wide card as on the
        // left.
        var primary = Button(left.Transform, "PrimaryButton", "开始游戏", new Vector2(28, 68), primaryStyle: true);
        Button(left.Transform, "SecondaryButton", "注册账号", new Vector2(200, 68), primaryStyle: false);
        Button(left.Transform, "HoverButton", "悬停 Hover", new Vector2(372, 68), primaryStyle: true);
        var disabled = Button(left.Transform, "DisabledButton", "已禁用", new Vector2(544, 68), primaryStyle: true);
        // Button has already assigned the disabled colour, so switching interaction off is enough
        // to select that look.
        disabled.Interactable = false;
        primary.OnClick.AddListener(() => Log.Info("Showcase: primary button clicked."));

        // Field rows start 64 apart (196, 260, 324) and are 48 high, which leaves 16 between them;
        // captions share the row's y and height so that both line up.
        Label(left.Transform, "FieldsHeading", "输入框 Fields", 24, Ink, TextAlignment.MiddleLeft, new Vector2(28, 148), new Vector2(400, 36));
        Label(left.Transform, "NameLabel", "昵称", 20, MutedInk, TextAlignment.MiddleLeft, new Vector2(28, 196), new Vector2(120, 48));
        Field(left.Transform, "NameField", "请输入昵称", new Vector2(148, 196), password: false);
        Label(left.Transform, "PasswordLabel", "密码", 20, MutedInk, TextAlignment.MiddleLeft, new Vector2(28, 260), new Vector2(120, 48));
        var password = Field(left.Transform, "PasswordField", "8-128 个字符", new Vector2(148, 260), password: true);
        // Prefills the field so its password display has something to show, through the setter
        // that does not notify, since no user edit took place.
        password.SetTextWithoutNotify("island2026");
        Label(left.Transform, "EmailLabel", "邮箱", 20, MutedInk, TextAlignment.MiddleLeft, new Vector2(28, 324), new Vector2(120, 48));
        Field(left.Transform, "EmailField", "name@example.com", new Vector2(148, 324), password: false);

        Toggle(left.Transform, "RememberToggle", "记住登录状态", new Vector2(148, 392));
        Label(left.Transform, "ErrorStatus", "用户名已被占用，请换一个。", 20, ErrorInk, TextAlignment.MiddleLeft, new Vector2(28, 440), new Vector2(664, 36));
        Label(left.Transform, "SuccessStatus", "验证码已发送，请查收邮件。", 20, SuccessInk, TextAlignment.MiddleLeft, new Vector2(28, 480), new Vector2(664, 36));

        var right = Card(root.Transform, "ListCard", new Vector2(1, 1), new Vector2(-40, -140), new Vector2(440, 548));
        // The card hangs from its top-right corner, so pivot and anchor must agree. The position
        // is written again after the pivot change, putting the right edge 40 inside the canvas; at
        // 1280 the card spans x 800 to 1240, clear of the controls card that ends at 760.
        right.Pivot = new Vector2(1, 1);
        right.AnchoredPosition = new Vector2(-40, -140);
        Label(right.Transform, "ListHeading", "外观部件 Parts", 24, Ink, TextAlignment.MiddleLeft, new Vector2(24, 20), new Vector2(392, 36));
        BuildList(right.Transform);
        return root;
    }

    /// <summary>
    /// Builds the viewport, its scrolled content and the rows, nested in that order. The viewport
    /// carries the scroll view, and the content object carries the stack layout that arranges the
    /// rows.
    /// </summary>
    private static void BuildList(Transform card)
    {
        var viewRect = Rect(card, "PartList");
        // Stretched over the card with margins instead of a fixed size. The top margin of 68
        // clears the heading, which ends at 20 + 36 = 56; in the 440 by 548 card this leaves a
        // view of 408 by 464.
        viewRect.AnchorMin = Vector2.Zero;
        viewRect.AnchorMax = Vector2.One;
        viewRect.OffsetMin = new Vector2(16, 16);
        viewRect.OffsetMax = new Vector2(-16, -68);
        var viewImage = viewRect.SceneObject.AddComponent<UIImage>();
        viewImage.Color = Color.FromHex("#F6F8FB");
        viewImage.CornerRadius = 12;
        var scroll = viewRect.SceneObject.AddComponent<UIScrollView>();
        var content = Rect(viewRect.Transform, "Content");
        scroll.Setup(content);
        var stack = content.SceneObject.AddComponent<UIStackLayout>();
        stack.Padding = UIPadding.All(8);
        stack.Spacing = 8;
        // The content has to take its height from the rows for there to be anything to scroll: 20
        // rows of 52, 19 gaps of 8 and padding of 16 make 1208, against a view 464 high.
        stack.FitContent = true;

        string[] names = ["头发 Hair", "脸型 Face", "眼睛 Eyes", "眉毛 Brows", "嘴巴 Mouth", "面饰 Mask", "头饰 Headgear", "发饰 HairAcc", "眼镜 EyeWear", "耳饰 Earrings",
            "上衣 Top", "下装 Bottom", "鞋子 Shoes", "手套 Glove", "手镯 Bracelet", "背包 Bag", "左手 LeftHand", "右手 RightHand", "身体 Body", "预设 Preset"];
        // Paired with names by index. The loop runs over names.Length, so a name added without a
        // count here throws an index error.
        int[] counts = [28, 3, 12, 22, 11, 32, 68, 4, 18, 20, 71, 54, 50, 32, 4, 18, 4, 19, 3, 120];
        for (var i = 0; i < names.Length; i++)
        {
            // Rows are named Row0 to Row19. The names of their children repeat in each row, so a
            // lookup has to go through the row first.
            var row = Rect(content.Transform, "Row" + i);
            row.SizeDelta = new Vector2(0, 52);
            var bg = row.SceneObject.AddComponent<UIImage>();
            bg.Color = CardColor;
            bg.CornerRadius = 10;
            Label(row.Transform, "Name", names[i], 20, Ink, TextAlignment.MiddleLeft, new Vector2(14, 0), new Vector2(180, 52));
            // Sample text: the first number cycles from 1 to 5 with the row index, so row 0 reads
            // "1 / 28" and row 6 reads "2 / 68".
            Label(row.Transform, "Index", $"{i % 5 + 1} / {counts[i]}", 20, MutedInk, TextAlignment.MiddleCenter, new Vector2(230, 0), new Vector2(70, 52));
            // An offset of 8 centres the 36-high button in the 52-high row (8 + 36 + 8).
            SmallButton(row.Transform, "Previous", "<", new Vector2(196, 8));
            SmallButton(row.Transform, "Next", ">", new Vector2(304, 8));
        }
    }

    private static UIRect Rect(Transform parent, string name) => new SceneObject(name, parent).AddComponent<UIRect>();

    /// <summary>
    /// Here position is not flipped as in the topLeft helpers: a negative y moves the card down
    /// from a top anchor.
    /// </summary>
    private static UIRect Card(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = Rect(parent, name);
        r.Place(anchor, position, size);
        var image = r.SceneObject.AddComponent<UIImage>();
        image.Color = CardColor;
        image.CornerRadius = 16;
        image.OutlineColor = CardOutline;
        image.OutlineWidth = 1;
        return r;
    }

    /// <summary>A label placed by its top-left corner inside <paramref name="parent"/> (x right, y down).</summary>
    private static UIText Label(Transform parent, string name, string text, float size, Color color, TextAlignment alignment, Vector2 topLeft, Vector2 extent)
    {
        var r = Rect(parent, name);
        // Anchored to the parent's top-left corner; y is negated because anchors count upwards, so
        // a topLeft of (28, 196) becomes (28, -196).
        r.Place(new Vector2(0, 1), new Vector2(topLeft.X, -topLeft.Y), extent);
        var label = r.SceneObject.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>
    /// Returns the button so that the caller can attach a listener or disable it. The image gets no
    /// colour here; the fills are given to the button as one colour per state.
    /// </summary>
    private static UIButton Button(Transform parent, string name, string caption, Vector2 topLeft, bool primaryStyle)
    {
        var r = Rect(parent, name);
        r.Place(new Vector2(0, 1), new Vector2(topLeft.X, -topLeft.Y), new Vector2(148, 52));
        var image = r.SceneObject.AddComponent<UIImage>();
        image.CornerRadius = 12;
        var button = r.SceneObject.AddComponent<UIButton>();
        if (primaryStyle)
        {
            button.NormalColor = Primary;
            button.HighlightedColor = PrimaryHover;
            button.PressedColor = PrimaryPressed;
            // Same as the normal colour, so a button that stays selected after a click does not
            // look different.
            button.SelectedColor = Primary;
            button.DisabledColor = Disabled;
        }
        else
        {
            image.OutlineColor = Primary;
            image.OutlineWidth = 2;
            button.NormalColor = Color.White;
            button.HighlightedColor = Color.FromHex("#EAF1FB");
            button.PressedColor = Color.FromHex("#D3E2F7");
            button.SelectedColor = Color.White;
            button.DisabledColor = Color.FromHex("#F1F3F6");
        }
        var label = Label(r.Transform, "Label", caption, 22, primaryStyle ? Color.White : Primary, TextAlignment.MiddleCenter, Vector2.Zero, new Vector2(148, 52));
        // Replaces the fixed placement just made, so the caption follows the button's own
        // rectangle.
        label.RectTransform.FillParent();
        return button;
    }

    private static void SmallButton(Transform parent, string name, string caption, Vector2 topLeft)
    {
        var r = Rect(parent, name);
        r.Place(new Vector2(0, 1), new Vector2(topLeft.X, -topLeft.Y), new Vector2(36, 36));
        var image = r.SceneObject.AddComponent<UIImage>();
        image.CornerRadius = 8;
        var button = r.SceneObject.AddComponent<UIButton>();
        // Just three state colours are set; the selected and disabled ones keep the component's
        // defaults.
        button.NormalColor = Color.FromHex("#E4ECF7");
        button.HighlightedColor = Color.FromHex("#D3E2F7");
        button.PressedColor = Color.FromHex("#BCD2F2");
        var label = Label(r.Transform, "Label", caption, 20, Primary, TextAlignment.MiddleCenter, Vector2.Zero, new Vector2(36, 36));
        label.RectTransform.FillParent();
    }

    private static UIInputField Field(Transform parent, string name, string hint, Vector2 topLeft, bool password)
    {
        var r = Rect(parent, name);
        r.Place(new Vector2(0, 1), new Vector2(topLeft.X, -topLeft.Y), new Vector2(420, 48));
        var image = r.SceneObject.AddComponent<UIImage>();
        image.CornerRadius = 10;
        image.OutlineColor = Color.FromHex("#C9D3E0");
        image.OutlineWidth = 1.5f;
        var field = r.SceneObject.AddComponent<UIInputField>();
        field.SelectedColor = Color.FromHex("#EEF5FF");
        field.HighlightedColor = Color.FromHex("#F7FAFF");
        // The size of one unit is a throwaway: FillParent and the offsets below replace it. Hint
        // and typed text get identical insets (16 at the sides, 4 above and below), so both start
        // at the same spot.
        var placeholder = Label(r.Transform, "Placeholder", hint, 20, Color.FromHex("#A0AAB8"), TextAlignment.MiddleLeft, Vector2.Zero, Vector2.One);
        placeholder.RectTransform.FillParent();
        placeholder.RectTransform.OffsetMin = new Vector2(16, 4);
        placeholder.RectTransform.OffsetMax = new Vector2(-16, -4);
        var text = Label(r.Transform, "Text", string.Empty, 22, Ink, TextAlignment.MiddleLeft, Vector2.Zero, Vector2.One);
        text.RectTransform.FillParent();
        text.RectTransform.OffsetMin = new Vector2(16, 4);
        text.RectTransform.OffsetMax = new Vector2(-16, -4);
        // The input component finds its two labels through these references, not by their names,
        // so both must be assigned.
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CaretColor = Primary;
        if (password)
            field.ContentType = InputContentType.Password;
        field.CharacterLimit = 32;
        return field;
    }

    private static void Toggle(Transform parent, string name, string caption, Vector2 topLeft)
    {
        var r = Rect(parent, name);
        r.Place(new Vector2(0, 1), new Vector2(topLeft.X, -topLeft.Y), new Vector2(260, 36));
        var hit = r.SceneObject.AddComponent<UIImage>();
        // Invisible, but it spans the whole 260 by 36 area, caption included, and not just the
        // box.
        hit.Color = Color.Clear;
        var toggle = r.SceneObject.AddComponent<UIToggle>();
        toggle.TargetGraphic = null;
        var box = Rect(r.Transform, "Box");
        box.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(28, 28));
        var boxImage = box.SceneObject.AddComponent<UIImage>();
        boxImage.CornerRadius = 6;
        boxImage.Color = Color.White;
        boxImage.OutlineColor = Primary;
        boxImage.OutlineWidth = 2;
        var check = Rect(box.Transform, "Check");
        // An inset of 6 on each side leaves a 16 by 16 mark inside the 28 by 28 box.
        check.FillParent(6);
        var checkImage = check.SceneObject.AddComponent<UIImage>();
        checkImage.Color = Primary;
        checkImage.CornerRadius = 3;
        // Assigned before IsOn, so the mark is already known when the toggle is switched on.
        toggle.Checkmark = checkImage;
        toggle.IsOn = true;
        // Starts 12 past the 28-wide box and fills the rest of the width: 40 + 220 = 260.
        Label(r.Transform, "Label", caption, 20, Ink, TextAlignment.MiddleLeft, new Vector2(40, 0), new Vector2(220, 36));
    }
}
