using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;

namespace Island.ServerLoad;

/// <summary>A long bounded run for drift: the same accounts join, walk and leave in cycles until the time is up;
/// after each cycle (everyone gone, a few seconds of quiet) each server's /metrics is read. Prints every sample and
/// the slopes of resident memory, committed GC memory, the managed heap, threads and handles, per hour and per
/// cycle (least squares over the second half, after the first cycles have warmed everything up), and each cycle's
/// tick p99 under load, so a memory setting can be weighed against what it costs the ticks.</summary>
internal static class Soak
{
    public const int MaxMinutes = 600;

    public static async Task RunAsync(Func<Task<(Bot[] Bots, Task[] Running, CancellationTokenSource Stop)>> connect,
        HttpClient[] nodes, int minutes, int cycleSeconds, JsonSerializerOptions json, int quietSeconds, int? localServer = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var samples = new List<(double Minutes, double[][] Values)>();
        var wall = Stopwatch.StartNew();
        var limit = TimeSpan.FromMinutes(minutes);
        string[] names = ["workingSetBytes", "gcCommittedBytes", "managedHeapBytes", "threads", "handles", "tickP99Milliseconds", "anonymousBytes"];
        if (localServer is { } pid)
            Console.WriteLine($"server process {pid}");
        Console.WriteLine("cycle  minutes  " + string.Join("  ", nodes.Select((_, n) => $"node{n + 1}: RSS MiB / GC committed MiB / heap MiB / threads / handles / tick p99 ms under load"))
            + (localServer is null ? "" : "  / anonymous RSS MiB"));
        for (var cycle = 1; wall.Elapsed < limit; cycle++)
        {
            var (bots, running, stop) = await connect();
            foreach (var node in nodes)
                (await node.PostAsync("/metrics/reset", null)).EnsureSuccessStatusCode();
            await Task.Delay(TimeSpan.FromSeconds(cycleSeconds));
            var loaded = await Task.WhenAll(nodes.Select(n => n.GetFromJsonAsync<JsonElement>("/metrics", json)));
            await stop.CancelAsync();
            await Task.WhenAll(running);
            foreach (var bot in bots)
                await bot.DisposeAsync();
            stop.Dispose();
            // Let the leaves, pose writes and socket teardown finish (and, given longer, the memory a load left be
            // returned) before measuring.
            await Task.Delay(TimeSpan.FromSeconds(quietSeconds));
            var metrics = await Task.WhenAll(nodes.Select(n => n.GetFromJsonAsync<JsonElement>("/metrics", json)));
            var anonymous = localServer is { } id ? AnonymousBytes(id) : double.NaN;
            var values = metrics.Select((m, n) => names.Select(name => name switch
            {
                "tickP99Milliseconds" => loaded[n].TryGetProperty("game", out var game) ? game.GetProperty(name).GetDouble() : double.NaN,
                "anonymousBytes" => anonymous,
                _ => m.TryGetProperty(name, out var v) ? v.GetDouble() : double.NaN,
            }).ToArray()).ToArray();
            samples.Add((wall.Elapsed.TotalMinutes, values));
            Console.WriteLine(string.Create(inv, $"{cycle,5}  {wall.Elapsed.TotalMinutes,7:F1}  ")
                + string.Join("  ", values.Select(v => string.Create(inv, $"{v[0] / 1048576:F0} / {v[1] / 1048576:F0} / {v[2] / 1048576:F0} / {v[3]:F0} / {v[4]:F0} / {v[5]:F2}")))
                + (localServer is null ? "" : string.Create(inv, $"  / {anonymous / 1048576:F0}")));
        }

        var tail = samples.Skip(samples.Count / 2).ToList();
        for (var n = 0; n < nodes.Length; n++)
        {
            Console.WriteLine($"node {n + 1}, over cycles {samples.Count - tail.Count + 1}-{samples.Count} ({tail.Count} samples):");
            for (var k = 0; k < names.Length; k++)
            {
                if (names[k] == "tickP99Milliseconds")
                {
                    var p99 = samples.Select(s => s.Values[n][k]).Where(double.IsFinite).Order().ToArray();
                    if (p99.Length > 0)
                        Console.WriteLine(string.Create(inv, $"  tick p99 under load, over all {p99.Length} cycles: median {p99[p99.Length / 2]:F2} ms, worst {p99[^1]:F2} ms"));
                    continue;
                }
                if (names[k] == "anonymousBytes" && localServer is null)
                    continue;
                var unit = k < 3 || k == 6 ? 1048576.0 : 1.0;
                var perMinute = Slope(tail.Select(s => s.Minutes).ToArray(), tail.Select(s => s.Values[n][k] / unit).ToArray());
                var perCycle = Slope(tail.Select((_, i) => (double)i).ToArray(), tail.Select(s => s.Values[n][k] / unit).ToArray());
                var mib = unit > 1 ? "MiB" : "";
                Console.WriteLine(string.Create(inv, $"  {names[k]}: {perMinute * 60:F2} {mib}/hour, {perCycle:F3} {mib}/cycle; first {samples[0].Values[n][k] / unit:F0}, last {samples[^1].Values[n][k] / unit:F0}"));
            }
        }
    }

    /// <summary>The anonymous (not file-backed) resident memory of a process on this machine: GC heaps, malloc arenas,
    /// thread stacks and the runtime's own heaps, without the mapped assemblies and libraries.</summary>
    private static double AnonymousBytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
            {
                if (line.StartsWith("Anonymous:", StringComparison.Ordinal))
                    return double.Parse(line.AsSpan(10).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }
        return double.NaN;
    }

    /// <summary>Least-squares slope of y over x; 0 with fewer than two points.</summary>
    private static double Slope(double[] x, double[] y)
    {
        if (x.Length < 2)
            return 0;
        var mx = x.Average();
        var my = y.Average();
        var den = x.Sum(v => (v - mx) * (v - mx));
        return den == 0 ? 0 : x.Zip(y).Sum(p => (p.First - mx) * (p.Second - my)) / den;
    }
}
