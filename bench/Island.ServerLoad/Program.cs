using Island.Bench;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Island.Server.Mail;

namespace Island.ServerLoad;

/// <summary>Bounded load run on loopback: signs in N accounts, lets N game clients send "move" at a fixed rate for a
/// fixed time, then prints the server's tick times, the state message intervals the clients saw, the states they
/// missed, and each server's CPU and memory. Either against a server process it starts itself, or against a cluster
/// that scripts/cluster.sh started (clients through the balancer, measurements from every node's /metrics).
/// dotnet run -c Release --project bench/Island.ServerLoad -- --clients 200 --seconds 30
/// dotnet run -c Release --project bench/Island.ServerLoad -- --cluster D/cluster.json --clients 1200 --seconds 30
/// --deflate off: the clients do not ask for permessage-deflate; --server-deflate off: the started server does not offer it.
/// --warmup S: seconds of load before the measured window (3; longer leaves the servers' JIT warm-up out of the figures).
/// dotnet run -c Release --project bench/Island.ServerLoad -- --soak 120 --clients 100 --seconds 60 [--quiet 3]   (drift: cycles of join,
/// walk, leave, and --quiet seconds before each measurement); --server-env NAME=VALUE sets the started server's environment.</summary>
public static class Program
{
    private const int MaxClients = 2000;
    private const int MaxSeconds = 120;
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static async Task<int> Main(string[] args)
    {
        var clients = Math.Clamp(Option(args, "--clients", 100), 1, MaxClients);
        var seconds = Math.Clamp(Option(args, "--seconds", 30), 1, MaxSeconds);
        var rate = Math.Clamp(Option(args, "--rate", 15), 1, 60);
        var warmup = Math.Clamp(Option(args, "--warmup", 3), 1, MaxSeconds);
        var clusterFile = Text(args, "--cluster");
        var deflate = Text(args, "--deflate") != "off";
        var soakMinutes = Math.Clamp(Option(args, "--soak", 0), 0, Soak.MaxMinutes);
        // --server-env NAME=VALUE (repeatable): runtime or allocator settings for the started server only.
        var environment = args.Select((a, i) => (a, i)).Where(p => p.a == "--server-env" && p.i + 1 < args.Length)
            .Select(p => args[p.i + 1].Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        using var server = clusterFile is null
            ? await ServerProcess.StartAsync("load", environment, "--Island:CompressGameSocket=" + (Text(args, "--server-deflate") != "off"))
            : null;
        var target = server is not null ? Target.Of(server) : Target.Read(clusterFile!);
        using var http = target.Client(target.Entry);

        Console.WriteLine($"Signing in {clients} accounts through {target.Entry}...");
        var tokens = new string[clients];
        var prefix = "load" + Guid.NewGuid().ToString("N")[..6] + "_";
        await Parallel.ForAsync(0, clients, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
            tokens[i] = await RegisterAsync(http, target.MailboxDataFolder, prefix, i, ct));

        if (soakMinutes > 0)
        {
            var soakNodes = target.Nodes.Select(target.Client).ToArray();
            Console.WriteLine($"Soak: cycles of {clients} clients joining, walking {seconds} s and leaving, for {soakMinutes} min");
            await Soak.RunAsync(async () =>
            {
                var stopping = new CancellationTokenSource();
                var connected = new Bot[clients];
                var walking = new Task[clients];
                for (var i = 0; i < clients; i++)
                {
                    connected[i] = await Bot.ConnectAsync(target.Entry, tokens[i], target.Pin, i, deflate);
                    walking[i] = connected[i].RunAsync(rate, stopping.Token);
                }

                return (connected, walking, stopping);
            }, soakNodes, soakMinutes, seconds, Json, Math.Clamp(Option(args, "--quiet", 3), 1, MaxSeconds), server?.Id);
            foreach (var node in soakNodes)
                node.Dispose();
            return 0;
        }

        Console.WriteLine($"Connecting {clients} game clients...");
        using var stop = new CancellationTokenSource();
        var bots = new Bot[clients];
        var running = new Task[clients];
        // Each client walks as soon as it is in: waiting for all of them would leave the first ones silent past
        // the server's idle time-out on a busy machine.
        for (var i = 0; i < clients; i++)
        {
            bots[i] = await Bot.ConnectAsync(target.Entry, tokens[i], target.Pin, i, deflate);
            running[i] = bots[i].RunAsync(rate, stop.Token);
        }

        await Task.Delay(TimeSpan.FromSeconds(warmup)); // warm-up: everyone joined and moving
        foreach (var bot in bots)
            bot.ResetIntervals();
        var nodes = target.Nodes.Select(n => (Uri: n, Http: target.Client(n))).ToArray();
        foreach (var node in nodes)
        {
            try
            {
                (await node.Http.PostAsync("/metrics/reset", null)).EnsureSuccessStatusCode();
            }
            catch (HttpRequestException exception)
            {
                Console.WriteLine($"{node.Uri.Authority}: /metrics/reset failed ({exception.Message}); its figures cover more than the window");
            }
        }
        var before = await Task.WhenAll(nodes.Select(n => MetricsAsync(n.Http)));
        var wall = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        var after = await Task.WhenAll(nodes.Select(n => MetricsAsync(n.Http)));
        wall.Stop();
        foreach (var bot in bots)
            bot.StopCounting();
        await stop.CancelAsync();
        await Task.WhenAll(running);

        Report(clients, seconds, rate, bots, nodes.Select(n => n.Uri).ToArray(), before, after, wall.Elapsed);
        foreach (var node in nodes)
            node.Http.Dispose();
        foreach (var bot in bots)
            await bot.DisposeAsync();
        return 0;
    }

    /// <summary>A node's /metrics, or null when it does not answer (stopped, killed, or too busy for 10 s).</summary>
    private static async Task<JsonElement?> MetricsAsync(HttpClient http)
    {
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            return await http.GetFromJsonAsync<JsonElement>("/metrics", Json, limit.Token);
        }
        catch (Exception exception) when (exception is HttpRequestException or OperationCanceledException or JsonException)
        {
            return null;
        }
    }

