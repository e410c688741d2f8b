namespace Island.Engine.UI;

/// <summary>Implemented by a component that wants to know when the wheel turns while the pointer is over the object. Called by <see cref="UIEventSystem"/> on the main thread.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
