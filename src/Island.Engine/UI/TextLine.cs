namespace Island.Engine.UI;

/// <summary>One laid-out line: a range of the source string (UTF-16 indices) and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
