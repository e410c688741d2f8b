using System.Net.WebSockets;
using System.Text.Json;
using Island.Client;
using Island.Engine;

namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>The game connection against a scripted loopback server: hand-over, fragments, pause, shutdown and the send cadence.</summary>
public sealed class ConnectionLifecycleTests() : ScriptedServerTests("island-e2e-mp-")
{
    private static JsonElement Parse(string json) => JsonDocument.Parse(json).RootElement;

    [Fact]
    public void Join_carries_the_token_and_name_and_a_fragmented_state_larger_than_the_buffer_is_applied_once()
    {
        using var world = new ScriptedWorld(server, root);
        var connection = world.Join(1);

        Assert.Equal("Bearer " + ScriptedWorld.Token, connection.Authorization);
        var join = Parse(connection.Received[0]);
        Assert.Equal("join", join.GetProperty("type").GetString());
        Assert.Equal("测试员", join.GetProperty("name").GetString());
        string[] order = ["type", "name", "appearance", "moveSequence", "clientTime", "x", "y", "z", "vx", "vy", "vz", "grounded", "jump", "relax",
            "cameraX", "cameraY", "cameraZ", "forwardX", "forwardY", "forwardZ"];
        Assert.Equal(order, join.EnumerateObject().Select(p => p.Name));
        // With a camera, the first frame with a local character reports at once: no pose was sent yet.
        world.WaitFor(() => connection.Received.Count >= 3, "the first reports");
        Assert.Equal(["move", "pose"], connection.Received.Skip(1).Take(2).Select(m => Parse(m).GetProperty("type").GetString()));

        var players = Enumerable.Range(1, 300).Select(id => ScriptedWorld.Player(id, id * 0.5f, 3f)).ToArray();
        var state = ScriptedWorld.Message("state", 2, 0, players);
        Assert.True(state.Length > 3 * 8192);
        connection.Send(state, fragments: 7);
        world.WaitFor(() => world.Manager.ListedPlayerCount == 300, "the fragmented state");
        Assert.Empty(world.Log.OfLevel(LogLevel.Exception));
        Assert.Empty(world.Log.OfLevel(LogLevel.Warning));
        // The nearest 150 others get characters, a few per frame; the farther ones stay records.
        world.WaitFor(() => world.Manager.PlayerViewCount == 151, "the nearest players' characters");
        world.Host.Step(10);
        Assert.Equal(151, world.Manager.PlayerViewCount);
        Assert.True(world.HasPlayer(151));
        Assert.False(world.HasPlayer(152));
    }

    [Fact]
    public void A_message_still_queued_when_its_connection_is_replaced_is_never_applied()
    {
        using var world = new ScriptedWorld(server, root);
        var first = world.Join(1);

        // Control: a received message waits in the queue for one frame, then is applied.
        first.Send(ScriptedWorld.Message("state", 2, 0, ScriptedWorld.Player(1, 0f, 0f), ScriptedWorld.Player(55, 1f, 1f)));
        world.WaitFor(() => world.Manager.QueuedMessageCount > 0, "the message in the queue");
        Assert.False(world.HasPlayer(55));
        world.Host.Step();
        Assert.True(world.HasPlayer(55));

        // The same, but the connection is replaced while the message sits in the queue.
        first.Send(ScriptedWorld.Message("state", 3, 0, ScriptedWorld.Player(1, 0f, 0f), ScriptedWorld.Player(55, 1f, 1f), ScriptedWorld.Player(77, 2f, 2f)));
        world.WaitFor(() => world.Manager.QueuedMessageCount > 0, "the message in the queue");
        world.Host.SetApplicationPaused(true);
        world.Host.SetApplicationPaused(false);
        Assert.Equal(0, world.Manager.PlayerViewCount);
        var second = world.AwaitConnection();
        second.Send(ScriptedWorld.Message("welcome", 4, 1, ScriptedWorld.Player(1, 0f, 0f)));
        world.WaitFor(() => world.Manager.IsLocalPlayerReady, "the second welcome");
        world.Host.Step(5);
        Assert.False(world.HasPlayer(77));
        Assert.False(world.HasPlayer(55));
        Assert.Equal(1, world.Manager.PlayerViewCount);
    }

