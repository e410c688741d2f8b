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

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Switches the file to WAL and runs every migration newer than the stored schema version.</summary>
    public int Migrate()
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
