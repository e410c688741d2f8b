namespace Island.Engine.Raylib.UI;

/// <summary>
/// Decides, from the window library's button state and the X server's own press and release events, when a
/// click happened that the button state never showed (press and release between two frames). The X events
/// come on another connection, so a press and its release may arrive in different polls: a press the state
/// did not show is remembered until its release comes. Main thread only.
/// </summary>
internal sealed class QuickClicks
{
    private readonly bool[] unseenPress = new bool[3];

    /// <summary>
    /// One poll of <paramref name="button"/>: <paramref name="down"/> as the window library shows it now,
    /// <paramref name="held"/> as the engine had it, and the X events since the last poll. True when a whole
    /// click should be delivered this frame.
    /// </summary>
    public bool Poll(int button, bool down, bool held, int presses, int releases)
    {
        if (down || held)
        {
            // The state shows this press (or an earlier one still held): nothing is missing.
            unseenPress[button] = false;
            return false;
        }
        if (presses > 0)
            unseenPress[button] = true;
        if (!unseenPress[button] || releases == 0)
            return false;
        unseenPress[button] = false;
        return true;
    }

    /// <summary>Forgets a remembered press (the pointer left the window, or the window lost the focus).</summary>
    public void Clear() => Array.Clear(unseenPress);
}
