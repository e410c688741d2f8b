namespace Island.Engine.UI;

/// <summary>
/// A button: <see cref="OnClick"/> runs when a pointer goes down and comes up over it while it is
/// interactable. Main thread only.
/// </summary>
public sealed class UIButton : UISelectable, IPointerClickHandler
{
    [SerializeField] private UIEvent onClick = new();

    /// <summary>The click event; may be replaced with a new one (dropping every listener).</summary>
    public UIEvent OnClick
    {
        get => onClick;
        set => onClick = value ?? new UIEvent();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        if (EngineContext.CurrentOrNull is { } context)
            Audio.AudioSystem.For(context).PlayButtonPress();
        onClick.Invoke();
    }
}
