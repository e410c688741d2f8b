using System.Numerics;

namespace Island.Engine.UI;

/// <summary>
/// A text label: string, em size in canvas units, colour, alignment, wrapping and overflow.
/// Lines are laid out with the canvas's text measurer and cached until something changes.
/// Labels do not stop pointer hits unless <see cref="UIGraphic.RaycastTarget"/> is set. Main thread only.
/// </summary>
public sealed class UIText : UIGraphic
{
    [SerializeField] private string text = string.Empty;
    [SerializeField] private float fontSize = 24f;
    [SerializeField] private TextAlignment alignment = TextAlignment.UpperLeft;
    [SerializeField] private bool wrap = true;
    [SerializeField] private TextOverflow overflow = TextOverflow.Overflow;
    [SerializeField] private float lineSpacing = 1f;

    private readonly List<TextLine> lines = new();
    private string? laidText;
    private float laidSize = -1f;
    private float laidWidth = -1f;
    private bool laidWrap;
    private ITextMeasurer? laidMeasurer;

    public UIText() => RaycastTarget = false;

    /// <summary>Canvas units the text is shifted left by (an input field keeping its caret in view); the backend clips such text to the rectangle.</summary>
    public float HorizontalScroll { get; set; }

    /// <summary>The input field this label shows, whose caret and selection the backend draws with it; null for plain labels.</summary>
    public UIInputField? EditingField { get; internal set; }

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    /// <summary>Em size in canvas units.</summary>
    public float FontSize
    {
        get => fontSize;
        set => fontSize = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "A font size must be positive.");
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool Wrap
    {
        get => wrap;
        set => wrap = value;
    }

    public TextOverflow Overflow
    {
        get => overflow;
        set => overflow = value;
    }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => lineSpacing = value;
    }

    /// <summary>
    /// The lines of the text laid into a rectangle of width <paramref name="width"/>, and the line
    /// height. Cached: repeated calls with the same inputs allocate nothing.
    /// </summary>
    public IReadOnlyList<TextLine> GetLines(ITextMeasurer measurer, float width, out float lineHeight)
    {
        lineHeight = measurer.GetLineHeight(fontSize) * lineSpacing;
        if (!ReferenceEquals(laidText, text) || laidSize != fontSize || laidWrap != wrap || laidMeasurer != measurer
            || (wrap && laidWidth != width))
        {
            TextLayout.BreakLines(measurer, text, fontSize, width, wrap, lines);
            laidText = text;
            laidSize = fontSize;
            laidWidth = width;
            laidWrap = wrap;
            laidMeasurer = measurer;
        }
        return lines;
    }

    /// <summary>Number of lines drawn inside <paramref name="area"/> (all of them unless truncated).</summary>
    public int GetVisibleLineCount(ITextMeasurer measurer, LayoutRect area)
    {
        var laid = GetLines(measurer, area.Width, out var lineHeight);
        if (overflow == TextOverflow.Overflow || lineHeight <= 0f)
            return laid.Count;
        return Math.Min(laid.Count, Math.Max(1, (int)MathF.Floor((area.Height + 0.5f) / lineHeight)));
    }

    /// <summary>
    /// The top-left corner (in the element's own space, y up: the returned y is the line's top) of
    /// line <paramref name="index"/> of <paramref name="count"/> when laid into <paramref name="area"/>.
    /// </summary>
    public Vector2 GetLineOrigin(LayoutRect area, TextLine line, int index, int count, float lineHeight)
    {
        var block = count * lineHeight;
        var top = alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => area.YMax,
            TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => area.YMax - (area.Height - block) * 0.5f,
            _ => area.YMin + block,
        };
        var x = alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => area.XMin,
            TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => area.XMin + (area.Width - line.Width) * 0.5f,
            _ => area.XMax - line.Width,
        };
        return new Vector2(x, top - index * lineHeight);
    }

    /// <summary>Width and height the text needs when laid into <paramref name="width"/> (unbounded when not wrapping).</summary>
    public Vector2 GetPreferredSize(ITextMeasurer measurer, float width)
    {
        var laid = GetLines(measurer, width, out var lineHeight);
        var w = 0f;
        for (var i = 0; i < laid.Count; i++)
            w = MathF.Max(w, laid[i].Width);
        return new Vector2(w, laid.Count * lineHeight);
    }
}
