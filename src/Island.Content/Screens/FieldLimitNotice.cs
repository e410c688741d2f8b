using Island.Engine;
using Island.Engine.UI;

namespace Island.Content.Screens;

/// <summary>
/// Shows a field's character limit beside its caption when typing was refused at the limit (for a
/// few seconds) and while the focused field is full, so a cut-off is never silent.
/// </summary>
public sealed class FieldLimitNotice : Component
{
    public UIInputField? field;
    public UIText? notice;

    /// <summary>What is shown or hidden: the notice's own object unless set (a pill around it).</summary>
    public SceneObject? shown;

    public float showSeconds = 3f;

    protected override void Start()
    {
        if (field is not null && notice is not null)
            notice.Text = $"最多 {field.CharacterLimit} 个字符";
    }

    protected override void Update()
    {
        if (field is null || notice is null || field.CharacterLimit <= 0)
            return;
        var now = Time.UnscaledTime;
        var show = (field.IsFocused && field.Text.Length >= field.CharacterLimit) || now - field.LimitReachedTime < showSeconds;
        var target = shown ?? notice.SceneObject;
        if (target.ActiveSelf != show)
            target.SetActive(show);
    }
}
