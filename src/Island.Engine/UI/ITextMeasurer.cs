namespace Island.Engine.UI;

/// <summary>
/// Text metrics for layout. Font sizes are em sizes in pixels. The backend installs the metrics of
/// the font it draws with (<see cref="UIContext.TextMeasurer"/>); headless runs use
/// <see cref="ApproximateTextMeasurer"/>. Called on the main thread.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one character (a Unicode code point) at <paramref name="fontSize"/>.</summary>
    float GetAdvance(int codepoint, float fontSize);

    /// <summary>Distance between the tops of two consecutive lines at <paramref name="fontSize"/>.</summary>
    float GetLineHeight(float fontSize);
}
