namespace Island.Engine.UI;

/// <summary>Implemented by a component that wants to know when a dragged pointer moves. Called by <see cref="UIEventSystem"/> on the main thread.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
