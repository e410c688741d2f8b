using System.Numerics;
using Island.Engine;
using Island.Engine.Platform;
using Island.Engine.UI;

namespace Island.EndToEnd.Tests.Window;

/// <summary>
/// Every control a pointer can reach on the screen canvases as last laid out, found by walking them (so a
/// control added anywhere is included): what takes presses or clicks (buttons, toggles, fields, the stick),
/// cut to the scroll view it sits in, and left out when something that is not a control lies over its
/// middle (a modal panel's backdrop).
/// </summary>
public static class ClickableControls
{
    public sealed record Control(string Path, ScreenRect Bounds, UIRect Rect);

    public static List<Control> Find(EngineContext context)
    {
        var ui = UIContext.Of(context);
        var found = new List<Control>();
        foreach (var canvas in ui.Canvases)
        {
            if (canvas.RenderMode != CanvasRenderMode.ScreenSpace)
                continue;
            foreach (var element in canvas.Elements)
            {
                if (element.IsDestroyed || !element.SceneObject.ActiveInHierarchy || !IsControl(element.SceneObject))
                    continue;
                var bounds = element.HasClip ? Intersect(element.ScreenBounds, element.ClipRect) : element.ScreenBounds;
                if (bounds.Width < 1f || bounds.Height < 1f)
                    continue;
                if (!Reachable(ui, element, bounds.Position + bounds.Size / 2f))
                    continue;
                found.Add(new Control(PathOf(element.Transform), bounds, element));
            }
        }
        return found;
    }

    /// <summary>Every pair of controls whose rectangles share more than half a pixel each way (a control and its own parts excepted), and every control reaching outside <paramref name="safeArea"/>.</summary>
    public static List<string> Problems(IReadOnlyList<Control> controls, ScreenRect safeArea)
    {
        var problems = new List<string>();
        for (var i = 0; i < controls.Count; i++)
        {
            var a = controls[i];
            var b0 = a.Bounds;
            if (b0.X < safeArea.X - 0.5f || b0.Y < safeArea.Y - 0.5f || b0.XMax > safeArea.XMax + 0.5f || b0.YMax > safeArea.YMax + 0.5f)
                problems.Add($"{a.Path} {Show(b0)} reaches outside the safe area {Show(safeArea)}");
            for (var j = i + 1; j < controls.Count; j++)
            {
                var b = controls[j];
                if (a.Rect.Transform.IsChildOf(b.Rect.Transform) || b.Rect.Transform.IsChildOf(a.Rect.Transform))
                    continue;
                var overlap = Intersect(a.Bounds, b.Bounds);
                if (overlap.Width > 0.5f && overlap.Height > 0.5f)
                    problems.Add($"{a.Path} {Show(a.Bounds)} overlaps {b.Path} {Show(b.Bounds)}");
            }
        }
        return problems;
    }

    public static bool Overlaps(ScreenRect a, ScreenRect b)
    {
        var overlap = Intersect(a, b);
        return overlap.Width > 0.5f && overlap.Height > 0.5f;
    }

    private static bool IsControl(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is UISelectable or IPointerDownHandler or IPointerClickHandler && c.Enabled)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Looking down through the hit-testable elements at <paramref name="point"/>, topmost first, past other
    /// controls (their overlap is what the check reports): the control is reached when it comes before anything
    /// else that takes hits, such as a panel drawn over it.
    /// </summary>
    private static bool Reachable(UIContext ui, UIRect control, Vector2 point)
    {
        var canvases = ui.Canvases;
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            if (canvases[c].RenderMode != CanvasRenderMode.ScreenSpace)
                continue;
            var list = canvases[c].Elements;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var e = list[i];
                if (e.IsDestroyed || !e.SceneObject.ActiveInHierarchy || !e.ContainsScreenPoint(point) || !TakesHits(e.SceneObject))
                    continue;
                if (e.Transform.IsChildOf(control.Transform))
                    return true;
                if (!InsideControl(e.Transform))
                    return false;
            }
        }
        return false;
    }

    private static bool TakesHits(SceneObject o) => o.Components.Any(c => c is UIGraphic { RaycastTarget: true, Enabled: true });

    private static bool InsideControl(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (IsControl(p.SceneObject))
                return true;
        }
        return false;
    }

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        return new ScreenRect(x, y, MathF.Max(0f, MathF.Min(a.XMax, b.XMax) - x), MathF.Max(0f, MathF.Min(a.YMax, b.YMax) - y));
    }

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p is not null; p = p.Parent)
            names.Add(p.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static string Show(ScreenRect r) => $"({r.X:F0},{r.Y:F0} {r.Width:F0}×{r.Height:F0})";

    /// <summary>Where a point of <paramref name="control"/> is: its middle, for clicking it through the event system.</summary>
    public static Vector2 Middle(Control control) => control.Bounds.Position + control.Bounds.Size / 2f;
}
