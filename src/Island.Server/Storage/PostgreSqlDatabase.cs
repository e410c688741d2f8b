/*
 * Connects the stores to a PostgreSQL server through one Npgsql data source, built in the
 * constructor and disposed with the object. Prepare comes before normal use: it migrates the
 * schema under a server-wide lock, then tests a write. After that, Open hands out connections, and
 * Serialize uses a second kind of advisory lock to order transactions that name the same key.
 */
using System.Data.Common;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Island.Server.Storage;

/// <summary>A PostgreSQL database, for servers that share one store. The connection string comes from the settings
/// (or the environment); its password never reaches a log or an error text.</summary>
internal sealed class PostgreSqlDatabase : Database, IDisposable
{
    // Any fixed number: nodes starting together take turns at the migrations.
    private const long MigrationLock = 0x1_5_1A_4D;
    private readonly NpgsqlDataSource source;

    public PostgreSqlDatabase(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException exception)
        {
            // The message names the bad keyword, never the value.
            throw new ServerStartException("Island:PostgreSqlConnectionString cannot be read: " + exception.Message.ReplaceLineEndings(" "), exception);
        }

        // Set after parsing, so it overrides the connection string: with detail on, PostgreSQL
        // error messages could carry row values into logs.
        builder.IncludeErrorDetail = false;
        Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database} as {builder.Username}";
        source = NpgsqlDataSource.Create(builder);
    }

    public override string Description { get; }

    public override DbConnection Open() => source.OpenConnection();

    public override int Prepare(ILogger logger)
    {
        try
        {
            int version;
            using (var connection = source.OpenConnection())
            {
                // This lock belongs to the session, not to a transaction, because Migrate commits
                // after each step and must stay covered throughout. Lock, migration and unlock
                // therefore need the same connection. A node that waited here reads the version
                // afterwards and finds the steps already done.
                using (var take = connection.Command("SELECT pg_advisory_lock(@key);"))
                {
                    take.Add("@key", MigrationLock);
                    take.ExecuteNonQuery();
                }

                version = Migrate(connection, Migrations.PostgreSql);
                using var release = connection.Command("SELECT pg_advisory_unlock(@key);");
                release.Add("@key", MigrationLock);
                release.ExecuteNonQuery();
            }

            // Must follow the migration, since the probe writes to server_state.
            if (ProbeWrite() is { } failure)
                throw new ServerStartException($"Database {Description} cannot be written: {failure}");
            return version;
        }
        catch (Exception exception) when (exception is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            throw new ServerStartException($"Database {Description} cannot be used: {exception.Message.ReplaceLineEndings(" ")}", exception);
        }
    }

    public override bool IsUniqueViolation(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override void Serialize(DbTransaction transaction, string key)
    {
        // The lock takes a 64-bit number, so the text key is hashed; two keys with equal hashes
        // merely wait for each other. Commit or rollback frees it, so there is no unlock call. The
        // transaction must still be open here.
        using var command = transaction.Connection!.Command("SELECT pg_advisory_xact_lock(hashtextextended(@key, 0));", transaction);
        command.Add("@key", key);
        command.ExecuteNonQuery();
    }

    public void Dispose() => source.Dispose();
}
