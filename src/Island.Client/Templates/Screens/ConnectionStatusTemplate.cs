using System.Numerics;
using Island.Content.Screens;
using Island.Engine;
using Island.Engine.UI;
using static Island.Content.Screens.ScreenKit;

namespace Island.Client;

/// <summary>
/// The HUD's connection panel: a dimmed full-screen layer that catches every pointer (the HUD's own
/// buttons rest under it) with a card: a title, the reconnect status with its countdown and the
/// button back to the login screen. Hidden until the connection is lost. Main thread.
/// </summary>
public static class ConnectionStatusTemplate
{
    public static UIConnectionStatus Build(Transform parent)
    {
        var root = Fill(parent, "ConnectionStatus");
        var status = root.SceneObject.AddComponent<UIConnectionStatus>();
        var panel = Fill(root.Transform, "Panel");
        Paint(panel, Palette.Dim).RaycastTarget = true;

        var card = Card(panel.Transform, "Card", new Vector2(760, 260));
        card.SceneObject.AddComponent<UIAdaptation>();
        Label(card.Transform, "Title", "连接已断开", 32, Palette.Ink, TextAlignment.MiddleCenter, new Vector2(20, 30), new Vector2(720, 48));
        var text = Label(card.Transform, "StatusText", UIConnectionStatus.ReconnectingText, 22, Palette.MutedInk, TextAlignment.MiddleCenter,
            new Vector2(20, 90), new Vector2(720, 64));
        text.Wrap = true;
        status.statusText = text;
        status.btnReturnToLogin = Button(card.Transform, "BtnReturnToLogin", "返回登录", new Vector2(280, 180), new Vector2(200, 52), primary: true);
        status.panel = panel.SceneObject;
        return status;
    }
}
