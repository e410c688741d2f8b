using Island.Engine;
using Island.Engine.UI;

namespace Island.Content.Screens;

/// <summary>Enter in any of a form's fields presses the form's main button.</summary>
public sealed class EnterSubmits : Component
{
    public UIButton? button;
    public UIInputField[] fields = Array.Empty<UIInputField>();

    private bool fieldWasFocused;

    protected override void Update()
    {
        // The field ends its edit on Enter before this runs, so look at the focus of the last frame.
        if (fieldWasFocused && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
            && button.IsAlive() && button!.Interactable && button.IsActiveAndEnabled)
            button.OnClick.Invoke();
    }

    protected override void LateUpdate()
    {
        fieldWasFocused = false;
        foreach (var field in fields)
            fieldWasFocused |= field.IsAlive() && field.IsFocused;
    }
}
