/*
 * Holds the SQL that builds the SQLite schema, as a list of steps that each start where the one
 * before ended. The first step creates the tables for accounts, sign-in tokens, e-mail codes,
 * player poses and the key/value server_state; the second adds two username columns to accounts
 * and replaces code_requests with code_sends and code_failures. The list has the form
 * Database.Migrate takes: a step's position is its version number, so order is part of the stored
 * data's meaning and new steps belong at the end.
 */
namespace Island.Server.Storage;

/// <summary>Schema steps in order; entry k brings the schema to version k + 1. Never edit a shipped step.</summary>
internal static class Migrations
{
    /// <summary>
    /// Migrate runs scripts[next - 1] to reach version next: a database at version 1 gets the
    /// second entry alone, an empty one gets both. Moving or inserting an entry would make existing
    /// databases skip or repeat a step. The statements of a step share a transaction with its
    /// version mark, so a failure partway leaves the earlier version intact. The username columns
    /// of step two may be null because accounts can already have rows; the unique index accepts
    /// several nulls.
    /// </summary>
    public static readonly IReadOnlyList<string> Scripts =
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
    ];
}
