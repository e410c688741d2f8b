namespace Island.Engine.UI;

/// <summary>Implemented by a component that wants to know when the pointer moves over the object or one of its descendants. Called by <see cref="UIEventSystem"/> on the main thread.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
