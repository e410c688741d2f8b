namespace Island.Engine.UI;

/// <summary>
/// Lets a one-line label (a field's hint, a name plate) keep to its rectangle's width: after each
/// frame's updates the font size is its designed size, or smaller when the text would run past
/// the right edge, but never below <see cref="minimumFontSize"/>. Main thread only.
/// </summary>
public sealed class UITextShrinkToFit : Component
{
    public float minimumFontSize = 12f;

    private float designSize;
    private string? fittedText;
    private float fittedWidth = -1f;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (GetComponent<UIText>() is not { } label)
            return;
        if (designSize <= 0f)
            designSize = label.FontSize;
        var width = label.RectTransform.Rect.Width;
        if (width <= 0f || (ReferenceEquals(fittedText, label.Text) && fittedWidth == width))
            return;
        fittedText = label.Text;
        fittedWidth = width;
        var measured = TextLayout.MeasureWidth(UIContext.Current.TextMeasurer, label.Text, designSize);
        var size = measured > width ? designSize * width / measured : designSize;
        label.FontSize = MathF.Max(minimumFontSize, MathF.Floor(size * 10f) / 10f);
    }
}
