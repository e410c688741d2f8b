namespace Island.Engine.UI;

/// <summary>Implemented by a component that wants to know when a pressed pointer first moves beyond the drag threshold. Called by <see cref="UIEventSystem"/> on the main thread.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
