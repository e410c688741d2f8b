/*
 * Serves the database from one SQLite file in the data folder. Every connection goes through the
 * private Open, which applies the per-connection settings and then the optional hook. Prepare
 * restricts file access, switches to WAL, migrates the schema and probes a write, turning storage
 * errors into a ServerStartException. Writers within this process queue at EnterWriteGate.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Island.Server.Storage;

/// <summary>The SQLite file in the data folder, the embedded default: opens connections and brings the schema up to date.</summary>
internal sealed class SqliteDatabase : Database
{
    private readonly string connectionString;
    private readonly Action<DbConnection>? opened;

    public SqliteDatabase(string dataFolder, Action<DbConnection>? opened = null)
    {
        this.opened = opened;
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

    public override string Description => "SQLite " + FilePath;

    public override DbConnection Open() => Open(5000);

    /// <summary>Makes the file owner-only before SQLite first opens it (its WAL and shared-memory files take the
    /// database file's mode), narrows existing ones, and brings the schema up to date.</summary>
    public override int Prepare(ILogger logger)
    {
        try
        {
            Hosting.PrivateFiles.EnsureFile(FilePath, logger);
            NarrowCompanions(logger);
            int version;
            using (var connection = Open())
            {
                // WAL mode is recorded in the database file, so setting it here once serves later
                // connections.
                using (var wal = connection.Command("PRAGMA journal_mode = WAL;"))
                    wal.ExecuteNonQuery();
                version = Migrate(connection, Migrations.Sqlite);
            }

            // Repeated because opening and migrating may have just created the -wal and -shm
            // files.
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

    public override bool IsUniqueViolation(DbException exception) => exception is SqliteException { SqliteErrorCode: 19 };

    /// <summary>
    /// Waits at most a second for a lock instead of five, so a probe answers sooner.
    /// </summary>
    protected override DbConnection OpenForProbe() => Open(1000);

    /// <summary>
    /// One permit and no re-entry: a holder that enters again before disposing waits on itself
    /// forever.
    /// </summary>
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public override IDisposable? EnterWriteGate()
    {
        writeGate.Wait();
        return new GateRelease(writeGate);
    }

    private sealed class GateRelease(SemaphoreSlim gate) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            // Only the first Dispose releases; a second could otherwise admit another writer while
            // the gate is held.
            if (Interlocked.Exchange(ref released, 1) == 0)
                gate.Release();
        }
    }

    private SqliteConnection Open(int busyMilliseconds)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // SQLite keeps both settings per connection, not in the file, so they are set on every
        // open.
        pragma.CommandText = $"PRAGMA foreign_keys = ON; PRAGMA busy_timeout = {busyMilliseconds};";
        pragma.ExecuteNonQuery();
        opened?.Invoke(connection);
        return connection;
    }

    private void NarrowCompanions(ILogger logger)
    {
        Hosting.PrivateFiles.Narrow(FilePath, logger);
        Hosting.PrivateFiles.Narrow(FilePath + "-wal", logger);
        Hosting.PrivateFiles.Narrow(FilePath + "-shm", logger);
    }
}
