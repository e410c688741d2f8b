/*
 * Gives the UI tests a running engine without a window, plus short helpers to build elements and
 * play input. The constructor sets up the host, event system and root canvas; the element helpers
 * build on one another, from Rect through Panel to Button and Field. Input changes only the host's
 * input state, and nothing reacts until Frame steps the host. Dispose it after each test, as it
 * owns the host.
 */
using System.Numerics;
using Island.Engine.Platform;
using Island.Engine.UI;

namespace Island.Engine.Tests.UI;

/// <summary>A headless engine with a 1280×720 screen, the UI event system and one screen canvas.</summary>
internal sealed class UiScene : IDisposable
{
    /// <summary>
    /// The host comes first: the event system is taken from its context, and the scene objects
    /// after it are created without naming one.
    /// </summary>
    public UiScene(bool phone = false, float scale = 1f)
    {
        Host = new EngineHost(context: new EngineContext(new PlatformServices(new PlatformOptions { EmulatePhone = phone })));
        Events = UIEventSystem.Of(Host.Context);
        var root = new SceneObject("Canvas");
        Canvas = root.AddComponent<UICanvas>();
        Canvas.ScaleFactor = scale;
    }

    public EngineHost Host { get; }
    public UIEventSystem Events { get; }
    public UICanvas Canvas { get; }
    public InputState Input => Host.Input;

    /// <summary>
    /// Without a parent the element goes directly under the canvas root.
    /// </summary>
    public UIRect Rect(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, parent ?? Canvas.Transform);
        return o.AddComponent<UIRect>();
    }

    public UIImage Panel(string name, Vector2 anchor, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var r = Rect(name, parent);
        r.Place(anchor, position, size);
        return r.SceneObject.AddComponent<UIImage>();
    }

    /// <summary>
    /// Callers give the top-left corner with y down; the sign flip converts it to an offset from
    /// the top-left anchor, where y points up.
    /// </summary>
    public UIButton Button(string name, Vector2 topLeft, Vector2 size, Transform? parent = null)
    {
        var image = Panel(name, new Vector2(0, 1), new Vector2(topLeft.X, -topLeft.Y), size, parent);
        return image.SceneObject.AddComponent<UIButton>();
    }

    public UIInputField Field(string name, Vector2 topLeft, Transform? parent = null)
    {
        var image = Panel(name, new Vector2(0, 1), new Vector2(topLeft.X, -topLeft.Y), new Vector2(300, 48), parent);
        var label = Rect(name + "Text", image.Transform);
        label.FillParent(8);
        var text = label.SceneObject.AddComponent<UIText>();
        var field = image.SceneObject.AddComponent<UIInputField>();
        field.TextComponent = text;
        return field;
    }

    public void Frame() => Host.Step();

    public void MoveMouse(Vector2 p)
    {
        Input.SetMousePosition(p);
        Frame();
    }

    /// <summary>
    /// Press and release each get their own frame. The pointer stays at p afterwards, so hover
    /// remains.
    /// </summary>
    public void Click(Vector2 p)
    {
        Input.SetMousePosition(p);
        Input.PressMouseButton(MouseButton.Left);
        Frame();
        Input.ReleaseMouseButton(MouseButton.Left);
        Frame();
    }

    public void Type(string text)
    {
        Input.TypeText(text);
        Frame();
    }

    public void Tap(Key key)
    {
        Input.PressKey(key);
        Frame();
        Input.ReleaseKey(key);
        Frame();
    }

    public void Dispose() => Host.Dispose();
}
