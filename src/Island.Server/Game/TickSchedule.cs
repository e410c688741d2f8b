namespace Island.Server.Game;

/// <summary>Fixed tick times: each due time is the previous one plus the period, however long the tick took or however
/// late its timer woke, so the rate holds at every load. A due time that a later one has already passed is skipped
/// (a stall is not caught up in a burst); one that is merely late runs at once. Times are timestamps of one clock
/// (<see cref="TimeProvider.GetTimestamp"/>).</summary>
internal sealed class TickSchedule(long period, long start)
{
    /// <summary>When the tick that runs next is due.</summary>
    public long Due { get; private set; } = start + period;

    /// <summary>Due ticks that were skipped because the next one was already due too.</summary>
    public long Skipped { get; private set; }

    /// <summary>Called as a tick ends at <paramref name="now"/>: moves on to the next due time and returns how long to wait
    /// for it (0 when it is due already).</summary>
    public long Advance(long now)
    {
        Due += period;
        if (now - Due >= period)
        {
            var missed = (now - Due) / period;
            Due += missed * period;
            Skipped += missed;
        }

        return Math.Max(0, Due - now);
    }
}
