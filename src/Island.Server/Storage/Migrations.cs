/*
 * Holds the SQL that builds and upgrades the tables for accounts, sign-in, mailed codes, poses,
 * rate counts, friends and messages, as two parallel lists, one per SQL dialect. Database.Migrate
 * takes one list, reads the stored version and runs the entries after it, each in a transaction
 * that also records the new number. With six entries, an empty database runs them all, while one
 * at version 4 runs indexes 4 and 5 and ends at 6. Position is the only numbering, so a new step
 * goes at the end of both lists; inserting or removing one would shift the later numbers, and
 * existing databases would skip or repeat steps.
 */
namespace Island.Server.Storage;

/// <summary>Schema steps in order; entry k brings the schema to version k + 1. Never edit a shipped step. Both
/// providers have the same steps with the same numbers, so a schema version means the same tables on either.</summary>
internal static class Migrations
{
    /// <summary>
    /// Later steps rely on earlier ones: the second drops code_requests from the first, and the
    /// fifth extends code_sends from the second. Columns added to filled tables must accept the old
    /// rows, so requester and by_owner carry defaults, while username_key stays nullable; its
    /// unique index still builds because SQLite treats NULLs as distinct. AUTOINCREMENT keeps the
    /// id of a deleted account from being given out again. ON DELETE CASCADE acts only on
    /// connections with foreign_keys switched on. INTEGER holds 64 bits here, enough for the Unix
    /// milliseconds ProbeWrite stores in server_state; the PostgreSQL column needs BIGINT for that.
    /// </summary>
    public static readonly IReadOnlyList<string> Sqlite =
    [
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            username TEXT NOT NULL COLLATE NOCASE UNIQUE,
            email TEXT NOT NULL COLLATE NOCASE UNIQUE,
            nickname TEXT NOT NULL,
            password_hash BLOB NOT NULL,
            password_salt BLOB NOT NULL,
            password_iterations INTEGER NOT NULL,
            appearance TEXT NOT NULL DEFAULT '',
            created_at INTEGER NOT NULL
        );
        CREATE TABLE tokens (
            token_hash BLOB PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX tokens_account ON tokens(account_id);
        CREATE TABLE email_codes (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            email TEXT NOT NULL COLLATE NOCASE,
            purpose TEXT NOT NULL,
            code_hash BLOB NOT NULL,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            failed_attempts INTEGER NOT NULL DEFAULT 0,
            used INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX email_codes_lookup ON email_codes(email, purpose, id);
        CREATE TABLE code_requests (
            email TEXT PRIMARY KEY COLLATE NOCASE,
            requested_at INTEGER NOT NULL
        );
        CREATE TABLE player_poses (
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            x REAL NOT NULL, y REAL NOT NULL, z REAL NOT NULL,
            has_camera INTEGER NOT NULL,
            camera_x REAL NOT NULL, camera_y REAL NOT NULL, camera_z REAL NOT NULL,
            forward_x REAL NOT NULL, forward_y REAL NOT NULL, forward_z REAL NOT NULL
        );
        CREATE TABLE server_state (
            key TEXT PRIMARY KEY,
            value INTEGER NOT NULL
        );
        """,
        """
        ALTER TABLE accounts ADD COLUMN username_key TEXT;
        ALTER TABLE accounts ADD COLUMN username_skeleton TEXT;
        CREATE UNIQUE INDEX accounts_username_key ON accounts(username_key);
        CREATE INDEX accounts_username_skeleton ON accounts(username_skeleton);
        DROP TABLE code_requests;
        CREATE TABLE code_sends (
            email TEXT NOT NULL COLLATE NOCASE,
            purpose TEXT NOT NULL,
            sent_at INTEGER NOT NULL
        );
        CREATE INDEX code_sends_lookup ON code_sends(email, sent_at);
        CREATE TABLE code_failures (
            email TEXT NOT NULL COLLATE NOCASE,
            purpose TEXT NOT NULL,
            failed_at INTEGER NOT NULL
        );
        CREATE INDEX code_failures_lookup ON code_failures(email, purpose, failed_at);
        -- Codes are now keyed hashes; the few pending plain-hashed ones could no longer be checked.
        DELETE FROM email_codes;
        """,
        """
        -- Login locks live with the accounts, so every server sharing the store enforces them and a restart keeps them.
        CREATE TABLE login_failures (
            key TEXT PRIMARY KEY,
            failures INTEGER NOT NULL,
            last_failure INTEGER NOT NULL,
            locked_until INTEGER NOT NULL
        );
        CREATE INDEX login_failures_last ON login_failures(last_failure);
        """,
        """
        -- Request counts per client address and minute, for servers that share one PostgreSQL; one row per address and kind.
        CREATE TABLE rate_windows (
            key TEXT PRIMARY KEY,
            window_start INTEGER NOT NULL,
            count INTEGER NOT NULL
        );
        """,
        """
        -- Who asked for each code mail, so others' requests cannot spend the owner's; the devices and client addresses
        -- an account signed in from, which make a request the owner's.
        ALTER TABLE code_sends ADD COLUMN requester TEXT NOT NULL DEFAULT '';
        ALTER TABLE code_sends ADD COLUMN by_owner INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX code_sends_requester ON code_sends(requester, sent_at);
        CREATE TABLE devices (
            token_hash BLOB PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            last_used INTEGER NOT NULL
        );
        CREATE INDEX devices_account ON devices(account_id, last_used);
        CREATE TABLE sign_in_addresses (
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            address TEXT NOT NULL,
            last_used INTEGER NOT NULL,
            PRIMARY KEY (account_id, address)
        );
        """,
        """
        -- Friends, friend requests, blocks and private messages. A friendship is two rows, one per side, so each
        -- side's list is one index range.
        CREATE TABLE friend_requests (
            from_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            to_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            sent_at INTEGER NOT NULL,
            PRIMARY KEY (from_id, to_id)
        );
        CREATE INDEX friend_requests_to ON friend_requests(to_id, sent_at);
        CREATE TABLE friendships (
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            friend_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            since INTEGER NOT NULL,
            PRIMARY KEY (account_id, friend_id)
        );
        CREATE TABLE blocks (
            account_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            blocked_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            since INTEGER NOT NULL,
            PRIMARY KEY (account_id, blocked_id)
        );
        CREATE TABLE private_messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            from_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            to_id INTEGER NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            text TEXT NOT NULL,
            sent_at INTEGER NOT NULL,
            is_read INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX private_messages_to ON private_messages(to_id, is_read);
        CREATE INDEX private_messages_pair ON private_messages(from_id, to_id, id);
        CREATE INDEX private_messages_sent ON private_messages(sent_at);
        """,
    ];

    /// <summary>The same steps for PostgreSQL. Names and e-mail addresses compare without regard to case, as NOCASE
    /// does in SQLite, through a case-insensitive ICU collation.</summary>
    public static readonly IReadOnlyList<string> PostgreSql =
    [
        """
        CREATE COLLATION IF NOT EXISTS nocase (provider = icu, locale = 'und-u-ks-level2', deterministic = false);
        CREATE TABLE accounts (
            id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            username TEXT COLLATE nocase NOT NULL CONSTRAINT accounts_username_unique UNIQUE,
            email TEXT COLLATE nocase NOT NULL CONSTRAINT accounts_email_unique UNIQUE,
            nickname TEXT NOT NULL,
            password_hash BYTEA NOT NULL,
            password_salt BYTEA NOT NULL,
            password_iterations INTEGER NOT NULL,
            appearance TEXT NOT NULL DEFAULT '',
            created_at BIGINT NOT NULL
        );
        CREATE TABLE tokens (
            token_hash BYTEA PRIMARY KEY,
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX tokens_account ON tokens(account_id);
        CREATE TABLE email_codes (
            id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            email TEXT COLLATE nocase NOT NULL,
            purpose TEXT NOT NULL,
            code_hash BYTEA NOT NULL,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            failed_attempts INTEGER NOT NULL DEFAULT 0,
            used INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX email_codes_lookup ON email_codes(email, purpose, id);
        CREATE TABLE code_requests (
            email TEXT COLLATE nocase PRIMARY KEY,
            requested_at BIGINT NOT NULL
        );
        CREATE TABLE player_poses (
            account_id BIGINT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            x REAL NOT NULL, y REAL NOT NULL, z REAL NOT NULL,
            has_camera BIGINT NOT NULL,
            camera_x REAL NOT NULL, camera_y REAL NOT NULL, camera_z REAL NOT NULL,
            forward_x REAL NOT NULL, forward_y REAL NOT NULL, forward_z REAL NOT NULL
        );
        CREATE TABLE server_state (
            key TEXT PRIMARY KEY,
            value BIGINT NOT NULL
        );
        """,
        """
        ALTER TABLE accounts ADD COLUMN username_key TEXT;
        ALTER TABLE accounts ADD COLUMN username_skeleton TEXT;
        CREATE UNIQUE INDEX accounts_username_key ON accounts(username_key);
        CREATE INDEX accounts_username_skeleton ON accounts(username_skeleton);
        DROP TABLE code_requests;
        CREATE TABLE code_sends (
            email TEXT COLLATE nocase NOT NULL,
            purpose TEXT NOT NULL,
            sent_at BIGINT NOT NULL
        );
        CREATE INDEX code_sends_lookup ON code_sends(email, sent_at);
        CREATE TABLE code_failures (
            email TEXT COLLATE nocase NOT NULL,
            purpose TEXT NOT NULL,
            failed_at BIGINT NOT NULL
        );
        CREATE INDEX code_failures_lookup ON code_failures(email, purpose, failed_at);
        DELETE FROM email_codes;
        """,
        """
        CREATE TABLE login_failures (
            key TEXT PRIMARY KEY,
            failures BIGINT NOT NULL,
            last_failure BIGINT NOT NULL,
            locked_until BIGINT NOT NULL
        );
        CREATE INDEX login_failures_last ON login_failures(last_failure);
        """,
        """
        CREATE TABLE rate_windows (
            key TEXT PRIMARY KEY,
            window_start BIGINT NOT NULL,
            count BIGINT NOT NULL
        );
        """,
        """
        ALTER TABLE code_sends ADD COLUMN requester TEXT NOT NULL DEFAULT '';
        ALTER TABLE code_sends ADD COLUMN by_owner INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX code_sends_requester ON code_sends(requester, sent_at);
        CREATE TABLE devices (
            token_hash BYTEA PRIMARY KEY,
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            last_used BIGINT NOT NULL
        );
        CREATE INDEX devices_account ON devices(account_id, last_used);
        CREATE TABLE sign_in_addresses (
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            address TEXT NOT NULL,
            last_used BIGINT NOT NULL,
            PRIMARY KEY (account_id, address)
        );
        """,
        """
        CREATE TABLE friend_requests (
            from_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            to_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            sent_at BIGINT NOT NULL,
            PRIMARY KEY (from_id, to_id)
        );
        CREATE INDEX friend_requests_to ON friend_requests(to_id, sent_at);
        CREATE TABLE friendships (
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            friend_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            since BIGINT NOT NULL,
            PRIMARY KEY (account_id, friend_id)
        );
        CREATE TABLE blocks (
            account_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            blocked_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            since BIGINT NOT NULL,
            PRIMARY KEY (account_id, blocked_id)
        );
        CREATE TABLE private_messages (
            id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            from_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            to_id BIGINT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            text TEXT NOT NULL,
            sent_at BIGINT NOT NULL,
            is_read BIGINT NOT NULL DEFAULT 0
        );
        CREATE INDEX private_messages_to ON private_messages(to_id, is_read);
        CREATE INDEX private_messages_pair ON private_messages(from_id, to_id, id);
        CREATE INDEX private_messages_sent ON private_messages(sent_at);
        """,
    ];
}
