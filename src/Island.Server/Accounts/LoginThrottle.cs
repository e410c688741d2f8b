using Island.Server.Storage;

namespace Island.Server.Accounts;

/// <summary>Consecutive wrong passwords per login, whatever address they come from: after a few, the login is locked
/// for a while, each further wrong one doubling the lock; a right password resets it. Unknown login names are
/// counted the same way, so a lock does not tell whether the account exists. Kept in the database, so every server
/// sharing it enforces the same lock and a restart does not lift one. Any thread.</summary>
internal sealed class LoginThrottle(ServerSettings settings, Database database)
{
    private static readonly long Day = (long)TimeSpan.FromDays(1).TotalMilliseconds;

    /// <summary>How long the login stays locked; zero when it may try now.</summary>
    public TimeSpan LockedFor(string key)
    {
        key = Stored(key);
        var now = Now();
        using var connection = database.Open();
        using var query = connection.Command("SELECT locked_until FROM login_failures WHERE key = @key;");
        query.Add("@key", key);
        return query.ExecuteScalar() is long until && until > now ? TimeSpan.FromMilliseconds(until - now) : TimeSpan.Zero;
    }

    public void RecordFailure(string key)
    {
        key = Stored(key);
        var now = Now();
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        // Wrong passwords for one login on two servers at once must both count.
        database.Serialize(transaction, "login:" + key);
        using (var prune = connection.Command("DELETE FROM login_failures WHERE locked_until <= @now AND last_failure <= @dayAgo;", transaction))
        {
            // Logins that are not locked and have not failed for a day are forgotten.
            prune.Add("@now", now);
            prune.Add("@dayAgo", now - Day);
            prune.ExecuteNonQuery();
        }

        long failures = 0, lockedUntil = 0;
        using (var read = connection.Command("SELECT failures, locked_until FROM login_failures WHERE key = @key;", transaction))
        {
            read.Add("@key", key);
            using var row = read.ExecuteReader();
            if (row.Read())
                (failures, lockedUntil) = (row.GetInt64(0), row.GetInt64(1));
        }

        failures++;
        var over = failures - settings.LoginFailuresBeforeLock;
        if (over >= 0)
        {
            var milliseconds = settings.LoginLockDuration.TotalMilliseconds * Math.Pow(2, Math.Min(over, 30));
            lockedUntil = now + (long)Math.Min(milliseconds, settings.MaxLoginLockDuration.TotalMilliseconds);
        }

        using (var write = connection.Command("""
            INSERT INTO login_failures (key, failures, last_failure, locked_until) VALUES (@key, @failures, @now, @until)
            ON CONFLICT (key) DO UPDATE SET failures = excluded.failures, last_failure = excluded.last_failure, locked_until = excluded.locked_until;
            """, transaction))
        {
            write.Add("@key", key);
            write.Add("@failures", failures);
            write.Add("@now", now);
            write.Add("@until", lockedUntil);
            write.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    public void RecordSuccess(string key)
    {
        key = Stored(key);
        using var connection = database.Open();
        using var delete = connection.Command("DELETE FROM login_failures WHERE key = @key;");
        delete.Add("@key", key);
        delete.ExecuteNonQuery();
    }

    // PostgreSQL takes no NUL in text; such a login still gets a lock of its own.
    private static string Stored(string key) => key.Replace('\0', '\uFFFD');

    private long Now() => settings.Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
