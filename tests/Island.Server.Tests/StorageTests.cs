/*
 * Exercises the server's data folder from outside: file modes, keyed code hashes, a locked or full
 * database, a read-only folder, a second server, a slow stop and an old schema. Each test works in
 * a folder of its own, which it may prepare before the server starts and may open directly with
 * SQLite once it has stopped. Start wraps the server with a test clock and an optional log
 * capture, while tests of a refused start call ServerHost directly to catch its exception.
 * HoldWriteLock plays a competing writer, and the WaitUntilAsync helpers poll in real time for
 * states the server reaches by itself.
 */
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Island.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Xunit.Abstractions;
using static Island.Server.Tests.Support.GameClient;

namespace Island.Server.Tests;

/// <summary>What the server keeps on disk: who may read it, what it gives away, and how it behaves when the disk
/// does not cooperate.</summary>
public sealed class StorageTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Mode 0600.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// Only a name at this point. xUnit creates a new instance for each test, so the folder is
    /// never shared, and tests differ in how they need it to come into being: with wide modes, with
    /// an old database, read-only, or created by the server.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "island-server-storage-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => ServerFixture.TryDelete(dataFolder);

    /// <summary>
    /// Covers two layers: the files are closed to other users, and the code's hash is of no use
    /// without the key kept in a separate file. Two starts are needed, one to create the files and
    /// one to meet a file whose mode has been widened.
    /// </summary>
    [Fact]
    public async Task Database_and_secrets_are_owner_only_and_codes_need_the_server_key()
    {
        // Windows has no Unix file modes to set or read.
        if (OperatingSystem.IsWindows())
            return;
        // Mode 0755, read and enter for everyone, which is what the warning below must quote. The
        // process umask applies too; the common 022 leaves this value as it is.
        Directory.CreateDirectory(dataFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var log = new LogCapture();
        var email = ServerFixture.UniqueName() + "@example.com";
        string code;
        await using (var server = await Start(log))
        {
            code = await server.RequestRegisterCodeAsync(email);
            // Checked while the server runs, because SQLite normally removes the -wal and -shm
            // files when the last connection closes. The file name is part of the compared pair so
            // that a failure tells which file it was.
            foreach (var file in new[] { "island.db", "island.db-wal", "island.db-shm", "server.lock", "tls/server.pfx", "tls/code-hmac.key" })
                Assert.Equal((file, OwnerOnly), (file, File.GetUnixFileMode(Path.Combine(dataFolder, file))));
        }

        Assert.True(log.Has(LogLevel.Warning, "is open to other users (mode 0755)"));

        // A copy of the database alone no longer gives the code away: the stored hash is keyed.
        var stored = ReadCodeHash(email);
        var key = await File.ReadAllBytesAsync(Path.Combine(dataFolder, "tls", "code-hmac.key"));
        // The hashed text is purpose, address and code, joined by line feeds. Changing this layout
        // in the server makes codes already stored unusable, and this test fail.
        var text = Encoding.UTF8.GetBytes($"register\n{email}\n{code}");
        // With a plain hash, anyone holding the database could try codes until one matched, so the
        // unkeyed value must differ.
        Assert.NotEqual(SHA256.HashData(text), stored);
        Assert.Equal(HMACSHA256.HashData(key, text), stored);

        // A database made readable by others in the meantime is narrowed again at the next start.
        File.SetUnixFileMode(Path.Combine(dataFolder, "island.db"), OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The database is at 0644 now. A new capture makes sure that the warning comes from this
        // second start and not from the first.
        var again = new LogCapture();
        await using (await Start(again))
        {
        }

        Assert.Equal(OwnerOnly, File.GetUnixFileMode(Path.Combine(dataFolder, "island.db")));
        Assert.True(again.Has(LogLevel.Warning, "island.db was open to other users"));
    }

    /// <summary>
    /// The same obstacle, a foreign write lock, is met twice: by a running server, which stays up
    /// and reports it, and by one that is starting, which gives up.
    /// </summary>
    [Fact]
    public async Task Health_reports_a_database_that_cannot_be_written_and_start_up_refuses_one()
    {
        await using (var server = await Start())
        {
            using (var healthy = await server.GetAsync("/health"))
                Assert.Equal(HttpStatusCode.OK, healthy.StatusCode);

            // The lock lasts until the end of this block, so the wait for a healthy answer after
            // it also shows that the server recovers without a restart.
            using (var writer = HoldWriteLock())
            {
                await WaitForHealthAsync(server, HttpStatusCode.ServiceUnavailable);
                using var failing = await server.GetAsync("/health");
                Assert.Equal("storage-unwritable", (await ServerFixture.ReadJsonAsync(failing)).GetProperty("status").GetString());
            }

            await WaitForHealthAsync(server, HttpStatusCode.OK);
        }

        // The first server is gone but its database file remains, so there is something to lock.
        using (HoldWriteLock())
        {
            // ThrowsAsync accepts this exact type and no derived one.
            var refused = await Assert.ThrowsAsync<ServerStartException>(() => ServerHost.StartAsync(ServerFixture.TestSettings(dataFolder)));
            Assert.Contains("cannot be written", refused.Message);
        }
    }

    [Fact]
    public async Task A_full_database_answers_503_with_a_retry_time_logs_a_warning_a_minute_and_recovers_by_itself()
    {
        // SQLite refuses pages past max_page_count with the same SQLITE_FULL a full disk gives.
        var full = 0;
        var log = new LogCapture();
        var folder = dataFolder;
        await using var server = await CustomServer.StartAsync((_, clock) => ServerFixture.TestSettings(folder, clock,
            new ServerFixture.TestOptions(Log: log, SqliteOpened: connection =>
            {
                // The limit belongs to a connection and is not stored in the file, so it is set on
                // opening. SQLite does not lower it below the current size: asking for 1 means
                // that the file may not grow any further, while the large value leaves it room.
                using var limit = connection.CreateCommand();
                limit.CommandText = $"PRAGMA max_page_count = {(Volatile.Read(ref full) == 1 ? 1 : 1_000_000_000)};";
                limit.ExecuteNonQuery();
            })));
        // Done while there is still room, so the later failures come from the limit and not from a
        // server that never worked.
        await server.RegisterAsync();
        Volatile.Write(ref full, 1);

        var answers = new List<(HttpStatusCode, string?, string)>();
        // The first requests after the switch may still succeed, as pages already in the file can
        // have space left. Those are passed over until 20 failures are collected; 300 attempts
        // bound the loop if writes never fail.
        for (var i = 0; i < 300 && answers.Count < 20; i++)
        {
            using var response = await server.PostAsync("/auth/register/code", new { email = ServerFixture.UniqueName() + "@example.com" });
            if (response.StatusCode != HttpStatusCode.OK)
                answers.Add((response.StatusCode, response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(), await ServerFixture.ReadErrorAsync(response)));
        }

        Assert.Equal(20, answers.Count);
        // All 20 must agree in status, Retry-After in seconds and error text. A missing header
        // would show as null in place of "30".
        Assert.All(answers, a => Assert.Equal((HttpStatusCode.ServiceUnavailable, "30", "服务器暂时无法保存，请稍后再试"), a));
        using (var health = await server.GetAsync("/health"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            Assert.Equal("storage-unwritable", (await ServerFixture.ReadJsonAsync(health)).GetProperty("status").GetString());
        }

        var warnings = log.Lines.Where(l => l.Text.Contains("Storage refuses writes", StringComparison.Ordinal)).ToList();
        // Twenty failed requests, yet one warning: repeated failures within the minute are counted
        // and not logged one by one.
        Assert.Equal(LogLevel.Warning, Assert.Single(warnings).Level);
        Assert.Contains("database or disk is full", warnings[0].Text);
        // A full disk is an expected condition here, so nothing may be logged as an error.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);

        // A minute on, the next failure reports the ones in between.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        // Sent for the failure it causes, so its answer is not looked at. The clock is 61 s on,
        // just past the minute between reports.
        using (await server.PostAsync("/auth/register/code", new { email = ServerFixture.UniqueName() + "@example.com" }))
        {
        }

        Assert.Contains(log.Lines, l => l.Text.Contains("Storage refuses writes (20 failed since the last report", StringComparison.Ordinal));

        // Space comes back: requests are served at once, health once no write has failed for a while.
        Volatile.Write(ref full, 0);
        // Comes before the clock is moved, which shows that requests do not wait for the health
        // state to recover.
        await server.RequestRegisterCodeAsync(ServerFixture.UniqueName() + "@example.com");
        // Health looks back over recent failures, so it turns good only after a quiet stretch; 11
        // s is enough for that.
        server.Clock.Advance(TimeSpan.FromSeconds(11));
        using (var health = await server.GetAsync("/health"))
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        await server.RegisterAsync();
    }

    /// <summary>
    /// A folder without write access and one held by another server both prevent a start, but only
    /// the second means that there is a server to join, so the two must stay distinguishable.
    /// </summary>
    [Fact]
    public async Task A_read_only_data_folder_is_reported_as_one_not_as_in_use()
    {
        if (OperatingSystem.IsWindows())
            return;
        Directory.CreateDirectory(dataFolder);
        // Root writes through file modes, so as root the folder becomes a read-only mount instead.
        var mounted = Environment.UserName == "root" && Run("mount", "-t", "tmpfs", "-o", "ro,size=64k", "tmpfs", dataFolder);
        // Root without the right to mount, as in many containers, has no way to set up the
        // condition, so the test ends here.
        if (!mounted && Environment.UserName == "root")
            return;
        // Mode 0500: the folder can be listed and entered, but nothing can be created in it.
        if (!mounted)
            File.SetUnixFileMode(dataFolder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // The finally block must run even when an assertion fails, because Dispose cannot delete a
        // mounted or read-only folder.
        try
        {
            var refused = await Assert.ThrowsAsync<ServerStartException>(() => ServerHost.StartAsync(ServerFixture.TestSettings(dataFolder)));
            Assert.IsNotType<DataFolderInUseException>(refused);
            Assert.Contains("cannot be written", refused.Message);
        }
        finally
        {
            if (mounted)
                Run("umount", dataFolder);
            else
                File.SetUnixFileMode(dataFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// True only for exit code 0. A program that is not installed makes Process.Start throw
    /// Win32Exception, which counts as a plain failure, so the caller handles a missing mount
    /// command like a refused one. Arguments are passed as separate items, without a shell and its
    /// quoting.
    /// </summary>
    private static bool Run(string program, params string[] arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public async Task A_second_server_on_the_same_folder_is_refused_and_the_folder_is_free_again_after_stop()
    {
        var first = await ServerHost.StartAsync(ServerFixture.TestSettings(dataFolder));
        // Its own type: a second game on the same folder tells it apart from other start failures and joins the first.
        var refused = await Assert.ThrowsAsync<DataFolderInUseException>(() => ServerHost.StartAsync(ServerFixture.TestSettings(dataFolder)));
        Assert.Contains("in use by another server", refused.Message);
        await first.StopAsync();
        // Starting a third time is the check itself: it succeeds only if the stop has released the
        // folder.
        await using var second = await ServerHost.StartAsync(ServerFixture.TestSettings(dataFolder));
    }

    /// <summary>
    /// Guards the time a shutdown may take when a peer does not complete the WebSocket closing
    /// handshake.
    /// </summary>
    [Fact]
    public async Task Stopping_does_not_wait_long_for_a_client_that_never_answers_the_close()
    {
        var server = await Start();
        try
        {
            var account = await server.RegisterAsync();
            // Joins, then never reads again: it never sees the close, so it never answers it.
            using var silent = new ClientWebSocket();
            // A bare ClientWebSocket is used because it handles a close frame only while a receive
            // is pending, and no receive is ever started here. It accepts the server's certificate
            // through the pin.
            silent.Options.RemoteCertificateValidationCallback = server.Pin.Validate;
            silent.Options.SetRequestHeader("Authorization", "Bearer " + account.Token);
            await silent.ConnectAsync(new Uri($"wss://{server.Server.Host}:{server.Server.Port}/game"), CancellationToken.None);
            await silent.SendAsync(Encoding.UTF8.GetBytes("{\"type\":\"join\",\"name\":\"Quiet\"}"), WebSocketMessageType.Text, true, CancellationToken.None);
            // Sending the join does not mean it has been handled. Without this wait the stop might
            // begin before the player is in the game, and the silent client would not be tested.
            await WaitUntilAsync(() => server.Server.GetTickStatistics().Players == 1);

            var stopping = Stopwatch.StartNew();
            await server.Server.StopAsync();
            // Written before the assertion, so the measured time appears in the output whether or
            // not the limit is kept.
            output.WriteLine($"stopped in {stopping.Elapsed.TotalSeconds:F2} s with a silent client");
            Assert.True(stopping.Elapsed < TimeSpan.FromSeconds(4), $"stop took {stopping.Elapsed.TotalSeconds:F1} s");
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// Builds a version 1 database by hand, with two names that were distinct then and are equal
    /// once normalised, and expects both owners to be able to sign in after the upgrade.
    /// </summary>
    [Fact]
    public async Task A_database_of_the_first_schema_keeps_its_accounts_including_names_that_now_clash()
    {
        Directory.CreateDirectory(dataFolder);
        // The iteration count must equal the 1000 stored with each row below, or the passwords
        // would not verify.
        var hasher = new Island.Server.Accounts.PasswordHasher(1_000);
        // Without pooling the file is really closed at the end of the block, before the server
        // opens it.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(dataFolder, "island.db")};Pooling=false"))
        {
            connection.Open();
            using var schema = connection.CreateCommand();
            // Runs the first migration alone and records version 1, which leaves all the later
            // steps for the server to apply.
            schema.CommandText = Island.Server.Storage.Migrations.Sqlite[0]
                + "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (1);";
            schema.ExecuteNonQuery();
            // The second name is written in full-width letters, which normalise to "alice". Both
            // rows have created_at 0, so it is the order of insertion that makes the plain one the
            // older account.
            foreach (var (name, email) in new[] { ("alice", "a@example.com"), ("ａｌｉｃｅ", "b@example.com") })
            {
                var (hash, salt) = hasher.Hash(ServerFixture.Password);
                using var insert = connection.CreateCommand();
                insert.CommandText = """
                    INSERT INTO accounts (username, email, nickname, password_hash, password_salt, password_iterations, created_at)
                    VALUES ($name, $email, 'n', $hash, $salt, 1000, 0);
                    """;
                insert.Parameters.AddWithValue("$name", name);
                insert.Parameters.AddWithValue("$email", email);
                insert.Parameters.AddWithValue("$hash", hash);
                insert.Parameters.AddWithValue("$salt", salt);
                insert.ExecuteNonQuery();
            }
        }

        var log = new LogCapture();
        await using var server = await Start(log);
        Assert.True(log.Has(LogLevel.Information, $"database schema version {Island.Server.Storage.Migrations.Sqlite.Count}"));
        Assert.True(log.Has(LogLevel.Warning, "equals an older account's after normalisation"));
        foreach (var (login, email) in new[] { ("alice", "a@example.com"), ("ａｌｉｃｅ", "b@example.com"), ("ALICE", "a@example.com") })
        {
            using var me = await server.GetAsync("/auth/me", await server.LoginAsync(login));
            Assert.Equal(email, (await ServerFixture.ReadJsonAsync(me)).GetProperty("email").GetString());
        }

        // Availability is judged on the normalised name, so a spelling that no account uses
        // literally is still taken.
        using var check = await server.GetAsync("/auth/username-availability?username=Alice");
        Assert.False((await ServerFixture.ReadJsonAsync(check)).GetProperty("available").GetBoolean());
    }

    /// <summary>
    /// Without a log argument the capture stays null. The caller disposes the server, which also
    /// has to happen before a test reads the database file or starts another server on the folder.
    /// </summary>
    private async Task<CustomServer> Start(LogCapture? log = null)
    {
        var folder = dataFolder;
        return await CustomServer.StartAsync((_, clock) => ServerFixture.TestSettings(folder, clock, new ServerFixture.TestOptions(Log: log)));
    }

    /// <summary>
    /// Returns the raw bytes for comparison with a computed hash. Callers use a new address for
    /// each run, so the query finds the row of that one request.
    /// </summary>
    private byte[] ReadCodeHash(string email)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataFolder, "island.db")};Pooling=false");
        connection.Open();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT code_hash FROM email_codes WHERE email = $email;";
        query.Parameters.AddWithValue("$email", email);
        return (byte[])query.ExecuteScalar()!;
    }

    /// <summary>Another process writing to the database: no one else can write until it lets go.</summary>
    private SqliteConnection HoldWriteLock()
    {
        // Pooling is off so that disposing the connection closes it for good, which rolls back the
        // open transaction and frees the lock.
        var connection = new SqliteConnection($"Data Source={Path.Combine(dataFolder, "island.db")};Pooling=false");
        connection.Open();
        using var begin = connection.CreateCommand();
        // IMMEDIATE takes the write lock at once; a plain BEGIN would wait for the first write and
        // block nobody.
        begin.CommandText = "BEGIN IMMEDIATE;";
        begin.ExecuteNonQuery();
        // Handed over with the transaction still open; the lock lasts as long as the caller keeps
        // the connection.
        return connection;
    }

    /// <summary>
    /// Polls because the reported state may follow the lock with a delay. Each answer is disposed
    /// before the next request.
    /// </summary>
    private static async Task WaitForHealthAsync(ServerFixture server, HttpStatusCode wanted)
    {
        await WaitUntilAsync(async () =>
        {
            using var health = await server.GetAsync("/health");
            return health.StatusCode == wanted;
        });
    }

    private static Task WaitUntilAsync(Func<bool> condition) => WaitUntilAsync(() => Task.FromResult(condition()));

    /// <summary>
    /// Tests the condition before the time limit, so one that already holds returns at once. The 15
    /// s are measured by a Stopwatch and not by the server's test clock, so advancing that clock
    /// does not shorten the wait.
    /// </summary>
    private static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        var limit = Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(15), "condition not reached within 15 s");
            await Task.Delay(50);
        }
    }
}
