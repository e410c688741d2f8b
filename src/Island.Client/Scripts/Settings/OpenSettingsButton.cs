using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>Makes the button on the same object open or close the settings panel.</summary>
public sealed class OpenSettingsButton : Component
{
    protected override void Awake()
    {
        if (GetComponent<UIButton>() is { } button)
            button.OnClick.AddListener(SettingsPanel.Toggle);
    }
}
