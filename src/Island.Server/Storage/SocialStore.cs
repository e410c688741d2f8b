/*
 * Keeps friendships, friend requests, blocks and private messages in the database, opening a
 * connection for each call. SendRequest, Accept and Block share one path: enter the write gate,
 * begin a transaction, serialize on both accounts, check, write, commit; returning before the
 * commit rolls back whatever was done. The other operations are a single command with no gate or
 * explicit transaction. A friendship is two rows, one per direction, so lists and counts filter on
 * account_id alone, while a request or a block is one directed row. Requests and messages age out
 * against cut-off times that callers pass in.
 */
using System.Data.Common;

namespace Island.Server.Storage;

/// <summary>What became of a friend request or an acceptance.</summary>
internal enum FriendVerdict
{
    Sent,
    /// <summary>
    /// An earlier request the same way still waits; its sent_at is left as it was, so asking again
    /// does not extend its life.
    /// </summary>
    AlreadySent,
    /// <summary>
    /// Comes from an acceptance, or from sending a request while the other account's request was
    /// waiting.
    /// </summary>
    BecameFriends,
    AlreadyFriends,
    /// <summary>
    /// Own means the account that acts: the sender in SendRequest, the accepting one in Accept.
    /// </summary>
    OwnListFull,
    TheirListFull,
    /// <summary>
    /// Counts the sender's waiting requests to all accounts, not just to this target.
    /// </summary>
    TooManyPending,
    /// <summary>
    /// The sender itself blocks the target and has to unblock it first; the opposite direction
    /// gives Dropped.
    /// </summary>
    TargetBlocked,
    /// <summary>The target blocks the sender: nothing is stored, and the sender is told what a sent request tells.</summary>
    Dropped,
    /// <summary>
    /// Accept found no live request, which includes one that had expired and was pruned in the same
    /// call.
    /// </summary>
    NotFound,
}

/// <summary>Another account as a social list shows it; <see cref="Time"/> is when the row was made.</summary>
internal sealed record SocialEntry(long AccountId, string Username, string Nickname, long Time);

internal sealed record StoredPrivateMessage(long Id, long FromId, long ToId, string Text, long SentAt, bool IsRead);

/// <summary>Friends, friend requests, blocks and private messages. A write that checks a limit runs in one
/// transaction that first serializes on both accounts (in id order), so two servers cannot both pass it.</summary>
internal sealed class SocialStore(Database database)
{
    /// <summary>
    /// Supplies columns 0 to 2 that ReadEntries and Unread read by position. A query using it must
    /// alias accounts as a and put a time in column 3.
    /// </summary>
    private const string EntryColumns = "a.id, a.username, a.nickname";

