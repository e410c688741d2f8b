namespace Island.Engine.Animation;

/// <summary>Finds the two keys around a sample time and the fraction between them.</summary>
internal static class KeySegment
{
    /// <summary>
    /// <paramref name="time"/> is already wrapped (looping) or clamped (once) to [0, length].
    /// A looping curve runs from its last key back to its first across the end of the clip.
    /// </summary>
    public static void Find(float[] times, float time, float length, bool loop, CurveInterpolation interpolation,
        out int from, out int to, out float fraction)
    {
        var n = times.Length;
        if (n == 1)
        {
            from = to = 0;
            fraction = 0f;
            return;
        }
        var first = times[0];
        var last = times[n - 1];
        if (time <= first || time >= last)
        {
            if (!loop)
            {
                from = to = time <= first ? 0 : n - 1;
                fraction = 0f;
                return;
            }
            var span = length - last + first;
            var into = time >= last ? time - last : time + length - last;
            from = n - 1;
            to = 0;
            fraction = span > 1e-6f ? Math.Clamp(into / span, 0f, 1f) : 0f;
        }
        else
        {
            var lo = 0;
            var hi = n - 1;
            while (hi - lo > 1)
            {
                var mid = (lo + hi) >> 1;
                if (times[mid] <= time)
                    lo = mid;
                else
                    hi = mid;
            }
            from = lo;
            to = hi;
            var gap = times[hi] - times[lo];
            fraction = gap > 1e-6f ? (time - times[lo]) / gap : 0f;
        }
        if (interpolation == CurveInterpolation.Smooth)
            fraction = fraction * fraction * (3f - 2f * fraction);
    }
}
