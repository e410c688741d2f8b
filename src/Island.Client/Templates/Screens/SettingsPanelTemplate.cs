/*
 * Builds the settings panel's object tree in code and hands its controls to the SettingsPanel
 * component on the root. Build makes the overlay and card, then the tabs and their sections in
 * parallel arrays, fills each section through its own method, and ends with the two bottom
 * buttons. The section methods store references in the panel's fields and attach no handlers
 * themselves, so a new control must also be assigned there for the component to hold it. Positions
 * are hand-set offsets from the top left of the 690 by 610 card, and RowLabel, Stepper and Toggle
 * keep the rows aligned.
 */
using System.Numerics;
using Island.Content.Screens;
using Island.Engine;
using Island.Engine.UI;
using static Island.Content.Screens.ScreenKit;

namespace Island.Client;

/// <summary>
/// The settings panel: a dimmed backdrop that keeps clicks off the screen below, and a card with
/// four tabs (画面, 声音, 操作, 显示), one section each, and 恢复默认 and 关闭. Main thread.
/// </summary>
public static class SettingsPanelTemplate
{
    /// <summary>
    /// Taken from the component's own constant, so the two addresses cannot drift apart.
    /// </summary>
    public const string Address = SettingsPanel.Address;

    // Above the HUD and the account screens.
    public const int SortOrder = 50;

    /// <summary>
    /// Margin on both sides: controls run from x 40 to 650 in a card 690 wide.
    /// </summary>
    private const float Left = 40f;
    /// <summary>
    /// Top of a section's first row, 24 below the tabs, which end at 80 + 46 = 126.
    /// </summary>
    private const float Top = 150f;
    /// <summary>
    /// Row pitch: a control 46 high plus a gap of 12.
    /// </summary>
    private const float Row = 58f;

    private static readonly Color Backdrop = new(0.06f, 0.09f, 0.14f, 0.45f);

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("SettingsPanel");
        root.AddComponent<UIRect>().FillParent();
        root.AddComponent<UICanvas>().SortOrder = SortOrder;
        var backdrop = root.AddComponent<UIImage>();
        backdrop.Color = Backdrop;
        var panel = root.AddComponent<SettingsPanel>();
        panel.tabColor = Palette.Primary;
        panel.activeTabColor = Color.White;

        var card = Card(root.Transform, "Card", new Vector2(690, 610));
        // Solid, so the screen below does not show through the panel.
        card.GetComponent<UIImage>()!.Color = Color.White;
        panel.card = card;
        Label(card.Transform, "Title", "设置", 30, Palette.Ink, TextAlignment.MiddleLeft, new Vector2(Left, 22), new Vector2(300, 48));

        // Index i means the same section in all three arrays and in SectionNames. The calls after
        // the loop give indices 0 to 3 a fixed meaning, so SectionNames needs at least four
        // entries, in the order picture, sound, controls, display.
        var tabs = new UIButton[SettingsPanel.SectionNames.Count];
        var tabLabels = new UIText[tabs.Length];
        var sections = new SceneObject[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            // With a step of 155 and a width of 145, x is 40, 195, 350 and 505, so the fourth tab
            // ends at 650, on the right margin. A fifth would start at 660 and run over the card's
            // edge.
            tabs[i] = Button(card.Transform, "Tab" + i, SettingsPanel.SectionNames[i], new Vector2(Left + i * 155, 80), new Vector2(145, 46), primary: false);
            tabLabels[i] = tabs[i].GetComponentInChildren<UIText>()!;
            // A section fills the card, so offsets inside it equal card offsets. Its rows
            // therefore start at Top to clear the tabs and must end above the bottom buttons at
            // 534.
            sections[i] = Fill(card.Transform, "Section" + i).SceneObject;
        }
        panel.tabButtons = tabs;
        panel.tabLabels = tabLabels;
        panel.sections = sections;

