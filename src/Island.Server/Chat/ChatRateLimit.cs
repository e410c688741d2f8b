namespace Island.Server.Chat;

/// <summary>A token bucket per account: <c>burst</c> lines at once, then <c>perSecond</c> on average, on the
/// server's clock. Held by the hub, so reconnecting does not refill it. Guarded by the hub's lock.</summary>
internal sealed class ChatRateLimit(int burst, double perSecond, DateTimeOffset now)
{
    private double tokens = burst;
    private DateTimeOffset refilledAt = now;

    public bool TryTake(DateTimeOffset now)
    {
        Refill(now);
        if (tokens < 1)
            return false;
        tokens -= 1;
        return true;
    }

    /// <summary>True when the bucket has filled up again, so forgetting it changes nothing.</summary>
    public bool IsFull(DateTimeOffset now)
    {
        Refill(now);
        return tokens >= burst;
    }

    private void Refill(DateTimeOffset now)
    {
        var seconds = (now - refilledAt).TotalSeconds;
        if (seconds > 0)
            tokens = Math.Min(burst, tokens + seconds * perSecond);
        refilledAt = now;
    }
}
