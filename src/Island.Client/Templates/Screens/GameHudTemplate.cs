using System.Numerics;
using Island.Content.Screens;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// The in-game HUD's template: a row of round-cornered buttons at the top right (emotes, settings,
/// appearance, view, back to login), each in a slot of its own, the stick at the bottom left and the
/// jump button at the bottom right, all kept inside the screen's safe area (followed while the game
/// runs on a phone). Main thread.
/// </summary>
public static class GameHudTemplate
{
    public const string Address = AddressablePrefabUtility.UIGamePath + "/ui_game";

    private static readonly Color Primary = new(0.18f, 0.55f, 0.95f);
    private static readonly Color Secondary = new(1f, 1f, 1f, 0.92f);
    private static readonly Color SecondaryText = new(0.16f, 0.22f, 0.32f);
    private static readonly Color StickBase = new(1f, 1f, 1f, 0.28f);
    private static readonly Color StickRim = new(1f, 1f, 1f, 0.75f);
    private static readonly Color Knob = new(1f, 1f, 1f, 0.9f);

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("UIGame");
        var rootRect = root.AddComponent<UIRect>();
        rootRect.FillParent();
        root.AddComponent<UICanvas>();
        var hud = root.AddComponent<UIGame>();

        var safe = new SceneObject("SafeArea", root.Transform).AddComponent<UIRect>();
        safe.FillParent();
        safe.SceneObject.AddComponent<SafeAreaFitter>();

        hud.btnSelectAppearance = TopButton(safe, "BtnSelectAppearance", "换装", 0, primary: true);
        hud.btnToggleCurvedView = TopButton(safe, "BtnToggleCurvedView", "切换视角", 1, primary: false);
        hud.btnLogout = TopButton(safe, "BtnLogout", "返回登录", 2, primary: false);
        // Left of the row of three, so their places stay as they are; every slot holds one button.
        TopButton(safe, "BtnSettings", "设置", -1, primary: false).SceneObject.AddComponent<OpenSettingsButton>();

        var stick = new SceneObject("Joystick", safe.Transform);
        var stickRect = stick.AddComponent<UIRect>();
        stickRect.Place(Vector2.Zero, new Vector2(48f, 48f), new Vector2(240f, 240f));
        var stickImage = stick.AddComponent<UIImage>();
        stickImage.Color = StickBase;
        stickImage.CornerRadius = 120f;
        stickImage.OutlineColor = StickRim;
        stickImage.OutlineWidth = 3f;
        var knob = new SceneObject("Handle", stick.Transform);
        var knobRect = knob.AddComponent<UIRect>();
        knobRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104f, 104f));
        var knobImage = knob.AddComponent<UIImage>();
        knobImage.Color = Knob;
        knobImage.CornerRadius = 52f;
        knobImage.RaycastTarget = false;
        var joystick = stick.AddComponent<MobileJoystick>();
        joystick.handle = knobRect;
        hud.joystick = joystick;

        var jump = new SceneObject("BtnJump", safe.Transform);
        var jumpRect = jump.AddComponent<UIRect>();
        jumpRect.Place(new Vector2(1f, 0f), new Vector2(-64f, 72f), new Vector2(150f, 150f));
        var jumpImage = jump.AddComponent<UIImage>();
        jumpImage.Color = Primary;
        jumpImage.CornerRadius = 75f;
        jumpImage.OutlineColor = StickRim;
        jumpImage.OutlineWidth = 3f;
        var jumpButton = jump.AddComponent<UIButton>();
        jumpButton.TargetGraphic = jumpImage;
        Label(jump.Transform, "跳跃", 30f, Color.White);
        hud.btnJump = jumpButton;

        hud.btnEmote = TopButton(safe, "BtnEmote", "动作", -2, primary: false);
        hud.chat = ChatHudTemplate.BuildChat(safe);
        hud.btnChat = ChatHudTemplate.BuildPhoneChatButton(safe);
        hud.emotePanel = ChatHudTemplate.BuildEmotePanel(safe);
        // At the left below the top row's height; its panel and actions card are modal and lie over the rest.
        FriendsHudTemplate.Build(safe);
        // The chat history opens up the left side: it stops below the 好友 button there, not just below the top row.
        hud.topReserved = FriendsHudTemplate.Top + FriendsHudTemplate.ButtonHeight + 8f;
        // Last, so it lies over every other control while it shows.
        ConnectionStatusTemplate.Build(root.Transform);
        return root;
    }

    /// <summary>Width of a top button and the gap between two.</summary>
    public const float TopButtonWidth = 152f;
    public const float TopButtonGap = 12f;

    /// <summary>Distance of the top row from the safe area's top edge, and the row's height.</summary>
    public const float TopRowMargin = 24f;
    public const float TopRowHeight = 52f;

    private static UIButton TopButton(UIRect parent, string name, string text, int slot, bool primary)
    {
        const float width = TopButtonWidth;
        const float gap = TopButtonGap;
        var o = new SceneObject(name, parent.Transform);
        var rect = o.AddComponent<UIRect>();
        // Slot 0 is the leftmost of the three, so the row reads appearance, view, leave.
        var x = -24f - (2 - slot) * (width + gap);
        rect.Place(new Vector2(1f, 1f), new Vector2(x, -TopRowMargin), new Vector2(width, TopRowHeight));
        var image = o.AddComponent<UIImage>();
        image.Color = primary ? Primary : Secondary;
        image.CornerRadius = 16f;
        var button = o.AddComponent<UIButton>();
        button.TargetGraphic = image;
        Label(o.Transform, text, 24f, primary ? Color.White : SecondaryText);
        return button;
    }

    private static void Label(Transform parent, string text, float size, Color color)
    {
        var o = new SceneObject("Text", parent);
        o.AddComponent<UIRect>().FillParent();
        var label = o.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAlignment.MiddleCenter;
    }
}