        BuildPicture(panel, sections[0].Transform);
        BuildSound(panel, sections[1].Transform);
        BuildControls(panel, sections[2].Transform);
        BuildDisplay(panel, sections[3].Transform);

        panel.defaultsButton = Button(card.Transform, "DefaultsButton", "恢复默认", new Vector2(Left, 534), new Vector2(295, 50), primary: false);
        panel.closeButton = Button(card.Transform, "CloseButton", "关闭", new Vector2(355, 534), new Vector2(295, 50), primary: true);
        return root;
    }

    private static void BuildPicture(SettingsPanel panel, Transform section)
    {
        RowLabel(section, "WindowModeLabel", "显示模式", Top);
        panel.windowModeButton = Button(section, "WindowMode", "窗口", new Vector2(430, Top), new Vector2(220, 46), primary: false);
        panel.windowModeText = panel.windowModeButton.GetComponentInChildren<UIText>();
        (panel.renderScaleDown, panel.renderScaleValue, panel.renderScaleUp) = Stepper(section, "RenderScale", "分辨率缩放", Top + Row);
        panel.antiAliasingToggle = Toggle(section, "AntiAliasing", "抗锯齿", Top + 2 * Row);
        RowLabel(section, "QualityLabel", "画质", Top + 3 * Row);
        string[] levels = ["低", "中", "高"];
        panel.qualityButtons = new UIButton[levels.Length];
        panel.qualityLabels = new UIText[levels.Length];
        // Buttons start at x 430, 506 and 582, and the last ends at 650, level with the steppers.
        // The index is the quality level, lowest first.
        for (var i = 0; i < levels.Length; i++)
        {
            panel.qualityButtons[i] = Button(section, "Quality" + i, levels[i], new Vector2(430 + i * 76, Top + 3 * Row), new Vector2(68, 46), primary: false);
            panel.qualityLabels[i] = panel.qualityButtons[i].GetComponentInChildren<UIText>()!;
        }
        Label(section, "QualityHint", "画质越低，雨滴等粒子越少，画面越流畅。", 17, Palette.MutedInk, TextAlignment.MiddleLeft, new Vector2(Left, Top + 4 * Row), new Vector2(610, 36));
    }

    private static void BuildSound(SettingsPanel panel, Transform section)
    {
        (panel.masterDown, panel.masterValue, panel.masterUp) = Stepper(section, "Master", "总音量", Top);
        (panel.musicDown, panel.musicValue, panel.musicUp) = Stepper(section, "Music", "音乐", Top + Row);
        (panel.effectsDown, panel.effectsValue, panel.effectsUp) = Stepper(section, "Effects", "音效", Top + 2 * Row);
        panel.muteToggle = Toggle(section, "Mute", "静音", Top + 3 * Row);
    }

    private static void BuildControls(SettingsPanel panel, Transform section)
    {
        (panel.sensitivityDown, panel.sensitivityValue, panel.sensitivityUp) = Stepper(section, "Sensitivity", "鼠标灵敏度", Top);
        panel.invertLookToggle = Toggle(section, "InvertLook", "反转视角上下", Top + Row);
        // ActionNames is read with the same index as the bindings, so it needs at least this many
        // names, in the same order.
        var count = InputBindings.Actions.Count;
        panel.keyButtons = new UIButton[count];
        panel.keyTexts = new UIText[count];
        for (var i = 0; i < count; i++)
        {
            // The first four actions fill the left column and the rest the right. Action 5, for
            // example, gets column 1 and row 1: x = 40 + 320 = 360 and y = 150 + 116 - 4 + 52 =
            // 314.
            var column = i < 4 ? 0 : 1;
            var row = i < 4 ? i : i - 4;
            var x = Left + column * 320;
            var y = Top + 2 * Row - 4 + row * 52;
            Label(section, "KeyLabel" + i, SettingsPanel.ActionNames[i], 20, Palette.Ink, TextAlignment.MiddleLeft, new Vector2(x, y), new Vector2(110, 44));
            panel.keyButtons[i] = Button(section, "Key" + i, string.Empty, new Vector2(x + 116, y), new Vector2(170, 44), primary: false, fontSize: 20);
            panel.keyTexts[i] = panel.keyButtons[i].GetComponentInChildren<UIText>()!;
        }
        // Takes the fourth slot of the right column, at x 360 and y 418. That column has room for
        // three actions, so an eighth action would land on this text.
        panel.controlsStatus = Label(section, "Status", string.Empty, 17, Palette.MutedInk, TextAlignment.MiddleLeft, new Vector2(Left + 320, Top + 2 * Row - 4 + 3 * 52), new Vector2(290, 44));
    }

    private static void BuildDisplay(SettingsPanel panel, Transform section)
    {
        panel.showStatsToggle = Toggle(section, "ShowStats", "显示帧率和延迟（F3）", Top);
        panel.namePlatesToggle = Toggle(section, "NamePlates", "显示名字牌", Top + Row);
        Label(section, "Keys", "F11 或 Alt+回车：全屏　F12：截图", 17, Palette.MutedInk, TextAlignment.MiddleLeft, new Vector2(Left, Top + 2 * Row), new Vector2(610, 36));
        // The list starts at y 312 and is 534 - 10 - 312 = 212 high, ending 10 above the bottom
        // buttons. If those buttons move, 534 has to change here too.
        BlockListTemplate.Build(section, new Vector2(Left, Top + 3 * Row - 12), new Vector2(610, 534 - 10 - (Top + 3 * Row - 12)));
    }

    private static void RowLabel(Transform parent, string name, string caption, float y) =>
        Label(parent, name, caption, 22, Palette.Ink, TextAlignment.MiddleLeft, new Vector2(Left, y), new Vector2(300, 46));

    /// <summary>
    /// The buttons span x 430 to 486 and 594 to 650, with the value between them from 492 to 588.
    /// The value starts empty, and the caller stores all three parts in the panel.
    /// </summary>
    private static (UIButton Down, UIText Value, UIButton Up) Stepper(Transform parent, string name, string caption, float y)
    {
        RowLabel(parent, name + "Label", caption, y);
        var down = Button(parent, name + "Down", "−", new Vector2(430, y), new Vector2(56, 46), primary: false, fontSize: 26);
        var value = Label(parent, name + "Value", string.Empty, 22, Palette.Ink, TextAlignment.MiddleCenter, new Vector2(492, y), new Vector2(96, 46));
        var up = Button(parent, name + "Up", "+", new Vector2(594, y), new Vector2(56, 46), primary: false, fontSize: 26);
        return (down, value, up);
    }

    private static UIToggle Toggle(Transform parent, string name, string caption, float y)
    {
        // A box 40 high, set 3 lower, sits centred on the 46-high line of the other controls.
        var r = Box(parent, name, new Vector2(Left, y + 3), new Vector2(400, 40));
        // The transparent image makes the whole 400 by 40 row the pointer area; the box and check
        // turn raycasts off so they do not take the hit from it.
        var hit = r.SceneObject.AddComponent<UIImage>();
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
        boxImage.RaycastTarget = false;
        var check = Rect(box.Transform, "Check");
        check.FillParent(7f);
        var checkImage = check.SceneObject.AddComponent<UIImage>();
        checkImage.Color = Palette.Primary;
        checkImage.CornerRadius = 3;
        checkImage.RaycastTarget = false;
        toggle.Checkmark = checkImage;
        // Comes after Checkmark is assigned, so the off state can reach the mark, and raises no
        // change event.
        toggle.SetIsOnWithoutNotify(false);
        Label(r.Transform, "Label", caption, 22, Palette.Ink, TextAlignment.MiddleLeft, new Vector2(44, 0), new Vector2(350, 40));
        return toggle;
    }
}
