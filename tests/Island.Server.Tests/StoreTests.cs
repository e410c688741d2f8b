/*
 * Runs storage cases against SQLite and PostgreSQL, then starts whole servers on PostgreSQL to
 * check what they share through one database. In the storage cases, CreateAsync makes an empty
 * database for the named backend, Prepare builds its schema, and the stores or the login throttle
 * are then called directly. The store methods take times as plain numbers, so expiry and spacing
 * are checked without waiting. The server cases build their settings in a local function: the
 * connection string stays the same while the data folder differs, so state seen by both servers
 * must come from the database.
 */
using System.Net;
using Island.Server.Storage;
using Island.Server.Tests.Support;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Island.Server.Tests;

/// <summary>The same table of storage cases against the embedded SQLite file and a real PostgreSQL server.</summary>
[Collection(PostgreSqlCollection.Name)]
public sealed class StoreTests(PostgreSqlCluster postgres) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so the GUID gives each case its own
    /// folder, even when cases run close together.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "island-store-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by CreateAsync with the databases that need disposing, and walked once by Dispose.
    /// </summary>
    private readonly List<IDisposable> opened = [];

    /// <summary>
    /// These names reach CreateAsync, which takes anything other than "sqlite" as PostgreSQL, so a
    /// misspelt name would silently test PostgreSQL twice.
    /// </summary>
    public static TheoryData<string> Backends => ["sqlite", "postgresql"];

    public void Dispose()
    {
        // Databases go before the folder, because an open SQLite file can block its own deletion
        // on Windows.
        foreach (var database in opened)
            database.Dispose();
        ServerFixture.TryDelete(folder);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Accounts_are_unique_by_name_and_address_whatever_the_case_and_keep_their_fields(string backend)
    {
        var (accounts, _) = await OpenAsync(backend);
        var id = accounts.TryCreate(New("Island_Tester", "tester@example.com"), 1_000);
        Assert.NotNull(id);
        // Each refused account collides in one field: this one in the name, the next in the
        // address. The two nulls therefore prove two separate uniqueness rules.
        Assert.Null(accounts.TryCreate(New("ISLAND_TESTER", "other@example.com"), 1_000));
        Assert.Null(accounts.TryCreate(New("someone_else", "TESTER@example.com"), 1_000));

        Assert.Equal(id, accounts.FindByUsername("island_tester")?.Id);
        Assert.Equal(id, accounts.FindByEmail("Tester@Example.com")?.Id);
        Assert.True(accounts.UsernameExists("ISLAND_tester"));
        Assert.True(accounts.EmailExists("tester@example.com"));
        Assert.True(accounts.SkeletonExists(Island.Server.Accounts.UserNames.Skeleton("Island_Tester")));
        Assert.False(accounts.UsernameExists("nobody"));
        // PostgreSQL text cannot hold a NUL character, so a lookup with one has to answer "not
        // found" on both backends instead of failing in the database.
        Assert.Null(accounts.FindByUsername("island\0tester"));
        Assert.Null(accounts.FindByEmail("tester\0@example.com"));

        accounts.SetAppearance(id.Value, "1,2,3");
        var account = accounts.FindById(id.Value)!;
        // The name comes back with the capitals it was created with, although lookups ignore case.
        // The nickname checks non-ASCII text, and the salt bytes 0 and 255 check that binary data
        // is not handled as text.
        Assert.Equal(("Island_Tester", "tester@example.com", "昵称", "1,2,3", 1000), (account.Username, account.Email, account.Nickname, account.Appearance, account.PasswordIterations));
        Assert.Equal(new byte[] { 1, 2, 3 }, account.PasswordHash);
        Assert.Equal(new byte[] { 0, 255 }, account.PasswordSalt);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Tokens_open_until_they_expire_are_revoked_or_the_password_changes(string backend)
    {
        var (accounts, _) = await OpenAsync(backend);
        var id = accounts.TryCreate(New("token_owner", "owner@example.com"), 0)!.Value;
        // Three tokens for three ways to end: the first expires, the second is revoked, and the
        // third falls to the password change.
        byte[] first = [1, 1], second = [2, 2], third = [3, 3];
        accounts.AddToken(first, id, now: 100, expiresAt: 200);
        accounts.AddToken(second, id, now: 100, expiresAt: 900);
        accounts.AddToken(third, id, now: 100, expiresAt: 900);

        // A missing session turns into the default tuple (0, 0), so the assertion reports a
        // mismatch instead of hitting a null.
        Assert.Equal((id, 200L), accounts.FindSession(first, 150) is { } s ? (s.Account.Id, s.ExpiresAt) : default);
        // The expiry moment itself is already too late: a token expiring at 200 opens at 150 but
        // not at 200.
        Assert.Null(accounts.FindByToken(first, 200));
        accounts.RevokeToken(second);
        // At 150 this token is far from its expiry at 900, so revocation alone explains the null.
        // The third token still opening shows that revoking one leaves its siblings alone.
        Assert.Null(accounts.FindByToken(second, 150));
        Assert.Equal(id, accounts.FindByToken(third, 150)?.Id);

        // The third token was valid at 150 a moment ago, so its loss at the same time comes from
        // revokeTokens. The 7 is the new iteration count read back below.
        accounts.ChangePassword(id, [9], [8], 7, revokeTokens: true);
        Assert.Null(accounts.FindByToken(third, 150));
        Assert.Equal(7, accounts.FindById(id)!.PasswordIterations);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Code_sends_keep_their_spacing_and_daily_cap_and_codes_count_wrong_tries_and_open_once(string backend)
    {
        var (accounts, _) = await OpenAsync(backend);
        const string Email = "codes@example.com";
        // The first send, at 1,000, starts the timeline that the next three calls are judged
        // against.
        Assert.Equal(CodeSendVerdict.Recorded, accounts.TryRecordCodeSend(Email, "register", 1_000, notBefore: 0, dayStart: 0, maxPerDay: 2, [1], expiresAt: 5_000));
        // The last send, at 1,000, is later than notBefore 900, so this one is too soon. The
        // capitals show that spacing is kept per address whatever the case.
        Assert.Equal(CodeSendVerdict.TooSoon, accounts.TryRecordCodeSend("CODES@example.com", "register", 1_500, notBefore: 900, dayStart: 0, maxPerDay: 2, [2], 5_000));
        // The last send at 1,000 is now before notBefore 1,500. Success also shows that the
        // refused send was not counted, since with it the cap of 2 would already be reached.
        Assert.Equal(CodeSendVerdict.Recorded, accounts.TryRecordCodeSend(Email, "reset", 2_000, notBefore: 1_500, dayStart: 0, maxPerDay: 2, [3], 6_000));
        // Spacing passes here, as 2,000 is before 2,500, so the cap decides: one "register" and
        // one "reset" send since dayStart make 2, which means the cap spans both kinds.
        Assert.Equal(CodeSendVerdict.DailyCapReached, accounts.TryRecordCodeSend(Email, "register", 3_000, notBefore: 2_500, dayStart: 0, maxPerDay: 2));

        // A single code is live because the refused send stored nothing and the hash [3] belongs
        // to "reset".
        var live = Assert.Single(accounts.FindLiveCodes(Email, "register", 2_000, maxFailedAttempts: 5));
        Assert.Equal((5_000L, 0), (live.ExpiresAt, live.FailedAttempts));
        Assert.Equal([1], live.CodeHash);
        accounts.RecordWrongCode(Email, "register", 2_100);
        accounts.RecordWrongCode(Email, "register", 2_200);
        Assert.Equal(2, accounts.FindLiveCodes(Email, "register", 2_300, 5)[0].FailedAttempts);
        // A code stays live while its failed tries are below the limit: with 2 failures it is
        // found under a limit of 5 but not under 2.
        Assert.Empty(accounts.FindLiveCodes(Email, "register", 2_300, maxFailedAttempts: 2));
        Assert.Equal(2, accounts.CountWrongCodes(Email, "register", since: 2_000));
        // The since bound is exclusive: of the wrong tries at 2,100 and 2,200, just the later one
        // counts from 2,100.
        Assert.Equal(1, accounts.CountWrongCodes(Email, "register", since: 2_100));
        Assert.Equal(0, accounts.CountWrongCodes(Email, "reset", since: 0));
        // The code expires at 5,000 and is already dead at that moment, as tokens are.
        Assert.Empty(accounts.FindLiveCodes(Email, "register", 5_000, 5));

        // Consuming goes by id and succeeds once, so a second request carrying the same code gets
        // false.
        Assert.True(accounts.TryConsumeCode(live.Id));
        Assert.False(accounts.TryConsumeCode(live.Id));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Requests_for_one_address_at_the_same_moment_send_one_code(string backend)
    {
        var (accounts, _) = await OpenAsync(backend);
        const int Requests = 8;
        // The participant count must equal the number of tasks started per round: with fewer
        // tasks, the waiting ones would block forever.
        using var start = new Barrier(Requests);
        // Several rounds: the first also fills the connection pool, so later ones start together.
        for (var round = 0; round < 10; round++)
        {
            // A new address per round keeps the sends of earlier rounds from causing the refusals.
            var email = $"race{round}@example.com";
            // LongRunning asks for dedicated threads. Eight blocked pool threads could otherwise
            // wait on the barrier while the pool slowly adds the missing ones.
            var verdicts = await Task.WhenAll(Enumerable.Range(0, Requests).Select(i => Task.Factory.StartNew(() =>
            {
                start.SignalAndWait();
                // Whichever send is recorded first falls between 10,000 and 10,007, later than
                // notBefore, so the other seven must be refused. The cap of 10 is above 8 and
                // cannot be what stops them.
                return accounts.TryRecordCodeSend(email, "register", 10_000 + i, notBefore: 9_000, dayStart: 0, maxPerDay: 10, [(byte)i], 99_000);
            }, TaskCreationOptions.LongRunning)));

            Assert.Equal(1, verdicts.Count(v => v == CodeSendVerdict.Recorded));
            Assert.Single(accounts.FindLiveCodes(email, "register", 10_000, 5));
        }
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Poses_survive_and_sequence_blocks_never_overlap(string backend)
    {
        var (accounts, world) = await OpenAsync(backend);
        var a = accounts.TryCreate(New("pose_a", "a@example.com"), 0)!.Value;
        var b = accounts.TryCreate(New("pose_b", "b@example.com"), 0)!.Value;
        Assert.Null(world.LoadPose(a));

        // The poses are compared whole, so fractions, negative numbers and the flag must each come
        // back exactly as saved.
        var first = new SavedPose(1.5f, 2, -3.25f, true, 4, 5, 6, 0.6f, 0, 0.8f);
        var second = new SavedPose(-7, 0.5f, 9, false, 0, 0, 0, 0, 0, 0);
        world.SavePoses([(a, first), (b, second)]);
        // Saving again replaces the pose stored by the batch, and the check on the first account
        // shows that its pose is left as it was.
        world.SavePose(b, second with { X = 11 });
        Assert.Equal(first, world.LoadPose(a));
        Assert.Equal(second with { X = 11 }, world.LoadPose(b));

        // The result is the upper end of the reserved block, so on a new database a block of 5,000
        // returns 5,000.
        Assert.Equal(5_000, world.ReserveSequenceBlock(5_000));
        // Servers reserving at once get blocks one above the other, never the same numbers.
        var blocks = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => world.ReserveSequenceBlock(100))));
        // The tasks finish in any order, hence the sort. Six blocks of 100 must end at 5,100,
        // 5,200 and so on to 5,600; two reservations reading the same counter would show up as a
        // repeated end.
        Assert.Equal(Enumerable.Range(1, 6).Select(i => 5_000L + i * 100), blocks.Order());
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Login_locks_grow_with_each_wrong_password_and_a_right_one_lifts_them(string backend)
    {
        // The throttle takes the database itself, not a store, so this case creates and prepares
        // it by hand instead of using OpenAsync.
        var database = await CreateAsync(backend);
        database.Prepare(NullLogger.Instance);
        var throttle = new Island.Server.Accounts.LoginThrottle(new ServerSettings(), database);
        // The NUL in the key checks that the throttle can store and find such a key on PostgreSQL
        // too, whose text type rejects it.
        const string Key = "n:lock\0me";
        // With default settings four failures lock nothing, the fifth locks for about a minute and
        // the sixth for about two.
        for (var i = 0; i < 4; i++)
            throttle.RecordFailure(Key);
        Assert.Equal(TimeSpan.Zero, throttle.LockedFor(Key));
        throttle.RecordFailure(Key);
        // LockedFor gives the time left, which shrinks while the test runs, so the range leaves
        // ten seconds for a slow machine.
        Assert.InRange(throttle.LockedFor(Key), TimeSpan.FromSeconds(50), TimeSpan.FromMinutes(1));
        throttle.RecordFailure(Key);
        Assert.InRange(throttle.LockedFor(Key), TimeSpan.FromSeconds(110), TimeSpan.FromMinutes(2));
        Assert.Equal(TimeSpan.Zero, throttle.LockedFor("n:someone_else"));

        throttle.RecordSuccess(Key);
        Assert.Equal(TimeSpan.Zero, throttle.LockedFor(Key));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task The_schema_is_made_once_to_the_same_version_and_takes_writes(string backend)
    {
        var database = await CreateAsync(backend);
        // Prepare returns the schema version, which equals the number of migrations. The second
        // call finds the schema in place and must report the same number.
        var version = database.Prepare(NullLogger.Instance);
        Assert.Equal(version, database.Prepare(NullLogger.Instance));
        Assert.Equal(Migrations.Sqlite.Count, version);
        // Both backends are held to the SQLite count above, so a migration added to one list needs
        // a counterpart in the other.
        Assert.Equal(Migrations.Sqlite.Count, Migrations.PostgreSql.Count);
        // A null result means that the trial write succeeded.
        Assert.Null(database.ProbeWrite());
    }

    [Fact]
    public async Task A_server_on_PostgreSQL_keeps_accounts_and_poses_for_the_next_server_and_never_logs_the_password()
    {
        var connection = await postgres.CreateDatabaseAsync();
        // One capture serves both servers, so the password check at the end covers the log lines
        // of the two runs.
        var log = new LogCapture();
        ServerSettings Settings(string data) => new()
        {
            DataFolder = data, PostgreSqlConnectionString = connection, PasswordIterations = 1_000, AllowWeakPasswordHashingForTests = true,
            ConsoleLogging = false, LoggerProvider = log,
            // Its player steps straight to where the test wants it.
            MaxMoveSpeed = 1e6f, MaxRiseSpeed = 1e6f, MaxFallSpeed = 1e6f,
        };

        ServerFixture.Account account;
        var first = new PostgreSqlServer(Settings(Path.Combine(folder, "first")));
        await first.InitializeAsync();
        try
        {
            account = await first.RegisterAsync();
            var (client, welcome) = await GameClient.JoinAsync(first.Server, account.Token, first.Pin);
            await using (client)
            {
                await client.SendAsync(Message.Move(12, 3, -4));
                // Waits until the server has reported the move back before leaving, so that the
                // disconnect cannot overtake it.
                await client.WaitForAsync(s => s.Find(welcome.PlayerId) is { X: 12 });
            }
        }
        finally
        {
            // The first server is shut down before the second starts, so the second can learn the
            // pose from the database alone.
            await first.DisposeAsync();
        }

        // Another node with another data folder, the same database.
        var second = new PostgreSqlServer(Settings(Path.Combine(folder, "second")));
        await second.InitializeAsync();
        try
        {
            // Logging in here needs the account row written by the first server.
            var token = await second.LoginAsync(account.Username);
            var (again, back) = await GameClient.JoinAsync(second.Server, token, second.Pin);
            await using (again)
                Assert.Equal((12f, 3f, -4f), back.Find(back.PlayerId) is { } p ? (p.X, p.Y, p.Z) : default);
        }
        finally
        {
            await second.DisposeAsync();
        }

        // Finding this line also proves that the capture received output, without which the
        // password check below would pass on an empty log.
        Assert.True(log.Has(LogLevel.Information, "(PostgreSQL 127.0.0.1:"));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(postgres.Password, StringComparison.Ordinal));
        // With PostgreSQL in use, no SQLite file may appear in the data folder.
        Assert.False(File.Exists(Path.Combine(folder, "second", "island.db")));
    }

    [Fact]
    public async Task A_login_locked_on_one_server_is_locked_on_every_server_sharing_the_database()
    {
        var connection = await postgres.CreateDatabaseAsync();
        // The high request limit matters: that limit also answers 429, and could otherwise be
        // mistaken for the login lock.
        ServerSettings Settings(string data) => new()
        {
            DataFolder = data, PostgreSqlConnectionString = connection, PasswordIterations = 1_000, AllowWeakPasswordHashingForTests = true,
            ConsoleLogging = false, LoginRequestsPerMinute = 1_000,
        };

        var one = new PostgreSqlServer(Settings(Path.Combine(folder, "one")));
        var two = new PostgreSqlServer(Settings(Path.Combine(folder, "two")));
        await one.InitializeAsync();
        await two.InitializeAsync();
        try
        {
            var account = await one.RegisterAsync();
            // Even tries go to the first server and odd ones to the second, so they see 3 and 2
            // failures. Neither reaches five alone, and the lock must come from the shared count.
            for (var i = 0; i < 5; i++)
            {
                using var wrong = await (i % 2 == 0 ? one : two).PostAsync("/auth/login", new { login = account.Username, password = "wrong-password" });
                Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            }

            foreach (var server in new[] { one, two })
            {
                // The correct password is refused as well, since the lock is on the login and is
                // checked whatever the password.
                using var right = await server.PostAsync("/auth/login", new { login = account.Username, password = ServerFixture.Password });
                Assert.Equal(HttpStatusCode.TooManyRequests, right.StatusCode);
            }
        }
        finally
        {
            await one.DisposeAsync();
            await two.DisposeAsync();
        }
    }

    [Fact]
    public async Task Requests_per_address_are_counted_over_every_server_sharing_the_database()
    {
        var connection = await postgres.CreateDatabaseAsync();
        var clock = new FixedClock(new DateTimeOffset(2026, 6, 1, 12, 0, 30, TimeSpan.Zero)); // inside one window, whenever the test runs
        // The limit of 3 is small enough for five requests to cross it, and the fixed clock keeps
        // them in one window.
        ServerSettings Settings(string data) => new()
        {
            DataFolder = data, PostgreSqlConnectionString = connection, PasswordIterations = 1_000, AllowWeakPasswordHashingForTests = true,
            ConsoleLogging = false, LoginRequestsPerMinute = 3, TimeProvider = clock,
        };

        var one = new PostgreSqlServer(Settings(Path.Combine(folder, "one")));
        var two = new PostgreSqlServer(Settings(Path.Combine(folder, "two")));
        await one.InitializeAsync();
        await two.InitializeAsync();
        try
        {
            var answers = new List<HttpStatusCode>();
            // The servers get 3 and 2 requests, so separate counters would refuse none. Counted
            // together, the fourth and fifth exceed the limit.
            foreach (var server in new[] { one, two, one, two, one })
            {
                // A new unknown name each time keeps failures from piling up on one login, so a
                // 429 here comes from the request limit.
                using var response = await server.PostAsync("/auth/login", new { login = ServerFixture.UniqueName(), password = "whatever1" });
                answers.Add(response.StatusCode);
            }

            HttpStatusCode[] expected = [HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized,
                HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests];
            Assert.Equal(expected, answers);
        }
        finally
        {
            await one.DisposeAsync();
            await two.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_PostgreSQL_server_that_refuses_the_sign_in_stops_the_start_without_showing_the_password()
    {
        // Replaces just the password and keeps the host, port and database, so that the sign-in is
        // what fails.
        var connection = new Npgsql.NpgsqlConnectionStringBuilder(await postgres.CreateDatabaseAsync()) { Password = "wrong-secret-123" }.ToString();
        var settings = new ServerSettings { DataFolder = folder, PostgreSqlConnectionString = connection, ConsoleLogging = false };

        var failure = await Assert.ThrowsAsync<ServerStartException>(() => ServerHost.StartAsync(settings));
        // The message must still name the server for the operator while leaving the password out.
        Assert.Contains("PostgreSQL 127.0.0.1:", failure.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("wrong-secret-123", failure.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Prepares the schema before handing out the stores, which expect their tables to exist. Both
    /// stores share one database.
    /// </summary>
    private async Task<(AccountStore Accounts, WorldStore World)> OpenAsync(string backend)
    {
        var database = await CreateAsync(backend);
        database.Prepare(NullLogger.Instance);
        return (new AccountStore(database), new WorldStore(database));
    }

    /// <summary>
    /// Returns a database without a schema, so callers must run Prepare before using it. SQLite
    /// gets a folder of its own and PostgreSQL a new database on the shared cluster.
    /// </summary>
    private async Task<Database> CreateAsync(string backend)
    {
        Database database = backend == "sqlite"
            ? new SqliteDatabase(Directory.CreateDirectory(Path.Combine(folder, Guid.NewGuid().ToString("N"))).FullName)
            : new PostgreSqlDatabase(await postgres.CreateDatabaseAsync());
        // The base type is not assumed to be disposable, so the check is made on the actual
        // object.
        if (database is IDisposable disposable)
            opened.Add(disposable);
        return database;
    }

    /// <summary>
    /// The fixed nickname, hash, salt and iteration count are the values that the first storage
    /// case reads back.
    /// </summary>
    private static NewAccount New(string name, string email) => new(name, email, "昵称", [1, 2, 3], [0, 255], 1000);

    /// <summary>
    /// Wall-clock time stands still here; timers and timestamps still come from the TimeProvider
    /// base class.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>The shared fixture's helpers on a server whose settings the test gives.</summary>
    private sealed class PostgreSqlServer(ServerSettings settings) : ServerFixture
    {
        protected override ServerSettings CreateSettings() => settings;
    }
}
