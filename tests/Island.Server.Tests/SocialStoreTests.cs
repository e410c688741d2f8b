/*
 * Runs the same social rules against SQLite and PostgreSQL, so that both backends must give
 * identical verdicts. OpenAsync prepares an empty database for each case and returns the two
 * stores that share it. The friend rules are short scripts that one test interprets step by step;
 * the other tests cover simultaneous acceptances and private messages. Times are plain numbers
 * passed to the store, so expiry needs no waiting.
 */
using Island.Server.Storage;
using Island.Server.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Island.Server.Tests;

/// <summary>The rules of friend requests, friends, blocks and private messages as the store keeps them, as one table
/// run against the embedded SQLite file and a real PostgreSQL server.</summary>
[Collection(PostgreSqlCollection.Name)]
public sealed class SocialStoreTests(PostgreSqlCluster postgres) : IDisposable
{
    /// <summary>
    /// Times are in milliseconds; this is 24 × 60 × 60 × 1000.
    /// </summary>
    private const long Day = 86_400_000;
    private const long Lifetime = 30 * Day;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "island-social-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> opened = [];

    public static TheoryData<string> Backends => ["sqlite", "postgresql"];

    /// <summary>Steps: "a>b=Verdict" a asks b; "b+a=Verdict" b accepts a's request; "b-a=True" b declines;
    /// "a~b=True" a removes b; "a!b" a blocks b; "a?b" a lifts the block; "day N" the clock moves to day N;
    /// "friends a=b,c" / "in b=a" / "out a=b" / "blocks a=b" check a list (by user name).</summary>
    public static TheoryData<string, string> Rules
    {
        // The scripts run with at most two friends and two pending requests per account. In the
        // script with TooManyPending, a has asked b and c, so d is refused until b accepts and
        // frees a pending place. In the last one, a is full with c and d, so b cannot accept, yet
        // the request stays in b's list.
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var backend in new[] { "sqlite", "postgresql" })
            {
                foreach (var steps in new[]
                {
                    "a>b=Sent; in b=a; out a=b; b+a=BecameFriends; friends a=b; friends b=a; in b=; a>b=AlreadyFriends; b>a=AlreadyFriends",
                    "a>b=Sent; a>b=AlreadySent; out a=b",
                    "a>b=Sent; b>a=BecameFriends; friends a=b; out a=; out b=",
                    "a>b=Sent; b-a=True; b-a=False; in b=; b+a=NotFound; a>b=Sent",
                    "a>b=Sent; day 29; in b=a; day 31; in b=; out a=; b+a=NotFound; a>b=Sent; in b=a",
                    "b!a; a>b=Dropped; in b=; out a=; blocks b=a; blocks a=",
                    "a!b; a>b=TargetBlocked; b>a=Dropped",
                    "a>b=Sent; b+a=BecameFriends; a!b; friends a=; friends b=; blocks a=b; a?b=True; a?b=False; a>b=Sent",
                    "a>b=Sent; b!a; in b=; out a=",
                    "a>b=Sent; b+a=BecameFriends; a~b=True; friends b=; a~b=False",
                    "a>b=Sent; a>c=Sent; a>d=TooManyPending; b+a=BecameFriends; a>d=Sent",
                    "a>b=Sent; b+a=BecameFriends; a>c=Sent; c+a=BecameFriends; a>d=OwnListFull; d>a=TheirListFull; a~c=True; a>d=Sent",
                    "a>b=Sent; a>c=Sent; c+a=BecameFriends; d>a=Sent; d+a=NotFound; a+d=BecameFriends; b+a=TheirListFull; in b=a",
                })
                    data.Add(backend, steps);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public async Task Friend_requests_friends_and_blocks_follow_the_rules(string backend, string steps)
    {
        var (store, accounts) = await OpenAsync(backend);
        var ids = new Dictionary<string, long>();
        foreach (var name in new[] { "a", "b", "c", "d" })
            ids[name] = accounts.TryCreate(new NewAccount("user_" + name, name + "@example.com", "昵称" + name, [1], [2], 1000), 0)!.Value;
        // Looks the letter up from the account id, so that lists from the store can be compared
        // with the script; an unknown id throws.
        string Name(long id) => ids.Single(p => p.Value == id).Key;
        var now = 1_000L;
        foreach (var raw in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var step = raw;
            // Takes what follows the equals sign: "b,c" from "friends a=b,c", and nothing from "in
            // b=", which Wanted turns into an empty list.
            string Expect() => step[(step.IndexOf('=') + 1)..];
            // Account names are one letter, so in "a>b=Sent" the first account is at index 0, the
            // operator at 1 and the second account at 2.
            long A() => ids[step[0].ToString()];
            long B() => ids[step[2].ToString()];
            // Both sides are sorted, so a script checks who is in a list and not in which order.
            List<string> Names(IEnumerable<SocialEntry> entries) => [.. entries.Select(e => Name(e.AccountId)).Order()];
            List<string> Wanted() => [.. Expect().Split(',', StringSplitOptions.RemoveEmptyEntries).Order()];
            // Requests sent at 1,000 survive day 29, when this limit is still below 1,000, and are
            // gone on day 31, when it is 1,000 plus one day. It is worked out anew for each step,
            // so a "day" step affects the steps after it.
            var expired = now - Lifetime;
            if (step.StartsWith("day ", StringComparison.Ordinal))
                now = 1_000 + long.Parse(step[4..], System.Globalization.CultureInfo.InvariantCulture) * Day;
            else if (step.StartsWith("friends ", StringComparison.Ordinal))
                Assert.True(Wanted().SequenceEqual(Names(store.Friends(ids[step[8].ToString()]))), raw);
            else if (step.StartsWith("in ", StringComparison.Ordinal))
                Assert.True(Wanted().SequenceEqual(Names(store.Incoming(ids[step[3].ToString()], expired))), raw);
            else if (step.StartsWith("out ", StringComparison.Ordinal))
                Assert.True(Wanted().SequenceEqual(Names(store.Outgoing(ids[step[4].ToString()], expired))), raw);
            else if (step.StartsWith("blocks ", StringComparison.Ordinal))
                Assert.True(Wanted().SequenceEqual(Names(store.Blocked(ids[step[7].ToString()]))), raw);
            else if (step[1] == '>')
                Assert.Equal((raw, Expect()), (raw, store.SendRequest(A(), B(), now, expired, maxFriends: 2, maxPending: 2).ToString()));
            else if (step[1] == '+')
                Assert.Equal((raw, Expect()), (raw, store.Accept(A(), B(), now, expired, maxFriends: 2).ToString()));
            else if (step[1] == '-')
                Assert.Equal((raw, Expect()), (raw, store.Decline(A(), B()).ToString()));
            else if (step[1] == '~')
                Assert.Equal((raw, Expect()), (raw, store.RemoveFriend(A(), B()).ToString()));
            else if (step[1] == '!')
                Assert.True(store.Block(A(), B(), now, maxBlocks: 5), raw);
            else if (step[1] == '?')
                Assert.Equal((raw, Expect()), (raw, store.Unblock(A(), B()).ToString()));
            else
                throw new InvalidOperationException("unknown step " + raw);
        }
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Many_answers_at_the_same_moment_never_take_an_account_past_its_friend_limit(string backend)
    {
        var (store, accounts) = await OpenAsync(backend);
        var hub = accounts.TryCreate(new NewAccount("popular", "popular@example.com", "人气", [1], [2], 1000), 0)!.Value;
        var others = Enumerable.Range(0, 8)
            .Select(i => accounts.TryCreate(new NewAccount("fan" + i, $"fan{i}@example.com", "粉丝", [1], [2], 1000), 0)!.Value).ToList();
        // The pending limit of 100 lets all eight requests stand, so only the friend limit of 3
        // decides below.
        foreach (var other in others)
            Assert.Equal(FriendVerdict.Sent, store.SendRequest(hub, other, 10, 0, maxFriends: 3, maxPending: 100));

        // The barrier holds the threads until all eight are ready, which makes the acceptances
        // overlap. LongRunning asks for a dedicated thread each, since blocked pool threads could
        // delay the rest.
        using var start = new Barrier(others.Count);
        var verdicts = await Task.WhenAll(others.Select(other => Task.Factory.StartNew(() =>
        {
            start.SignalAndWait();
            return store.Accept(other, hub, 20, 0, maxFriends: 3);
        }, TaskCreationOptions.LongRunning)));

        // Three successes and five refusals account for all eight calls, so none may fail in
        // another way, and the stored list must agree with the verdicts.
        Assert.Equal(3, verdicts.Count(v => v == FriendVerdict.BecameFriends));
        Assert.Equal(5, verdicts.Count(v => v == FriendVerdict.TheirListFull));
        Assert.Equal(3, store.Friends(hub).Count);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Private_messages_keep_their_order_count_unread_per_sender_and_go_after_their_lifetime(string backend)
    {
        var (store, accounts) = await OpenAsync(backend);
        var a = accounts.TryCreate(new NewAccount("pm_a", "pma@example.com", "甲", [1], [2], 1000), 0)!.Value;
        var b = accounts.TryCreate(new NewAccount("pm_b", "pmb@example.com", "乙", [1], [2], 1000), 0)!.Value;
        var c = accounts.TryCreate(new NewAccount("pm_c", "pmc@example.com", "丙", [1], [2], 1000), 0)!.Value;
        store.AddMessage(a, b, "你好", 100);
        store.AddMessage(b, a, "嗨", 200);
        store.AddMessage(a, b, "在岛上见", 300);
        store.AddMessage(c, b, "我是丙", 400);

        Assert.Equal(["你好", "嗨", "在岛上见"], store.Conversation(b, a, since: 0, limit: 10).Select(m => m.Text));
        // The limit keeps the newest messages but still returns them oldest first: of those at
        // 100, 200 and 300, the last two remain. Either participant can be named first.
        Assert.Equal(["嗨", "在岛上见"], store.Conversation(a, b, since: 0, limit: 2).Select(m => m.Text));
        Assert.Equal([("pm_c", 1), ("pm_a", 2)], store.Unread(b, since: 0).Select(u => (u.Sender.Username, u.Count)));
        // With since at 250, the message at 100 no longer counts, so pm_a drops from two unread to
        // one.
        Assert.Equal([("pm_c", 1), ("pm_a", 1)], store.Unread(b, since: 250).Select(u => (u.Sender.Username, u.Count)));

        // The reader comes first, then the sender. Only the messages from a to b become read; b's
        // message to a and c's message to b stay unread.
        store.MarkRead(b, a);
        Assert.Equal([("pm_c", 1)], store.Unread(b, 0).Select(u => (u.Sender.Username, u.Count)));
        Assert.Equal([("pm_b", 1)], store.Unread(a, 0).Select(u => (u.Sender.Username, u.Count)));

        // The message sent at exactly 300 goes too, which empties the conversation of a and b,
        // while the one at 400 stays.
        store.PruneAll(messagesBefore: 300, requestsBefore: 0);
        Assert.Equal(["我是丙"], store.Conversation(b, c, 0, 10).Select(m => m.Text));
        Assert.Empty(store.Conversation(a, b, 0, 10));
    }

    public void Dispose()
    {
        // Databases are closed before the folder is deleted, because an open SQLite file can block
        // its deletion.
        foreach (var database in opened)
            database.Dispose();
        ServerFixture.TryDelete(folder);
    }

    private async Task<(SocialStore Store, AccountStore Accounts)> OpenAsync(string backend)
    {
        // A new subfolder or a newly created PostgreSQL database keeps cases from seeing each
        // other's accounts.
        Database database = backend == "sqlite"
            ? new SqliteDatabase(Directory.CreateDirectory(Path.Combine(folder, Guid.NewGuid().ToString("N"))).FullName)
            : new PostgreSqlDatabase(await postgres.CreateDatabaseAsync());
        if (database is IDisposable disposable)
            opened.Add(disposable);
        // The database has to be prepared before the stores use it.
        database.Prepare(NullLogger.Instance);
        return (new SocialStore(database), new AccountStore(database));
    }
}
