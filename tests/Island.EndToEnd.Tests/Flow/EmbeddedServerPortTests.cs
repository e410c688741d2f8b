/*
 * Checks how the embedded server settles on a port and what it remembers, using real servers and
 * sockets on the loopback address. A port given on the command line beats the one kept in the data
 * folder; a kept port that is taken is replaced for that run only. Each test works in its own
 * temporary folder and deletes it in a finally block, after the servers in it have been stopped by
 * await using. Two logs are watched separately: the application's through CapturingLogSink and the
 * server's own through ServerLogs.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Island.App;
using Island.Engine;
using Island.Server;
using Microsoft.Extensions.Logging;
using LogLevel = Island.Engine.LogLevel;
using ServerLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Island.EndToEnd.Tests.Flow;

/// <summary>How the embedded server's port is chosen: the command line, then the kept file.</summary>
public sealed class EmbeddedServerPortTests
{
    /// <summary>
    /// Binding to port 0 makes the system pick an unused port, which can be read only after Start.
    /// The listener closes on return so that the caller can bind the port itself.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Returns a function of the port, not finished settings, because StartAsync decides the port
    /// and supplies it. Folder and log provider are fixed here and stay the same whichever port is
    /// chosen.
    /// </summary>
    private static Func<int, ServerSettings> SettingsIn(string folder, ILoggerProvider logs) => port => new ServerSettings
    {
        DataFolder = folder,
        ListenAddress = "127.0.0.1",
        Port = port,
        ConsoleLogging = false,
        LoggerProvider = logs,
    };

    /// <summary>
    /// Trimmed, so a line end in the file does not matter to the comparison.
    /// </summary>
    private static string Kept(string folder, string file = EmbeddedServer.PortFileName) => File.ReadAllText(Path.Combine(folder, file)).Trim();

    [Fact]
    public async Task The_server_port_option_wins_over_the_kept_port_and_is_kept_in_its_place()
    {
        var folder = Directory.CreateTempSubdirectory("island-port-").FullName;
        try
        {
            // Two different ports are in play, so the result shows which source won.
            var (kept, asked) = (FreePort(), FreePort());
            File.WriteAllText(Path.Combine(folder, EmbeddedServer.PortFileName), kept.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var started = await EmbeddedServer.StartAsync(folder, asked, SettingsIn(folder, new ServerLogs()), new Logger());
            await using (started.Server)
            {
                Assert.Equal(asked, started.Server.Port);
                Assert.Null(started.TakenPort);
                using var client = new TcpClient();
                // A real connection proves that the server listens on the port it reports.
                await client.ConnectAsync(IPAddress.Loopback, asked);
            }
            // Read after the server has stopped: the asked port has replaced the kept one for
            // later starts.
            Assert.Equal(asked.ToString(System.Globalization.CultureInfo.InvariantCulture), Kept(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_taken_kept_port_is_warned_about_in_one_line_stays_kept_and_is_taken_again_once_free()
    {
        var folder = Directory.CreateTempSubdirectory("island-port-").FullName;
        try
        {
            var wanted = FreePort();
            var text = wanted.ToString(System.Globalization.CultureInfo.InvariantCulture);
            File.WriteAllText(Path.Combine(folder, EmbeddedServer.PortFileName), text);
            var logs = new ServerLogs();
            var sink = new CapturingLogSink();
            var log = new Logger();
            log.AddSink(sink);
            // Occupies the kept port for the length of this block; leaving it frees the port for
            // the second start below.
            using (var squatter = new TcpListener(IPAddress.Loopback, wanted))
            {
                squatter.Start();
                // Null means no port on the command line, so the kept file is consulted.
                var started = await EmbeddedServer.StartAsync(folder, null, SettingsIn(folder, logs), log);
                await using (started.Server)
                {
                    Assert.NotEqual(wanted, started.Server.Port);
                    Assert.Equal(wanted, started.TakenPort);
                    // Another game of this user joins the server where it really listens.
                    Assert.Equal($"127.0.0.1:{started.Server.Port}", EmbeddedServer.FindRunning(folder, log)!.Value.Host);
                    // The port in use now goes to a file of its own, which is how the kept port
                    // can stay untouched while others still find the server.
                    Assert.Equal(started.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), Kept(folder, EmbeddedServer.RunningPortFileName));
                }
            }
            // The substitute port must not overwrite the user's kept one, or the second start
            // would not return to it.
            Assert.Equal(text, Kept(folder));
            var warning = Assert.Single(sink.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Equal($"Port {wanted} is taken; the embedded server takes a free port instead.", warning.Message);
            // The taken port is an expected case, so the server's own log must show neither an
            // exception nor an error for it.
            Assert.DoesNotContain(logs.Entries, e => e.Exception is not null || e.Level >= ServerLogLevel.Error);

            // With the port free again and the file unchanged, the same call gets the wanted port
            // and reports none as taken.
            var again = await EmbeddedServer.StartAsync(folder, null, SettingsIn(folder, logs), log);
            await using (again.Server)
            {
                Assert.Equal(wanted, again.Server.Port);
                Assert.Null(again.TakenPort);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>What the server itself logged, with any exception attached.</summary>
    private sealed class ServerLogs : ILoggerProvider
    {
        /// <summary>
        /// Shared by every Sink this provider creates, and concurrent because a server may log from
        /// several threads at once.
        /// </summary>
        private readonly ConcurrentQueue<(ServerLogLevel Level, string Text, Exception? Exception)> entries = new();

        /// <summary>
        /// Copies the queue on each read, so a test can enumerate it while logging goes on.
        /// </summary>
        public IReadOnlyList<(ServerLogLevel Level, string Text, Exception? Exception)> Entries => [.. entries];

        public ILogger CreateLogger(string categoryName) => new Sink(entries);

        /// <summary>
        /// Keeps the entries, which the test reads after the first server has stopped, and the same
        /// provider serves the second start.
        /// </summary>
        public void Dispose()
        {
        }

        private sealed class Sink(ConcurrentQueue<(ServerLogLevel, string, Exception?)> entries) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            /// <summary>
            /// Accepts all levels; the test does the filtering.
            /// </summary>
            public bool IsEnabled(ServerLogLevel logLevel) => true;

            /// <summary>
            /// Formats the message at once, so only the finished text and the exception are kept,
            /// not the state object.
            /// </summary>
            public void Log<TState>(ServerLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                entries.Enqueue((logLevel, formatter(state, exception), exception));
        }
    }

    /// <summary>
    /// Surrounding white space is tolerated, so " 7443\n" gives 7443. Empty text, words and numbers
    /// outside 1 to 65535, such as 0, 70000 and -1, give null.
    /// </summary>
    public static TheoryData<string, int?> KeptFiles() => new()
    {
        { "45633", 45633 },
        { " 7443\n", 7443 },
        { "", null },
        { "port", null },
        { "0", null },
        { "70000", null },
        { "-1", null },
    };

    [Theory]
    [MemberData(nameof(KeptFiles))]
    public void A_kept_port_is_used_only_when_it_is_one(string content, int? expected)
    {
        var folder = Directory.CreateTempSubdirectory("island-port-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, EmbeddedServer.PortFileName), content);
            var sink = new CapturingLogSink();
            var log = new Logger();
            log.AddSink(sink);
            Assert.Equal(expected, EmbeddedServer.ReadStoredPort(folder, log));
            // A file that is there but unusable is mentioned; the server then takes a free port.
            Assert.Equal(expected is null, sink.Entries.Any(e => e.Level == LogLevel.Warning));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each row holds the arguments, the expected port and the expected error. 0 and 65536 lie just
    /// outside the range on either side, and no arguments at all is valid and leaves the port
    /// unset.
    /// </summary>
    public static TheoryData<string[], int?, string?> CommandLines() => new()
    {
        { [], null, null },
        { ["--server-port", "7443"], 7443, null },
        { ["--server-port", "0"], null, "--server-port takes a port from 1 to 65535." },
        { ["--server-port", "65536"], null, "--server-port takes a port from 1 to 65535." },
        { ["--server-port", "7443", "--server", "127.0.0.1:9000"], null, "--server-port sets the embedded server's port; it does not go with --server." },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void The_server_port_option_takes_a_port_for_the_embedded_server_only(string[] args, int? port, string? error)
    {
        var folder = Directory.CreateTempSubdirectory("island-settings-").FullName;
        try
        {
            // A null error marks a row that must load. The other rows compare the whole message,
            // so passing a parameter name to the ArgumentException would break them, as .NET
            // appends it to the text.
            if (error is null)
                Assert.Equal(port, AppSettings.Load(args, folder).ServerPort);
            else
                Assert.Equal(error, Assert.Throws<ArgumentException>(() => AppSettings.Load(args, folder)).Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
