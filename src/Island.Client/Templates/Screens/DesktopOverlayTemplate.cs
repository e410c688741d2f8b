using System.Numerics;
using Island.Content.Screens;
using Island.Engine;
using Island.Engine.UI;
using static Island.Content.Screens.ScreenKit;

namespace Island.Client;

/// <summary>
/// The desktop overlay: the frame-rate box in the top-left corner (inside the safe area) and the
/// note pill at the bottom centre, over every screen. Main thread.
/// </summary>
public static class DesktopOverlayTemplate
{
    // Above the settings panel: the note must show whatever is open.
    public const int SortOrder = 60;

    private static readonly Color Glass = new(0.06f, 0.09f, 0.14f, 0.62f);

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("DesktopOverlay");
        root.AddComponent<UIRect>().FillParent();
        root.AddComponent<UICanvas>().SortOrder = SortOrder;
        var overlay = root.AddComponent<DesktopOverlay>();
        var safe = Fill(root.Transform, "SafeArea");
        safe.SceneObject.AddComponent<SafeAreaFitter>();

        var stats = Rect(safe.Transform, "Stats");
        stats.Place(new Vector2(0, 1), new Vector2(16, -16), new Vector2(330, 62));
        var statsBack = Paint(stats, Glass, 12f);
        statsBack.RaycastTarget = false;
        overlay.statsText = Label(stats.Transform, "Text", string.Empty, 18, Color.White, TextAlignment.MiddleLeft, new Vector2(14, 6), new Vector2(306, 50));
        overlay.statsPanel = stats.SceneObject;
        stats.SceneObject.SetActive(false);

        var note = Rect(safe.Transform, "Note");
        note.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(220, 50));
        var noteBack = Paint(note, Glass, 25f);
        noteBack.RaycastTarget = false;
        overlay.noteText = Label(note.Transform, "Text", string.Empty, 22, Color.White, TextAlignment.MiddleCenter, Vector2.Zero, new Vector2(220, 50));
        overlay.notePanel = note.SceneObject;
        return root;
    }
}
