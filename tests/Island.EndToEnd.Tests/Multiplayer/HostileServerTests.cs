using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Island.Engine;
using Xunit.Abstractions;

namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>A scripted server that floods the client: a crowd of thousands, then one message far over the limit.</summary>
public sealed class HostileServerTests(ITestOutputHelper output) : ScriptedServerTests("island-e2e-hostile-")
{
    private static string TypeOf(string json) => JsonDocument.Parse(json).RootElement.GetProperty("type").GetString()!;

    /// <summary>The own player and <paramref name="others"/> more on a 2-unit grid around the origin.</summary>
    private static string Crowd(int others, float shift)
    {
        var players = new object[others + 1];
        players[0] = ScriptedWorld.Player(1, 0f, 0f);
        var side = (int)MathF.Ceiling(MathF.Sqrt(others));
        for (var i = 0; i < others; i++)
            players[i + 1] = ScriptedWorld.Player(i + 2, (i % side - side / 2) * 2f + shift, (i / side - side / 2) * 2f + 1f, jump: i % 3);
        return ScriptedWorld.Message("state", 0, 0, players);
    }

    [Fact]
    public void A_crowd_of_5000_keeps_frames_short_and_reports_flowing_and_a_20_MiB_message_ends_in_1009_and_a_reconnect()
    {
        using var world = new ScriptedWorld(server, root);
        var connection = world.Join(1);
        string[] states = [Crowd(5000, 0f), Crowd(5000, 0.5f)];
        Assert.InRange(states[0].Length, 300_000, 8 * 1024 * 1024);

        // Walking, so a "move" is due every 0.066 s; states come at the server's 15 per second.
        world.Host.Input.SetAxis("Vertical", 1f);
        var crowdFrom = connection.Arrivals.Count;
        var slowest = TimeSpan.Zero;
        var watch = new Stopwatch();
        const int frames = 6 * 60;
        for (var frame = 0; frame < frames; frame++)
        {
            if (frame % 4 == 0)
                connection.Send(states[frame / 4 % 2]);
            watch.Restart();
            world.Host.Step();
            if (watch.Elapsed > slowest)
                slowest = watch.Elapsed;
        }
        world.Host.Input.ClearAxis("Vertical");
        world.WaitFor(() => world.Manager.ListedPlayerCount == 5001 && world.Manager.PlayerViewCount == 151, "the crowd's last state and its 150 nearest characters");
        world.Settle(connection);
        output.WriteLine($"slowest frame with the crowd: {slowest.TotalMilliseconds:F1} ms");
        // Bounded even on a loaded machine running a debug build: without the bound a frame took seconds.
        Assert.True(slowest < TimeSpan.FromMilliseconds(500), $"slowest frame {slowest.TotalMilliseconds:F0} ms");

        var reports = connection.Arrivals.Skip(crowdFrom).Select(a => (a.At, Type: TypeOf(a.Json))).ToList();
        var moves = reports.Where(r => r.Type == "move").ToList();
        Assert.True(moves.Count >= frames / 4 - 5, $"{moves.Count} moves in {frames} frames");
        Assert.Contains(reports, r => r.Type == "pose");
        var longestGap = moves.Zip(moves.Skip(1), (a, b) => Stopwatch.GetElapsedTime(a.At, b.At)).Max();
        output.WriteLine($"longest real gap between moves: {longestGap.TotalMilliseconds:F1} ms");
        Assert.True(longestGap < TimeSpan.FromSeconds(2), $"no move for {longestGap.TotalMilliseconds:F0} ms");

        // 20 MiB in one message: the client stops reading at its 8 MiB bound and says why.
        var huge = new StringBuilder(21 * 1024 * 1024).Append("{\"type\":\"state\",\"snapshotSequence\":0,\"pad\":\"")
            .Append('x', 20 * 1024 * 1024).Append("\"}").ToString();
        var sending = connection.SendInBackground(huge);
        world.WaitFor(() => connection.HasEnded, "the client's close");
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, connection.CloseStatus);
        Assert.Contains(world.Log.OfLevel(LogLevel.Warning), e => e.Message.StartsWith("服务器消息过大: ", StringComparison.Ordinal));
        world.WaitFor(() => world.Manager.PlayerViewCount == 0 && !world.Manager.IsConnected, "the cleared world");
        Assert.True(world.Manager.IsWorldLost);

        // The normal backoff follows: one second, then a new connection that joins as usual.
        var second = world.AwaitConnection();
        Assert.Equal("join", TypeOf(second.Received[0]));
        second.Send(ScriptedWorld.Message("welcome", 1, 1, ScriptedWorld.Player(1, 0f, 0f)));
        world.WaitFor(() => world.Manager.IsLocalPlayerReady, "the world again");
        Assert.False(world.Manager.IsWorldLost);
        Assert.True(sending.Wait(TimeSpan.FromSeconds(10)) || sending.IsFaulted || sending.IsCompleted);
        Assert.Empty(world.Log.OfLevel(LogLevel.Exception));
    }
}
