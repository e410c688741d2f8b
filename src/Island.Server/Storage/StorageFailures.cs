using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Island.Server.Storage;

/// <summary>Writes the storage refused (a full disk, an I/O error, a read-only file): counted and logged as one
/// warning a minute with the cause, instead of a stack trace per request; while they keep coming, the server
/// reports itself unhealthy. Nothing needs resetting: once writes are taken again the failures stop coming and
/// <see cref="IsFailing"/> turns false by itself. Any thread.</summary>
internal sealed class StorageFailures(ServerSettings settings, ILogger<StorageFailures> logger)
{
    /// <summary>How long after the last refused write the storage counts as failing.</summary>
    public static readonly TimeSpan FailingFor = TimeSpan.FromSeconds(10);

    /// <summary>Seconds a client is told to wait before trying again.</summary>
    public const int RetryAfterSeconds = 30;

    private static readonly long ReportEvery = (long)TimeSpan.FromMinutes(1).TotalMilliseconds;
    private readonly Lock gate = new();
    private long lastFailure = long.MinValue;
    private long lastReport = long.MinValue;
    private int unreported;

    /// <summary>True while storage refused a write within <see cref="FailingFor"/>.</summary>
    public bool IsFailing
    {
        get
        {
            lock (gate)
                return lastFailure != long.MinValue && Now - lastFailure < FailingFor.TotalMilliseconds;
        }
    }

    /// <summary>True for the errors of storage that cannot take writes, as opposed to faults in the server.</summary>
    public static bool IsWriteFailure(Exception exception) => exception switch
    {
        // SQLITE_FULL, SQLITE_IOERR, SQLITE_READONLY, SQLITE_CANTOPEN
        SqliteException sqlite => sqlite.SqliteErrorCode is 13 or 10 or 8 or 14,
        // disk_full and other insufficient resources, io_error, read_only_sql_transaction
        PostgresException postgres => postgres.SqlState.StartsWith("53", StringComparison.Ordinal)
            || postgres.SqlState is "58030" or "25006",
        DbException or IOException when exception.InnerException is { } inner => IsWriteFailure(inner),
        _ => false,
    };

    private long Now => settings.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A write that failed: counts, marks the storage failing, and is logged with the minute's others.</summary>
    public void Report(Exception exception) => Report(exception.Message, markFailing: true);

    /// <summary>A failed probe write: logged with the others; the probe's own answer says whether it keeps failing.</summary>
    public void ReportProbe(string cause) => Report(cause, markFailing: false);

    private void Report(string cause, bool markFailing)
    {
        int count;
        lock (gate)
        {
            var now = Now;
            if (markFailing)
                lastFailure = now;
            unreported++;
            if (lastReport != long.MinValue && now - lastReport < ReportEvery)
                return;
            lastReport = now;
            count = unreported;
            unreported = 0;
        }

        logger.LogWarning("Storage refuses writes ({Count} failed since the last report; answering 503 meanwhile): {Cause}",
            count, cause.ReplaceLineEndings(" "));
    }
}
