/*
 * Measures how quickly moves cross a balanced cluster, and checks that an account holds one live
 * connection across nodes. The latency test joins six players through ClusterPlayers, records when
 * each move is sent, and later searches the states that the players' listeners stored. Position
 * gives each player its own band of X values, and FirstSeen relies on that band to match a state
 * to a move. Both times come from ClusterPlayers.Clock, so they can be subtracted directly. The
 * replacement test goes to chosen nodes instead of the balancer.
 */
using System.Net.WebSockets;
using Island.Server.Tests.Support;
using Xunit.Abstractions;

namespace Island.Server.Tests.Cluster;

/// <summary>Players on different nodes of one cluster, joined through the balancer as the game joins.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterProcessTests(ClusterProcesses cluster, ITestOutputHelper output) : IClassFixture<ClusterProcesses>
{
    [Fact]
    public async Task Players_on_every_node_see_each_other_move_within_150_ms_at_p99()
    {
        const int rounds = 20;
        await using var group = await ClusterPlayers.JoinAsync(cluster, 6);
        var players = group.Players;
        var sentAt = new double[players.Length, rounds];
        for (var round = 0; round < rounds; round++)
        {
            for (var i = 0; i < players.Length; i++)
            {
                // Taken before the send, so the measured delay includes the sending itself.
                sentAt[i, round] = ClusterPlayers.Clock.Elapsed.TotalMilliseconds;
                await players[i].MoveAsync(Position(i, round));
            }

            await Task.Delay(100); // a move every 100 ms, as a walking client sends them
        }

        // Once the last position is seen, FirstSeen has a result for every earlier round too,
        // because it accepts any later position. That is what makes the null-forgiving read below
        // valid.
        await ClusterPlayers.Eventually(
            () => players.All(receiver => players.Where(p => p != receiver).All(sender => FirstSeen(receiver, sender, Position(sender.Index, rounds - 1)) is not null)),
            TimeSpan.FromSeconds(10), "not every player saw every other's last move");

        // A move counts as seen by the first state that shows it or a later one (a tick keeps the newest move).
        var delays = new List<double>();
        foreach (var sender in players)
        {
            foreach (var receiver in players.Where(p => p != sender))
            {
                for (var round = 0; round < rounds; round++)
                    delays.Add(FirstSeen(receiver, sender, Position(sender.Index, round))!.Value - sentAt[sender.Index, round]);
            }
        }

        delays.Sort();
        var p50 = delays[delays.Count / 2];
        // Nearest-rank percentile: 6 senders, 5 receivers and 20 rounds give 600 delays, so the
        // index is 594 - 1 = 593 and six values lie above it.
        var p99 = delays[(int)Math.Ceiling(delays.Count * 0.99) - 1];
        output.WriteLine($"{delays.Count} moves seen on other nodes: p50 {p50:F1} ms, p99 {p99:F1} ms, max {delays[^1]:F1} ms; " +
            $"balancer connections per node {string.Join('/', await cluster.BalancedConnectionsAsync())}");
        Assert.True(p99 < 150, $"p99 {p99:F1} ms");
        foreach (var player in players)
            AssertIncreasing(player.AllSequences, player.Name);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 0)]
    public async Task A_second_connection_of_an_account_on_another_node_replaces_the_first(int first, int second)
    {
        var account = await cluster.RegisterAsync();
        var (older, _) = await GameClient.JoinAsync(cluster.Nodes[first], account.Token, cluster.Pin);
        await using var _ = older;
        var (newer, welcome) = await GameClient.JoinAsync(cluster.Nodes[second], account.Token, cluster.Pin);
        await using var __ = newer;

        Assert.Equal((WebSocketCloseStatus)4000, await older.WaitForCloseAsync());
        Assert.Equal("Replaced by a newer connection of this account", older.CloseDescription);
        var state = await newer.WaitForAsync(s => s.Type == "state" && s.Find(welcome.PlayerId) is not null);
        Assert.Single(state.Players, p => p.Name == welcome.Find(welcome.PlayerId)!.Name);
    }

    /// <summary>
    /// Player 2 sends 2001 in round 0 and 2020 in round 19. Values rise with the round and stay
    /// inside the player's own thousand as long as there are fewer than 999 rounds.
    /// </summary>
    internal static float Position(int player, int round) => player * 1000 + round + 1;

    /// <summary>When <paramref name="receiver"/> first saw <paramref name="sender"/> at <paramref name="x"/> or further.</summary>
    internal static double? FirstSeen(ClusterPlayer receiver, ClusterPlayer sender, float x)
    {
        foreach (var (at, _, positions) in receiver.States)
        {
            // A player can have had several ids, so each of them is tried. States are queued in
            // arrival order, which makes the first match the earliest.
            foreach (var id in sender.PlayerIds)
            {
                if (positions.TryGetValue(id, out var seen) && seen >= x && seen < (sender.Index + 1) * 1000)
                    return at;
            }
        }

        return null;
    }

    /// <summary>
    /// Equal neighbours fail as well as falling ones, and the first sequence must be above 0.
    /// </summary>
    internal static void AssertIncreasing(IEnumerable<long> sequences, string who)
    {
        long last = 0;
        foreach (var sequence in sequences)
        {
            Assert.True(sequence > last, $"{who}: sequence {sequence} after {last}");
            last = sequence;
        }
    }
}
