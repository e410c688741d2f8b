/*
 * Main starts the server process, lets the bots in, connects the observer, waits out the warm-up
 * and then measures one window. Figures that can be cleared are reset at the start of the window;
 * the others are read before and after it and subtracted. Report and ReportWorlds print the
 * results, with percentiles from P, which expects sorted samples. The bots and the observer live
 * in this process, so its CPU and memory figures cover them but not the server.
 */
using Island.Bench;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Net.Security;
using System.Text.Json;
using Island.App;
using Island.App.Bots;
using Island.Client;

namespace Island.BotLoad;

/// <summary>
/// Bounded load run on loopback with real game clients: starts the server as its own process, K bots
/// (each the whole client on its own engine thread) and one plain observer client, lets them play for a
/// warm-up and a measured window, and prints the server's tick times, the state message size and rate,
/// the snapshot interval jitter, the end-to-end latency between bots, the bots' CPU and memory, and errors.
/// dotnet run -c Release --project bench/Island.BotLoad -- --bots 50 --seconds 30 [--capacity 10]
/// </summary>
public static class Program
{
    private const int MaxBots = 300;
    private const int MaxSeconds = 120;
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Returns 1 when no bot reached the world and 0 after a completed measurement, even if the
    /// report says the tick rate was not kept.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // Values out of range are pulled to the nearest limit rather than refused: --bots 1000
        // runs 300 bots and --bots 0 runs one.
        var count = Math.Clamp(Option(args, "--bots", 20), 1, MaxBots);
        var seconds = Math.Clamp(Option(args, "--seconds", 30), 1, MaxSeconds);
        var warmUp = Math.Clamp(Option(args, "--warm-up", 5), 0, 30);
        var fps = Math.Clamp(Option(args, "--fps", 30), 5, 120);
        // Small instances spread the bots over several, so their trips to a friend's island happen.
        var capacity = Math.Clamp(Option(args, "--capacity", 150), 1, 150);