    [Fact]
    public void A_server_close_clears_the_world_without_a_close_back_and_resume_connects_at_once_despite_the_backoff()
    {
        using var world = new ScriptedWorld(server, root);
        var first = world.Join(1);
        first.Send(ScriptedWorld.Message("state", 2, 0, ScriptedWorld.Player(1, 0f, 0f), ScriptedWorld.Player(2, 1f, 1f)));
        world.WaitFor(() => world.Manager.PlayerViewCount == 2, "two players");

        first.Close();

        world.WaitFor(() => world.Manager.PlayerViewCount == 0, "the cleared world");
        Assert.False(world.Manager.IsConnected);
        Assert.True(first.WaitEnded(5));
        Assert.Null(first.CloseStatus);
        // A reconnect is now a second away; a pause and resume does not wait for it.
        world.Host.Step(3);
        Assert.False(world.Manager.IsConnecting);
        world.Host.SetApplicationPaused(true);
        world.Host.SetApplicationPaused(false);
        Assert.True(world.Manager.IsConnecting);
        var second = world.AwaitConnection();
        second.Send(ScriptedWorld.Message("welcome", 3, 1, ScriptedWorld.Player(1, 0f, 0f), ScriptedWorld.Player(2, 1f, 1f)));
        world.WaitFor(() => world.Manager.PlayerViewCount == 2, "the world again");

        // A pause clears the world at once and drops the connection without a word.
        world.Host.SetApplicationPaused(true);
        Assert.Equal(0, world.Manager.PlayerViewCount);
        Assert.False(world.Manager.IsConnected);
        Assert.True(second.WaitEnded(5));
        Assert.Null(second.CloseStatus);
        world.Host.Step(90);
        Assert.False(server.TryNextConnection(TimeSpan.FromMilliseconds(200), out _));
    }

