using System.Numerics;

namespace Island.Engine.UI;

/// <summary>A component that places its element's children. Run by the layout pass, on the main thread.</summary>
public interface ILayoutGroup
{
    /// <summary>Called before the element's own rectangle is computed: may resize it to its content.</summary>
    void FitToContent(UIRect self);

    /// <summary>Called after the element's rectangle is known: sets the children's anchors and offsets.</summary>
    void ArrangeChildren(UIRect self);

    /// <summary>The size the content needs (for nested groups).</summary>
    Vector2 GetContentSize(UIRect self);
}
