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

    /// <summary>The captions of the buttons shown, right to left as placed.</summary>
    public List<string> Captions { get; } = new();

    public void Set(string titleText, string detailText, (string Caption, Action Act)[] actions)
    {
        if (title is not null)
            title.Text = titleText;
        if (detail is not null)
            detail.Text = detailText;
        Captions.Clear();
        for (var i = 0; i < buttons.Length; i++)
        {
            var shown = i < actions.Length;
            buttons[i].SceneObject.SetActive(shown);
            buttons[i].OnClick.RemoveAllListeners();
            if (!shown)
                continue;
            buttons[i].OnClick.AddListener(actions[i].Act);
            if (i < buttonLabels.Length)
                buttonLabels[i].Text = actions[i].Caption;
            Captions.Add(actions[i].Caption);
        }
    }

    /// <summary>Clicks the button with this caption (false when the row shows none).</summary>
    public bool Click(string caption)
    {
        var index = Captions.IndexOf(caption);
        if (index < 0)
            return false;
        buttons[index].OnClick.Invoke();
        return true;
    }
}
