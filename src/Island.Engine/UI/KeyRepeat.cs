namespace Island.Engine.UI;

/// <summary>
/// Turns a held key into repeated presses for text editing: once when it goes down, then after
/// <see cref="Delay"/> every <see cref="Interval"/> seconds of real time (at most once per frame).
/// </summary>
internal sealed class KeyRepeat
{
    public const double Delay = 0.45;
    public const double Interval = 0.035;

    private readonly Key[] keys;
    private readonly double[] next;

    public KeyRepeat(params Key[] keys)
    {
        this.keys = keys;
        next = new double[keys.Length];
    }

    /// <summary>Whether <paramref name="key"/> fires this frame.</summary>
    public bool Fires(InputState input, Key key, double now)
    {
        var i = Array.IndexOf(keys, key);
        if (i < 0)
            return input.GetKeyDown(key);
        if (input.GetKeyDown(key))
        {
            next[i] = now + Delay;
            return true;
        }
        if (input.GetKey(key) && now >= next[i])
        {
            next[i] = Math.Max(next[i] + Interval, now - Interval);
            return true;
        }
        return false;
    }
}
