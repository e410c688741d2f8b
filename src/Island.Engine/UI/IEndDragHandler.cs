namespace Island.Engine.UI;

/// <summary>Implemented by a component that wants to know when a dragged pointer is released. Called by <see cref="UIEventSystem"/> on the main thread.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
