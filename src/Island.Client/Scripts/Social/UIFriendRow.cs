using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>One row of the friends panel: a name, a line about the player, and up to three buttons at the right.
/// Main thread only.</summary>
public sealed class UIFriendRow : Component
{
    public UIText? title;
    public UIText? detail;
    public UIButton[] buttons = [];
    public UIText[] buttonLabels = [];

    private readonly List<UIButton> shownButtons = new();

    /// <summary>The captions of the buttons shown, left to right.</summary>
    public List<string> Captions { get; } = new();

    public void Set(string titleText, string detailText, (string Caption, Action Act)[] actions)
    {
        if (title is not null)
            title.Text = titleText;
        if (detail is not null)
            detail.Text = detailText;
        Captions.Clear();
        shownButtons.Clear();
        // The actions take the rightmost buttons, so a row with fewer keeps them at its right edge.
        var first = Math.Max(0, buttons.Length - actions.Length);
        for (var i = 0; i < buttons.Length; i++)
        {
            var action = i - first;
            var shown = action >= 0 && action < actions.Length;
            buttons[i].SceneObject.SetActive(shown);
            buttons[i].OnClick.RemoveAllListeners();
            if (!shown)
                continue;
            buttons[i].OnClick.AddListener(actions[action].Act);
            if (i < buttonLabels.Length)
                buttonLabels[i].Text = actions[action].Caption;
            Captions.Add(actions[action].Caption);
            shownButtons.Add(buttons[i]);
        }
    }

    /// <summary>Clicks the button with this caption (false when the row shows none).</summary>
    public bool Click(string caption)
    {
        var index = Captions.IndexOf(caption);
        if (index < 0)
            return false;
        shownButtons[index].OnClick.Invoke();
        return true;
    }
}
