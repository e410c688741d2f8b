using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Island.Server.Mail;

namespace Island.Server.Tests.Support;

/// <summary>A whole cluster as separate processes, started by scripts/cluster.sh as an operator starts it:
/// PostgreSQL, Redis, three server nodes (this test build of the server) and HAProxy on loopback ports, in a
/// temporary folder that is stopped and deleted after the tests.</summary>
public class ClusterProcesses : IAsyncLifetime
{
    public const int NodeCount = 3;

    /// <summary>Settings every node gets: cheap password hashing, no request limits in the way, poses saved every second.</summary>
    private static readonly string[] NodeSettings =
    [
        "--Island:PasswordIterations=1000",
        "--Island:AllowWeakPasswordHashingForTests=true",
        "--Island:RegisterRequestsPerMinute=10000",
        "--Island:CodeRequestsPerMinute=10000",
        "--Island:LoginRequestsPerMinute=10000",
        "--Island:PoseCheckpointInterval=00:00:01",
        "--Island:ConsoleLogging=true",
    ];

    // Under root PostgreSQL runs as "postgres", which must reach the folder: /tmp is reachable, a user's temp may not be.
    private readonly string folder = Path.Combine(Environment.UserName == "root" ? "/tmp" : Path.GetTempPath(),
        "island-cluster-" + Guid.NewGuid().ToString("N")[..12]);

    public Uri Balancer { get; private set; } = null!;

    public IReadOnlyList<Uri> Nodes { get; private set; } = [];

    public IReadOnlyList<int> NodePids { get; private set; } = [];

    public CertificatePin Pin { get; private set; } = null!;

    /// <summary>The HTTP client through the balancer.</summary>
    public HttpClient Http { get; private set; } = null!;

    public string Folder => folder;

    /// <summary>Settings a particular cluster adds for every node.</summary>
    protected virtual IEnumerable<string> ExtraSettings => [];

    /// <summary>This test build of the server program, which the nodes run.</summary>
    public static string ServerProgram => Path.Combine(AppContext.BaseDirectory, "Island.Server.dll");