    /// <summary>Sends a request from one account to another; a request the other way already waiting becomes a
    /// friendship. Requests sent at or before <paramref name="expiredBefore"/> count as gone.</summary>
    public FriendVerdict SendRequest(long from, long to, long now, long expiredBefore, int maxFriends, int maxPending)
    {
        // Declared first, so disposed last: the transaction ends and the connection closes before
        // the next writer gets through the gate.
        using var gate = database.EnterWriteGate();
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        SerializePair(transaction, from, to);
        // Has to precede the checks, or an expired request would still answer AlreadySent, become
        // a friendship or use up a pending slot. A refusal below rolls this deletion back too, and
        // the next call simply repeats it.
        Prune(connection, transaction, from, to, expiredBefore);
        if (Exists(connection, transaction, "SELECT 1 FROM friendships WHERE account_id = @a AND friend_id = @b;", from, to))
            return FriendVerdict.AlreadyFriends;
        if (Exists(connection, transaction, "SELECT 1 FROM blocks WHERE account_id = @a AND blocked_id = @b;", from, to))
            return FriendVerdict.TargetBlocked;
        // The same query with the accounts swapped: here the target is the one who blocks.
        if (Exists(connection, transaction, "SELECT 1 FROM blocks WHERE account_id = @a AND blocked_id = @b;", to, from))
            return FriendVerdict.Dropped;
        // The target already asked, so sending back counts as accepting. The pending limit does
        // not apply, as no new request is stored.
        if (Exists(connection, transaction, "SELECT 1 FROM friend_requests WHERE from_id = @a AND to_id = @b;", to, from))
        {
            // When either list is full nothing is committed, so the waiting request survives and
            // can be accepted later.
            var verdict = MakeFriends(connection, transaction, from, to, now, maxFriends);
            if (verdict == FriendVerdict.BecameFriends)
                transaction.Commit();
            return verdict;
        }

        if (Exists(connection, transaction, "SELECT 1 FROM friend_requests WHERE from_id = @a AND to_id = @b;", from, to))
            return FriendVerdict.AlreadySent;
        // With maxFriends 50, a count of 49 passes and 50 is refused. A waiting request reserves
        // no place, so MakeFriends checks both lists again on acceptance.
        if (Count(connection, transaction, "SELECT COUNT(*) FROM friendships WHERE account_id = @a;", from) >= maxFriends)
            return FriendVerdict.OwnListFull;
        if (Count(connection, transaction, "SELECT COUNT(*) FROM friendships WHERE account_id = @a;", to) >= maxFriends)
            return FriendVerdict.TheirListFull;
        // Only live requests are counted, because Prune has just removed all the expired ones this
        // sender had.
        if (Count(connection, transaction, "SELECT COUNT(*) FROM friend_requests WHERE from_id = @a;", from) >= maxPending)
            return FriendVerdict.TooManyPending;

        using (var insert = connection.Command("INSERT INTO friend_requests (from_id, to_id, sent_at) VALUES (@a, @b, @now);", transaction))
        {
            insert.Add("@a", from);
            insert.Add("@b", to);
            insert.Add("@now", now);
            insert.ExecuteNonQuery();
        }

        transaction.Commit();
        return FriendVerdict.Sent;
    }

    /// <summary>Accepts the live request <paramref name="from"/> sent to <paramref name="me"/>.</summary>
    public FriendVerdict Accept(long me, long from, long now, long expiredBefore, int maxFriends)
    {
        using var gate = database.EnterWriteGate();
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        SerializePair(transaction, me, from);
        // The request from the other account is covered by the pair condition in Prune; an expired
        // one is gone before the lookup below.
        Prune(connection, transaction, me, from, expiredBefore);
        if (!Exists(connection, transaction, "SELECT 1 FROM friend_requests WHERE from_id = @a AND to_id = @b;", from, me))
            return FriendVerdict.NotFound;
        // The accepting account goes first, so OwnListFull speaks of its list. A full list leaves
        // the request waiting.
        var verdict = MakeFriends(connection, transaction, me, from, now, maxFriends);
        if (verdict == FriendVerdict.BecameFriends)
            transaction.Commit();
        return verdict;
    }

    /// <summary>Drops the request <paramref name="from"/> sent to <paramref name="me"/>; false when there was none.</summary>
    public bool Decline(long me, long from) =>
        Run("DELETE FROM friend_requests WHERE from_id = @a AND to_id = @b;", from, me) > 0;

    /// <summary>Ends a friendship on both sides; false when they were not friends.</summary>
    public bool RemoveFriend(long me, long friend) =>
        Run("DELETE FROM friendships WHERE (account_id = @a AND friend_id = @b) OR (account_id = @b AND friend_id = @a);", me, friend) > 0;

