namespace Island.Engine.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/>, shows or hides <see cref="Checkmark"/> and
/// raises <see cref="OnValueChanged"/>. Main thread only.
/// </summary>
public sealed class UIToggle : UISelectable, IPointerClickHandler
{
    [SerializeField] private bool isOn;
    [SerializeField] private UIGraphic? checkmark;
    [SerializeField] private UIEvent<bool> onValueChanged = new();

    public UIEvent<bool> OnValueChanged
    {
        get => onValueChanged;
        set => onValueChanged = value ?? new UIEvent<bool>();
    }

    /// <summary>Shown while the toggle is on.</summary>
    public UIGraphic? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            ShowCheckmark();
        }
    }

    /// <summary>Setting a different value raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            SetIsOnWithoutNotify(value);
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowCheckmark();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowCheckmark();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            IsOn = !isOn;
    }

    private void ShowCheckmark()
    {
        if (checkmark is not null && !checkmark.IsDestroyed)
            checkmark.SceneObject.SetActive(isOn);
    }
}
