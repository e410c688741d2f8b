namespace Island.Engine.UI;

/// <summary>Implemented by a component that wants to know when the pointer goes down over the object. Called by <see cref="UIEventSystem"/> on the main thread.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
