/*
 * Checks the two sources of the embedded server's port: the file kept in a folder, read by
 * ReadStoredPort, and the --server-port option, read by AppSettings.Load. They treat bad input
 * differently: an unusable file gives null and a warning, while a bad option throws with a text
 * for the user. Each case works in its own temporary folder, which is deleted even when a check
 * fails.
 */
using Island.App;
using Island.Engine;

namespace Island.EndToEnd.Tests.Flow;

/// <summary>How the embedded server's port is chosen: the command line, then the kept file.</summary>
public sealed class EmbeddedServerPortTests
{
    /// <summary>
    /// Null stands for an unusable file. Surrounding white space is accepted, while empty text,
    /// words and numbers outside 1 to 65535 are not.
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
    /// Each row holds the arguments, the expected port and the expected error. In the last row the
    /// port itself is valid, and only its combination with --server is refused.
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
