using System.Numerics;
using Island.Engine.Platform;

namespace Island.Engine.UI;

/// <summary>
/// The UI of one engine: its active canvases, the layout pass and hit testing. The event system
/// runs the layout before each frame's updates; the backend runs it again before drawing, so both
/// see the frame's final state. Steady-state layout allocates nothing. Main thread only.
/// </summary>
public sealed class UIContext
{
    private readonly List<UICanvas> canvases = new();
    private readonly List<UICanvas> roots = new();
    private ITextMeasurer textMeasurer = ApproximateTextMeasurer.Instance;
    private int stamp;

    internal UIContext()
    {
    }

    /// <summary>The UI of <paramref name="context"/> (one of its engine systems).</summary>
    public static UIContext Of(EngineContext context) => context.Get<UIContext>();

    /// <summary>The UI of the calling thread's engine.</summary>
    public static UIContext Current => Of(EngineContext.Current);

    /// <summary>Metrics used to lay out text; the backend installs those of its font.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => textMeasurer;
        set => textMeasurer = value ?? ApproximateTextMeasurer.Instance;
    }

    /// <summary>Top-level canvases from the last layout, in draw order (the last one is drawn on top).</summary>
    public IReadOnlyList<UICanvas> Canvases => roots;

    /// <summary>False hides the name plates (world-space canvases whose <see cref="UIWorldLabel.namePlate"/> is set) from drawing; other world labels such as speech bubbles stay.</summary>
    public bool ShowNamePlates { get; set; } = true;

    /// <summary>Whether the backend draws the world-space <paramref name="canvas"/>: active, and not a name plate while those are hidden.</summary>
    public bool DrawsWorldCanvas(UICanvas canvas) =>
        canvas.RenderMode == CanvasRenderMode.WorldSpace && canvas.IsActiveAndEnabled
        && (ShowNamePlates || canvas.GetComponent<UIWorldLabel>() is not { namePlate: true });

    /// <summary>
    /// False for an engine nobody ever sees (a headless bot): world-space canvases are left out of
    /// the layout and hit tests altogether, so the name plates of a crowd cost nothing there.
    /// </summary>
    public bool LayOutWorldCanvases { get; set; } = true;

    /// <summary>
    /// True while a screen covers the world (the appearance editor over the island): world-space canvases are left
    /// out like <see cref="LayOutWorldCanvases"/> off, or the name plates and bubbles of the players behind it would
    /// float over the screen's own picture.
    /// </summary>
    public bool WorldCanvasesCovered { get; set; }

    /// <summary>Size of the screen the last layout used.</summary>
    public Vector2 ScreenSize { get; private set; }

    internal void Register(UICanvas canvas)
    {
        if (!canvases.Contains(canvas))
            canvases.Add(canvas);
    }

    internal void Unregister(UICanvas canvas) => canvases.Remove(canvas);

    /// <summary>Lays out every active canvas for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void UpdateLayout(int width, int height)
    {
        stamp++;
        ScreenSize = new Vector2(width, height);
        roots.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if ((!LayOutWorldCanvases || WorldCanvasesCovered) && c.RenderMode != CanvasRenderMode.ScreenSpace)
                continue;
            if (c.IsActiveAndEnabled && !HasCanvasAncestor(c))
                roots.Add(c);
        }
        SortRoots();

        var drawIndex = 0;
        for (var i = 0; i < roots.Count; i++)
            LayoutCanvas(roots[i], width, height, ref drawIndex);
    }

    private static bool HasCanvasAncestor(UICanvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            var other = t.SceneObject.GetComponent<UICanvas>();
            if (other is not null && other.IsActiveAndEnabled)
                return true;
        }
        return false;
    }

    private void SortRoots()
    {
        // Insertion sort: few canvases, stable, no allocation.
        for (var i = 1; i < roots.Count; i++)
        {
            var item = roots[i];
            var j = i - 1;
            while (j >= 0 && CompareDrawOrder(roots[j], item) > 0)
            {
                roots[j + 1] = roots[j];
                j--;
            }
            roots[j + 1] = item;
        }
    }

    private static int CompareDrawOrder(UICanvas a, UICanvas b)
    {
        if (a.SortOrder != b.SortOrder)
            return a.SortOrder.CompareTo(b.SortOrder);
        return CompareHierarchy(a.Transform, b.Transform);
    }

    /// <summary>Negative when <paramref name="a"/> comes first in a depth-first walk of the scene.</summary>
    internal static int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b)
            return 0;
        var da = Depth(a);
        var db = Depth(b);
        var ta = a;
        var tb = b;
        while (da > db)
        {
            ta = ta.Parent!;
            da--;
        }
        while (db > da)
        {
            tb = tb.Parent!;
            db--;
        }
        if (ta == tb)
            return Depth(a) < Depth(b) ? -1 : 1; // an ancestor comes before its descendants
        while (ta.Parent != tb.Parent)
        {
            ta = ta.Parent!;
            tb = tb.Parent!;
        }
        return ta.SiblingIndex.CompareTo(tb.SiblingIndex);
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
            d++;
        return d;
    }

    private void LayoutCanvas(UICanvas canvas, int width, int height, ref int drawIndex)
    {
        canvas.layoutStamp = stamp;
        canvas.drawList.Clear();
        var root = canvas.GetComponent<UIRect>();
        if (root is null)
            return;

        Vector2 size;
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpace)
        {
            var s = canvas.ScaleFactor;
            size = new Vector2(width / s, height / s);
            canvas.canvasToScreen = Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0f, height);
            root.localToCanvas = Matrix3x2.CreateTranslation(root.Pivot * size);
        }
        else
        {
            var group = LayoutChildren.FindGroup(root);
            group?.FitToContent(root);
            size = root.SizeDelta;
            canvas.canvasToScreen = Matrix3x2.Identity;
            root.localToCanvas = Matrix3x2.Identity;
        }
        root.rect = new LayoutRect(-root.Pivot.X * size.X, -root.Pivot.Y * size.Y, size.X, size.Y);
        Visit(canvas, root, default, false, ref drawIndex);
    }

    private void Visit(UICanvas canvas, UIRect element, ScreenRect clip, bool hasClip, ref int drawIndex)
    {
        element.canvas = canvas;
        element.layoutStamp = stamp;
        element.drawIndex = drawIndex++;
        element.hasClip = hasClip;
        element.clipRect = clip;
        element.screenBounds = Bounds(element, element.localToCanvas * canvas.canvasToScreen);
        canvas.drawList.Add(element);

        if (element.ClipsChildren && canvas.RenderMode == CanvasRenderMode.ScreenSpace)
        {
            clip = hasClip ? Intersect(clip, element.screenBounds) : element.screenBounds;
            hasClip = true;
        }

        var group = LayoutChildren.FindGroup(element);
        group?.ArrangeChildren(element);

        var children = element.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed)
                continue;
            var child = o.GetComponent<UIRect>();
            if (child is null)
                continue;
            LayoutChildren.FindGroup(child)?.FitToContent(child);
            Place(element, child);
            Visit(canvas, child, clip, hasClip, ref drawIndex);
        }
    }

    private static void Place(UIRect parent, UIRect child)
    {
        var pr = parent.rect;
        var aMin = new Vector2(pr.X + child.AnchorMin.X * pr.Width, pr.Y + child.AnchorMin.Y * pr.Height);
        var aMax = new Vector2(pr.X + child.AnchorMax.X * pr.Width, pr.Y + child.AnchorMax.Y * pr.Height);
        var min = aMin + child.OffsetMin;
        var max = aMax + child.OffsetMax;
        var size = Vector2.Max(Vector2.Zero, max - min);
        var pivotPosition = min + size * child.Pivot;
        child.rect = new LayoutRect(-child.Pivot.X * size.X, -child.Pivot.Y * size.Y, size.X, size.Y);

        var t = child.Transform;
        var rotation = t.LocalRotation;
        var scale = t.LocalScale;
        Matrix3x2 local;
        if (rotation == Quaternion.Identity)
        {
            local = scale.X == 1f && scale.Y == 1f
                ? Matrix3x2.CreateTranslation(pivotPosition)
                : Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateTranslation(pivotPosition);
        }
        else
        {
            var axis = Vector3.Transform(Vector3.UnitX, rotation);
            var angle = MathF.Atan2(axis.Y, axis.X);
            local = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotPosition);
        }
        child.localToCanvas = local * parent.localToCanvas;
    }

    private static ScreenRect Bounds(UIRect e, Matrix3x2 m)
    {
        var r = e.rect;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var xMax = MathF.Min(a.XMax, b.XMax);
        var yMax = MathF.Min(a.YMax, b.YMax);
        return new ScreenRect(x, y, MathF.Max(0f, xMax - x), MathF.Max(0f, yMax - y));
    }

    /// <summary>
    /// The topmost element under <paramref name="screenPoint"/> whose graphic is a raycast target,
    /// by the last layout: canvases and elements are tested in reverse draw order. Screen-space
    /// canvases only (world-space name plates do not take pointer input).
    /// </summary>
    public UIGraphic? Raycast(Vector2 screenPoint)
    {
        for (var c = roots.Count - 1; c >= 0; c--)
        {
            var canvas = roots[c];
            if (canvas.RenderMode != CanvasRenderMode.ScreenSpace || canvas.layoutStamp != stamp)
                continue;
            var list = canvas.drawList;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var element = list[i];
                if (!element.screenBounds.Contains(screenPoint) || element.IsDestroyed)
                    continue;
                var graphic = RaycastGraphic(element);
                if (graphic is not null && element.ContainsScreenPoint(screenPoint))
                    return graphic;
            }
        }
        return null;
    }

    private static UIGraphic? RaycastGraphic(UIRect element)
    {
        var components = element.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIGraphic g && g.RaycastTarget && g.Enabled && !g.IsDestroyed)
                return g;
        }
        return null;
    }
}
