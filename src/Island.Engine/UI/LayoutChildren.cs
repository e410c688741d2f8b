using System.Numerics;

namespace Island.Engine.UI;

/// <summary>Helpers shared by the layout groups.</summary>
internal static class LayoutChildren
{
    /// <summary>Whether a child takes part in layout: active, with a rectangle, not ignoring layout.</summary>
    public static UIRect? Participant(Transform child)
    {
        var o = child.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed)
            return null;
        var r = o.GetComponent<UIRect>();
        if (r is null)
            return null;
        var element = o.GetComponent<UILayoutElement>();
        if (element is not null && element.Enabled && element.IgnoreLayout)
            return null;
        return r;
    }

    /// <summary>The size a group should reserve for a child.</summary>
    public static Vector2 PreferredSize(UIRect child)
    {
        var size = child.SizeDelta;
        if (child.AnchorMin != child.AnchorMax)
            size = child.Rect.Size;
        var group = FindGroup(child);
        if (group is not null)
            size = group.GetContentSize(child);
        var element = child.GetComponent<UILayoutElement>();
        if (element is not null && element.Enabled)
        {
            if (element.PreferredWidth >= 0f)
                size.X = element.PreferredWidth;
            if (element.PreferredHeight >= 0f)
                size.Y = element.PreferredHeight;
        }
        return size;
    }

    public static ILayoutGroup? FindGroup(UIRect r)
    {
        var components = r.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutGroup g && components[i].Enabled && !components[i].IsDestroyed)
                return g;
        }
        return null;
    }

    /// <summary>Places a child by its top-left corner, measured from the parent's top-left inner corner (x right, y down).</summary>
    public static void PlaceTopLeft(UIRect child, float x, float y, float width, float height)
    {
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        child.OffsetMin = new Vector2(x, -y - height);
        child.OffsetMax = new Vector2(x + width, -y);
    }
}
