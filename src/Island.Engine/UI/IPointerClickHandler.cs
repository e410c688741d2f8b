namespace Island.Engine.UI;

/// <summary>Implemented by a component that wants to know when the pointer is released over the same object it went down on. Called by <see cref="UIEventSystem"/> on the main thread.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
