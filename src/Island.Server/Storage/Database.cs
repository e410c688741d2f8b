using Microsoft.Data.Sqlite;

namespace Island.Server.Storage;

/// <summary>The SQLite file in the data folder: opens connections and brings the schema up to date.</summary>
internal sealed class Database
{
    private readonly string connectionString;

    public Database(string dataFolder)
    {
        FilePath = Path.Combine(dataFolder, "island.db");
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

    public SqliteConnection Open() => Open(5000);

    /// <summary>Makes the file owner-only before SQLite first opens it (its WAL and shared-memory files take the
    /// database file's mode), narrows existing ones, and brings the schema up to date. A database that cannot be read
    /// or written stops the start with a one-line reason.</summary>
    public int Prepare(Microsoft.Extensions.Logging.ILogger logger)
    {
        try
        {
            Hosting.PrivateFiles.EnsureFile(FilePath, logger);
            NarrowCompanions(logger);
            var version = Migrate();
            NarrowCompanions(logger);
            if (ProbeWrite() is { } failure)
                throw new ServerStartException($"Database {FilePath} cannot be written: {failure}");
            return version;
        }
        catch (Exception exception) when (exception is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"Database {FilePath} cannot be used: {exception.Message.ReplaceLineEndings(" ")}", exception);
        }
    }

    /// <summary>Writes one row and rolls nothing back: null when the database takes writes, else why not.</summary>
    public string? ProbeWrite()
    {
        try
        {
            using var connection = Open(1000);
            using var write = connection.CreateCommand();
            // The driver retries a busy database for the command time-out, not SQLite's busy time-out.
            write.CommandTimeout = 1;
            write.CommandText = """
                INSERT INTO server_state (key, value) VALUES ('write_probe', $now)
                ON CONFLICT (key) DO UPDATE SET value = excluded.value;
                """;
            write.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            write.ExecuteNonQuery();
            return null;
        }
        catch (SqliteException exception)
        {
            return exception.Message.ReplaceLineEndings(" ");
        }
    }

    private SqliteConnection Open(int busyMilliseconds)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = $"PRAGMA foreign_keys = ON; PRAGMA busy_timeout = {busyMilliseconds};";
        pragma.ExecuteNonQuery();
        return connection;
    }

    private void NarrowCompanions(Microsoft.Extensions.Logging.ILogger logger)
    {
        Hosting.PrivateFiles.Narrow(FilePath, logger);
        Hosting.PrivateFiles.Narrow(FilePath + "-wal", logger);
        Hosting.PrivateFiles.Narrow(FilePath + "-shm", logger);
    }

    /// <summary>Switches the file to WAL and runs every migration newer than the stored schema version.</summary>
    private int Migrate()
    {
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }

        using (var create = connection.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);";
            create.ExecuteNonQuery();
        }

        var version = ReadVersion(connection);
        for (var next = version + 1; next <= Migrations.Scripts.Count; next++)
        {
            using var transaction = connection.BeginTransaction();
            using (var step = connection.CreateCommand())
            {
                step.Transaction = transaction;
                step.CommandText = Migrations.Scripts[next - 1];
                step.ExecuteNonQuery();
            }

            using (var mark = connection.CreateCommand())
            {
                mark.Transaction = transaction;
                mark.CommandText = "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ($version);";
                mark.Parameters.AddWithValue("$version", next);
                mark.ExecuteNonQuery();
            }

            transaction.Commit();
            version = next;
        }

        return version;
    }

    private static int ReadVersion(SqliteConnection connection)
    {
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT MAX(version) FROM schema_version;";
        var value = read.ExecuteScalar();
        return value is long number ? (int)number : 0;
    }
}
