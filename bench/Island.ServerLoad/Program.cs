using Island.Bench;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Island.Server.Mail;

namespace Island.ServerLoad;

/// <summary>Bounded load run on loopback: starts the server as its own process, signs in N accounts, and lets N
/// game clients send "move" at a fixed rate for a fixed time, then prints the server's tick times, the state
/// message intervals the clients saw, and the server's CPU and memory.
/// dotnet run -c Release --project bench/Island.ServerLoad -- --clients 200 --seconds 30</summary>
public static class Program
{
    private const int MaxClients = 500;
    private const int MaxSeconds = 120;
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static async Task<int> Main(string[] args)
    {
        var clients = Math.Clamp(Option(args, "--clients", 100), 1, MaxClients);
        var seconds = Math.Clamp(Option(args, "--seconds", 30), 1, MaxSeconds);
        var rate = Math.Clamp(Option(args, "--rate", 15), 1, 60);
        using var server = await ServerProcess.StartAsync("load");
        var dataFolder = server.DataFolder;
        var port = server.Port;
        var baseAddress = new Uri($"https://{server.Host}/");
        var pin = server.Pin();
        using var http = new HttpClient(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = pin } })
        { BaseAddress = baseAddress };

        Console.WriteLine($"Signing in {clients} accounts...");
        var tokens = new string[clients];
        await Parallel.ForAsync(0, clients, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
            tokens[i] = await RegisterAsync(http, dataFolder, i, ct));

        Console.WriteLine($"Connecting {clients} game clients...");
        using var stop = new CancellationTokenSource();
        var bots = new Bot[clients];
        for (var i = 0; i < clients; i++)
            bots[i] = await Bot.ConnectAsync(port, tokens[i], pin, i);
        var running = bots.Select(b => b.RunAsync(rate, stop.Token)).ToArray();

        await Task.Delay(TimeSpan.FromSeconds(2)); // warm-up: everyone joined and moving
        foreach (var bot in bots)
            bot.ResetIntervals();
        await http.PostAsync("/metrics/reset", null);
        var before = await http.GetFromJsonAsync<JsonElement>("/metrics", Json);
        var wall = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        var after = await http.GetFromJsonAsync<JsonElement>("/metrics", Json);
        wall.Stop();
        await stop.CancelAsync();
        await Task.WhenAll(running);

        Report(clients, seconds, rate, bots, before, after, wall.Elapsed);
        foreach (var bot in bots)
            await bot.DisposeAsync();
        return 0;
    }

    private static void Report(int clients, int seconds, int rate, Bot[] bots, JsonElement before, JsonElement after, TimeSpan wall)
    {
        var game = after.GetProperty("game");
        var intervals = bots.SelectMany(b => b.Intervals).Order().ToArray();
        var received = bots.Sum(b => b.Received);
        var cpu = after.GetProperty("processorSeconds").GetDouble() - before.GetProperty("processorSeconds").GetDouble();
        double P(double[] sorted, double f) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(f * sorted.Length) - 1)];
        var mean = intervals.Length == 0 ? 0 : intervals.Average();
        var deviation = intervals.Length == 0 ? 0 : Math.Sqrt(intervals.Average(v => (v - mean) * (v - mean)));
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"""
            clients {clients}, {rate} moves/s each, {seconds} s measured ({wall.TotalSeconds:F1} s wall)
            server ticks {game.GetProperty("ticks").GetInt64()}, players {game.GetProperty("players").GetInt32()}, state message {game.GetProperty("lastMessageBytes").GetInt32()} bytes
            server tick time   p50 {game.GetProperty("tickP50Milliseconds").GetDouble():F3} ms  p99 {game.GetProperty("tickP99Milliseconds").GetDouble():F3} ms  max {game.GetProperty("tickMaxMilliseconds").GetDouble():F3} ms
            server tick period p50 {game.GetProperty("intervalP50Milliseconds").GetDouble():F2} ms  p99 {game.GetProperty("intervalP99Milliseconds").GetDouble():F2} ms
            client snapshot interval p50 {P(intervals, 0.5):F2} ms  p99 {P(intervals, 0.99):F2} ms  max {(intervals.Length == 0 ? 0 : intervals[^1]):F2} ms  stddev {deviation:F2} ms  (state messages received {received})
            server CPU {cpu:F2} s over {wall.TotalSeconds:F1} s = {cpu / wall.TotalSeconds * 100:F0} % of one core; working set {after.GetProperty("workingSetBytes").GetInt64() / 1048576.0:F0} MiB, managed heap {after.GetProperty("managedHeapBytes").GetInt64() / 1048576.0:F0} MiB
            """));
    }

    private static async Task<string> RegisterAsync(HttpClient http, string dataFolder, int index, CancellationToken ct)
    {
        var username = string.Create(CultureInfo.InvariantCulture, $"load_{index:D4}");
        var email = username + "@example.com";
        using (var code = await http.PostAsJsonAsync("/auth/register/code", new { email }, Json, ct))
            code.EnsureSuccessStatusCode();
        var value = DevMailbox.ReadLatestCode(dataFolder, email) ?? throw new InvalidOperationException("No code for " + email);
        using var registered = await http.PostAsJsonAsync("/auth/register",
            new { username, password = "load1234!", email, nickname = "机器人" + index.ToString(CultureInfo.InvariantCulture), code = value }, Json, ct);
        registered.EnsureSuccessStatusCode();
        return (await registered.Content.ReadFromJsonAsync<JsonElement>(Json, ct)).GetProperty("token").GetString()!;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
