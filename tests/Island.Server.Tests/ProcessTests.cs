/*
 * Runs the server as a separate process and checks what only a process can show: exit codes,
 * printed messages and what is on disk after it ends. Tests that need a player register through
 * RegisterAsync, join with the returned token and pin, and join again after a restart on the same
 * data folder to read the saved position. Tests of a refused start launch the program, wait for
 * its exit and read its output. WaitForHealthAsync serves the cases where the program must come
 * up.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Island.Server.Mail;
using Island.Server.Tests.Support;
using Xunit.Abstractions;
using static Island.Server.Tests.Support.GameClient;

namespace Island.Server.Tests;

/// <summary>The server program run as an operator runs it: killed, started twice, started on broken files or with
/// settings it does not take.</summary>
public sealed class ProcessTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets a folder of its own,
    /// deleted in Dispose.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "island-server-process-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => ServerFixture.TryDelete(dataFolder);

    [Fact]
    public async Task Kill_9_loses_at_most_one_checkpoint_of_movement()
    {
        const double checkpointSeconds = 1;
        const double moveSeconds = 0.05;
        const string checkpoint = "--Island:PoseCheckpointInterval=00:00:01";
        var server = await ServerProcess.StartAsync(dataFolder, checkpoint);
        try
        {
            // Both are kept across the restarts below, so joining again also requires that the
            // server kept its certificate and still accepts the token.
            var (token, pin) = await RegisterAsync(server);
            var random = new Random();
            float lastSent = 0;
            for (var round = 0; round < 2; round++)
            {
                var (client, welcome) = await JoinAsync(server.BaseAddress, token, pin);
                // In the first round this expects a new player at x = 0; in the second, the
                // position restored after the kill.
                Assert.Equal(lastSent, welcome.Find(welcome.PlayerId)!.X);
                // Walk for a random time, one step a move, then die without any shutdown.
                var steps = random.Next(30, 70);
                for (var step = 1; step <= steps; step++)
                {
                    lastSent += 1;
                    await client.SendAsync(Message.Move(lastSent, 1, 0));
                    await Task.Delay(TimeSpan.FromSeconds(moveSeconds));
                }

                // The kill comes before the client is disposed, so the server gets no chance to
                // save the position because a player left.
                server.KillHard();
                await client.DisposeAsync();
                server.Dispose();
                server = await ServerProcess.StartAsync(dataFolder, checkpoint);

                var (again, restored) = await JoinAsync(server.BaseAddress, token, pin);
                var saved = restored.Find(restored.PlayerId)!.X;
                // Each step moves x by 1, so the difference in x counts lost steps. With 20 steps
                // lost the result is 1 s; the upper bound of 2 s, one checkpoint plus a second of
                // slack, allows 40. The lower bound refuses a saved position beyond the last one
                // sent.
                var lostSeconds = (lastSent - saved) * moveSeconds;
                output.WriteLine($"round {round + 1}: walked {steps} steps, {lastSent - saved} lost = {lostSeconds:F2} s");
                Assert.InRange(lostSeconds, 0, checkpointSeconds + 1);
                // The next walk has to continue from what the server restored, or the lost steps
                // would be counted again.
                lastSent = saved;
                await again.CloseAsync();
                await again.DisposeAsync();
            }
        }
        finally
        {
            server.Dispose();
        }
    }

    [Fact]
    public async Task Sigterm_stops_with_0_and_keeps_the_last_step_of_a_walk_no_checkpoint_wrote()
    {
        // No checkpoint falls within the walk: only the stop can write where the player got to.
        const string checkpoint = "--Island:PoseCheckpointInterval=01:00:00";
        var server = await ServerProcess.StartAsync(dataFolder, checkpoint);
        try
        {
            var (token, pin) = await RegisterAsync(server);
            var (client, welcome) = await JoinAsync(server.BaseAddress, token, pin);
            const float last = 25;
            for (float x = 1; x <= last; x++)
            {
                await client.SendAsync(Message.Move(x, 1, 0));
                await Task.Delay(TimeSpan.FromSeconds(0.05)); // a walking pace, as the kill -9 walk
            }
            // The server has taken the last step once a state shows the player there.
            await client.WaitForAsync(s => s.Find(welcome.PlayerId)?.X == last);

            // The client is still connected here and is disposed only after the exit, so an
            // ordinary leave cannot be what saved the position.
            server.Terminate();
            Assert.Equal(0, await server.WaitForExitAsync());
            await client.DisposeAsync();
            server.Dispose();

            server = await ServerProcess.StartAsync(dataFolder, checkpoint);
            var (again, restored) = await JoinAsync(server.BaseAddress, token, pin);
            // Exact comparison works because whole numbers this small have no rounding error in a
            // float.
            Assert.Equal(last, restored.Find(restored.PlayerId)!.X);
            await again.CloseAsync();
            await again.DisposeAsync();
        }
        finally
        {
            server.Dispose();
        }
    }

    [Fact]
    public async Task A_second_server_on_a_folder_in_use_refuses_in_one_line()
    {
        using var first = await ServerProcess.StartAsync(dataFolder);
        var port = ServerProcess.FreePort();
        // The first server holds the folder until the end of the test, and the second gets a free
        // port, so the folder is what they compete for.
        using var second = ServerProcess.Launch(dataFolder, port, ServerProcess.TestArguments(dataFolder, port));
        Assert.NotEqual(0, await second.WaitForExitAsync());
        var said = second.Output.Trim();
        Assert.StartsWith("Island server cannot start: Data folder", said);
        Assert.Contains("in use by another server", said);
        Assert.DoesNotContain("\n", said);

        // The first one goes on serving.
        using var http = new CertificatePin(first.CertificatePemPath).CreateHttpClient(first.BaseAddress);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
    }

    [Theory]
    [InlineData("corrupt key", "cannot be read")]
    [InlineData("missing key", "is missing but")]
    [InlineData("corrupt code key", "is damaged")]
    [InlineData("corrupt database", "cannot be used")]
    public async Task Broken_files_stop_the_start_with_a_reason_and_keep_the_pinned_certificate(string damage, string reason)
    {
        // A complete first run creates the keys, certificate and database; it has to be over
        // before the files are damaged.
        using (await ServerProcess.StartAsync(dataFolder))
        {
        }

        var tls = Path.Combine(dataFolder, "tls");
        // Read before the damage, to compare at the end. Clients pin this certificate, so a start
        // that quietly made a new one would lock them out.
        var pem = await File.ReadAllTextAsync(Path.Combine(tls, "server-cert.pem"));
        switch (damage)
        {
            case "corrupt key":
                await File.WriteAllBytesAsync(Path.Combine(tls, "server.pfx"), [1, 2, 3, 4]);
                break;
            case "missing key":
                File.Delete(Path.Combine(tls, "server.pfx"));
                break;
            case "corrupt code key":
                await File.WriteAllBytesAsync(Path.Combine(tls, "code-hmac.key"), [1, 2, 3]);
                break;
            default:
                // SQLite can read newer pages from a leftover write-ahead log, which could hide
                // the damage, so the companions go first. File.Delete does nothing when one is
                // absent.
                foreach (var companion in new[] { "-wal", "-shm" })
                    File.Delete(Path.Combine(dataFolder, "island.db" + companion));
                await File.WriteAllTextAsync(Path.Combine(dataFolder, "island.db"), new string('x', 8192));
                break;
        }

        var port = ServerProcess.FreePort();
        using var broken = ServerProcess.Launch(dataFolder, port, ServerProcess.TestArguments(dataFolder, port));
        Assert.Equal(1, await broken.WaitForExitAsync());
        // Only the last line is the refusal; other output may come before it.
        var said = broken.Output.Trim().Split('\n').Last();
        output.WriteLine(said);
        Assert.StartsWith("Island server cannot start: ", said);
        Assert.Contains(reason, said);
        // Stack trace lines of .NET begin this way, so the operator must get a sentence and not an
        // exception dump.
        Assert.DoesNotContain("   at ", broken.Output);
        Assert.Equal(pem, await File.ReadAllTextAsync(Path.Combine(tls, "server-cert.pem")));
    }

    [Theory]
    [InlineData("--urls=http://127.0.0.1:{port}", null, "HTTPS only")]
    [InlineData("--urls=https://127.0.0.1:{port};https://127.0.0.1:1", null, "names 2 endpoints")]
    [InlineData(null, "http://+:{port}", "HTTPS only")]
    [InlineData("--urls=https://127.0.0.1:{port}", null, null)]
    [InlineData(null, "https://127.0.0.1:{port}", null)]
    public async Task The_standard_url_setting_is_honoured_or_refused_in_words(string? argument, string? environment, string? refusal)
    {
        var port = ServerProcess.FreePort();
        // Each row sets either the argument or the environment variable, and the null one chooses
        // the route by which the same kind of address reaches the server. A null refusal means the
        // server has to start and answer.
        var text = (argument ?? environment)!.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var arguments = new List<string> { $"--Island:DataFolder={dataFolder}", "--Island:PasswordIterations=1000", "--Island:AllowWeakPasswordHashingForTests=true" };
        if (argument is not null)
            arguments.Add(text);
        using var server = ServerProcess.Launch(dataFolder, port, arguments,
            environment: environment is null ? null : new Dictionary<string, string> { ["ASPNETCORE_URLS"] = text });
        if (refusal is not null)
        {
            Assert.Equal(1, await server.WaitForExitAsync());
            Assert.Contains(refusal, server.Output);
            return;
        }

        await WaitForHealthAsync(server);
    }

    [Fact]
    public async Task Dotnet_run_keeps_the_default_data_folder_where_the_command_runs()
    {
        var workingDirectory = dataFolder;
        Directory.CreateDirectory(workingDirectory);
        var port = ServerProcess.FreePort();
        // The arguments name no data folder, so the database checked below can only be in
        // island-data if the default is resolved against the working directory.
        using var server = ServerProcess.Launch(Path.Combine(workingDirectory, "island-data"), port,
            ["--urls=https://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--Island:PasswordIterations=1000", "--Island:AllowWeakPasswordHashingForTests=true"],
            workingDirectory, command: ServerProcess.DotnetRun());
        await WaitForHealthAsync(server);
        Assert.True(File.Exists(Path.Combine(workingDirectory, "island-data", "island.db")));
    }

    private static async Task WaitForHealthAsync(ServerProcess server)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            // A server that has already exited will not answer later, so this fails at once and
            // shows its output instead of using up the 60 s.
            Assert.False(server.HasExited, server.Output);
            if (File.Exists(server.CertificatePemPath))
            {
                // The certificate is read anew on each try. A refused connection, or a certificate
                // file that cannot yet be read, may only mean that the server is still starting,
                // so these exceptions lead to another try until the limit below.
                try
                {
                    using var http = new CertificatePin(server.CertificatePemPath).CreateHttpClient(server.BaseAddress);
                    if ((await http.GetAsync("/health")).StatusCode == HttpStatusCode.OK)
                        return;
                }
                catch (Exception e) when (e is HttpRequestException or System.Security.Cryptography.CryptographicException or IOException)
                {
                }
            }

            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "The server did not answer: " + server.Output);
            await Task.Delay(100);
        }
    }

    private static async Task<(string Token, CertificatePin Pin)> RegisterAsync(ServerProcess server)
    {
        var pin = new CertificatePin(server.CertificatePemPath);
        using var http = pin.CreateHttpClient(server.BaseAddress);
        var username = ServerFixture.UniqueName();
        var email = username + "@example.com";
        using (var asked = await http.PostAsJsonAsync("/auth/register/code", new { email }))
            Assert.Equal(HttpStatusCode.OK, asked.StatusCode);
        // The code exists only after the request above has been answered; the test takes it from
        // the development mailbox in the server's data folder, where a player would open an
        // e-mail.
        var code = DevMailbox.ReadLatestCode(server.DataFolder, email)!;
        using var registered = await http.PostAsJsonAsync("/auth/register", new { username, password = ServerFixture.Password, email, nickname = "走路", code });
        Assert.Equal(HttpStatusCode.OK, registered.StatusCode);
        return ((await ServerFixture.ReadJsonAsync(registered)).GetProperty("token").GetString()!, pin);
    }
}
