using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;

namespace Island.ServerLoad;

/// <summary>A long bounded run for drift: the same accounts join, walk and leave in cycles until the time is up;
/// after each cycle (everyone gone, a few seconds of quiet) each server's /metrics is read. Prints every sample and
/// the slopes of resident memory, committed GC memory, the managed heap, threads and handles, per hour and per
/// cycle (least squares over the second half, after the first cycles have warmed everything up).</summary>
internal static class Soak
{
    public const int MaxMinutes = 600;

    public static async Task RunAsync(Func<Task<(Bot[] Bots, Task[] Running, CancellationTokenSource Stop)>> connect,
        HttpClient[] nodes, int minutes, int cycleSeconds, JsonSerializerOptions json)
    {
        var inv = CultureInfo.InvariantCulture;
        var samples = new List<(double Minutes, double[][] Values)>();
        var wall = Stopwatch.StartNew();
        var limit = TimeSpan.FromMinutes(minutes);
        string[] names = ["workingSetBytes", "gcCommittedBytes", "managedHeapBytes", "threads", "handles"];
        Console.WriteLine("cycle  minutes  " + string.Join("  ", nodes.Select((_, n) => $"node{n + 1}: RSS MiB / GC committed MiB / heap MiB / threads / handles")));
        for (var cycle = 1; wall.Elapsed < limit; cycle++)
        {
            var (bots, running, stop) = await connect();
            await Task.Delay(TimeSpan.FromSeconds(cycleSeconds));
            await stop.CancelAsync();
            await Task.WhenAll(running);
            foreach (var bot in bots)
                await bot.DisposeAsync();
            stop.Dispose();
            // Let the leaves, pose writes and socket teardown finish before measuring.
            await Task.Delay(TimeSpan.FromSeconds(3));
            var metrics = await Task.WhenAll(nodes.Select(n => n.GetFromJsonAsync<JsonElement>("/metrics", json)));
            var values = metrics.Select(m => names.Select(name => m.TryGetProperty(name, out var v) ? v.GetDouble() : double.NaN).ToArray()).ToArray();
            samples.Add((wall.Elapsed.TotalMinutes, values));
            Console.WriteLine(string.Create(inv, $"{cycle,5}  {wall.Elapsed.TotalMinutes,7:F1}  ")
                + string.Join("  ", values.Select(v => string.Create(inv, $"{v[0] / 1048576:F0} / {v[1] / 1048576:F0} / {v[2] / 1048576:F0} / {v[3]:F0} / {v[4]:F0}"))));
        }

        var tail = samples.Skip(samples.Count / 2).ToList();
        for (var n = 0; n < nodes.Length; n++)
        {
            Console.WriteLine($"node {n + 1}, over cycles {samples.Count - tail.Count + 1}-{samples.Count} ({tail.Count} samples):");
            for (var k = 0; k < names.Length; k++)
            {
                var unit = k < 3 ? 1048576.0 : 1.0;
                var perMinute = Slope(tail.Select(s => s.Minutes).ToArray(), tail.Select(s => s.Values[n][k] / unit).ToArray());
                var perCycle = Slope(tail.Select((_, i) => (double)i).ToArray(), tail.Select(s => s.Values[n][k] / unit).ToArray());
                Console.WriteLine(string.Create(inv, $"  {names[k]}: {perMinute * 60:F2} {(k < 3 ? "MiB" : "")}/hour, {perCycle:F3} {(k < 3 ? "MiB" : "")}/cycle; first {samples[0].Values[n][k] / unit:F0}, last {samples[^1].Values[n][k] / unit:F0}"));
            }
        }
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
