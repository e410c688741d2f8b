using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>One row of the appearance editor: a part type, a preset chooser or an animation button. Main thread only.</summary>
public sealed class AppearanceSelectionRow : Component
{
    public UIImage? bg;
    public UIText? nameLabel;
    public UIText? indexLabel;
    public UIImage? icon;
    public UIButton? previousButton;
    public UIButton? nextButton;
    public UIButton? primaryButton;

    public UIImage? Bg => bg;
    public UIText? NameLabel => nameLabel;
    public UIText? IndexLabel => indexLabel;
    public UIImage? Icon => icon;

    public void SetPreviousAction(Action action) => SetButtonAction(previousButton, action);

    public void SetNextAction(Action action) => SetButtonAction(nextButton, action);

    public void SetPrimaryAction(Action action) => SetButtonAction(primaryButton, action);

    /// <summary>Gives <paramref name="button"/> a fresh click event with only <paramref name="action"/>: listeners copied from the template are dropped.</summary>
    public static void SetButtonAction(UIButton? button, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (button is null)
            return;
        button.OnClick = new UIEvent();
        button.OnClick.AddListener(action);
    }
}