    /// <summary>Blocks an account: any friendship and request between the two ends. False when the list is full.</summary>
    public bool Block(long me, long target, long now, int maxBlocks)
    {
        using var gate = database.EnterWriteGate();
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        SerializePair(transaction, me, target);
        // The limit applies only to a new block. Blocking someone already blocked succeeds even
        // with a full list, and still runs the deletions below.
        if (!Exists(connection, transaction, "SELECT 1 FROM blocks WHERE account_id = @a AND blocked_id = @b;", me, target)
            && Count(connection, transaction, "SELECT COUNT(*) FROM blocks WHERE account_id = @a;", me) >= maxBlocks)
            return false;
        // All three statements commit together, so no friendship or request outlives the block. On
        // a repeated block DO NOTHING keeps the first since time.
        using (var write = connection.Command("""
            INSERT INTO blocks (account_id, blocked_id, since) VALUES (@a, @b, @now) ON CONFLICT (account_id, blocked_id) DO NOTHING;
            DELETE FROM friendships WHERE (account_id = @a AND friend_id = @b) OR (account_id = @b AND friend_id = @a);
            DELETE FROM friend_requests WHERE (from_id = @a AND to_id = @b) OR (from_id = @b AND to_id = @a);
            """, transaction))
        {
            write.Add("@a", me);
            write.Add("@b", target);
            write.Add("@now", now);
            write.ExecuteNonQuery();
        }

        transaction.Commit();
        return true;
    }

    /// <summary>
    /// Removes only the block; the friendship and requests that Block deleted do not come back.
    /// False when there was no block.
    /// </summary>
    public bool Unblock(long me, long target) =>
        Run("DELETE FROM blocks WHERE account_id = @a AND blocked_id = @b;", me, target) > 0;

    /// <summary>
    /// Looks one way only: whether the first account blocks the second. The query yields one row or
    /// none, so the list is used as a yes or no.
    /// </summary>
    public bool IsBlocked(long blocker, long blocked) =>
        ReadIds("SELECT 1 FROM blocks WHERE account_id = @a AND blocked_id = @b;", blocker, blocked).Count > 0;

    /// <summary>
    /// One direction is enough, since both rows of a friendship are written together and deleted
    /// together.
    /// </summary>
    public bool AreFriends(long a, long b) =>
        ReadIds("SELECT 1 FROM friendships WHERE account_id = @a AND friend_id = @b;", a, b).Count > 0;

    /// <summary>The accounts this one blocks.</summary>
    public List<long> BlockedIds(long me) => ReadIds("SELECT blocked_id FROM blocks WHERE account_id = @a;", me, 0);

    public List<long> FriendIds(long me) => ReadIds("SELECT friend_id FROM friendships WHERE account_id = @a;", me, 0);

    public List<SocialEntry> Friends(long me) => ReadEntries(
        $"SELECT {EntryColumns}, f.since FROM friendships f JOIN accounts a ON a.id = f.friend_id WHERE f.account_id = @me ORDER BY a.username;", me, 0);

    /// <summary>Live requests sent to this account, the newest first.</summary>
    public List<SocialEntry> Incoming(long me, long expiredBefore) => ReadEntries(
        $"SELECT {EntryColumns}, r.sent_at FROM friend_requests r JOIN accounts a ON a.id = r.from_id WHERE r.to_id = @me AND r.sent_at > @since ORDER BY r.sent_at DESC;",
        me, expiredBefore);

    /// <summary>Live requests this account sent, the newest first.</summary>
    public List<SocialEntry> Outgoing(long me, long expiredBefore) => ReadEntries(
        $"SELECT {EntryColumns}, r.sent_at FROM friend_requests r JOIN accounts a ON a.id = r.to_id WHERE r.from_id = @me AND r.sent_at > @since ORDER BY r.sent_at DESC;",
        me, expiredBefore);

    public List<SocialEntry> Blocked(long me) => ReadEntries(
        $"SELECT {EntryColumns}, b.since FROM blocks b JOIN accounts a ON a.id = b.blocked_id WHERE b.account_id = @me ORDER BY a.username;", me, 0);

