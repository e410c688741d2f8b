/*
 * Checks what shows only when a server starts, idles or stops: which data a restart keeps, how
 * clients are told to leave, and who may read the files it writes. SingleServer wraps a Fixture
 * whose settings point at the test's folder, and disposing it stops the server but leaves the
 * folder, so a second one started on it finds what the first stored. xUnit creates a new instance
 * of the class for each test, so each gets its own random folder, which Dispose removes once the
 * test's servers are down.
 */
using System.Net;
using System.Net.WebSockets;
using Island.Server.Tests.Support;
using static Island.Server.Tests.Support.GameClient;

namespace Island.Server.Tests;

/// <summary>Tests that start and stop servers of their own on one data folder.</summary>
public sealed class LifecycleTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "island-server-life-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => ServerFixture.TryDelete(dataFolder);

    [Fact]
    public async Task Accounts_tokens_looks_poses_and_sequence_survive_a_restart_and_shutdown_says_going_away()
    {
        // Nineteen different values, so a lost or swapped entry would show.
        const string look = "0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,-1";
        ServerFixture.Account account;
        string pem;
        long lastSequence;
        await using (var fixture = new SingleServer(dataFolder))
        {
            await fixture.StartAsync();
            account = await fixture.Fixture.RegisterAsync();
            using (var saved = await fixture.Fixture.PostAsync("/appearance", new { appearance = look }, account.Token))
                Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
            pem = await File.ReadAllTextAsync(fixture.Fixture.Server.CertificatePemPath);

            var (client, welcome) = await JoinAsync(fixture.Fixture.Server, account.Token, fixture.Fixture.Pin);
            await using var _ = client;
            Assert.Equal(look, welcome.Find(welcome.PlayerId)!.Appearance);
            await client.SendAsync(Message.Move(-30, 4, 25));
            // The move must have been applied before the stop, or there would be no new position
            // to find after the restart.
            await client.WaitForAsync(s => s.Find(client.PlayerId) is { X: -30 });
            lastSequence = client.Sequences[^1];

            // Not awaited yet, so that the client can read its close code while the shutdown is
            // under way. Awaiting it afterwards surfaces any failure and makes sure the first
            // server is done before the second opens the folder.
            var stop = fixture.Fixture.Server.StopAsync();
            Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, await client.WaitForCloseAsync());
            await stop;
        }

        await using (var fixture = new SingleServer(dataFolder))
        {
            await fixture.StartAsync();
            // The certificate must be reused and not generated anew, or a client that pinned it
            // could no longer connect.
            Assert.Equal(pem, await File.ReadAllTextAsync(fixture.Fixture.Server.CertificatePemPath));
            using (var me = await fixture.Fixture.GetAsync("/auth/me", account.Token))
            {
                Assert.Equal(HttpStatusCode.OK, me.StatusCode);
                Assert.Equal(look, (await ServerFixture.ReadJsonAsync(me)).GetProperty("appearance").GetString());
            }

            // The old token was checked above; this shows that the password survived as well.
            using (var login = await fixture.Fixture.PostAsync("/auth/login", new { login = account.Username, password = ServerFixture.Password }))
                Assert.Equal(HttpStatusCode.OK, login.StatusCode);

            var (client, welcome) = await JoinAsync(fixture.Fixture.Server, account.Token, fixture.Fixture.Pin);
            await using var _ = client;
            var own = welcome.Find(welcome.PlayerId)!;
            Assert.Equal((-30f, 4f, 25f, true), (own.X, own.Y, own.Z, own.HasSavedPose));
            Assert.True(welcome.SnapshotSequence > lastSequence, $"{welcome.SnapshotSequence} after {lastSequence}");
        }
    }

    [Fact]
    public async Task A_silent_client_is_dropped_after_the_idle_time_out()
    {
        await using var fixture = new SingleServer(dataFolder, idleTimeout: TimeSpan.FromSeconds(1));
        await fixture.StartAsync();
        var account = await fixture.Fixture.RegisterAsync();
        var (client, _) = await JoinAsync(fixture.Fixture.Server, account.Token, fixture.Fixture.Pin);
        await using var _c = client;
        // An application code of its own, distinct from the 4000 of a replaced connection. The
        // client sends nothing after the join, and the ten seconds leave ample room beyond the
        // one-second time-out.
        Assert.Equal((WebSocketCloseStatus)4001, await client.WaitForCloseAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task Generated_key_and_mailbox_are_private_to_the_owner()
    {
        // Unix file modes do not exist on Windows, where reading them throws. The test then counts
        // as passed without having checked anything.
        if (OperatingSystem.IsWindows())
            return;
        await using var fixture = new SingleServer(dataFolder);
        await fixture.StartAsync();
        // Makes the server write a mail file, which gives the loop below something to check.
        await fixture.Fixture.RequestRegisterCodeAsync(ServerFixture.UniqueName() + "@example.com");
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.Combine(fixture.Fixture.Server.DataFolder, "tls", "server.pfx")));
        foreach (var mail in Directory.GetFiles(Path.Combine(fixture.Fixture.Server.DataFolder, "mailbox")))
            Assert.Equal(ownerOnly, File.GetUnixFileMode(mail));
        // A PEM key block has PRIVATE in its header line, so this shows that the exported file
        // holds no key.
        Assert.DoesNotContain("PRIVATE", await File.ReadAllTextAsync(fixture.Fixture.Server.CertificatePemPath));
    }

    /// <summary>A server fixture started and stopped by the test itself.</summary>
    private sealed class SingleServer(string dataFolder, TimeSpan? idleTimeout = null) : IAsyncDisposable
    {
        public Fixture Fixture { get; } = new(dataFolder, idleTimeout);

        public Task StartAsync() => Fixture.InitializeAsync();

        /// <summary>
        /// Releases the HTTP client and the server one by one and leaves the data folder in place,
        /// which the restart test depends on.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Fixture.Http.Dispose();
            await Fixture.Server.DisposeAsync();
        }
    }

    private sealed class Fixture(string folder, TimeSpan? idleTimeout) : ServerFixture
    {
        /// <summary>
        /// Without a time-out given, 15 seconds keep the idle check from cutting in on the other
        /// tests.
        /// </summary>
        protected override ServerSettings CreateSettings() =>
            TestSettings(folder, options: new TestOptions(IdleTimeout: idleTimeout ?? TimeSpan.FromSeconds(15)));
    }
}
