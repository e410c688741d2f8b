namespace Island.Engine.UI;

/// <summary>
/// Base of the interactive controls: the interactable flag, the state (normal, hovered, pressed,
/// selected, disabled) and the state colours written to the target graphic's tint. Pointer state
/// follows the event system's down, up, enter and exit events. Main thread only.
/// </summary>
public abstract class UISelectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] private bool interactable = true;
    [SerializeField] private UIGraphic? targetGraphic;
    [SerializeField] private Color normalColor = Color.White;
    [SerializeField] private Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    [SerializeField] private Color pressedColor = new(0.78f, 0.78f, 0.78f);
    [SerializeField] private Color selectedColor = new(0.96f, 0.96f, 0.96f);
    [SerializeField] private Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool hovered;
    private bool pressed;
    private bool selected;

    /// <summary>When false the control ignores pointer and keyboard input and shows its disabled colour.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value)
                return;
            interactable = value;
            if (!value)
            {
                pressed = false;
                if (selected)
                    UIEventSystem.Current?.SetSelected(null);
            }
            ApplyState();
        }
    }

    /// <summary>The graphic whose tint shows the state; the graphic on the same object when not set.</summary>
    public UIGraphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            targetGraphic = value;
            ApplyState();
        }
    }

    public Color NormalColor { get => normalColor; set { normalColor = value; ApplyState(); } }
    public Color HighlightedColor { get => highlightedColor; set { highlightedColor = value; ApplyState(); } }
    public Color PressedColor { get => pressedColor; set { pressedColor = value; ApplyState(); } }
    public Color SelectedColor { get => selectedColor; set { selectedColor = value; ApplyState(); } }
    public Color DisabledColor { get => disabledColor; set { disabledColor = value; ApplyState(); } }

    /// <summary>Interactable, enabled and active.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled;

    public bool IsHovered => hovered;
    public bool IsPressed => pressed;
    public bool IsSelected => selected;

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : pressed ? SelectionState.Pressed
        : selected ? SelectionState.Selected
        : hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The colour of a state.</summary>
    public Color ColorFor(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<UIGraphic>();
    }

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        hovered = false;
        pressed = false;
        if (selected)
            UIEventSystem.Current?.SetSelected(null);
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        ApplyState();
    }

    /// <summary>Called by the event system when this control becomes the selected one.</summary>
    protected internal virtual void OnSelect()
    {
        selected = true;
        ApplyState();
    }

    /// <summary>Called by the event system when another control (or none) becomes selected.</summary>
    protected internal virtual void OnDeselect()
    {
        selected = false;
        ApplyState();
    }

    /// <summary>Writes the state colour to the target graphic's tint.</summary>
    protected void ApplyState()
    {
        var graphic = targetGraphic;
        if (graphic is not null && !graphic.IsDestroyed)
            graphic.Tint = ColorFor(CurrentState);
    }
}