    [Fact]
    public void Destroying_the_game_manager_closes_with_1000_client_quit_and_never_reconnects()
    {
        using var world = new ScriptedWorld(server, root);
        var connection = world.Join(1);
        GameManager.Unload();
        world.WaitFor(() => connection.HasEnded, "the close");
        Assert.Equal(WebSocketCloseStatus.NormalClosure, connection.CloseStatus);
        Assert.Equal("Client quit", connection.CloseDescription);
        var deadline = DateTime.UtcNow.AddSeconds(1.5);
        while (DateTime.UtcNow < deadline)
            world.Host.Step();
        Assert.Equal(1, server.ConnectionCount);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>The waits between failed attempts, the same for the game connection and the chat connection.</summary>
    private static readonly double[] Backoff = [1, 2, 4, 8, 15, 15];

    [Theory]
    [InlineData("game")]
    [InlineData("chat")]
    public void Failed_attempts_wait_1_2_4_8_and_then_at_most_15_seconds(string connection)
    {
        using var world = new ScriptedWorld(server, root);
        var chat = connection == "chat";
        var closedPort = 0;
        if (!chat)
        {
            // A port nobody listens on: every attempt is refused at once.
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            listener.Start();
            closedPort = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            world.Network.ServerDomain = "127.0.0.1:" + closedPort;
        }
        else
        {
            // The game connection stands; the server's chat channel fails every attempt.
            server.ChatRefused = true;
        }

        // In the engine's real time: when each attempt began (seen right after the connection's update,
        // where attempts start) and when it ended (seen at the end of the frame, after the pump where
        // a refusal lands; both can fall in one frame).
        Func<bool> connecting = chat ? () => GameChat.Current is { IsConnecting: true } : () => world.Manager.IsConnecting;
        var probe = new SceneObject("AttemptProbe").AddComponent<AttemptProbe>();
        probe.connecting = connecting;
        var ended = new List<double>();
        world.Host.FrameEnded += () =>
        {
            if (probe.attemptOpen && !connecting())
            {
                ended.Add(world.Host.Context.Time.RealtimeSinceStartup);
                probe.attemptOpen = false;
            }
        };
        var began = probe.began;
        if (chat)
        {
            world.Join(1);
        }
        else
        {
            world.Manager.SetAuthenticatedSession(ScriptedWorld.Token, "测试员");
            world.Manager.Connect();
        }

        world.WaitFor(() => began.Count >= Backoff.Length + 1, "seven attempts", 60);

        var waits = Enumerable.Range(0, Backoff.Length).Select(i => began[i + 1] - ended[i]).ToArray();
        for (var i = 0; i < Backoff.Length; i++)
            Assert.InRange(waits[i], Backoff[i] - 1e-4, Backoff[i] + 1.0 / 60.0 + 1e-4);
        if (chat)
        {
            Assert.Equal(1, server.ConnectionCount);
            Assert.True(world.Manager.IsConnected);
            return;
        }

        Assert.Equal(0, server.ConnectionCount);
        Assert.Contains(world.Log.OfLevel(LogLevel.Error), e => e.Message == "连接服务器失败，目标地址: wss://127.0.0.1:" + closedPort + "/game");
        // The whole exception the first time only; then one line per attempt with its number and the next wait.
        Assert.Single(world.Log.OfLevel(LogLevel.Exception));
        for (var attempt = 2; attempt <= 6; attempt++)
        {
            var line = $"连接服务器失败，目标地址: wss://127.0.0.1:{closedPort}/game (attempt {attempt}, next in {Backoff[attempt - 1]} s): ";
            var entry = Assert.Single(world.Log.OfLevel(LogLevel.Error), e => e.Message.StartsWith(line, StringComparison.Ordinal));
            Assert.DoesNotContain('\n', entry.Message);
            Assert.True(entry.Message.Length > line.Length, entry.Message);
        }
    }

    /// <summary>Notes each attempt's start; it updates after the game manager, which starts attempts in its own update.</summary>
    private sealed class AttemptProbe : Component
    {
        public Func<bool>? connecting;
        public readonly List<double> began = new();
        public bool attemptOpen;

        protected override void Update()
        {
            if (connecting?.Invoke() == true && !attemptOpen)
            {
                began.Add(Time.RealtimeSinceStartupAsDouble);
                attemptOpen = true;
            }
        }
    }

    [Fact]
    public void A_moving_player_reports_every_0_066_s_then_once_at_rest_and_a_still_one_only_poses_every_5_s()
    {
        using var world = new ScriptedWorld(server, root);
        // Without a camera the pose never changes, so only movement and the keep-alive send.
        world.Manager.gameCamera = null;
        var connection = world.Join(1);
        // The frame that made the local character sent the first keep-alive.
        var joinedAt = world.Host.Context.Time.Time;
        // The character drops onto the island first; what it reports while falling is not looked at.
        world.StepTo(joinedAt + 1.5);
        world.Settle(connection);
        var landed = connection.Received.Count;
        world.Host.Input.SetAxis("Vertical", 1f);
        world.Host.Step(60);
        world.Host.Input.ClearAxis("Vertical");
        int Poses() => connection.Received.Count(m => Parse(m).GetProperty("type").GetString() == "pose");
        world.StepTo(joinedAt + 4.9);
        world.Settle(connection);
        Assert.Equal(1, Poses());
        world.StepTo(joinedAt + 5.05);
        world.Settle(connection);
        Assert.Equal(2, Poses());
        world.StepTo(joinedAt + 9.9);
        world.Settle(connection);
        Assert.Equal(2, Poses());
        world.StepTo(joinedAt + 10.05);
        world.Settle(connection);
        Assert.Equal(3, Poses());

        var all = connection.Received.Skip(1).Select(Parse).Where(m => m.GetProperty("type").GetString() == "move").ToList();
        Assert.Equal(Enumerable.Range(1, all.Count), all.Select(m => m.GetProperty("moveSequence").GetInt32()));
        var moves = connection.Received.Skip(landed).Select(Parse).Where(m => m.GetProperty("type").GetString() == "move").ToList();
        static float Speed(JsonElement m) => MathF.Sqrt(
            MathF.Pow(m.GetProperty("vx").GetSingle(), 2) + MathF.Pow(m.GetProperty("vy").GetSingle(), 2) + MathF.Pow(m.GetProperty("vz").GetSingle(), 2));
        static float At(JsonElement m) => m.GetProperty("clientTime").GetSingle();

        var moving = moves.TakeWhile(m => Speed(m) > 0.05f).ToList();
        Assert.True(moving.Count >= 14, $"{moving.Count} moving reports");
        Assert.Single(moves, m => Speed(m) <= 0.05f);
        Assert.True(Speed(moves[^1]) <= 0.05f);
        const float frame = 1f / 60f;
        for (var i = 1; i < moves.Count; i++)
        {
            var gap = At(moves[i]) - At(moves[i - 1]);
            Assert.InRange(gap, 4 * frame - 0.001f, 4 * frame + 0.001f);
        }

    }
}
