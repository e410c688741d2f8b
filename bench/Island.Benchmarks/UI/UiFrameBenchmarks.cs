/*
 * Builds a fixed UI scene in an engine host and times work on it. Setup creates a canvas with a
 * scrolling list and a grid through the Element, Label and Button helpers, then steps the host
 * before anything is measured. FrameWithMovingMouse runs whole engine steps, while LayoutOnly
 * calls the layout directly on the same UIContext.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Engine;
using Island.Engine.Platform;
using Island.Engine.UI;

namespace Island.Benchmarks.UI;

/// <summary>
/// Cost of the UI's per-frame work on a screen of about 200 elements (a 20-row part list with
/// buttons and labels, and 37 animation buttons in a grid): layout plus the event system with a
/// moving mouse, and layout alone. Steady state should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private EngineHost host = null!;
    private UIContext ui = null!;
    /// <summary>
    /// Counts the steps of FrameWithMovingMouse to derive the next mouse position.
    /// </summary>
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(context: new EngineContext(new PlatformServices(new PlatformOptions())));
        ui = UIContext.Of(host.Context);
        var canvas = new SceneObject("Canvas").AddComponent<UICanvas>();

        var list = Element(canvas.Transform, "List", new Vector2(0, 1), new Vector2(20, -20), new Vector2(500, 680));
        var scroll = list.SceneObject.AddComponent<UIScrollView>();
        var content = new SceneObject("Content", list.Transform).AddComponent<UIRect>();
        // The rows are parented to the content, not to the list, because the content is what the
        // scroll view is given to handle.
        scroll.Setup(content);
        var stack = content.SceneObject.AddComponent<UIStackLayout>();
        stack.Spacing = 8;
        stack.FitContent = true;
        // Each row makes 7 rects: itself, two labels, and two buttons with a caption each. That is
        // 140 for the list; the 37 grid buttons add 74 and the three containers 3, for 217 under
        // the canvas.
        for (var i = 0; i < 20; i++)
        {
            var row = new SceneObject("Row" + i, content.Transform).AddComponent<UIRect>();
            row.SizeDelta = new Vector2(0, 52);
            row.SceneObject.AddComponent<UIImage>();
            Label(row.Transform, "部件 " + i, new Vector2(10, -10), new Vector2(200, 32));
            Label(row.Transform, (i + 1) + " / 28", new Vector2(300, -10), new Vector2(80, 32));
            Button(row.Transform, "<", new Vector2(250, -8));
            Button(row.Transform, ">", new Vector2(400, -8));
        }

        var grid = Element(canvas.Transform, "Animations", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(700, 400));
        var layout = grid.SceneObject.AddComponent<UIGridLayout>();
        // 37 buttons in 4 columns take 10 rows, the last holding one. Four cells of 160 with gaps
        // of 8 need 664 of the 700 width.
        layout.Columns = 4;
        layout.CellSize = new Vector2(160, 44);
        layout.Spacing = new Vector2(8, 8);
        for (var i = 0; i < 37; i++)
            Button(grid.Transform, "动作 " + i, Vector2.Zero);

        // Runs the engine once before measuring, so work done only at first use stays out of the
        // results.
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Element count laid out per frame.</summary>
    public int ElementCount => ui.Canvases.Sum(c => c.Elements.Count);

    [Benchmark]
    public void FrameWithMovingMouse()
    {
        frame++;
        // Keeps x within 100 to 999 and y within 60 to 659. The pointer moves on every step and
        // the pair repeats after 1800 steps.
        host.Input.SetMousePosition(new Vector2(100 + frame % 900, 60 + frame % 600));
        host.Step();
    }

    [Benchmark]
    public void LayoutOnly() => ui.UpdateLayout(1280, 720);

    /// <summary>
    /// Returns the rect so that the caller can add children and a layout to the same object.
    /// </summary>
    private static UIRect Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = new SceneObject(name, parent).AddComponent<UIRect>();
        r.Place(anchor, position, size);
        r.SceneObject.AddComponent<UIImage>();
        return r;
    }

    private static void Label(Transform parent, string text, Vector2 position, Vector2 size)
    {
        var r = new SceneObject("Label", parent).AddComponent<UIRect>();
        r.Place(new Vector2(0, 1), position, size);
        r.SceneObject.AddComponent<UIText>().Text = text;
    }

    private static void Button(Transform parent, string caption, Vector2 position)
    {
        var r = new SceneObject("Button", parent).AddComponent<UIRect>();
        r.Place(new Vector2(0, 1), position, new Vector2(36, 36));
        r.SceneObject.AddComponent<UIImage>();
        r.SceneObject.AddComponent<UIButton>();
        // The caption sits on a child that fills the button, so each button adds two rects to the
        // layout.
        var label = new SceneObject("Label", r.Transform).AddComponent<UIRect>();
        label.FillParent();
        label.SceneObject.AddComponent<UIText>().Text = caption;
    }
}
