using Island.Engine.UI;

namespace Island.Client;

internal static class PageButtons
{
    /// <summary>Sets the interactable state of the page's request buttons, in order; absent ones are skipped.</summary>
    public static void SetInteractable(bool interactable, params UIButton?[] buttons)
    {
        foreach (var button in buttons)
        {
            if (button is not null)
                button.Interactable = interactable;
        }
    }
}