    private static void Report(int clients, int seconds, int rate, Bot[] bots, Uri[] nodes, JsonElement?[] measuredBefore, JsonElement?[] measuredAfter, TimeSpan wall)
    {
        var inv = CultureInfo.InvariantCulture;
        var intervals = bots.SelectMany(b => b.Intervals).Order().ToArray();
        var received = bots.Sum(b => b.Received);
        var missed = bots.Sum(b => b.Missed);
        double P(double[] sorted, double f) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(f * sorted.Length) - 1)];
        var mean = intervals.Length == 0 ? 0 : intervals.Average();
        var deviation = intervals.Length == 0 ? 0 : Math.Sqrt(intervals.Average(v => (v - mean) * (v - mean)));
        Console.WriteLine(string.Create(inv, $"""
            clients {clients}, {rate} moves/s each, {seconds} s measured ({wall.TotalSeconds:F1} s wall), {nodes.Length} node(s)
            client snapshot interval p50 {P(intervals, 0.5):F2} ms  p99 {P(intervals, 0.99):F2} ms  max {(intervals.Length == 0 ? 0 : intervals[^1]):F2} ms  stddev {deviation:F2} ms
            states received {received}, missed {missed} (gaps in each connection's snapshotSequence), clients that got none {bots.Count(b => b.Received == 0)}, connections the server side ended {bots.Count(b => b.Dropped is not null)}
            """));
        foreach (var reason in bots.Where(b => b.Dropped is not null).GroupBy(b => b.Dropped).OrderByDescending(g => g.Count()).Take(3))
            Console.WriteLine($"  {reason.Count()} x {reason.Key}");
        var totalCpu = 0.0;
        var totalBytes = 0L;
        for (var n = 0; n < nodes.Length; n++)
        {
            if (measuredBefore[n] is not { } before || measuredAfter[n] is not { } after)
            {
                Console.WriteLine($"node {n + 1} {nodes[n].Authority}: /metrics did not answer {(measuredBefore[n] is null ? "at the start" : "at the end")}; left out");
                continue;
            }

            var cpu = after.GetProperty("processorSeconds").GetDouble() - before.GetProperty("processorSeconds").GetDouble();
            totalCpu += cpu;
            totalBytes += Bytes(after) - Bytes(before);
            Console.WriteLine(string.Create(inv,
                $"node {n + 1} {nodes[n].Authority}: CPU {cpu:F2} s = {cpu / wall.TotalSeconds * 100:F0} % of one core; working set {after.GetProperty("workingSetBytes").GetInt64() / 1048576.0:F0} MiB, managed heap {after.GetProperty("managedHeapBytes").GetInt64() / 1048576.0:F0} MiB"));
            foreach (var (name, game) in Worlds(after))
            {
                Console.WriteLine(string.Create(inv,
                    $"  {name}: ticks {game.GetProperty("ticks").GetInt64()}, players {game.GetProperty("players").GetInt32()}, state {game.GetProperty("lastMessageBytes").GetInt32()} bytes, tick p50 {game.GetProperty("tickP50Milliseconds").GetDouble():F3} ms p99 {game.GetProperty("tickP99Milliseconds").GetDouble():F3} ms max {game.GetProperty("tickMaxMilliseconds").GetDouble():F3} ms, period p99 {game.GetProperty("intervalP99Milliseconds").GetDouble():F2} ms"));
            }
        }

        var perClient = totalBytes / wall.TotalSeconds / clients;
        Console.WriteLine(string.Create(inv, $"all nodes: CPU {totalCpu / wall.TotalSeconds * 100:F0} % of one core, {totalCpu / wall.TotalSeconds / clients * 1000:F2} ms of CPU per client per second"));
        Console.WriteLine(string.Create(inv, $"game socket bytes sent: {perClient:F0} bytes per client per second = {perClient * 8 / 1e6:F3} Mbit/s per client (WebSocket frames, TLS not included)"));
    }

    private static long Bytes(JsonElement metrics) =>
        metrics.TryGetProperty("gameSocketBytesSent", out var value) ? value.GetInt64() : 0;

    /// <summary>The tick measurements in a node's /metrics: one world ("game"), or one per world instance it hosts
    /// ("instances": [{ "instance": id, "game": { ticks, tickP99Milliseconds, ... } }]).</summary>
    private static IEnumerable<(string Name, JsonElement Game)> Worlds(JsonElement metrics)
    {
        // The two forms are checked independently, so a node that reports both yields both; a null
        // "game" is skipped.
        if (metrics.TryGetProperty("game", out var all) && all.ValueKind == JsonValueKind.Object)
            yield return ("all worlds here", all);
        if (metrics.TryGetProperty("instances", out var instances) && instances.ValueKind == JsonValueKind.Array)
        {
            foreach (var instance in instances.EnumerateArray())
            {
                var id = instance.TryGetProperty("instance", out var value) || instance.TryGetProperty("id", out value) ? value.ToString() : "?";
                // The figures may sit in the entry itself, recognised by "ticks", or one level
                // down under "game"; an entry with neither throws.
                yield return ("instance " + id, instance.TryGetProperty("ticks", out _) ? instance : instance.GetProperty("game"));
            }
        }
    }

    /// <summary>
    /// Requests a code, reads it from the mailbox folder on disk and registers with it. Any refused
    /// step throws, which ends the whole run.
    /// </summary>
    private static async Task<string> RegisterAsync(HttpClient http, string mailboxDataFolder, string prefix, int index, CancellationToken ct)
    {
        // Padded to four digits, so index 7 ends in 0007; MaxClients keeps the highest index at
        // 1999.
        var username = string.Create(CultureInfo.InvariantCulture, $"{prefix}{index:D4}");
        var email = username + "@example.com";
        using (var code = await http.PostAsJsonAsync("/auth/register/code", new { email }, Json, ct))
            code.EnsureSuccessStatusCode();
        // Read once without waiting, so the code must be in the mailbox by the time the server has
        // answered. The address is unique per account, which keeps parallel registrations from
        // taking each other's codes.
        var value = DevMailbox.ReadLatestCode(mailboxDataFolder, email) ?? throw new InvalidOperationException("No code for " + email);
        using var registered = await http.PostAsJsonAsync("/auth/register",
            new { username, password = "load1234!", email, nickname = "机器人" + index.ToString(CultureInfo.InvariantCulture), code = value }, Json, ct);
        registered.EnsureSuccessStatusCode();
        return (await registered.Content.ReadFromJsonAsync<JsonElement>(Json, ct)).GetProperty("token").GetString()!;
    }

    /// <summary>
    /// A missing value and one that is not a whole number both give the fallback.
    /// </summary>
    private static int Option(string[] args, string name, int fallback) =>
        int.TryParse(Text(args, name), CultureInfo.InvariantCulture, out var value) ? value : fallback;

    private static string? Text(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        // The first occurrence counts, and a name at the very end has no value, giving null.
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>Where clients go (a server or the balancer), which servers to measure, the certificate to pin and the
    /// data folder whose "mailbox" holds the e-mail codes.</summary>
    private sealed record Target(Uri Entry, Uri[] Nodes, RemoteCertificateValidationCallback Pin, string MailboxDataFolder)
    {
        public static Target Of(ServerProcess server)
        {
            var address = new Uri($"https://{server.Host}/");
            return new Target(address, [address], server.Pin(), server.DataFolder);
        }

        /// <summary>The cluster.json that scripts/cluster.sh writes.</summary>
        public static Target Read(string path)
        {
            using var manifest = JsonDocument.Parse(File.ReadAllText(path));
            var root = manifest.RootElement;
            var mailbox = Path.GetFullPath(root.GetProperty("mailbox").GetString()!);
            // DevMailbox is given the parent folder, not the mailbox itself, so a folder with
            // another name could not be passed on. For /tmp/c/mailbox the data folder is /tmp/c.
            if (Path.GetFileName(mailbox) != "mailbox")
                throw new InvalidOperationException($"{path}: the mailbox folder must be called 'mailbox' (is {mailbox}).");
            // The callback below compares raw certificate bytes and ignores chain and name errors,
            // so a self-signed certificate passes if it is exactly this one.
            var pinned = X509Certificate2.CreateFromPem(File.ReadAllText(root.GetProperty("cert").GetString()!)).RawData;
            return new Target(
                new Uri(root.GetProperty("balancer").GetString()!),
                [.. root.GetProperty("nodes").EnumerateArray().Select(n => new Uri(n.GetString()!))],
                (_, certificate, _, _) => certificate is not null && certificate.GetRawCertData().AsSpan().SequenceEqual(pinned),
                Path.GetDirectoryName(mailbox)!);
        }

        /// <summary>
        /// Each call creates a handler with its own connections, so the caller must dispose the
        /// client.
        /// </summary>
        public HttpClient Client(Uri address) =>
            new(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Pin } })
            {
                BaseAddress = address,
                Timeout = TimeSpan.FromSeconds(60),
            };
    }
}
