using System.Numerics;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>The speech bubble of a player character: a world-space card with dark words on white and a small
/// pointer below it, hidden until the player says something. Main thread.</summary>
public static class SpeechBubbleTemplate
{
    private static readonly Color Card = new(1f, 1f, 1f, 0.95f);
    private static readonly Color Words = Color.FromHex("#1F2A37");

    /// <summary>Above the own player's plate (1) and the others' (0).</summary>
    public const int BubbleLabelPriority = 2;

    public static SpeechBubble Build(Transform parent)
    {
        var o = new SceneObject("SpeechBubble", parent);
        var canvas = o.AddComponent<UICanvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldUnitsPerPixel = SpeechBubbleLayout.BaseUnitsPerPixel;
        canvas.RectTransform.SizeDelta = new Vector2(120f, 48f);
        // Placed before every name plate and kept at its own size: a plate that would cover the words moves up or
        // hides, not the bubble (which has its own size, range and crowding rules).
        var placement = o.AddComponent<UIWorldLabel>();
        placement.priority = BubbleLabelPriority;
        placement.declutter = false;
        placement.minimumScale = 0f;
        placement.maximumScale = float.MaxValue;
        placement.fadeStart = SpeechBubbleLayout.MaxDistance + 1f;
        placement.fadeEnd = SpeechBubbleLayout.MaxDistance + 2f;
        var card = o.AddComponent<UIImage>();
        card.Color = Card;
        card.CornerRadius = 16f;
        card.RaycastTarget = false;

        var tailObject = new SceneObject("Tail", o.Transform);
        var tail = tailObject.AddComponent<UIRect>();
        tail.Place(new Vector2(0.5f, 0f), new Vector2(0f, -15f), new Vector2(28f, 20f));
        var pointer = tailObject.AddComponent<UIText>();
        pointer.Text = "▼";
        pointer.FontSize = 20f;
        pointer.Color = Card;
        pointer.Alignment = TextAlignment.MiddleCenter;

        var label = new SceneObject("Words", o.Transform);
        var rect = label.AddComponent<UIRect>();
        rect.FillParent();
        rect.OffsetMin = new Vector2(SpeechBubble.Padding, SpeechBubble.Padding * 0.75f);
        rect.OffsetMax = new Vector2(-SpeechBubble.Padding, -SpeechBubble.Padding * 0.75f);
        var text = label.AddComponent<UIText>();
        text.FontSize = 24f;
        text.Color = Words;
        text.Alignment = TextAlignment.MiddleCenter;

        var bubble = o.AddComponent<SpeechBubble>();
        bubble.text = text;
        bubble.tail = tail;
        o.SetActive(false);
        return bubble;
    }
}
