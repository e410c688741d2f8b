/*
 * Runs the cluster script as a separate program and checks its exit code, its output and what it
 * leaves on disk and in the process table. One test makes a node fail during start-up, the other
 * points the script at a folder with foreign content. xUnit builds a new instance for each test,
 * so each gets its own folder name, and Dispose removes that folder afterwards.
 */
using Island.Server.Tests.Support;

namespace Island.Server.Tests.Cluster;

/// <summary>scripts/cluster.sh as an operator meets it when something goes wrong.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterScriptTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. The start-up test hands the script a folder that does not exist
    /// yet, while the refusal test creates it first.
    /// </summary>
    private readonly string folder = Path.Combine(Environment.UserName == "root" ? "/tmp" : Path.GetTempPath(),
        "island-cluster-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose() => ServerFixture.TryDelete(folder);

    [Fact]
    public async Task A_node_that_cannot_start_is_named_with_its_log_and_nothing_is_left_running()
    {
        // Arguments after "--" are meant for the server. A tick rate of 0 is outside 1 to 120, so
        // node 1 stops while starting. The three minutes given here exceed the script's own 60
        // seconds, leaving it time to report and clean up.
        var (exit, output) = await ClusterProcesses.RunScriptAsync(
            ["up", "2", "--dir", folder, "--timeout", "60", "--server", ClusterProcesses.ServerProgram, "--", "--Island:TickRate=0"],
            TimeSpan.FromMinutes(3));

        Assert.Equal(1, exit);
        Assert.Contains("node 1 exited during start-up", output);
        Assert.Contains(Path.Combine(folder, "node1", "node.log"), output);
        Assert.Contains("Island:TickRate must be between 1 and 120", output);
        Assert.False(File.Exists(Path.Combine(folder, "cluster.json")));
        // PostgreSQL keeps this file while it runs and removes it on shutdown, so its absence
        // shows the database was stopped too.
        Assert.False(File.Exists(Path.Combine(folder, "postgres", "data", "postmaster.pid")));
        Assert.Empty(ProcessesIn(folder));

        // down after a failed up, and again, has nothing left to do and says so without failing.
        for (var i = 0; i < 2; i++)
            Assert.Equal(0, (await ClusterProcesses.RunScriptAsync(["down", "--dir", folder], TimeSpan.FromMinutes(1))).ExitCode);
    }

    [Fact]
    public async Task A_folder_of_something_else_is_refused_and_left_as_it_was()
    {
        // up clears the parts of an earlier cluster in its folder; someone else's "redis" or "node1" must survive a mistyped --dir.
        Directory.CreateDirectory(Path.Combine(folder, "redis"));
        File.WriteAllText(Path.Combine(folder, "redis", "dump.rdb"), "theirs");

        var (exit, output) = await ClusterProcesses.RunScriptAsync(["up", "1", "--dir", folder, "--server", ClusterProcesses.ServerProgram],
            TimeSpan.FromMinutes(1));

        Assert.Equal(1, exit);
        Assert.Contains("is neither empty nor a cluster folder", output);
        Assert.Equal("theirs", File.ReadAllText(Path.Combine(folder, "redis", "dump.rdb")));
        // Catches additions as well as deletions: a node folder or cluster.json written before the
        // refusal would show up here.
        Assert.Equal(["redis"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    /// <summary>Processes whose command line names the folder or that run inside it.</summary>
    private static List<string> ProcessesIn(string folder)
    {
        var found = new List<string>();
        // Linux lists each process as a directory named by its number, so names that do not parse
        // as an integer are other kernel entries.
        foreach (var entry in Directory.GetDirectories("/proc").Where(d => int.TryParse(Path.GetFileName(d), out _)))
        {
            try
            {
                // The kernel separates the arguments with NUL characters; spaces make the text
                // readable in a failed assertion.
                var command = File.ReadAllText(Path.Combine(entry, "cmdline")).Replace('\0', ' ');
                var cwd = new DirectoryInfo(Path.Combine(entry, "cwd")).LinkTarget ?? "";
                if (command.Contains(folder + "/", StringComparison.Ordinal) || cwd.StartsWith(folder, StringComparison.Ordinal))
                    found.Add($"{Path.GetFileName(entry)}: {command}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        return found;
    }
}
