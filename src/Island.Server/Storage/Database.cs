using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Island.Server.Storage;

/// <summary>Where accounts and world state are kept: the embedded SQLite file by default, or a PostgreSQL server
/// that several processes can share. The stores write SQL both understand, with named @parameters; the few places
/// where the two differ ask this class.</summary>
internal abstract class Database
{
    /// <summary>Where the data is, for logs; never holds a password.</summary>
    public abstract string Description { get; }

    public static Database Create(ServerSettings settings, string dataFolder) =>
        string.IsNullOrWhiteSpace(settings.PostgreSqlConnectionString)
            ? new SqliteDatabase(dataFolder, settings.SqliteConnectionOpened)
            : new PostgreSqlDatabase(settings.PostgreSqlConnectionString);

    public abstract DbConnection Open();

    /// <summary>Brings the schema up to date and checks that writes are taken; returns the schema version. A database
    /// that cannot be used stops the start with a one-line reason.</summary>
    public abstract int Prepare(ILogger logger);

    /// <summary>Writes one row: null when the database takes writes, else why not.</summary>
    public string? ProbeWrite()
    {
        try
        {
            using var connection = OpenForProbe();
            using var write = connection.Command("""
                INSERT INTO server_state (key, value) VALUES ('write_probe', @now)
                ON CONFLICT (key) DO UPDATE SET value = excluded.value;
                """);
            // The SQLite driver retries a busy database for the command time-out, not SQLite's busy time-out.
            write.CommandTimeout = 1;
            write.Add("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            write.ExecuteNonQuery();
            return null;
        }
        catch (Exception exception) when (exception is DbException or InvalidOperationException or TimeoutException)
        {
            return exception.Message.ReplaceLineEndings(" ");
        }
    }

    /// <summary>A unique index refused the row.</summary>
    public abstract bool IsUniqueViolation(DbException exception);

    /// <summary>Makes transactions that name the same key run one after another, also across processes sharing the
    /// database. SQLite needs nothing: its write transactions already run one at a time.</summary>
    public virtual void Serialize(DbTransaction transaction, string key)
    {
    }

    /// <summary>
    /// Held around a write transaction that many requests start at once. SQLite (one server per file) takes them
    /// one at a time in the process: simultaneous BEGINs on one file were seen failing with "not an error".
    /// </summary>
    public virtual IDisposable? EnterWriteGate() => null;

    protected virtual DbConnection OpenForProbe() => Open();

    /// <summary>Runs every migration newer than the stored schema version, each in its own transaction.</summary>
    protected static int Migrate(DbConnection connection, IReadOnlyList<string> scripts)
    {
        using (var create = connection.Command("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);"))
            create.ExecuteNonQuery();
        int version;
        using (var read = connection.Command("SELECT MAX(version) FROM schema_version;"))
            version = read.ExecuteScalar() is { } value and not DBNull ? Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) : 0;

        for (var next = version + 1; next <= scripts.Count; next++)
        {
            using var transaction = connection.BeginTransaction();
            using (var step = connection.Command(scripts[next - 1], transaction))
                step.ExecuteNonQuery();
            using (var mark = connection.Command("DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (@version);", transaction))
            {
                mark.Add("@version", next);
                mark.ExecuteNonQuery();
            }

            transaction.Commit();
            version = next;
        }

        return version;
    }
}

/// <summary>Short forms for commands of either provider.</summary>
internal static class DbCommands
{
    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    public static void Add(this DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
