using System.Diagnostics;
using System.Text.Json;
using Island.Server.Tests.Support;

namespace Island.Server.Tests.Cluster;

/// <summary>The scale run in small: two nodes (each in a network namespace of its own behind a delayed link when the
/// tests run as root, as in CI; on loopback otherwise), 100 clients of which 10 are real game clients, one node killed
/// under them. Everybody comes back on the survivor, and no account or look is lost.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ScaleRunTests : IDisposable
{
    private readonly string folder = Path.Combine("/tmp", "island-scale-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose() => ServerFixture.TryDelete(folder);

    [Fact]
    public async Task Clients_of_a_killed_node_come_back_on_the_other_and_nothing_is_lost()
    {
        var asRoot = Environment.UserName == "root";
        // A prefix and a subnet of this run's own, so parallel runs on one machine never share a namespace or a route.
        var tag = Guid.NewGuid().ToString("N")[..5];
        var subnet = asRoot ? await FreeSubnetAsync() : "";
        string[] network = asRoot ? ["--netns", "--prefix", "ist" + tag + "-", "--subnet", subnet, "--swarms", "2"] : [];
        var run = Path.Combine(RepositoryRoot(), "bench", "Island.ScaleRun", "bin", Configuration(), "net10.0", "Island.ScaleRun.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in (string[])[run, "--nodes", "2", "--clients", "100", "--seconds", "40", "--kill-node-after", "20",
                     "--dir", folder, .. network])
            start.ArgumentList.Add(argument);

        string output, log;
        using (var process = Process.Start(start)!)
        {
            var reading = process.StandardOutput.ReadToEndAsync();
            var logging = process.StandardError.ReadToEndAsync();
            try
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
            }
            finally
            {
                // Whatever happened to the run, nothing of its cluster stays: no process, namespace or link.
                await ClusterProcesses.RunScriptAsync(["down", "--dir", folder], TimeSpan.FromMinutes(2));
            }

            output = await reading;
            log = await logging;
        }

        var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        Assert.True(last.StartsWith('{'), "no result line; the run's log:\n" + log);
        using var result = JsonDocument.Parse(last);
        var r = result.RootElement;
        Assert.False(r.TryGetProperty("error", out var error), error.ToString() + "\n" + log);
        Assert.Equal((2, 100, 10, asRoot), (r.GetProperty("nodes").GetInt32(), r.GetProperty("clients").GetInt32(), r.GetProperty("bots").GetInt32(),
            r.GetProperty("netns").GetBoolean()));
        Assert.Equal(10, r.GetProperty("botsInWorld").GetInt32());
        Assert.True(r.GetProperty("playersCutByKill").GetInt32() > 0, "the kill cut nobody off:\n" + last);
        Assert.Equal(0, r.GetProperty("playersNotBack").GetInt32());
        Assert.Equal((0, 0, 0), (r.GetProperty("accountsLost").GetInt32(), r.GetProperty("looksLost").GetInt32(), r.GetProperty("accountsNotChecked").GetInt32()));
        Assert.True(r.GetProperty("moveSeenP50Ms").GetDouble() > (asRoot ? 100 : 0), "moves were seen across the delayed links:\n" + last);
        if (asRoot)
            Assert.DoesNotContain(await NamespacesAsync(), name => name.StartsWith("ist" + tag + "-", StringComparison.Ordinal));
    }

    /// <summary>A 10.X (X in 160–219) that no route of this machine uses yet.</summary>
    private static async Task<string> FreeSubnetAsync()
    {
        var routes = await OutputAsync("ip", "-4 route");
        var start = Random.Shared.Next(60);
        for (var i = 0; i < 60; i++)
        {
            var candidate = "10." + (160 + (start + i) % 60);
            if (!routes.Contains(candidate + ".", StringComparison.Ordinal))
                return candidate;
        }

        throw new InvalidOperationException("no free 10.160-219 subnet:\n" + routes);
    }

    private static async Task<string> OutputAsync(string program, string arguments)
    {
        var start = new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, UseShellExecute = false };
        using var process = Process.Start(start)!;
        var text = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return text;
    }

    private static async Task<string[]> NamespacesAsync()
    {
        var text = await OutputAsync("ip", "netns list");
        return [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[0])];
    }

    /// <summary>Debug or Release: the folder this test project was built into.</summary>
    private static string Configuration() => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    private static string RepositoryRoot() =>
        new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
}