    public async Task InitializeAsync()
    {
        var result = await RunScriptAsync(["up", NodeCount.ToString(CultureInfo.InvariantCulture), "--dir", folder, "--timeout", "120",
            "--server", ServerProgram, "--", .. NodeSettings, .. ExtraSettings], TimeSpan.FromMinutes(5));
        if (result.ExitCode != 0)
        {
            await DisposeAsync();
            throw new InvalidOperationException($"cluster.sh up failed ({result.ExitCode}):\n{result.Output}");
        }

        using var manifest = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(folder, "cluster.json")));
        var root = manifest.RootElement;
        Balancer = new Uri(root.GetProperty("balancer").GetString()!);
        Nodes = [.. root.GetProperty("nodes").EnumerateArray().Select(n => new Uri(n.GetString()!))];
        NodePids = [.. root.GetProperty("nodePids").EnumerateArray().Select(p => p.GetInt32())];
        Pin = new CertificatePin(root.GetProperty("cert").GetString()!);
        Http = Pin.CreateHttpClient(Balancer);
        // No idle connection left on a node: the balancer's connection counts then show only game sockets.
        Http.DefaultRequestHeaders.ConnectionClose = true;
    }

    public async Task DisposeAsync()
    {
        Http?.Dispose();
        var result = await RunScriptAsync(["down", "--dir", folder], TimeSpan.FromMinutes(2));
        if (result.ExitCode == 0)
            ServerFixture.TryDelete(folder);
    }

    /// <summary>Ends a node at once, as kill -9 does.</summary>
    public void KillNode(int index)
    {
        using var process = Process.GetProcessById(NodePids[index]);
        process.Kill();
        process.WaitForExit(TimeSpan.FromSeconds(10));
    }

    /// <summary>The end of a node's log, for failure messages.</summary>
    public string NodeLog(int index)
    {
        var path = Path.Combine(folder, "node" + (index + 1).ToString(CultureInfo.InvariantCulture), "node.log");
        var lines = File.Exists(path) ? File.ReadAllLines(path) : [];
        return string.Join('\n', lines.TakeLast(40));
    }

    /// <summary>Registers a fresh account through the balancer (the code is read from the mailbox the nodes share).</summary>
    public async Task<ServerFixture.Account> RegisterAsync(string? nickname = null)
    {
        var username = ServerFixture.UniqueName();
        var email = username + "@example.com";
        using (var asked = await Http.PostAsJsonAsync("/auth/register/code", new { email }, ServerFixture.Json))
            Assert.Equal(HttpStatusCode.OK, asked.StatusCode);
        var code = DevMailbox.ReadLatestCode(folder, email) ?? throw new InvalidOperationException("No code in the cluster's mailbox.");
        using var response = await Http.PostAsJsonAsync("/auth/register",
            new { username, password = ServerFixture.Password, email, nickname = nickname ?? "昵称" + username[^4..], code }, ServerFixture.Json);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await ServerFixture.ReadJsonAsync(response);
        return new ServerFixture.Account(body.GetProperty("token").GetString()!, body.GetProperty("userId").GetInt64(), username, email);
    }

    /// <summary>World ticks each node has run so far (its /metrics, which counts the ticks of the instances it hosts).</summary>
    public async Task<long[]> NodeTicksAsync()
    {
        return await Task.WhenAll(Nodes.Select(async node =>
        {
            using var http = Pin.CreateHttpClient(node);
            var metrics = await http.GetFromJsonAsync<JsonElement>("/metrics", ServerFixture.Json);
            return metrics.GetProperty("game").GetProperty("ticks").GetInt64();
        }));
    }

    /// <summary>How many client connections HAProxy holds open to each node now (its stats socket, field "scur").</summary>
    public async Task<int[]> BalancedConnectionsAsync()
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        await socket.ConnectAsync(new UnixDomainSocketEndPoint(Path.Combine(folder, "haproxy", "admin.sock")));
        await socket.SendAsync(Encoding.ASCII.GetBytes("show stat\n"));
        var text = new StringBuilder();
        var buffer = new byte[8192];
        int read;
        while ((read = await socket.ReceiveAsync(buffer)) > 0)
            text.Append(Encoding.ASCII.GetString(buffer, 0, read));
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var header = lines[0].TrimStart('#', ' ').Split(',');
        int Column(string name) => Array.IndexOf(header, name);
        var counts = new int[NodeCount];
        foreach (var row in lines.Skip(1).Select(l => l.Split(',')))
        {
            if (row[Column("pxname")] == "nodes" && row[Column("svname")].StartsWith("node", StringComparison.Ordinal))
                counts[int.Parse(row[Column("svname")][4..], CultureInfo.InvariantCulture) - 1] = int.Parse(row[Column("scur")], CultureInfo.InvariantCulture);
        }

        return counts;
    }

    /// <summary>Runs scripts/cluster.sh with these arguments and returns its exit code and everything it printed.</summary>
    public static async Task<(int ExitCode, string Output)> RunScriptAsync(string[] arguments, TimeSpan limit)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(RepositoryRoot(), "scripts", "cluster.sh"));
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            return (-1, $"cluster.sh {arguments[0]} did not finish within {limit}: {await output}{await error}");
        }

        return (process.ExitCode, await output + await error);
    }

    /// <summary>bin/CONFIGURATION/FRAMEWORK/ of this test project is five levels below the repository root.</summary>
    private static string RepositoryRoot() =>
        new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
}

/// <summary>The cluster tests start processes and ports of their own, and time moves between nodes: one class at a
/// time, and not beside the other tests of this assembly, whose load would be measured with them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClusterCollection
{
    public const string Name = "Cluster";
}