    /// <summary>Stores a private message and returns its id.</summary>
    public long AddMessage(long from, long to, string text, long now)
    {
        using var connection = database.Open();
        // Neither blocks nor friendship are looked at here; a caller that needs those rules must
        // check before storing.
        using var insert = connection.Command("INSERT INTO private_messages (from_id, to_id, text, sent_at) VALUES (@a, @b, @text, @now) RETURNING id;");
        insert.Add("@a", from);
        insert.Add("@b", to);
        insert.Add("@text", text);
        insert.Add("@now", now);
        return Convert.ToInt64(insert.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The last <paramref name="limit"/> messages between two accounts sent after <paramref name="since"/>, oldest first.</summary>
    public List<StoredPrivateMessage> Conversation(long me, long other, long since, int limit)
    {
        using var connection = database.Open();
        // Descending order makes LIMIT keep the newest rows. With ids 1 to 5 and a limit of 3 it
        // reads 5, 4, 3, and the Reverse below returns 3, 4, 5.
        using var query = connection.Command("""
            SELECT id, from_id, to_id, text, sent_at, is_read FROM private_messages
            WHERE ((from_id = @a AND to_id = @b) OR (from_id = @b AND to_id = @a)) AND sent_at > @since
            ORDER BY id DESC LIMIT @limit;
            """);
        query.Add("@a", me);
        query.Add("@b", other);
        query.Add("@since", since);
        query.Add("@limit", (long)limit);
        var messages = new List<StoredPrivateMessage>();
        using (var reader = query.ExecuteReader())
        {
            while (reader.Read())
                messages.Add(new StoredPrivateMessage(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetString(3),
                    reader.GetInt64(4), reader.GetInt64(5) != 0));
        }

        messages.Reverse();
        return messages;
    }

    /// <summary>Marks everything <paramref name="other"/> sent to <paramref name="me"/> read.</summary>
    public void MarkRead(long me, long other) =>
        Run("UPDATE private_messages SET is_read = 1 WHERE to_id = @a AND from_id = @b AND is_read = 0;", me, other);

    /// <summary>Unread messages per sender, sent after <paramref name="since"/>, with the sender's names.</summary>
    public List<(SocialEntry Sender, int Count)> Unread(long me, long since)
    {
        using var connection = database.Open();
        // Time in these entries is the sender's latest unread message. Unread messages at 100, 200
        // and 300 with since 100 give Time 300 and Count 2, because the cut itself is excluded.
        using var query = connection.Command($"""
            SELECT {EntryColumns}, MAX(m.sent_at), COUNT(*) FROM private_messages m JOIN accounts a ON a.id = m.from_id
            WHERE m.to_id = @me AND m.is_read = 0 AND m.sent_at > @since
            GROUP BY a.id, a.username, a.nickname ORDER BY MAX(m.sent_at) DESC;
            """);
        query.Add("@me", me);
        query.Add("@since", since);
        var unread = new List<(SocialEntry, int)>();
        using var reader = query.ExecuteReader();
        while (reader.Read())
            unread.Add((new SocialEntry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)),
                Convert.ToInt32(reader.GetInt64(4))));
        return unread;
    }

    /// <summary>Forgets messages sent at or before the cut and requests sent at or before theirs.</summary>
    public void PruneAll(long messagesBefore, long requestsBefore)
    {
        using var connection = database.Open();
        // The <= here complements the > in the reading queries, so with the same cuts only rows
        // those queries already hide are deleted.
        using var prune = connection.Command("DELETE FROM private_messages WHERE sent_at <= @m; DELETE FROM friend_requests WHERE sent_at <= @r;");
        prune.Add("@m", messagesBefore);
        prune.Add("@r", requestsBefore);
        prune.ExecuteNonQuery();
    }

