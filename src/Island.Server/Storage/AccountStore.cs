using Microsoft.Data.Sqlite;

namespace Island.Server.Storage;

/// <summary>Accounts, sign-in tokens and e-mail codes. Times are Unix milliseconds; all SQL is parameterised.</summary>
internal sealed class AccountStore(Database database)
{
    private const string AccountColumns =
        "a.id, a.username, a.email, a.nickname, a.password_hash, a.password_salt, a.password_iterations, a.appearance";

    /// <summary>Creates the account; null when the user name or e-mail address is already taken.</summary>
    public long? TryCreate(NewAccount account, long now)
    {
        using var connection = database.Open();
        using var insert = connection.CreateCommand();
        insert.CommandText = """
            INSERT INTO accounts (username, email, nickname, password_hash, password_salt, password_iterations, created_at)
            VALUES ($username, $email, $nickname, $hash, $salt, $iterations, $now)
            RETURNING id;
            """;
        insert.Parameters.AddWithValue("$username", account.Username);
        insert.Parameters.AddWithValue("$email", account.Email);
        insert.Parameters.AddWithValue("$nickname", account.Nickname);
        insert.Parameters.AddWithValue("$hash", account.PasswordHash);
        insert.Parameters.AddWithValue("$salt", account.PasswordSalt);
        insert.Parameters.AddWithValue("$iterations", account.PasswordIterations);
        insert.Parameters.AddWithValue("$now", now);
        try
        {
            return (long)insert.ExecuteScalar()!;
        }
        catch (SqliteException exception) when (exception.SqliteErrorCode == 19)
        {
            return null;
        }
    }

    public bool UsernameExists(string username) => Exists("SELECT 1 FROM accounts WHERE username = $value;", username);

    public bool EmailExists(string email) => Exists("SELECT 1 FROM accounts WHERE email = $value;", email);

    public Account? FindByUsername(string username) =>
        ReadAccount($"SELECT {AccountColumns} FROM accounts a WHERE a.username = $value;", "$value", username);

    public Account? FindByEmail(string email) =>
        ReadAccount($"SELECT {AccountColumns} FROM accounts a WHERE a.email = $value;", "$value", email);

    public Account? FindById(long id) =>
        ReadAccount($"SELECT {AccountColumns} FROM accounts a WHERE a.id = $value;", "$value", id);

    /// <summary>The account of a live token, or null for an unknown, expired or revoked one.</summary>
    public Account? FindByToken(byte[] tokenHash, long now)
    {
        using var connection = database.Open();
        using var query = connection.CreateCommand();
        query.CommandText = $"""
            SELECT {AccountColumns} FROM tokens t JOIN accounts a ON a.id = t.account_id
            WHERE t.token_hash = $hash AND t.expires_at > $now;
            """;
        query.Parameters.AddWithValue("$hash", tokenHash);
        query.Parameters.AddWithValue("$now", now);
        return ReadSingle(query);
    }

