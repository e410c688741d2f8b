/*
 * Builds the settings panel's object tree in code and returns its root; it reads and stores no
 * settings itself. Build makes the full-screen root, adds the SettingsPanel component to it, then
 * lays out a card at fixed offsets from the card's top left. VolumeRow and Toggle create the
 * composite controls and return their interactive parts, which Build assigns to the component's
 * fields. Those fields are the panel's link to its controls, so a new control needs both a place
 * on the card and an assignment.
 */
using System.Numerics;
using Island.Client;
using Island.Engine;
using Island.Engine.UI;
using static Island.Content.Screens.ScreenKit;

namespace Island.Content.Screens;

/// <summary>
/// The settings panel: a dimmed backdrop that keeps clicks off the screen below and a card with
/// the sound section (three volumes with − and + and a mute box), 恢复默认 and 关闭. Main thread.
/// </summary>
public static class SettingsPanelTemplate
{
    /// <summary>
    /// Taken from SettingsPanel, so template and component cannot drift apart on the address.
    /// </summary>
    public const string Address = SettingsPanel.Address;

    // Above the HUD and the account screens.
    public const int SortOrder = 50;

    /// <summary>
    /// At 0.45 alpha a little over half of the screen below still shows through.
    /// </summary>
    private static readonly Color Backdrop = new(0.06f, 0.09f, 0.14f, 0.45f);

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("SettingsPanel");
        root.AddComponent<UIRect>().FillParent();
        root.AddComponent<UICanvas>().SortOrder = SortOrder;
        var backdrop = root.AddComponent<UIImage>();
        backdrop.Color = Backdrop;
        var panel = root.AddComponent<SettingsPanel>();

        var card = Card(root.Transform, "Card", new Vector2(520, 430));
        // Solid, so the screen below does not show through the panel.
        card.GetComponent<UIImage>()!.Color = Color.White;
        Label(card.Transform, "Title", "设置", 30, Palette.Ink, TextAlignment.MiddleLeft, new Vector2(40, 24), new Vector2(300, 48));
        Label(card.Transform, "SoundHeader", "声音", 20, Palette.MutedInk, TextAlignment.MiddleLeft, new Vector2(40, 84), new Vector2(300, 32));

        (panel.masterDown, panel.masterValue, panel.masterUp) = VolumeRow(card, "Master", "总音量", 124);
        (panel.musicDown, panel.musicValue, panel.musicUp) = VolumeRow(card, "Music", "音乐", 182);
        (panel.effectsDown, panel.effectsValue, panel.effectsUp) = VolumeRow(card, "Effects", "音效", 240);
        panel.muteToggle = Toggle(card, "Mute", "静音", new Vector2(40, 300));

        // The two buttons span 40 to 250 and 270 to 480, which leaves the 520-wide card the same
        // 40 margin on both sides.
        panel.defaultsButton = Button(card.Transform, "DefaultsButton", "恢复默认", new Vector2(40, 354), new Vector2(210, 50), primary: false);
        panel.closeButton = Button(card.Transform, "CloseButton", "关闭", new Vector2(270, 354), new Vector2(210, 50), primary: true);
        return root;
    }

    /// <summary>
    /// The name prefixes the object names, as in "MasterDown", so it must differ per row. A row is
    /// 46 high and the callers step y by 58, leaving 12 between rows.
    /// </summary>
    private static (UIButton Down, UIText Value, UIButton Up) VolumeRow(UIRect card, string name, string caption, float y)
    {
        Label(card.Transform, name + "Label", caption, 22, Palette.Ink, TextAlignment.MiddleLeft, new Vector2(40, y), new Vector2(150, 46));
        var down = Button(card.Transform, name + "Down", "−", new Vector2(250, y), new Vector2(56, 46), primary: false, fontSize: 26);
        // Starts empty, as the volume is not known here. It spans 312 to 408, 6 clear of the
        // button on either side.
        var value = Label(card.Transform, name + "Value", "", 22, Palette.Ink, TextAlignment.MiddleCenter, new Vector2(312, y), new Vector2(96, 46));
        var up = Button(card.Transform, name + "Up", "+", new Vector2(414, y), new Vector2(56, 46), primary: false, fontSize: 26);
        return (down, value, up);
    }

    private static UIToggle Toggle(UIRect card, string name, string caption, Vector2 topLeft)
    {
        var r = Box(card.Transform, name, topLeft, new Vector2(200, 40));
        var hit = r.SceneObject.AddComponent<UIImage>();
        // Invisible, but it gives the whole 200 by 40 row a surface to click, caption included.
        hit.Color = Color.Clear;
        var toggle = r.SceneObject.AddComponent<UIToggle>();
        toggle.TargetGraphic = null;
        var box = Rect(r.Transform, "Box");
        box.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(30, 30));
        var boxImage = box.SceneObject.AddComponent<UIImage>();
        boxImage.CornerRadius = 7;
        boxImage.Color = Color.White;
        boxImage.OutlineColor = Palette.Primary;
        boxImage.OutlineWidth = 2;
        // Box and check mark both ignore the pointer, so clicks on them land on the row's image.
        boxImage.RaycastTarget = false;
        var check = Rect(box.Transform, "Check");
        // An inset of 7 on each side leaves a 16 by 16 mark inside the 30 by 30 box.
        check.FillParent(7f);
        var checkImage = check.SceneObject.AddComponent<UIImage>();
        checkImage.Color = Palette.Primary;
        checkImage.CornerRadius = 3;
        checkImage.RaycastTarget = false;
        toggle.Checkmark = checkImage;
        // Starts off without raising a change, so building the template does not count as a
        // player's choice.
        toggle.SetIsOnWithoutNotify(false);
        Label(r.Transform, "Label", caption, 22, Palette.Ink, TextAlignment.MiddleLeft, new Vector2(44, 0), new Vector2(150, 40));
        return toggle;
    }
}
