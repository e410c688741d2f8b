namespace Island.Server.Accounts;

/// <summary>Consecutive wrong passwords per login, whatever address they come from: after a few, the login is locked
/// for a while, each further wrong one doubling the lock; a right password resets it. Unknown login names are
/// counted the same way, so a lock does not tell whether the account exists. Any thread.</summary>
internal sealed class LoginThrottle(ServerSettings settings)
{
    private const int MaxEntries = 100_000;
    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>How long the login stays locked; zero when it may try now.</summary>
    public TimeSpan LockedFor(string key)
    {
        var now = settings.Clock.GetUtcNow();
        lock (gate)
            return entries.TryGetValue(key, out var entry) && entry.LockedUntil > now ? entry.LockedUntil - now : TimeSpan.Zero;
    }

    public void RecordFailure(string key)
    {
        var now = settings.Clock.GetUtcNow();
        lock (gate)
        {
            if (!entries.TryGetValue(key, out var entry))
            {
                if (entries.Count >= MaxEntries)
                    Prune(now);
                entry = new Entry();
                entries[key] = entry;
            }

            entry.Failures++;
            entry.LastFailure = now;
            var over = entry.Failures - settings.LoginFailuresBeforeLock;
            if (over >= 0)
            {
                var ticks = settings.LoginLockDuration.Ticks * Math.Pow(2, Math.Min(over, 30));
                entry.LockedUntil = now + TimeSpan.FromTicks((long)Math.Min(ticks, settings.MaxLoginLockDuration.Ticks));
            }
        }
    }

    public void RecordSuccess(string key)
    {
        lock (gate)
            entries.Remove(key);
    }

    private void Prune(DateTimeOffset now)
    {
        // Forget logins that are not locked and have not failed for a day; if that frees nothing, the oldest half.
        foreach (var (key, entry) in entries)
        {
            if (entry.LockedUntil <= now && now - entry.LastFailure > TimeSpan.FromDays(1))
                entries.Remove(key);
        }

        if (entries.Count >= MaxEntries)
        {
            foreach (var key in entries.OrderBy(e => e.Value.LastFailure).Take(entries.Count / 2).Select(e => e.Key).ToList())
                entries.Remove(key);
        }
    }

    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset LastFailure;
        public DateTimeOffset LockedUntil;
    }
}
