using System.Diagnostics;
using System.Threading.RateLimiting;

namespace Island.Server.Storage;

/// <summary>A fixed one-minute window of requests per key, counted in the database so that every server sharing it
/// counts the same requests. One atomic upsert per request. When the store fails, the request goes on to meet the same
/// failure and its honest error, rather than a misleading "too many requests".</summary>
internal sealed class SharedWindowLimiter(SharedWindows windows, string key, int perMinute) : RateLimiter
{
    private long lastUse = Stopwatch.GetTimestamp();

    public override TimeSpan? IdleDuration => Stopwatch.GetElapsedTime(Volatile.Read(ref lastUse));

    public override RateLimiterStatistics? GetStatistics() => null;

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        Volatile.Write(ref lastUse, Stopwatch.GetTimestamp());
        if (permitCount == 0)
            return Lease.Granted;
        try
        {
            return windows.Count(key, permitCount) <= perMinute ? Lease.Granted : Lease.Refused;
        }
        catch (System.Data.Common.DbException)
        {
            return Lease.Granted;
        }
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(permitCount));

    private sealed class Lease(bool acquired) : RateLimitLease
    {
        public static readonly Lease Granted = new(true);
        public static readonly Lease Refused = new(false);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }
}

/// <summary>The request windows of all keys in the database; forgets ended windows once a minute.</summary>
internal sealed class SharedWindows(Database database, ServerSettings settings)
{
    private const long WindowMilliseconds = 60_000;
    private long pruned;

    /// <summary>Adds the permits to the key's current window and returns the window's total.</summary>
    public long Count(string key, int permits)
    {
        var window = settings.Clock.GetUtcNow().ToUnixTimeMilliseconds() / WindowMilliseconds;
        using var connection = database.Open();
        if (Interlocked.Exchange(ref pruned, window) != window)
        {
            using var prune = connection.Command("DELETE FROM rate_windows WHERE window_start < @window;");
            prune.Add("@window", window - 1);
            prune.ExecuteNonQuery();
        }

        using var count = connection.Command("""
            INSERT INTO rate_windows (key, window_start, count) VALUES (@key, @window, @permits)
            ON CONFLICT (key) DO UPDATE SET
                count = CASE WHEN rate_windows.window_start = excluded.window_start THEN rate_windows.count + excluded.count ELSE excluded.count END,
                window_start = excluded.window_start
            RETURNING count;
            """);
        count.Add("@key", key);
        count.Add("@window", window);
        count.Add("@permits", (long)permits);
        return Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
