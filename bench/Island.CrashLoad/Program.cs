/*
 * Registers one account on a fresh server, then loops through join, walk, kill, restart and
 * rejoin, with one temporary data folder and one bearer token throughout. Main holds the current
 * ServerProcess and replaces it after each kill, so the finally block acts on the latest one. The
 * position doubles as a clock: each move adds one to x, so the gap between the last x sent and the
 * x in the welcome message converts straight into seconds. ReadOwnXAsync needs a freshly joined
 * socket whose welcome is still unread.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Island.Bench;
using Island.Server.Mail;

namespace Island.CrashLoad;

/// <summary>How much movement a crash loses: runs the server as its own process, lets one player walk (a "move" at
/// 15 Hz, one unit a step), kills the server with SIGKILL at a random moment, starts it again on the same data
/// folder, rejoins and compares the restored position with the last one sent. Bounded: at most 20 rounds.
/// dotnet run -c Release --project bench/Island.CrashLoad -- --rounds 5</summary>
public static class Program
{
    private const double StepSeconds = 1.0 / 15;
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static async Task<int> Main(string[] args)
    {
        var rounds = Math.Clamp(Option(args, "--rounds", 5), 1, 20);
        var minimum = Math.Clamp(Option(args, "--min-seconds", 5), 1, 60);
        // The lower bound is the minimum chosen above, at most 60, so the range given to
        // Math.Clamp is valid: --min-seconds 40 with --max-seconds 10 walks 40 seconds each round.
        var maximum = Math.Clamp(Option(args, "--max-seconds", 25), minimum, 120);
        var dataFolder = Path.Combine(Path.GetTempPath(), "island-crash-" + Guid.NewGuid().ToString("N"));
        var random = new Random();
        var losses = new List<double>();
        var server = await ServerProcess.StartInAsync(dataFolder);
        try
        {
            var token = await RegisterAsync(server);
            float lastSent = 0;
            for (var round = 1; round <= rounds; round++)
            {
                using var socket = await JoinAsync(server, token);
                var walk = TimeSpan.FromSeconds(minimum + random.NextDouble() * (maximum - minimum));
                var walking = Stopwatch.StartNew();
                var next = 0.0;
                while (walking.Elapsed < walk)
                {
                    lastSent += 1;
                    var move = $$"""{"type":"move","moveSequence":{{(int)lastSent}},"x":{{lastSent.ToString(CultureInfo.InvariantCulture)}},"y":1,"z":0,"vx":15,"vy":0,"vz":0,"grounded":true,"cameraX":0,"cameraY":4,"cameraZ":-5,"forwardX":0,"forwardY":0,"forwardZ":1}""";
                    await socket.SendAsync(Encoding.UTF8.GetBytes(move), WebSocketMessageType.Text, true, CancellationToken.None);
                    next += StepSeconds;
                    // The schedule counts from the start of the walk, so lateness does not add up:
                    // if the first send ends at 0.010 s, the wait is about 0.057 s. A late loop
                    // sends without waiting until it has caught up.
                    var wait = next - walking.Elapsed.TotalSeconds;
                    if (wait > 0)
                        await Task.Delay(TimeSpan.FromSeconds(wait));
                }

                // The kill comes before the abort, so the server process is gone before this
                // client's disconnect could reach it.
                server.KillHard();
                socket.Abort();
                server = await ServerProcess.StartInAsync(dataFolder);
                using var again = await JoinAsync(server, token);
                var restored = await ReadOwnXAsync(again);
                // One unit is one step: 150 sent and 135 restored are 15 steps, or 1.00 s.
                var lost = (lastSent - restored) * StepSeconds;
                losses.Add(lost);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round}: killed after {walk.TotalSeconds:F1} s of walking; last sent x={lastSent}, restored x={restored}: {lost:F2} s of movement lost"));
                // The next walk goes on from the position the server holds, so its first move is
                // again a step of one unit and not a jump over the lost stretch.
                lastSent = restored;
                await again.CloseAsync(WebSocketCloseStatus.NormalClosure, "Client quit", CancellationToken.None);
            }
        }
        finally
        {
            // Stops the last server and deletes the data folder all rounds shared.
            server.Dispose();
        }

        // At least one round has run here, so Max and Average have a value to work on.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kill -9 x {rounds}: at most {losses.Max():F2} s of movement lost (mean {losses.Average():F2} s)"));
        return 0;
    }

    private static async Task<string> RegisterAsync(ServerProcess server)
    {
        using var http = server.Http();
        var username = "crash_" + Guid.NewGuid().ToString("N")[..8];
        var email = username + "@example.com";
        (await http.PostAsJsonAsync("/auth/register/code", new { email }, Json)).EnsureSuccessStatusCode();
        // The code is read from the mailbox in the server's data folder, so the request for it has
        // to succeed first.
        var code = DevMailbox.ReadLatestCode(server.DataFolder, email) ?? throw new InvalidOperationException("No code in the mailbox.");
        using var registered = await http.PostAsJsonAsync("/auth/register", new { username, password = "crash1234!", email, nickname = "走路", code }, Json);
        registered.EnsureSuccessStatusCode();
        return (await registered.Content.ReadFromJsonAsync<JsonElement>(Json)).GetProperty("token").GetString()!;
    }

    private static async Task<ClientWebSocket> JoinAsync(ServerProcess server, string token)
    {
        var socket = new ClientWebSocket();
        socket.Options.RemoteCertificateValidationCallback = server.Pin();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        await socket.ConnectAsync(new Uri($"wss://127.0.0.1:{server.Port.ToString(CultureInfo.InvariantCulture)}/game"), CancellationToken.None);
        await socket.SendAsync("""{"type":"join","name":"Walker"}"""u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        // The welcome is left unread in the socket for the caller.
        return socket;
    }

    private static async Task<float> ReadOwnXAsync(ClientWebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        // The ten seconds cover the whole wait for the welcome, not each receive; running out ends
        // in an OperationCanceledException.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var count = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(count), limit.Token);
            count += result.Count;
            if (!result.EndOfMessage)
                continue;
            // The document reads straight from the buffer, so values must be taken out before the
            // next receive overwrites it.
            using var message = JsonDocument.Parse(buffer.AsMemory(0, count));
            count = 0;
            var root = message.RootElement;
            if (root.GetProperty("type").GetString() != "welcome")
                continue;
            var id = root.GetProperty("playerId").GetInt32();
            foreach (var player in root.GetProperty("players").EnumerateArray())
            {
                if (player.GetProperty("id").GetInt32() == id)
                    return player.GetProperty("x").GetSingle();
            }
        }
    }

    /// <summary>
    /// A missing name, a missing value and text that is no whole number all give the fallback,
    /// without an error.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