        Console.WriteLine("Starting the server...");
        using var server = await ServerProcess.StartAsync("botload", $"--Island:WorldCapacity={capacity}");
        var pin = server.Pin();
        using var network = new ClientNetwork(server.Host, System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(server.CertificatePemPath));
        using var http = new HttpClient(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = pin } })
        { BaseAddress = new Uri($"https://{server.Host}/") };

        Console.WriteLine($"Starting {count} bots at {fps} frames per second...");
        var swarm = new BotSwarm(new BotSwarmOptions { Count = count, Accounts = BotAccounts.FromMailbox(server.DataFolder), Network = network, FramesPerSecond = fps });
        StateObserver? observer = null;
        try
        {
            var entering = Stopwatch.StartNew();
            swarm.Start();
            // The time limit grows by a second per bot up to three minutes: 50 bots get 80 s, and
            // 150 or more get 180 s.
            var allIn = swarm.WaitUntilInWorld(TimeSpan.FromSeconds(Math.Min(180, 30 + count)));
            Console.WriteLine($"{swarm.InWorld} of {count} bots in the world after {entering.Elapsed.TotalSeconds:F1} s ({swarm.Failed} failed).");
            // A partly filled swarm is still measured, and the report marks it as not complete.
            // With nobody in there is nothing to measure, so the first log messages are shown as a
            // hint, and the finally block still cleans up.
            if (swarm.InWorld == 0)
            {
                foreach (var line in swarm.Log.FirstMessages)
                    Console.WriteLine("  " + line);
                return 1;
            }

            // The observer joins after the wait for the bots and before the warm-up, so its own
            // entry falls outside the measured window.
            var observerLogin = await BotAccounts.FromMailbox(server.DataFolder).SignInAsync(new AuthApiClient(network), 0, CancellationToken.None);
            observer = await StateObserver.ConnectAsync(server.Host, observerLogin.Value?.token ?? throw new InvalidOperationException("The observer could not sign in: " + observerLogin.Error), pin);

            await Task.Delay(TimeSpan.FromSeconds(warmUp));
            // From here the samples of the warm-up are dropped on the server, the observer, the
            // latency probe and the bots, so that the percentiles describe the measured window.
            await http.PostAsync(new Uri("/metrics/reset", UriKind.Relative), null);
            observer.Reset();
            swarm.Probe.ResetSamples();
            foreach (var bot in swarm.Bots)
                bot.ResetFrameTimes();
            // Log counts, processor time, allocations and pauses are running totals, so their
            // values here are subtracted from those read at the end of the window.
            var errorsBefore = swarm.Log.Errors;
            var warningsBefore = swarm.Log.Warnings;
            var serverBefore = await http.GetFromJsonAsync<JsonElement>(new Uri("/metrics", UriKind.Relative), Json);
            using var self = Process.GetCurrentProcess();
            var cpuBefore = self.TotalProcessorTime;
            var allocatedBefore = GC.GetTotalAllocatedBytes();
            var gcBefore = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            var pausedBefore = GC.GetTotalPauseDuration();
            // The delay can overrun, so rates are divided by the time that really passed and not
            // by the requested seconds.
            var wall = Stopwatch.StartNew();

            await Task.Delay(TimeSpan.FromSeconds(seconds));

            wall.Stop();
            // Drops values the Process object may have cached, so the processor time and working
            // set read after it are current.
            self.Refresh();
            var cpu = (self.TotalProcessorTime - cpuBefore).TotalSeconds;
            var allocated = GC.GetTotalAllocatedBytes() - allocatedBefore;
            var collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcBefore;
            var paused = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
            var serverAfter = await http.GetFromJsonAsync<JsonElement>(new Uri("/metrics", UriKind.Relative), Json);
            var (intervals, sizes, bytes) = observer.Read();
            var latency = swarm.Probe.Samples();
            var latencyByWorld = swarm.Probe.SamplesByWorld();
            // The frames of all bots go into one array, so the percentiles are taken over all
            // frames together and not per bot.
            var frameTimes = swarm.Bots.SelectMany(b => b.FrameTimes()).ToArray();
            // The bots in the world are counted again here, at the end of the window, while allIn
            // still tells whether everybody was in before it began.
            Report(new Figures(count, fps, seconds, wall.Elapsed.TotalSeconds, allIn, swarm.InWorld, serverBefore, serverAfter, intervals, sizes, bytes,
                latency, frameTimes, cpu, allocated, collections, paused, self.WorkingSet64, GC.GetTotalMemory(false),
                swarm.Log.Errors - errorsBefore, swarm.Log.Warnings - warningsBefore, observer.Errors, swarm.Failed));
            ReportWorlds(serverAfter, latencyByWorld);
            var social = swarm.Bots.Select(b => b.Social).ToArray();
            Console.WriteLine($"friends: {social.Sum(f => f.Requests)} requests sent, {social.Sum(f => f.Accepted)} accepted, {social.Sum(f => f.Joins)} trips to a friend's island");
            foreach (var line in swarm.Log.FirstMessages.Take(10))
                Console.WriteLine("  log: " + line);
            return 0;
        }
        finally
        {
            // The observer and the bots stop first. The using declarations above the try block are
            // disposed afterwards in reverse order, so the server process goes last and the
            // clients can leave while it still runs.
            Console.WriteLine("Stopping...");
            if (observer is not null)
                await observer.DisposeAsync();
            swarm.Dispose();
        }
    }

    private sealed record Figures(int Bots, int Fps, int Seconds, double Wall, bool AllIn, int InWorld, JsonElement ServerBefore, JsonElement ServerAfter,
        double[] Intervals, int[] Sizes, long Bytes, double[] Latency, double[] FrameTimes, double Cpu, long Allocated, int Collections, double PausedMs,
        long WorkingSet, long ManagedHeap, long Errors, long Warnings, long ObserverErrors, int Failed);

    /// <summary>
    /// Sorts the sample arrays of the record in place, which the percentiles and the maximum read
    /// as the last element depend on.
    /// </summary>
    private static void Report(Figures f)
    {
        var game = f.ServerAfter.GetProperty("game");
        // Processor seconds used within the window; divided by the wall time they give a share of
        // one core, so 15 s over a 30 s window is 50 % and several busy cores can exceed 100 %.
        var serverCpu = f.ServerAfter.GetProperty("processorSeconds").GetDouble() - f.ServerBefore.GetProperty("processorSeconds").GetDouble();
        Array.Sort(f.Intervals);
        Array.Sort(f.Latency);
        Array.Sort(f.FrameTimes);
        // Average throws on an empty array, hence the checks. The deviation divides by the number
        // of intervals: 60, 70 and 80 ms have mean 70 and deviation about 8.2.
        var mean = f.Intervals.Length == 0 ? 0 : f.Intervals.Average();
        var deviation = f.Intervals.Length == 0 ? 0 : Math.Sqrt(f.Intervals.Average(v => (v - mean) * (v - mean)));
        var stateSize = f.Sizes.Length == 0 ? 0 : f.Sizes.Average();
        var tickP99 = game.GetProperty("tickP99Milliseconds").GetDouble();
        var periodP50 = game.GetProperty("intervalP50Milliseconds").GetDouble();
        var periodP99 = game.GetProperty("intervalP99Milliseconds").GetDouble();
        var latencyP99 = P(f.Latency, 0.99);
        // The tick period may reach one and a half fifteenths of a second, which is 100 ms.
        // Latency needs at least one sample because P returns 0 for none, and that would pass the
        // limit.
        var keeps = tickP99 < 10 && periodP99 < 1000.0 / 15 * 1.5 && f.Latency.Length > 0 && latencyP99 < 150;
        var inv = CultureInfo.InvariantCulture;
        // The invariant culture keeps decimal points on every machine. Pauses are in milliseconds
        // and the wall time in seconds, so dividing by 10 and by the wall time gives percent: 300
        // ms in 30 s is 1 %. There is one more state than intervals, unless there are none. The
        // last line repeats the main figures as a table row and adds up the log errors, observer
        // errors and failed bots.
        Console.WriteLine(string.Create(inv, $"""

            bots {f.Bots} ({f.InWorld} in the world{(f.AllIn ? "" : ", NOT ALL")}), {f.Fps} frames/s each, {Environment.ProcessorCount} cores, {f.Seconds} s measured ({f.Wall:F1} s wall)
            server: players {game.GetProperty("players").GetInt32()}, ticks {game.GetProperty("ticks").GetInt64()}, tick time p50 {game.GetProperty("tickP50Milliseconds").GetDouble():F3} ms p99 {tickP99:F3} ms max {game.GetProperty("tickMaxMilliseconds").GetDouble():F3} ms; tick period p50 {periodP50:F2} ms p99 {periodP99:F2} ms
            server: CPU {serverCpu / f.Wall * 100:F0} % of one core; working set {f.ServerAfter.GetProperty("workingSetBytes").GetInt64() / 1048576.0:F0} MiB
            state message {stateSize / 1024:F1} KiB; received per client {f.Bytes / f.Wall / 1024:F0} KiB/s; snapshot interval p50 {P(f.Intervals, 0.5):F2} ms p99 {P(f.Intervals, 0.99):F2} ms max {(f.Intervals.Length == 0 ? 0 : f.Intervals[^1]):F2} ms, stddev {deviation:F2} ms ({f.Intervals.Length + (f.Intervals.Length > 0 ? 1 : 0)} states)
            end-to-end latency (a jump seen by another bot): p50 {P(f.Latency, 0.5):F1} ms p99 {latencyP99:F1} ms max {(f.Latency.Length == 0 ? 0 : f.Latency[^1]):F1} ms ({f.Latency.Length} samples)
            bot frame (engine step) p50 {P(f.FrameTimes, 0.5):F2} ms p99 {P(f.FrameTimes, 0.99):F2} ms; bot CPU {f.Cpu / f.Wall / f.Bots * 100:F1} % of one core per bot ({f.Cpu / f.Wall * 100:F0} % in all)
            bot process: working set {f.WorkingSet / 1048576.0:F0} MiB ({f.WorkingSet / 1048576.0 / f.Bots:F1} MiB per bot), managed heap {f.ManagedHeap / 1048576.0:F0} MiB, allocated {f.Allocated / f.Wall / 1048576.0:F1} MiB/s, {f.Collections} collections pausing every thread {f.PausedMs:F0} ms in all ({f.PausedMs / 10 / f.Wall:F1} % of the time), {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC
            errors: bot log errors {f.Errors}, warnings {f.Warnings}, failed bots {f.Failed}, observer errors {f.ObserverErrors}
            keeps tick rate with tick p99 < 10 ms and latency p99 < 150 ms: {(keeps ? "yes" : "no")}
            | {f.Bots} | {game.GetProperty("tickP50Milliseconds").GetDouble():F2} / {tickP99:F2} | {periodP50:F1} / {periodP99:F1} | {stateSize / 1024:F1} KiB | {f.Bytes / f.Wall / 1024:F0} KiB/s | {P(f.Intervals, 0.5):F1} / {P(f.Intervals, 0.99):F1} (σ {deviation:F1}) | {P(f.Latency, 0.5):F0} / {latencyP99:F0} | {f.Cpu / f.Wall / f.Bots * 100:F1} % | {f.WorkingSet / 1048576.0:F0} MiB | {f.Errors + f.ObserverErrors + f.Failed} |
            """));
    }

    /// <summary>Each world instance on its own: the server's tick times per instance, and the latency the bots of one
    /// instance measured among themselves (named by the player with the lowest id they see, the same for all of them).</summary>
    private static void ReportWorlds(JsonElement server, IReadOnlyDictionary<string, double[]> latencyByWorld)
    {
        var inv = CultureInfo.InvariantCulture;
        // The per-instance lines are left out when the metrics have no such property.
        if (server.TryGetProperty("instances", out var instances))
        {
            foreach (var instance in instances.EnumerateArray())
            {
                var game = instance.GetProperty("game");
                Console.WriteLine(string.Create(inv, $"instance {instance.GetProperty("instance").GetInt64()}: players {game.GetProperty("players").GetInt32()}, ticks {game.GetProperty("ticks").GetInt64()}, tick p99 {game.GetProperty("tickP99Milliseconds").GetDouble():F3} ms, period p50 {game.GetProperty("intervalP50Milliseconds").GetDouble():F2} ms p99 {game.GetProperty("intervalP99Milliseconds").GetDouble():F2} ms"));
            }
        }

        // Ordinal order keeps the lines in the same sequence whatever the machine's language.
        foreach (var (world, samples) in latencyByWorld.OrderBy(w => w.Key, StringComparer.Ordinal))
        {
            Array.Sort(samples);
            Console.WriteLine(string.Create(inv, $"world of {(world.Length == 0 ? "(none seen yet)" : world)}: latency p50 {P(samples, 0.5):F1} ms p99 {P(samples, 0.99):F1} ms max {samples[^1]:F1} ms ({samples.Length} samples)"));
        }
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending array, 0 when it is empty. With 10 samples, 0.5
    /// gives rank 5 and so index 4, and 0.99 gives rank 10, the maximum. The clamp keeps a fraction
    /// of 0 at the first element.
    /// </summary>
    private static double P(double[] sorted, double fraction) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Reads the argument after the first occurrence of the name. A missing name, a missing value
    /// or text that is not an integer gives the fallback without a message; --bots=50 counts as
    /// missing, since name and value must be separate arguments. Callers clamp the range.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
