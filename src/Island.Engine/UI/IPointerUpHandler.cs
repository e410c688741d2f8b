namespace Island.Engine.UI;

/// <summary>Implemented by a component that wants to know when the pointer that went down over the object is released (wherever it is). Called by <see cref="UIEventSystem"/> on the main thread.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
