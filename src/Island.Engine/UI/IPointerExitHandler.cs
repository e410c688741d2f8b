namespace Island.Engine.UI;

/// <summary>Implemented by a component that wants to know when the pointer leaves the object and its descendants. Called by <see cref="UIEventSystem"/> on the main thread.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
