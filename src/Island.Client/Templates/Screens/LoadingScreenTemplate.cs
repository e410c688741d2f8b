using System.Numerics;
using Island.Content.Screens;
using Island.Engine;
using Island.Engine.UI;
using static Island.Content.Screens.ScreenKit;

namespace Island.Client;

/// <summary>The loading screen at "ui/ui_loading": a dimmed full-screen overlay, a turning ring and one line of text.</summary>
public static class LoadingScreenTemplate
{
    public const string Address = "ui/ui_loading";

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("UILoading");
        var rect = root.AddComponent<UIRect>();
        rect.FillParent();
        // Catches every pointer, so nothing under the overlay reacts while it shows.
        Paint(rect, Palette.Dim).RaycastTarget = true;
        var loading = root.AddComponent<UILoading>();

        var card = Card(root.Transform, "Card", new Vector2(420, 210));
        card.SceneObject.AddComponent<UIAdaptation>();
        var spinner = Centered(card.Transform, "Spinner", new Vector2(76, 76), new Vector2(0, -36));
        Picture(spinner, IconPainter.Spinner(152, Palette.Primary));
        loading.spinner = spinner;
        loading.messageText = Label(card.Transform, "MessageText", string.Empty, 24, Palette.Ink, TextAlignment.MiddleCenter, new Vector2(20, 130), new Vector2(380, 48));
        return root;
    }
}
