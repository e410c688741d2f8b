using System.Data.Common;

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
            INSERT INTO accounts (username, username_key, username_skeleton, email, nickname, password_hash, password_salt, password_iterations, created_at)
            VALUES (@username, @key, @skeleton, @email, @nickname, @hash, @salt, @iterations, @now)
            RETURNING id;
            """;
        insert.Add("@username", account.Username);
        insert.Add("@key", Accounts.UserNames.Key(account.Username));
        insert.Add("@skeleton", Accounts.UserNames.Skeleton(account.Username));
        insert.Add("@email", account.Email);
        insert.Add("@nickname", account.Nickname);
        insert.Add("@hash", account.PasswordHash);
        insert.Add("@salt", account.PasswordSalt);
        insert.Add("@iterations", account.PasswordIterations);
        insert.Add("@now", now);
        try
        {
            return (long)insert.ExecuteScalar()!;
        }
        catch (DbException exception) when (database.IsUniqueViolation(exception))
        {
            return null;
        }
    }

    /// <summary>True when a stored-form name (or one equal after case mapping) is taken.</summary>
    public bool UsernameExists(string username)
    {
        using var connection = database.Open();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT 1 FROM accounts WHERE username_key = @key OR username = @name;";
        query.Add("@key", Accounts.UserNames.Key(username));
        query.Add("@name", username);
        return query.ExecuteScalar() is not null;
    }

    /// <summary>True when some account's name has this skeleton.</summary>
    public bool SkeletonExists(string skeleton) => Exists("SELECT 1 FROM accounts WHERE username_skeleton = @value;", skeleton);

    public bool EmailExists(string email) => Exists("SELECT 1 FROM accounts WHERE email = @value;", email);

    /// <summary>The account of a login name: the one stored under exactly that name (older accounts whose names
    /// clash after normalisation), else the one whose key the normalised name is.</summary>
    public Account? FindByUsername(string login)
    {
        // No stored name holds a NUL, and PostgreSQL refuses one in any text it is sent.
        if (login.Contains('\0', StringComparison.Ordinal))
            return null;
        using var connection = database.Open();
        using var query = connection.CreateCommand();
        query.CommandText = $"""
            SELECT {AccountColumns} FROM accounts a
            WHERE a.username = @name OR a.username_key = @key
            ORDER BY a.username = @name DESC, a.id LIMIT 1;
            """;
        query.Add("@key", Accounts.UserNames.Key(login.Normalize(System.Text.NormalizationForm.FormKC)));
        query.Add("@name", login);
        return ReadSingle(query);
    }

    public Account? FindByEmail(string email) => email.Contains('\0', StringComparison.Ordinal) ? null :
        ReadAccount($"SELECT {AccountColumns} FROM accounts a WHERE a.email = @value;", "@value", email);

    public Account? FindById(long id) =>
        ReadAccount($"SELECT {AccountColumns} FROM accounts a WHERE a.id = @value;", "@value", id);

    /// <summary>The account of a live token, or null for an unknown, expired or revoked one.</summary>
    public Account? FindByToken(byte[] tokenHash, long now) => FindSession(tokenHash, now)?.Account;

    /// <summary>The account and expiry time of a live token, or null for an unknown, expired or revoked one.</summary>
    public TokenSession? FindSession(byte[] tokenHash, long now)
    {
        using var connection = database.Open();
        using var query = connection.CreateCommand();
        query.CommandText = $"""
            SELECT {AccountColumns}, t.expires_at FROM tokens t JOIN accounts a ON a.id = t.account_id
            WHERE t.token_hash = @hash AND t.expires_at > @now;
            """;
        query.Add("@hash", tokenHash);
        query.Add("@now", now);
        using var reader = query.ExecuteReader();
        return reader.Read() ? new TokenSession(ReadAccountRow(reader), reader.GetInt64(8)) : null;
    }

    public void AddToken(byte[] tokenHash, long accountId, long now, long expiresAt)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            DELETE FROM tokens WHERE account_id = @account AND expires_at <= @now;
            INSERT INTO tokens (token_hash, account_id, created_at, expires_at) VALUES (@hash, @account, @now, @expires);
            """;
        command.Add("@hash", tokenHash);
        command.Add("@account", accountId);
        command.Add("@now", now);
        command.Add("@expires", expiresAt);
        command.ExecuteNonQuery();
    }

    public void RevokeToken(byte[] tokenHash) =>
        Execute("DELETE FROM tokens WHERE token_hash = @value;", "@value", tokenHash);

    /// <summary>Sets a new password and revokes every token of the account, in one transaction.</summary>
    public void ChangePassword(long accountId, byte[] hash, byte[] salt, int iterations, bool revokeTokens)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using (var update = connection.CreateCommand())
        {
            update.Transaction = transaction;
            update.CommandText = """
                UPDATE accounts SET password_hash = @hash, password_salt = @salt, password_iterations = @iterations
                WHERE id = @account;
                """;
            update.Add("@hash", hash);
            update.Add("@salt", salt);
            update.Add("@iterations", iterations);
            update.Add("@account", accountId);
            update.ExecuteNonQuery();
        }

        if (revokeTokens)
        {
            using var revoke = connection.CreateCommand();
            revoke.Transaction = transaction;
            revoke.CommandText = "DELETE FROM tokens WHERE account_id = @account;";
            revoke.Add("@account", accountId);
            revoke.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    public void SetAppearance(long accountId, string appearance)
    {
        using var connection = database.Open();
        using var update = connection.CreateCommand();
        update.CommandText = "UPDATE accounts SET appearance = @appearance WHERE id = @account;";
        update.Add("@appearance", appearance);
        update.Add("@account", accountId);
        update.ExecuteNonQuery();
    }

    /// <summary>Records a code mail to the address unless one of this purpose went out since <paramref name="notBefore"/>
    /// (counting the owner's own sends only, for a request of the owner's), the address had <paramref name="maxPerDay"/>
    /// mails since <paramref name="dayStart"/> and this is not the owner's request within its own allowance of
    /// <paramref name="ownerAllowance"/>, or the requester asked for <paramref name="maxPerRequester"/> mails to any
    /// addresses; with a code, stores it in the same transaction. Earlier live codes of the address stay valid: a
    /// request by someone else must not take away a code the owner has already received. One transaction either way,
    /// so a request for a registered address costs what one for an unknown address costs.</summary>
    public CodeSendVerdict TryRecordCodeSend(string email, string purpose, long now, long notBefore, long dayStart, int maxPerDay,
        byte[]? codeHash = null, long expiresAt = 0, string requester = "", bool byOwner = false,
        int maxPerRequester = int.MaxValue, int ownerAllowance = 0)
    {
        using var gate = database.EnterWriteGate();
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        // Two requests for one address (on any server sharing the store) must not both pass the checks below.
        database.Serialize(transaction, "code-send:" + email.ToLowerInvariant());
        using (var prune = connection.CreateCommand())
        {
            prune.Transaction = transaction;
            prune.CommandText = "DELETE FROM code_sends WHERE sent_at <= @dayStart; DELETE FROM code_failures WHERE failed_at <= @dayStart;";
            prune.Add("@dayStart", dayStart);
            prune.ExecuteNonQuery();
        }

        using (var query = connection.CreateCommand())
        {
            query.Transaction = transaction;
            query.CommandText = """
                SELECT COUNT(*), COALESCE(SUM(by_owner), 0),
                    COALESCE(MAX(CASE WHEN purpose = @purpose AND (by_owner = 1 OR @byOwner = 0) THEN sent_at END), 0)
                FROM code_sends WHERE email = @email AND sent_at > @dayStart;
                """;
            query.Add("@email", email);
            query.Add("@purpose", purpose);
            query.Add("@dayStart", dayStart);
            query.Add("@byOwner", byOwner ? 1 : 0);
            using var reader = query.ExecuteReader();
            reader.Read();
            if (reader.GetInt64(2) > notBefore)
                return CodeSendVerdict.TooSoon;
            var withinOwnAllowance = byOwner && reader.GetInt64(1) < ownerAllowance;
            if (reader.GetInt64(0) >= maxPerDay && !withinOwnAllowance)
                return CodeSendVerdict.DailyCapReached;
        }

        if (maxPerRequester < int.MaxValue)
        {
            using var mine = connection.Command("SELECT COUNT(*) FROM code_sends WHERE requester = @requester AND sent_at > @dayStart;", transaction);
            mine.Add("@requester", requester);
            mine.Add("@dayStart", dayStart);
            if (Convert.ToInt64(mine.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) >= maxPerRequester)
                return CodeSendVerdict.RequesterCapReached;
        }

        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO code_sends (email, purpose, sent_at, requester, by_owner) VALUES (@email, @purpose, @now, @requester, @byOwner);";
            insert.Add("@email", email);
            insert.Add("@purpose", purpose);
            insert.Add("@now", now);
            insert.Add("@requester", requester);
            insert.Add("@byOwner", byOwner ? 1 : 0);
            insert.ExecuteNonQuery();
        }

        if (codeHash is not null)
        {
            using var code = connection.CreateCommand();
            code.Transaction = transaction;
            code.CommandText = """
                DELETE FROM email_codes WHERE expires_at <= @now;
                INSERT INTO email_codes (email, purpose, code_hash, created_at, expires_at) VALUES (@email, @purpose, @hash, @now, @expires);
                """;
            code.Add("@email", email);
            code.Add("@purpose", purpose);
            code.Add("@hash", codeHash);
            code.Add("@now", now);
            code.Add("@expires", expiresAt);
            code.ExecuteNonQuery();
        }

        transaction.Commit();
        return CodeSendVerdict.Recorded;
    }

    /// <summary>Remembers that the account signed in from this client address and, with one, this device; both are
    /// forgotten after <paramref name="keepFor"/> milliseconds without a sign-in, and an account keeps its newest
    /// <paramref name="maxDevices"/> devices.</summary>
    public void RememberSignIn(long accountId, string address, byte[]? deviceHash, long now, long keepFor, int maxDevices)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using (var command = connection.Command("""
            DELETE FROM sign_in_addresses WHERE account_id = @account AND last_used <= @forgotten;
            DELETE FROM devices WHERE account_id = @account AND last_used <= @forgotten;
            INSERT INTO sign_in_addresses (account_id, address, last_used) VALUES (@account, @address, @now)
            ON CONFLICT (account_id, address) DO UPDATE SET last_used = excluded.last_used;
            """, transaction))
        {
            command.Add("@account", accountId);
            command.Add("@address", address);
            command.Add("@now", now);
            command.Add("@forgotten", now - keepFor);
            command.ExecuteNonQuery();
        }

        if (deviceHash is not null)
        {
            using var device = connection.Command("""
                INSERT INTO devices (token_hash, account_id, last_used) VALUES (@hash, @account, @now)
                ON CONFLICT (token_hash) DO UPDATE SET last_used = excluded.last_used;
                DELETE FROM devices WHERE account_id = @account AND token_hash NOT IN
                    (SELECT token_hash FROM devices WHERE account_id = @account ORDER BY last_used DESC LIMIT @keep);
                """, transaction);
            device.Add("@hash", deviceHash);
            device.Add("@account", accountId);
            device.Add("@now", now);
            device.Add("@keep", maxDevices);
            device.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>True when the account signed in from this client address or with this device since <paramref name="since"/>.</summary>
    public bool IsKnownClient(long accountId, string? address, byte[]? deviceHash, long since)
    {
        using var connection = database.Open();
        using var query = connection.Command("""
            SELECT 1 FROM sign_in_addresses WHERE account_id = @account AND address = @address AND last_used > @since
            UNION ALL
            SELECT 1 FROM devices WHERE account_id = @account AND token_hash = @hash AND last_used > @since;
            """);
        query.Add("@account", accountId);
        query.Add("@address", address ?? "");
        query.Add("@hash", deviceHash ?? []);
        query.Add("@since", since);
        return query.ExecuteScalar() is not null;
    }

    /// <summary>True when the account signed in with this device since <paramref name="since"/>.</summary>
    public bool IsKnownDevice(long accountId, byte[] deviceHash, long since)
    {
        using var connection = database.Open();
        using var query = connection.Command("SELECT 1 FROM devices WHERE account_id = @account AND token_hash = @hash AND last_used > @since;");
        query.Add("@account", accountId);
        query.Add("@hash", deviceHash);
        query.Add("@since", since);
        return query.ExecuteScalar() is not null;
    }

    /// <summary>The live codes of an address and purpose, newest first.</summary>
    public List<StoredCode> FindLiveCodes(string email, string purpose, long now, int maxFailedAttempts)
    {
        using var connection = database.Open();
        using var query = connection.CreateCommand();
        query.CommandText = """
            SELECT id, code_hash, expires_at, failed_attempts FROM email_codes
            WHERE email = @email AND purpose = @purpose AND used = 0 AND expires_at > @now AND failed_attempts < @max
            ORDER BY id DESC;
            """;
        query.Add("@email", email);
        query.Add("@purpose", purpose);
        query.Add("@now", now);
        query.Add("@max", maxFailedAttempts);
        using var reader = query.ExecuteReader();
        var codes = new List<StoredCode>();
        while (reader.Read())
            codes.Add(new StoredCode(reader.GetInt64(0), (byte[])reader[1], reader.GetInt64(2), reader.GetInt32(3)));
        return codes;
    }

    /// <summary>Wrong codes entered for the address and purpose since <paramref name="since"/>.</summary>
    public long CountWrongCodes(string email, string purpose, long since)
    {
        using var connection = database.Open();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT COUNT(*) FROM code_failures WHERE email = @email AND purpose = @purpose AND failed_at > @since;";
        query.Add("@email", email);
        query.Add("@purpose", purpose);
        query.Add("@since", since);
        return (long)query.ExecuteScalar()!;
    }

    /// <summary>Counts one wrong code against every live code of the address and purpose and against its daily total.</summary>
    public void RecordWrongCode(string email, string purpose, long now)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE email_codes SET failed_attempts = failed_attempts + 1
            WHERE email = @email AND purpose = @purpose AND used = 0 AND expires_at > @now;
            INSERT INTO code_failures (email, purpose, failed_at) VALUES (@email, @purpose, @now);
            """;
        command.Add("@email", email);
        command.Add("@purpose", purpose);
        command.Add("@now", now);
        command.ExecuteNonQuery();
    }

    /// <summary>Marks the code used; false when another request used it first.</summary>
    public bool TryConsumeCode(long codeId)
    {
        using var connection = database.Open();
        using var update = connection.CreateCommand();
        update.CommandText = "UPDATE email_codes SET used = 1 WHERE id = @id AND used = 0;";
        update.Add("@id", codeId);
        return update.ExecuteNonQuery() == 1;
    }

    /// <summary>Fills the uniqueness key and skeleton of accounts made before they existed, oldest first. A later
    /// account whose key an older one already holds keeps no key: it still signs in by its exact name.</summary>
    public void FillUsernameKeys(Action<long, string> onClash)
    {
        using var connection = database.Open();
        var pending = new List<(long Id, string Name)>();
        using (var query = connection.CreateCommand())
        {
            query.CommandText = "SELECT id, username FROM accounts WHERE username_skeleton IS NULL ORDER BY id;";
            using var reader = query.ExecuteReader();
            while (reader.Read())
                pending.Add((reader.GetInt64(0), reader.GetString(1)));
        }

        foreach (var (id, name) in pending)
        {
            var stored = name.Normalize(System.Text.NormalizationForm.FormKC);
            using var update = connection.CreateCommand();
            update.CommandText = """
                UPDATE accounts SET username_skeleton = @skeleton,
                    username_key = CASE WHEN EXISTS (SELECT 1 FROM accounts WHERE username_key = @key) THEN NULL ELSE @key END
                WHERE id = @id RETURNING username_key;
                """;
            update.Add("@skeleton", Accounts.UserNames.Skeleton(stored));
            update.Add("@key", Accounts.UserNames.Key(stored));
            update.Add("@id", id);
            if (update.ExecuteScalar() is not string)
                onClash(id, name);
        }
    }

    private bool Exists(string sql, string value)
    {
        using var connection = database.Open();
        using var query = connection.CreateCommand();
        query.CommandText = sql;
        query.Add("@value", value);
        return query.ExecuteScalar() is not null;
    }

    private void Execute(string sql, string name, object value)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Add(name, value);
        command.ExecuteNonQuery();
    }

    private Account? ReadAccount(string sql, string name, object value)
    {
        using var connection = database.Open();
        using var query = connection.CreateCommand();
        query.CommandText = sql;
        query.Add(name, value);
        return ReadSingle(query);
    }

    private static Account? ReadSingle(DbCommand query)
    {
        using var reader = query.ExecuteReader();
        return reader.Read() ? ReadAccountRow(reader) : null;
    }

    private static Account ReadAccountRow(DbDataReader reader) =>
        new(
            reader.GetInt64(0),
            reader.GetString(1),
            reader.GetString(2),
            reader.GetString(3),
            (byte[])reader[4],
            (byte[])reader[5],
            reader.GetInt32(6),
            reader.GetString(7));
}
