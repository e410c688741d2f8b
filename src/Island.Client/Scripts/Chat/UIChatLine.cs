using System.Numerics;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>One row of the chat box: a rounded backdrop, the words, and an optional small button at the right
/// (mute or unmute the speaker). The chat box places and fills it. Main thread only.</summary>
public sealed class UIChatLine : Component
{
    public const float ActionWidth = 84f;
    public const float MinHeight = 34f;
    public const float PaddingX = 12f;
    public const float PaddingY = 5f;

    public UIImage? background;
    public UIText? label;
    public UIButton? action;
    public UIText? actionLabel;

    private Color backgroundColor;
    private Color textColor;

    public UIRect Rect => GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    /// <summary>Fills the row; returns the size it needs, at most <paramref name="maxWidth"/> wide (longer text wraps).</summary>
    public Vector2 Set(string text, Color color, Color backdrop, string? actionCaption, Action? onAction, float maxWidth)
    {
        textColor = color;
        backgroundColor = backdrop;
        var hasAction = actionCaption is not null && onAction is not null;
        if (action.IsAlive())
        {
            action!.SceneObject.SetActive(hasAction);
            action.OnClick.RemoveAllListeners();
            if (hasAction)
                action.OnClick.AddListener(onAction!);
        }
        if (actionLabel is not null && hasAction)
            actionLabel.Text = actionCaption!;
        var reserved = PaddingX * 2f + (hasAction ? ActionWidth + 6f : 0f);
        var size = new Vector2(maxWidth, MinHeight);
        if (label is not null)
        {
            var measurer = UIContext.Current.TextMeasurer;
            label.Text = text;
            label.Wrap = false;
            var single = label.GetPreferredSize(measurer, float.PositiveInfinity);
            var textWidth = MathF.Max(40f, maxWidth - reserved);
            label.Wrap = single.X > textWidth;
            var laid = label.Wrap ? label.GetPreferredSize(measurer, textWidth) : single;
            label.RectTransform.OffsetMin = new Vector2(PaddingX, PaddingY);
            label.RectTransform.OffsetMax = new Vector2(-PaddingX - (hasAction ? ActionWidth + 6f : 0f), -PaddingY);
            size = new Vector2(MathF.Min(maxWidth, MathF.Ceiling(laid.X) + reserved + 2f), MathF.Max(MinHeight, laid.Y + PaddingY * 2f));
        }
        SetAlpha(1f);
        return size;
    }

    /// <summary>Fades the row (1 opaque, 0 gone).</summary>
    public void SetAlpha(float alpha)
    {
        if (background is not null)
            background.Color = backgroundColor with { A = backgroundColor.A * alpha };
        if (label is not null)
            label.Color = textColor with { A = textColor.A * alpha };
    }
}
