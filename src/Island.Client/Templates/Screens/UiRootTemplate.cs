using Island.Content.Screens;
using Island.Engine;
using Island.Engine.UI;
using static Island.Content.Screens.ScreenKit;

namespace Island.Client;

/// <summary>The UI root at "ui/ui_manager": one screen canvas with the page container under the main container.</summary>
public static class UiRootTemplate
{
    public const string Address = "ui/ui_manager";

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("UIManager");
        root.AddComponent<UICanvas>().RectTransform.FillParent();
        var manager = root.AddComponent<UIManager>();
        // Later siblings draw on top: pages first, then the HUD and the loading screen.
        manager.pageContainer = Fill(root.Transform, "PageContainer").Transform;
        manager.mainContainer = Fill(root.Transform, "MainContainer").Transform;
        return root;
    }
}