    public void AddToken(byte[] tokenHash, long accountId, long now, long expiresAt)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            DELETE FROM tokens WHERE account_id = $account AND expires_at <= $now;
            INSERT INTO tokens (token_hash, account_id, created_at, expires_at) VALUES ($hash, $account, $now, $expires);
            """;
        command.Parameters.AddWithValue("$hash", tokenHash);
        command.Parameters.AddWithValue("$account", accountId);
        command.Parameters.AddWithValue("$now", now);
        command.Parameters.AddWithValue("$expires", expiresAt);
        command.ExecuteNonQuery();
    }

    public void RevokeToken(byte[] tokenHash) =>
        Execute("DELETE FROM tokens WHERE token_hash = $value;", "$value", tokenHash);

    /// <summary>Sets a new password and revokes every token of the account, in one transaction.</summary>
    public void ChangePassword(long accountId, byte[] hash, byte[] salt, int iterations, bool revokeTokens)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using (var update = connection.CreateCommand())
        {
            update.Transaction = transaction;
            update.CommandText = """
                UPDATE accounts SET password_hash = $hash, password_salt = $salt, password_iterations = $iterations
                WHERE id = $account;
                """;
            update.Parameters.AddWithValue("$hash", hash);
            update.Parameters.AddWithValue("$salt", salt);
            update.Parameters.AddWithValue("$iterations", iterations);
            update.Parameters.AddWithValue("$account", accountId);
            update.ExecuteNonQuery();
        }

        if (revokeTokens)
        {
            using var revoke = connection.CreateCommand();
            revoke.Transaction = transaction;
            revoke.CommandText = "DELETE FROM tokens WHERE account_id = $account;";
            revoke.Parameters.AddWithValue("$account", accountId);
            revoke.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    public void SetAppearance(long accountId, string appearance)
    {
        using var connection = database.Open();
        using var update = connection.CreateCommand();
        update.CommandText = "UPDATE accounts SET appearance = $appearance WHERE id = $account;";
        update.Parameters.AddWithValue("$appearance", appearance);
        update.Parameters.AddWithValue("$account", accountId);
        update.ExecuteNonQuery();
    }

    /// <summary>Records a code request for the address unless one was made since <paramref name="notBefore"/>.
    /// False means the address asked too recently.</summary>
    public bool TryRecordCodeRequest(string email, long now, long notBefore)
    {
        using var connection = database.Open();
        using var upsert = connection.CreateCommand();
        upsert.CommandText = """
            INSERT INTO code_requests (email, requested_at) VALUES ($email, $now)
            ON CONFLICT (email) DO UPDATE SET requested_at = excluded.requested_at
            WHERE code_requests.requested_at <= $notBefore;
            """;
        upsert.Parameters.AddWithValue("$email", email);
        upsert.Parameters.AddWithValue("$now", now);
        upsert.Parameters.AddWithValue("$notBefore", notBefore);
        return upsert.ExecuteNonQuery() == 1;
    }

    /// <summary>Stores a new code and retires any earlier live code of the same address and purpose.</summary>
    public void AddCode(string email, string purpose, byte[] codeHash, long now, long expiresAt)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE email_codes SET used = 1 WHERE email = $email AND purpose = $purpose AND used = 0;
            DELETE FROM email_codes WHERE expires_at <= $now;
            INSERT INTO email_codes (email, purpose, code_hash, created_at, expires_at) VALUES ($email, $purpose, $hash, $now, $expires);
            """;
        command.Parameters.AddWithValue("$email", email);
        command.Parameters.AddWithValue("$purpose", purpose);
        command.Parameters.AddWithValue("$hash", codeHash);
        command.Parameters.AddWithValue("$now", now);
        command.Parameters.AddWithValue("$expires", expiresAt);
        command.ExecuteNonQuery();
    }

    public StoredCode? FindLiveCode(string email, string purpose, long now, int maxFailedAttempts)
    {
        using var connection = database.Open();
        using var query = connection.CreateCommand();
        query.CommandText = """
            SELECT id, code_hash, expires_at, failed_attempts FROM email_codes
            WHERE email = $email AND purpose = $purpose AND used = 0 AND expires_at > $now AND failed_attempts < $max
            ORDER BY id DESC LIMIT 1;
            """;
        query.Parameters.AddWithValue("$email", email);
        query.Parameters.AddWithValue("$purpose", purpose);
        query.Parameters.AddWithValue("$now", now);
        query.Parameters.AddWithValue("$max", maxFailedAttempts);
        using var reader = query.ExecuteReader();
        return reader.Read()
            ? new StoredCode(reader.GetInt64(0), (byte[])reader[1], reader.GetInt64(2), reader.GetInt32(3))
            : null;
    }

    public void RecordFailedAttempt(long codeId) =>
        Execute("UPDATE email_codes SET failed_attempts = failed_attempts + 1 WHERE id = $value;", "$value", codeId);

    /// <summary>Marks the code used; false when another request used it first.</summary>
    public bool TryConsumeCode(long codeId)
    {
        using var connection = database.Open();
        using var update = connection.CreateCommand();
        update.CommandText = "UPDATE email_codes SET used = 1 WHERE id = $id AND used = 0;";
        update.Parameters.AddWithValue("$id", codeId);
        return update.ExecuteNonQuery() == 1;
    }

    private bool Exists(string sql, string value)
    {
        using var connection = database.Open();
        using var query = connection.CreateCommand();
        query.CommandText = sql;
        query.Parameters.AddWithValue("$value", value);
        return query.ExecuteScalar() is not null;
    }

    private void Execute(string sql, string name, object value)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    private Account? ReadAccount(string sql, string name, object value)
    {
        using var connection = database.Open();
        using var query = connection.CreateCommand();
        query.CommandText = sql;
        query.Parameters.AddWithValue(name, value);
        return ReadSingle(query);
    }

    private static Account? ReadSingle(SqliteCommand query)
    {
        using var reader = query.ExecuteReader();
        if (!reader.Read())
            return null;
        return new Account(
            reader.GetInt64(0),
            reader.GetString(1),
            reader.GetString(2),
            reader.GetString(3),
            (byte[])reader[4],
            (byte[])reader[5],
            reader.GetInt32(6),
            reader.GetString(7));
    }
}
