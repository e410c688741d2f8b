/*
 * Measures a whole cluster under load: it starts the nodes, drives simulated players from separate
 * processes, kills a node and reports delays, traffic, reconnect times and lost accounts. Main
 * runs an Orchestrator or, when given --worker, a Worker, so one executable plays both parts. The
 * two exchange files in the run folder: a plan written before each worker starts, a stop file that
 * ends them, and a log whose last JSON line holds a worker's results. MetricsPoller samples the
 * nodes between warm-up and stop. Down can be reached from the normal end, a signal or the overall
 * time limit, so it is locked and takes the cluster down once.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Net.Http.Json;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.Json.Nodes;
using Island.App.Bots;
using Island.Client;
using Island.Server.Mail;

namespace Island.ScaleRun;

/// <summary>
/// The scale run: brings up a cluster with scripts/cluster.sh (loopback, or --netns: every service and every client
/// swarm in a namespace of its own behind delayed links), signs in the clients, runs them in worker processes (in the
/// swarms' namespaces), kills one node part-way, and prints one JSON object as its last line. Bounded in time; the
/// cluster goes down at the end whatever happens.
/// dotnet run -c Release --project bench/Island.ScaleRun -- --nodes 8 --clients 4800 --seconds 120 --kill-node-after 60 --netns
/// Each worker runs light clients (a socket each, no engine) and, for --bot-percent of its clients, real game
/// clients (the app's bots, each a whole client on its own engine).
/// </summary>
public static class Program
{
    /// <summary>
    /// Web defaults write camelCase names and read them without regard to case. The worker plan is
    /// written and read through these same options.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private const string Password = "scale1234!";

    public static async Task<int> Main(string[] args)
    {
        // StartWorker launches this program again with --worker and a plan path. The branch
        // returns before the signal handlers and the time limit, which belong to the parent that
        // owns the cluster.
        if (args.Length > 0 && args[0] == "--worker")
            return await Worker.RunAsync(args[1]);
        var options = Options.Parse(args);
        var run = new Orchestrator(options);
        // Stopped from outside, or past every step's own limit: the cluster still goes down.
        using var terminated = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupted = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        void Stop(PosixSignalContext signal)
        {
            // Cancel suppresses the signal's default action, which would end the process before
            // Down has finished. The exit code is 128 plus the signal number: 143 for SIGTERM, 130
            // for SIGINT.
            signal.Cancel = true;
            Log($"{signal.Signal}: stopping");
            run.Down();
            Environment.Exit(128 + (signal.Signal == PosixSignal.SIGTERM ? 15 : 2));
        }

        // Ten minutes on top of the measured time leave room for start-up, registration and
        // shutdown, so a 60 s run is cut off at 660 s. The task is not awaited and runs on the
        // thread pool, so it fires even while RunAsync is blocked.
        _ = Task.Delay(TimeSpan.FromSeconds(options.Seconds + 600)).ContinueWith(_ =>
        {
            Log("the run took too long; stopping");
            run.Down();
            Environment.Exit(2);
        }, TaskScheduler.Default);
        try
        {
            var result = await run.RunAsync();
            Console.WriteLine(result.ToJsonString());
            return 0;
        }
        catch (Exception exception)
        {
            // The full exception goes to the error stream, while the output still ends in one JSON
            // object, now with an error field, for whoever reads the last line.
            Console.Error.WriteLine("scale run failed: " + exception);
            Console.WriteLine(new JsonObject { ["error"] = exception.Message }.ToJsonString());
            return 1;
        }
        finally
        {
            run.Down();
        }
    }

    internal sealed record Options(int Nodes, int Clients, int Seconds, int KillAfter, int BotPercent, bool Netns, int Delay, int Jitter,
        int NodeDelay, string Prefix, string Subnet, int Swarms, string? Server, int MoveRate, string Dir)
    {
        public static Options Parse(string[] args)
        {
            // A missing or unreadable value takes the fallback, and the result is clamped either
            // way: --seconds 500 becomes 170 and --seconds abc becomes 60.
            int Int(string name, int fallback, int min, int max) =>
                Math.Clamp(int.TryParse(Text(args, name), CultureInfo.InvariantCulture, out var v) ? v : fallback, min, max);
            // Read first because it bounds the kill time below. With 60 s the kill defaults to 30
            // and can be at most 55; 0 turns it off.
            var seconds = Int("--seconds", 60, 10, 170);
            // Also sets the default number of swarms, one per hundred clients rounded up: 250
            // clients give 3, while 4800 would give 48 and are held to 32.
            var clients = Int("--clients", 100, 1, 6000);
            var netns = args.Contains("--netns");
            return new Options(
                Int("--nodes", 2, 1, 16), clients, seconds, Int("--kill-node-after", seconds / 2, 0, seconds - 5), Int("--bot-percent", 10, 0, 100),
                netns, Int("--delay", 50, 0, 1000), Int("--jitter", 10, 0, 1000), Int("--node-delay", 1, 0, 100),
                Text(args, "--prefix") ?? "islsr-", Text(args, "--subnet") ?? "10.232",
                Int("--swarms", Math.Clamp((clients + 99) / 100, 1, 32), 1, 64), Text(args, "--server") ?? BuiltServer(), Int("--move-rate", 10, 1, 30),
                Text(args, "--dir") ?? Path.Combine(Path.GetTempPath(), "island-scale-" + Guid.NewGuid().ToString("N")[..8]));
        }
    }

    /// <summary>The server built beside this tool, so cluster.sh need not publish one.</summary>
    private static string? BuiltServer()
    {
        // Null when the server is not there; Up then leaves out --server and the script has to
        // find its own.
        var path = Path.Combine(AppContext.BaseDirectory, "Island.Server.dll");
        return File.Exists(path) ? path : null;
    }

    internal static string? Text(string[] args, string name)
    {
        // Gives the argument after the first occurrence of the name, or null when the name is
        // absent or stands last.
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>
    /// Holds what has to be torn down: the worker processes, and whether the cluster was asked to
    /// start. RunAsync fills these in and Down, which may come from another thread, clears them up.
    /// </summary>
    private sealed class Orchestrator(Options options)
    {
        private readonly string root = RepositoryRoot();
        private readonly List<Process> workers = [];
        private readonly Lock downGate = new();
        /// <summary>
        /// True from just before cluster.sh up is launched until DownOnce takes over, so a start
        /// that failed half-way is torn down as well.
        /// </summary>
        private bool up;

        public async Task<JsonObject> RunAsync()
        {
            var clock = Stopwatch.StartNew();
            Up();
            using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(options.Dir, "cluster.json")));
            var m = manifest.RootElement;
            var balancer = new Uri(m.GetProperty("balancer").GetString()!);
            var nodes = m.GetProperty("nodes").EnumerateArray().Select(n => new Uri(n.GetString()!)).ToArray();
            // Position i must mean the same node here as in nodes: the victim is picked by its
            // position in the metrics and killed by the pid at that position.
            var pids = m.GetProperty("nodePids").EnumerateArray().Select(p => p.GetInt32()).ToArray();
            var certPath = m.GetProperty("cert").GetString()!;
            var mailbox = m.GetProperty("mailbox").GetString()!;
            // One worker per swarm namespace. Without namespaces, null stands for none and there
            // is a worker per 300 clients, rounded up and at most 8: 1000 clients give 4.
            var swarms = m.TryGetProperty("netns", out var netns)
                ? netns.GetProperty("swarms").EnumerateArray().Select(s => s.GetProperty("namespace").GetString()).ToArray()
                : [.. Enumerable.Repeat<string?>(null, Math.Clamp((options.Clients + 299) / 300, 1, 8))];
            var pinned = X509Certificate2.CreateFromPem(File.ReadAllText(certPath)).RawData;
            // Accepts a certificate only if its bytes equal the cluster's own. The chain and name
            // results are ignored, so one that would pass the usual checks is still refused.
            RemoteCertificateValidationCallback pin = (_, c, _, _) => c is not null && c.GetRawCertData().AsSpan().SequenceEqual(pinned);
            using var http = new HttpClient(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = pin } })
            { BaseAddress = balancer, Timeout = TimeSpan.FromSeconds(30) };

            // The division rounds down and the light clients take the rest, so the two always add
            // up: 10 percent of 105 clients is 10 bots and 95 light clients.
            var bots = options.Clients * options.BotPercent / 100;
            var light = options.Clients - bots;
            Log($"cluster up in {clock.Elapsed.TotalSeconds:F0} s; registering {light} accounts");
            // Six random hex digits in every user name keep this run's accounts apart from those
            // of another run.
            var tag = Guid.NewGuid().ToString("N")[..6];
            var accounts = new Account[light];
            // Each iteration writes only its own slot, so the array needs no lock, and accounts[i]
            // stays the account with index i for the check at the end.
            await Parallel.ForAsync(0, light, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
                accounts[i] = await RegisterAsync(http, Path.GetDirectoryName(mailbox)!, tag, i, ct));

            // Workers: the light clients dealt round-robin over the swarms, the bots likewise.
            var runDir = Path.Combine(options.Dir, "scale");
            Directory.CreateDirectory(runDir);
            var startAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            for (var w = 0; w < swarms.Length; w++)
            {
                // Light client i goes to worker i modulo the worker count. Bots left over by the
                // division go to the first workers: 10 bots over 4 workers become 3, 3, 2 and 2.
                // The extra 20 s in the worker's own time limit make room for the warm-up below.
                var plan = new WorkerPlan(balancer.ToString(), certPath, Path.GetDirectoryName(mailbox)!,
                    [.. accounts.Where((_, i) => i % swarms.Length == w).Select(a => a.Token)],
                    bots / swarms.Length + (w < bots % swarms.Length ? 1 : 0), options.Seconds + 20, options.MoveRate, w);
                var planPath = Path.Combine(runDir, $"worker{w}.json");
                // The plan must be on disk before the worker starts, since the worker is given
                // only its path.
                File.WriteAllText(planPath, JsonSerializer.Serialize(plan, Json));
                workers.Add(StartWorker(swarms[w], planPath, Path.Combine(runDir, $"worker{w}.log")));
            }

            Log($"{swarms.Length} worker(s) started; warming up");
            // Gives the clients time to connect, so that the rush of joins stays out of the
            // measured window.
            await Task.Delay(TimeSpan.FromSeconds(15));
            var metrics = new MetricsPoller(nodes, pin);
            await metrics.ResetAsync();
            var measureStart = Stopwatch.GetTimestamp();
            // Baseline for the traffic figure, which is the difference between two readings.
            var bytesBefore = await metrics.BytesAsync();
            long killAt = 0;
            int? killed = null;
            var placementBeforeKill = Array.Empty<int>();
            var tickP99BeforeKill = 0.0;
            var tickP99Herd = 0.0;
            double bytesPerClientPerSecond = 0;
            var deadline = Stopwatch.GetTimestamp() + options.Seconds * Stopwatch.Frequency;
            while (Stopwatch.GetTimestamp() < deadline)
            {
                await Task.Delay(TimeSpan.FromSeconds(5));
                var window = await metrics.WindowAsync();
                // Windows before the kill feed the steady figure and those in the first 20 s after
                // it the reconnect figure; later ones are only logged. The window is read before
                // the kill is decided, so the pass that kills still counts as before.
                if (killed is null)
                {
                    tickP99BeforeKill = Math.Max(tickP99BeforeKill, window.TickP99Max);
                    placementBeforeKill = window.InstancesPerNode;
                }
                else if (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - killAt < 20_000)
                    tickP99Herd = Math.Max(tickP99Herd, window.TickP99Max);

                var elapsed = (Stopwatch.GetTimestamp() - measureStart) / (double)Stopwatch.Frequency;
                // Checked once per pass of 5 s or a little more, so the kill comes at the first
                // pass past the requested time: a kill asked for at 32 s happens at about 35 s.
                if (killed is null && options.KillAfter > 0 && elapsed >= options.KillAfter)
                {
                    // The traffic figure is closed before the kill, while the node can still
                    // answer and all clients have their node. For example, 60,000,000 bytes in 30
                    // s over 100 clients give 20,000 bytes per client per second.
                    var bytesAfter = await metrics.BytesAsync();
                    bytesPerClientPerSecond = (bytesAfter - bytesBefore) / elapsed / options.Clients;
                    // The node with the most instances, so the kill moves as many players as it can.
                    killed = Array.IndexOf(placementBeforeKill, placementBeforeKill.DefaultIfEmpty(0).Max());
                    // IndexOf gives -1 only for an empty placement. When several nodes tie for the
                    // most instances, the first one is taken.
                    if (killed < 0)
                        killed = 0;
                    killAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    Log($"killing node {killed + 1} (pid {pids[killed.Value]})");
                    try
                    {
                        // GetProcessById throws ArgumentException when the process no longer
                        // exists; the run then goes on as if the kill had worked.
                        Process.GetProcessById(pids[killed.Value]).Kill();
                    }
                    catch (ArgumentException)
                    {
                    }

                    // From here on the node is no longer read, shows 0 instances and keeps its
                    // last byte count.
                    metrics.Forget(killed.Value);
                }

                Log($"{elapsed:F0} s: tick p99 max {window.TickP99Max:F2} ms, instances per node [{string.Join(",", window.InstancesPerNode)}], players {window.Players}");
            }

            // Without a kill nothing has closed the traffic figure yet, so it is taken over the
            // whole measured time.
            if (killed is null)
            {
                var elapsed = (Stopwatch.GetTimestamp() - measureStart) / (double)Stopwatch.Frequency;
                bytesPerClientPerSecond = (await metrics.BytesAsync() - bytesBefore) / elapsed / options.Clients;
            }

            Log("stopping the workers");
            // Each worker polls for this file in the folder of its plan. Ending them this way,
            // rather than killing them, lets them print their results.
            File.WriteAllText(Path.Combine(runDir, "stop"), "");
            var results = new List<JsonElement>();
            for (var w = 0; w < workers.Count; w++)
            {
                // A worker still running after 60 s is killed. Its log is read all the same, and
                // it adds nothing to the results if its JSON line never came.
                if (!workers[w].WaitForExit(TimeSpan.FromSeconds(60)))
                    workers[w].Kill(entireProcessTree: true);
                var lines = File.ReadAllLines(Path.Combine(runDir, $"worker{w}.log"));
                // Error lines are logged with a [stderr] prefix, so they never begin with a brace
                // and cannot be mistaken for the result.
                var last = lines.LastOrDefault(l => l.StartsWith('{'));
                if (last is not null)
                    results.Add(JsonDocument.Parse(last).RootElement.Clone());
            }

            // Accounts and looks: every light client's account still signs in and keeps the look it was given. Fresh
            // connections (the pooled ones may have run through the killed node), and a transport failure is tried
            // again: only the service's answer counts.
            var lost = 0;
            var looksLost = 0;
            // The three counters are raised from parallel checks, hence Interlocked. An account
            // adds to at most one of them.
            var unchecked_ = 0;
            using var check = new HttpClient(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = pin } })
            { BaseAddress = balancer, Timeout = TimeSpan.FromSeconds(30) };
            await Parallel.ForAsync(0, light, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
            {
                for (var attempt = 1; attempt <= 3; attempt++)
                {
                    try
                    {
                        using var login = await check.PostAsJsonAsync("/auth/login", new { login = accounts[i].Username, password = Password }, Json, ct);
                        if (!login.IsSuccessStatusCode)
                        {
                            Log($"account {accounts[i].Username}: sign-in answered {(int)login.StatusCode} {await login.Content.ReadAsStringAsync(ct)}");
                            Interlocked.Increment(ref lost);
                            return;
                        }

                        var body = await login.Content.ReadFromJsonAsync<JsonElement>(Json, ct);
                        // Compared with the look RegisterAsync saved for this account before the
                        // node was killed.
                        if (body.GetProperty("appearance").GetString() != accounts[i].Look)
                            Interlocked.Increment(ref looksLost);
                        return;
                    }
                    catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException)
                    {
                        // Three tries, a second apart. After the last one the account is counted
                        // as not checked rather than lost, because no answer about it was
                        // received.
                        if (attempt == 3)
                        {
                            Log($"account {accounts[i].Username}: not checked ({exception.Message})");
                            Interlocked.Increment(ref unchecked_);
                        }
                        else
                            await Task.Delay(1000, ct);
                    }
                }
            });

            // Percentile picks by position, so the merged samples have to be sorted first.
            var moveSeen = results.SelectMany(r => r.GetProperty("moveSeenMs").EnumerateArray().Select(v => v.GetDouble())).Order().ToArray();
            var outages = results.SelectMany(r => r.GetProperty("outages").EnumerateArray()
                .Select(o => (Down: o[0].GetInt64(), Back: o[1].GetInt64()))).ToArray();
            // Cut by the kill: connections that ended within 5 s of it (the rest is churn, counted apart).
            var afterKill = outages.Where(o => killAt > 0 && o.Down >= killAt - 1000 && o.Down <= killAt + 5000).ToArray();
            // Outages that began outside the window from 1 s before the kill to 5 s after it.
            // Without a kill killAt is 0, the filter lets nothing through, and every outage lands
            // here.
            var churn = outages.Length - afterKill.Length;
            // Back is 0 for a client that was still away when its worker collected the results.
            var notBack = afterKill.Count(o => o.Back == 0);
            // Node numbers are printed from one, and null + 1 stays null, so killedNode is null
            // when nothing was killed. The failover time runs from the kill, not from each
            // client's own loss: a client cut 1 s after it and back 4 s after it counts 4. Clients
            // that never returned are left out of that maximum and appear in playersNotBack.
            return new JsonObject
            {
                ["nodes"] = options.Nodes,
                ["clients"] = options.Clients,
                ["lightClients"] = light,
                ["bots"] = bots,
                ["botsInWorld"] = results.Sum(r => r.GetProperty("botsInWorld").GetInt32()),
                ["netns"] = options.Netns,
                ["clientDelayMs"] = options.Netns ? options.Delay : 0,
                ["clientJitterMs"] = options.Netns ? options.Jitter : 0,
                ["swarms"] = swarms.Length,
                ["instances"] = placementBeforeKill.Sum(),
                ["instancesPerNode"] = new JsonArray([.. placementBeforeKill.Select(v => (JsonNode)v)]),
                ["instancesPerNodeMax"] = placementBeforeKill.DefaultIfEmpty(0).Max(),
                ["tickP99MsMax"] = Math.Round(tickP99BeforeKill, 3),
                ["tickP99MsDuringReconnect"] = killed is null ? null : Math.Round(tickP99Herd, 3),
                ["moveSeenP50Ms"] = Math.Round(Percentile(moveSeen, 0.5), 1),
                ["moveSeenP99Ms"] = Math.Round(Percentile(moveSeen, 0.99), 1),
                ["bytesPerClientPerSecond"] = Math.Round(bytesPerClientPerSecond),
                ["killedNode"] = killed + 1,
                ["playersCutByKill"] = afterKill.Length,
                ["failoverBackSecondsMax"] = afterKill.Length == 0 ? null : Math.Round(afterKill.Where(o => o.Back > 0).Select(o => (o.Back - killAt) / 1000.0).DefaultIfEmpty(0).Max(), 2),
                ["playersNotBack"] = notBack,
                ["otherDisconnects"] = churn,
                ["accountsLost"] = lost,
                ["looksLost"] = looksLost,
                ["accountsNotChecked"] = unchecked_,
                ["seconds"] = options.Seconds,
                ["wallSeconds"] = Math.Round(clock.Elapsed.TotalSeconds),
            };
        }

        /// <summary>
        /// Runs cluster.sh up to its end, so cluster.json can be read once this returns. Any exit
        /// code but 0 throws with the last 15 lines of the script's error output.
        /// </summary>
        private void Up()
        {
            var args = new List<string> { Path.Combine(root, "scripts", "cluster.sh"), "up", options.Nodes.ToString(CultureInfo.InvariantCulture), "--dir", options.Dir, "--timeout", "180" };
            if (options.Server is not null)
                args.AddRange(["--server", options.Server]);
            if (options.Netns)
            {
                args.AddRange(["--netns", "--delay", $"{options.Delay}", "--jitter", $"{options.Jitter}", "--node-delay", $"{options.NodeDelay}",
                    "--prefix", options.Prefix, "--subnet", options.Subnet, "--swarms", $"{options.Swarms}"]);
            }

            // One machine plays every client, so the limits per minute, per day and per address
            // are raised far above what the run reaches. Fewer password iterations make thousands
            // of registrations and sign-ins cheaper.
            args.AddRange(["--", "--Island:PasswordIterations=1000", "--Island:AllowWeakPasswordHashingForTests=true",
                "--Island:RegisterRequestsPerMinute=1000000", "--Island:CodeRequestsPerMinute=1000000", "--Island:LoginRequestsPerMinute=1000000",
                "--Island:MaxPendingConnectionsPerAddress=100000", "--Island:MinimumLogLevel=Warning",
                // Every light client registers and connects from a few swarm addresses.
                "--Island:MaxCodeMailsPerRequesterPerDay=1000000", "--Island:MaxCodeMailsPerDay=1000000",
                "--Island:MaxUnservedConnectionsPerAddress=100000", "--Island:MaxUnservedConnections=100000",
                // The light clients walk a pattern of their own, not the game's speeds.
                "--Island:MaxMoveSpeed=1000000", "--Island:MaxRiseSpeed=1000000", "--Island:MaxFallSpeed=1000000",
                "--Island:IslandExtent=1000000", "--Island:IslandFloor=-1000000", "--Island:IslandCeiling=1000000"]);
            Log("cluster.sh " + string.Join(' ', args.Skip(1)));
            // Set before the script starts, so that Down also cleans up after a start that fails
            // or is interrupted.
            up = true;
            var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args)
                start.ArgumentList.Add(a);
            using var script = Process.Start(start)!;
            // Both streams are drained while the script runs. If they were read only after the
            // wait, a full pipe would block the script and the wait would run out.
            var output = script.StandardOutput.ReadToEndAsync();
            var errors = script.StandardError.ReadToEndAsync();
            if (!script.WaitForExit(TimeSpan.FromMinutes(5)))
                script.Kill(entireProcessTree: true);
            // ExitCode can be read only once the process has ended, and after a kill that may take
            // a moment.
            script.WaitForExit();
            if (script.ExitCode != 0)
                throw new InvalidOperationException("cluster.sh up failed: " + errors.Result.Trim().Split('\n').TakeLast(15).Aggregate("", (a, l) => a + "\n" + l));
            _ = output.Result;
        }

        /// <summary>
        /// May be called more than once and from several threads. A second caller waits on the lock
        /// until the first is done, so an Environment.Exit that follows does not cut the teardown
        /// short.
        /// </summary>
        public void Down()
        {
            lock (downGate)
                DownOnce();
        }

        private void DownOnce()
        {
            // The workers go first, so that none keeps playing against a cluster that is being
            // taken down. After a normal run they have already exited.
            foreach (var worker in workers.ToArray())
            {
                try
                {
                    if (!worker.HasExited)
                        worker.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                }
            }

            if (!up)
                return;
            // Cleared before the script runs, so a later call does not take the cluster down a
            // second time, even if this attempt throws.
            up = false;
            var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(root, "scripts", "cluster.sh"), "down", "--dir", options.Dir })
                start.ArgumentList.Add(a);
            using var script = Process.Start(start)!;
            script.StandardOutput.ReadToEnd();
            script.StandardError.ReadToEnd();
            script.WaitForExit(TimeSpan.FromMinutes(2));
            Log("cluster down");
        }

        private static Process StartWorker(string? ns, string planPath, string logPath)
        {
            var self = Environment.ProcessPath!;
            var dll = typeof(Program).Assembly.Location;
            var start = new ProcessStartInfo(ns is null ? self : "ip") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // If the running process is the dotnet host, the assembly path has to come before the
            // arguments; the program's own executable needs none. In a namespace the same command
            // follows ip netns exec, for instance: ip netns exec NAME dotnet TOOL.dll --worker
            // PLAN.
            string[] arguments = ns is null
                ? (Path.GetFileNameWithoutExtension(self) == "dotnet" ? [dll, "--worker", planPath] : ["--worker", planPath])
                : ["netns", "exec", ns, self, .. Path.GetFileNameWithoutExtension(self) == "dotnet" ? new[] { dll } : [], "--worker", planPath];
            foreach (var a in arguments)
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            // Output and error lines arrive on different callbacks, and the lock keeps them from
            // mixing. AutoFlush puts each line on disk at once, which matters because RunAsync
            // reads the log while this writer is still open.
            var log = new StreamWriter(logPath) { AutoFlush = true };
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.WriteLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.WriteLine("[stderr] " + e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return process;
        }

        /// <summary>
        /// Creates one account in the order the server's steps need: request a code by mail, read
        /// it from the mailbox folder, register with it, then save a look using the returned token.
        /// An HttpRequestException restarts the whole sequence under the same name, up to three
        /// attempts; the third one propagates and ends the run.
        /// </summary>
        private static async Task<Account> RegisterAsync(HttpClient http, string mailboxDataFolder, string tag, int index, CancellationToken ct)
        {
            // With tag ab12cd, index 7 becomes srab12cd_00007.
            var username = string.Create(CultureInfo.InvariantCulture, $"sr{tag}_{index:D5}");
            var email = username + "@example.com";
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    using (var code = await http.PostAsJsonAsync("/auth/register/code", new { email }, Json, ct))
                        code.EnsureSuccessStatusCode();
                    string? value = null;
                    // The mail may turn up after the request has returned, so the folder is read
                    // up to 100 times, 50 ms apart, about 5 s in all. If no code was found, value
                    // is still null and is sent like that.
                    for (var i = 0; i < 100 && value is null; i++)
                    {
                        value = DevMailbox.ReadLatestCode(mailboxDataFolder, email);
                        if (value is null)
                            await Task.Delay(50, ct);
                    }

                    using var registered = await http.PostAsJsonAsync("/auth/register",
                        new { username, password = Password, email, nickname = "负载" + index.ToString(CultureInfo.InvariantCulture), code = value }, Json, ct);
                    registered.EnsureSuccessStatusCode();
                    var token = (await registered.Content.ReadFromJsonAsync<JsonElement>(Json, ct)).GetProperty("token").GetString()!;
                    // Deals the presets out in turn, numbered from 1: with ten presets, index 9
                    // gets preset 10 and index 10 gets preset 1 again.
                    var look = CharacterAppearancePresets.GetAppearance(1 + index % CharacterAppearancePresets.Count);
                    using var request = new HttpRequestMessage(HttpMethod.Post, "/appearance") { Content = JsonContent.Create(new { appearance = look }, options: Json) };
                    request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                    using (var saved = await http.SendAsync(request, ct))
                        saved.EnsureSuccessStatusCode();
                    return new Account(username, token, look);
                }
                catch (HttpRequestException) when (attempt < 3)
                {
                    await Task.Delay(500, ct);
                }
            }
        }

        private static string RepositoryRoot()
        {
            // Climbs from the program's own folder, not the working directory, so the tool can be
            // started from anywhere as long as its build output lies inside the repository.
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "scripts", "cluster.sh")))
                    return folder.FullName;
            }

            throw new InvalidOperationException("scripts/cluster.sh not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending array; an empty one gives 0. For five values and f =
    /// 0.5 the ceiling of 2.5 is 3, which gives index 2, the middle value. The bounds keep f = 0 on
    /// the first element.
    /// </summary>
    internal static double Percentile(double[] sorted, double f) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(f * sorted.Length) - 1))];

    /// <summary>
    /// Written to the error stream, which keeps progress lines apart from the JSON result on
    /// standard output.
    /// </summary>
    internal static void Log(string line) => Console.Error.WriteLine($"[scale {DateTime.UtcNow:HH:mm:ss}] {line}");

    private sealed record Account(string Username, string Token, string Look);

    /// <summary>
    /// Everything a worker is told. It carries ready tokens, so light clients need not sign in,
    /// while bots get their accounts through the mailbox folder. Index keeps the client numbers of
    /// different workers apart.
    /// </summary>
    internal sealed record WorkerPlan(string Entry, string CertPath, string MailboxDataFolder, string[] Tokens, int Bots, int MaxSeconds, int MoveRate, int Index);

    /// <summary>Reads every live node's /metrics and starts a new window; a node that does not answer (killed, or
    /// too busy) is left out of that window instead of ending the run.</summary>
    private sealed class MetricsPoller(Uri[] nodes, RemoteCertificateValidationCallback pin)
    {
        /// <summary>
        /// One client per node, at the same position as in nodes. The short timeout stops a hanging
        /// node from holding up a measuring pass for long.
        /// </summary>
        private readonly HttpClient[] clients = [.. nodes.Select(n => new HttpClient(new SocketsHttpHandler
            { SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = pin } })
            { BaseAddress = n, Timeout = TimeSpan.FromSeconds(4) })];
        private readonly bool[] gone = new bool[nodes.Length];
        /// <summary>
        /// Last byte count each node gave. A failed read leaves the old value, so the sum does not
        /// drop by that node's whole share.
        /// </summary>
        private readonly long[] lastBytes = new long[nodes.Length];

        public void Forget(int node) => gone[node] = true;

        public Task ResetAsync() => Task.WhenAll(clients.Select(async (c, i) =>
        {
            try
            {
                (await c.PostAsync("/metrics/reset", null)).Dispose();
            }
            catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException)
            {
            }
        }));

        /// <summary>Game socket bytes sent by all nodes so far (a gone node counts with its last answer).</summary>
        public async Task<long> BytesAsync()
        {
            await Task.WhenAll(clients.Select(async (c, i) =>
            {
                if (gone[i])
                    return;
                if (await ReadAsync(i) is { } m && m.TryGetProperty("gameSocketBytesSent", out var b))
                    lastBytes[i] = b.GetInt64();
            }));
            return lastBytes.Sum();
        }

        public async Task<(double TickP99Max, int[] InstancesPerNode, int Players)> WindowAsync()
        {
            var perNode = new int[clients.Length];
            var worst = 0.0;
            var players = 0;
            await Task.WhenAll(clients.Select(async (c, i) =>
            {
                // A node that is gone or did not answer returns here and shows 0 instances in this
                // window.
                if (gone[i] || await ReadAsync(i) is not { } m)
                    return;
                foreach (var instance in m.GetProperty("instances").EnumerateArray())
                {
                    // An entry holds its figures either directly or under game; the presence of
                    // ticks tells which.
                    var game = instance.TryGetProperty("ticks", out _) ? instance : instance.GetProperty("game");
                    perNode[i]++;
                    players += game.GetProperty("players").GetInt32();
                    lock (perNode)
                        worst = Math.Max(worst, game.GetProperty("tickP99Milliseconds").GetDouble());
                }

                // Reset comes after the read, so the next window covers only what follows. A node
                // whose read failed is not reset, and its next answer covers the longer stretch.
                try
                {
                    (await c.PostAsync("/metrics/reset", null)).Dispose();
                }
                catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException)
                {
                }
            }));
            return (worst, perNode, players);
        }

        /// <summary>
        /// Null stands for no connection, a timeout or unreadable JSON alike; the callers leave the
        /// node out for that reading.
        /// </summary>
        private async Task<JsonElement?> ReadAsync(int i)
        {
            try
            {
                return await clients[i].GetFromJsonAsync<JsonElement>("/metrics", Json);
            }
            catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or JsonException)
            {
                return null;
            }
        }
    }

    /// <summary>One worker process: its light clients and bots against the balancer until the run's stop file appears
    /// (or its time is up); then one JSON line with what they saw.</summary>
    private static class Worker
    {
        public static async Task<int> RunAsync(string planPath)
        {
            var plan = JsonSerializer.Deserialize<WorkerPlan>(File.ReadAllText(planPath), Json)!;
            // Must be the folder and name RunAsync writes to when it stops the workers.
            var stopFile = Path.Combine(Path.GetDirectoryName(planPath)!, "stop");
            var pem = File.ReadAllText(plan.CertPath);
            var pinned = X509Certificate2.CreateFromPem(pem).RawData;
            RemoteCertificateValidationCallback pin = (_, c, _, _) => c is not null && c.GetRawCertData().AsSpan().SequenceEqual(pinned);
            var entry = new Uri(plan.Entry);
            // The time limit also ends a worker whose parent died without writing the stop file.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(plan.MaxSeconds));
            // Numbers are spaced 10,000 per worker, so client 5 of worker 2 is 20,005. LightClient
            // uses the number as its starting angle on the circle.
            var clients = plan.Tokens.Select((t, i) => new LightClient(entry, t, pin, plan.Index * 10_000 + i, plan.MoveRate)).ToArray();
            var running = new List<Task>();
            foreach (var client in clients)
            {
                running.Add(Task.Run(() => client.RunAsync(stop.Token)));
                // Spreads the connects out: 200 clients take at least a second to start.
                await Task.Delay(5);
            }

            BotSwarm? swarm = null;
            ClientNetwork? network = null;
            if (plan.Bots > 0)
            {
                network = new ClientNetwork(entry.Authority, X509Certificate2.CreateFromPem(pem));
                swarm = new BotSwarm(new BotSwarmOptions { Count = plan.Bots, Accounts = BotAccounts.FromMailbox(plan.MailboxDataFolder), Network = network, FramesPerSecond = 20 });
                swarm.Start();
            }

            while (!stop.IsCancellationRequested && !File.Exists(stopFile))
                await Task.Delay(200);
            // Both counts have to be taken before the cancel, since a light client clears
            // Connected as soon as its connection ends.
            var botsInWorld = swarm?.InWorld ?? 0;
            var connectedAtEnd = clients.Count(c => c.Connected);
            await stop.CancelAsync();
            // Once all clients have returned, no further samples or outages can be added, so the
            // results read below are final.
            await Task.WhenAll(running);
            // The swarm is disposed before the network it was given to use.
            swarm?.Dispose();
            network?.Dispose();
            var all = clients.Select(c => c.Results()).ToArray();
            var seen = all.SelectMany(r => r.MoveSeen).ToArray();
            // At most 20,000 samples per worker, evenly thinned.
            var step = Math.Max(1, seen.Length / 20_000);
            // Has to be a single line starting with a brace, because the orchestrator looks for
            // that in the log. RunAsync reads botsInWorld, moveSeenMs and outages by these exact
            // names, and each outage as a pair of Down and Back, so a change here needs one there.
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                clients = clients.Length,
                connectedAtEnd,
                botsInWorld,
                moveSeenMs = seen.Where((_, i) => i % step == 0).Select(v => Math.Round(v, 1)).ToArray(),
                outages = all.SelectMany(r => r.Outages).Select(o => new[] { o.Down, o.Back }).ToArray(),
            }));
            return 0;
        }
    }
}
