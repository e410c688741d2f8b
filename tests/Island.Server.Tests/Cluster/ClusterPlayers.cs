using System.Collections.Concurrent;
using System.Diagnostics;
using Island.Server.Tests.Support;
using static Island.Server.Tests.Support.GameClient;

namespace Island.Server.Tests.Cluster;

/// <summary>Players of one cluster test: each joined through the balancer, listening on its own task, with the time
/// every state reached it and the positions of the others in it.</summary>
internal sealed class ClusterPlayers : IAsyncDisposable
{
    public static readonly Stopwatch Clock = Stopwatch.StartNew();

    private readonly ClusterProcesses cluster;
    private readonly CancellationTokenSource stop = new();

    private ClusterPlayers(ClusterProcesses cluster, ClusterPlayer[] players)
    {
        this.cluster = cluster;
        Players = players;
    }

    public ClusterPlayer[] Players { get; }

    /// <summary>Registers and joins <paramref name="count"/> players through the balancer and waits until the balancer
    /// holds game connections to every node, so the players are spread over all of them.</summary>
    public static async Task<ClusterPlayers> JoinAsync(ClusterProcesses cluster, int count, Func<int, string>? look = null)
    {
        var players = new ClusterPlayer[count];
        for (var i = 0; i < count; i++)
        {
            var account = await cluster.RegisterAsync();
            if (look is not null)
            {
                using var stored = await cluster.Http.PostAsJsonAsync("/appearance", new { appearance = look(i) }, account.Token);
                Assert.Equal(System.Net.HttpStatusCode.OK, stored.StatusCode);
            }

            players[i] = new ClusterPlayer(i, account, look?.Invoke(i) ?? "");
        }

        var group = new ClusterPlayers(cluster, players);
        foreach (var player in players)
            await group.ConnectAsync(player);
        await Eventually(async () => (await cluster.BalancedConnectionsAsync()).All(c => c >= 1), TimeSpan.FromSeconds(10),
            "the balancer did not spread the players over every node");
        return group;
    }

    /// <summary>Joins (again) through the balancer and listens; returns the welcome.</summary>
    public async Task<Snapshot> ConnectAsync(ClusterPlayer player)
    {
        var (client, welcome) = await GameClient.JoinAsync(cluster.Balancer, player.Account.Token, cluster.Pin, player.Name);
        player.Attach(client, welcome, stop.Token);
        return welcome;
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        foreach (var player in Players)
            await player.DisposeAsync();
        stop.Dispose();
    }

    /// <summary>Polls a condition until it holds, failing with <paramref name="what"/> after the limit.</summary>
    public static async Task Eventually(Func<Task<bool>> condition, TimeSpan limit, string what, Func<string>? describe = null)
    {
        var waited = Stopwatch.StartNew();
        while (!await condition())
        {
            if (waited.Elapsed > limit)
                Assert.Fail($"{what} within {limit.TotalSeconds} s{(describe is null ? "" : ": " + describe())}");
            await Task.Delay(50);
        }
    }

    public static Task Eventually(Func<bool> condition, TimeSpan limit, string what, Func<string>? describe = null) =>
        Eventually(() => Task.FromResult(condition()), limit, what, describe);

    /// <summary>What each player last saw: its ids, and the ids and positions in its newest state.</summary>
    public string Describe() => string.Join("; ", Players.Select(p =>
        $"{p.Name} ids [{string.Join(',', p.PlayerIds)}] sent {p.Sent.Count} sees " +
        (p.States.LastOrDefault() is { X: { } x } last ? $"#{last.Sequence} {{{string.Join(',', x.Select(e => $"{e.Key}:{e.Value}"))}}}" : "nothing")));
}

/// <summary>One player: its account, its current connection, and what it has seen.</summary>
internal sealed class ClusterPlayer(int index, ServerFixture.Account account, string look) : IAsyncDisposable
{
    private readonly List<GameClient> connections = [];
    private readonly List<Task> listeners = [];

    public int Index { get; } = index;

    public ServerFixture.Account Account { get; } = account;

    public string Look { get; } = look;

    public string Name => "player" + Index;

    public GameClient Client => connections[^1];

    /// <summary>How many connections this player opened.</summary>
    public int Connections => connections.Count;

    /// <summary>Every player id this player was given, in order: one per connection, and another when its instance
    /// came back on another node and gave it a new one (a new "welcome" on the same connection).</summary>
    public ConcurrentQueue<int> PlayerIds { get; } = new();

    /// <summary>Every state this player received over all its connections: arrival time (ms on <see cref="ClusterPlayers.Clock"/>),
    /// sequence and the X of every player in it.</summary>
    public ConcurrentQueue<(double At, long Sequence, Dictionary<int, float> X)> States { get; } = new();

    /// <summary>The X values this player sent, in order (read while its walker adds to it).</summary>
    public ConcurrentQueue<float> Sent { get; } = new();

    /// <summary>When the current connection's listener saw it end (ms), or null while it is open.</summary>
    public double? LostAt { get; private set; }

    public void Attach(GameClient client, Snapshot welcome, CancellationToken stop)
    {
        connections.Add(client);
        PlayerIds.Enqueue(welcome.PlayerId);
        LostAt = null;
        listeners.Add(Task.Run(async () =>
        {
            await client.ListenAsync(state =>
            {
                if (state.Type == "welcome")
                    PlayerIds.Enqueue(state.PlayerId);
                else if (state.Type == "state")
                    States.Enqueue((ClusterPlayers.Clock.Elapsed.TotalMilliseconds, state.SnapshotSequence, state.Players.ToDictionary(p => p.Id, p => p.X)));
            }, stop);
            if (!stop.IsCancellationRequested)
                LostAt = ClusterPlayers.Clock.Elapsed.TotalMilliseconds;
        }, stop));
    }

    public async Task MoveAsync(float x)
    {
        Sent.Enqueue(x);
        await Client.SendAsync(Message.Move(x, 1, Index));
    }

    /// <summary>The sequences of every connection, one after the other.</summary>
    public IEnumerable<long> AllSequences => connections.SelectMany(c => c.Sequences);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Task.WhenAll(listeners);
        }
        catch (OperationCanceledException)
        {
        }

        foreach (var connection in connections)
            await connection.DisposeAsync();
    }
}

internal static class ClusterHttp
{
    public static async Task<HttpResponseMessage> PostAsJsonAsync(this HttpClient http, string path, object body, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = System.Net.Http.Json.JsonContent.Create(body, options: ServerFixture.Json) };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return await http.SendAsync(request);
    }
}
