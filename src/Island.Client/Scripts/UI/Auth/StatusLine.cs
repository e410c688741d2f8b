/*
 * Writes a page's status text and picks its colour from the tone, so that the pages look alike.
 */
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>How a status line reads: errors in a warm red, confirmations in green, progress muted.</summary>
public enum StatusTone
{
    /// <summary>
    /// Has no case of its own in StatusLine.Set and gets its colour from the default arm.
    /// </summary>
    Neutral,
    Progress,
    Error,
    Success,
}

internal static class StatusLine
{
    public static readonly Color ErrorColor = Color.FromHex("#D2553F");
    public static readonly Color SuccessColor = Color.FromHex("#2E9E5B");
    public static readonly Color ProgressColor = Color.FromHex("#6B7785");
    public static readonly Color NeutralColor = Color.FromHex("#1F2A37");

    public static void Set(UIText? line, string? text, StatusTone tone)
    {
        // A page without a status text is allowed; the message is then dropped.
        if (line is null)
            return;
        // Null clears the line, so callers may pass an optional service message directly.
        line.Text = text ?? string.Empty;
        line.Color = tone switch
        {
            StatusTone.Error => ErrorColor,
            StatusTone.Success => SuccessColor,
            StatusTone.Progress => ProgressColor,
            _ => NeutralColor,
        };
    }
}