    /// <summary>
    /// Expects a caller that has serialized on both accounts and knows they are not yet friends. It
    /// leaves the commit to the caller, and account a is the one whose full list is reported as
    /// OwnListFull.
    /// </summary>
    private FriendVerdict MakeFriends(DbConnection connection, DbTransaction transaction, long a, long b, long now, int maxFriends)
    {
        if (Count(connection, transaction, "SELECT COUNT(*) FROM friendships WHERE account_id = @a;", a) >= maxFriends)
            return FriendVerdict.OwnListFull;
        if (Count(connection, transaction, "SELECT COUNT(*) FROM friendships WHERE account_id = @a;", b) >= maxFriends)
            return FriendVerdict.TheirListFull;
        // Clears requests in both directions, then writes both rows with the same since time,
        // which keeps the friendship symmetric.
        using var write = connection.Command("""
            DELETE FROM friend_requests WHERE (from_id = @a AND to_id = @b) OR (from_id = @b AND to_id = @a);
            INSERT INTO friendships (account_id, friend_id, since) VALUES (@a, @b, @now), (@b, @a, @now);
            """, transaction);
        write.Add("@a", a);
        write.Add("@b", b);
        write.Add("@now", now);
        write.ExecuteNonQuery();
        return FriendVerdict.BecameFriends;
    }

    /// <summary>
    /// Takes the smaller id first whoever calls: 7 with 3 and 3 with 7 both go "social:3", then
    /// "social:7". In caller order, two opposite calls could each hold one key and wait for the
    /// other. Equal ids are taken once.
    /// </summary>
    private void SerializePair(DbTransaction transaction, long a, long b)
    {
        database.Serialize(transaction, "social:" + Math.Min(a, b));
        if (a != b)
            database.Serialize(transaction, "social:" + Math.Max(a, b));
    }

    /// <summary>
    /// The order of accounts matters: every expired request sent by a goes, to whomever, so that
    /// a's pending count is right. Of b's requests only those to a are touched. A request sent
    /// exactly at the cut is deleted.
    /// </summary>
    private static void Prune(DbConnection connection, DbTransaction transaction, long a, long b, long expiredBefore)
    {
        using var prune = connection.Command(
            "DELETE FROM friend_requests WHERE ((from_id = @a AND to_id = @b) OR (from_id = @b AND to_id = @a) OR from_id = @a) AND sent_at <= @cut;",
            transaction);
        prune.Add("@a", a);
        prune.Add("@b", b);
        prune.Add("@cut", expiredBefore);
        prune.ExecuteNonQuery();
    }

    private static bool Exists(DbConnection connection, DbTransaction transaction, string sql, long a, long b)
    {
        using var query = connection.Command(sql, transaction);
        query.Add("@a", a);
        query.Add("@b", b);
        // ExecuteScalar gives null only when there is no row, as the queries select the constant
        // 1.
        return query.ExecuteScalar() is not null;
    }

    private static long Count(DbConnection connection, DbTransaction transaction, string sql, long a)
    {
        using var query = connection.Command(sql, transaction);
        query.Add("@a", a);
        return Convert.ToInt64(query.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns the number of rows changed, which callers compare with 0 to tell whether there was
    /// anything to change.
    /// </summary>
    private int Run(string sql, long a, long b)
    {
        using var connection = database.Open();
        using var command = connection.Command(sql);
        command.Add("@a", a);
        command.Add("@b", b);
        return command.ExecuteNonQuery();
    }

    private List<long> ReadIds(string sql, long a, long b)
    {
        using var connection = database.Open();
        using var query = connection.Command(sql);
        query.Add("@a", a);
        query.Add("@b", b);
        var ids = new List<long>();
        using var reader = query.ExecuteReader();
        while (reader.Read())
            ids.Add(Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture));
        return ids;
    }

    /// <summary>
    /// Reads by position: id, username, nickname, then the time, so each query must select them in
    /// that order.
    /// </summary>
    private List<SocialEntry> ReadEntries(string sql, long me, long since)
    {
        using var connection = database.Open();
        using var query = connection.Command(sql);
        query.Add("@me", me);
        // The friend and block lists have no time cut, so the parameter is bound only when the
        // text names it.
        if (sql.Contains("@since", StringComparison.Ordinal))
            query.Add("@since", since);
        var entries = new List<SocialEntry>();
        using var reader = query.ExecuteReader();
        while (reader.Read())
            entries.Add(new SocialEntry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
        return entries;
    }
}
