/*
 * Kills the node that hosts the players' world and checks that survivors play on and that the
 * disconnected players return with their look, position and account. Six walkers run in the
 * background for the whole test, stepping along and rejoining through the balancer when their
 * connection is lost. They record welcomes and return times in arrays indexed by player, which the
 * test polls. Times come from the shared ClusterPlayers.Clock, so they can be subtracted from each
 * other.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using Island.Server.Tests.Support;
using Xunit.Abstractions;
using static Island.Server.Tests.Cluster.ClusterProcessTests;

namespace Island.Server.Tests.Cluster;

/// <summary>kill -9 of a node while its players walk: a cluster of its own, since the test leaves it a node short.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterFailoverTests(ClusterProcesses cluster, ITestOutputHelper output) : IClassFixture<ClusterProcesses>
{
    /// <summary>
    /// The first field is the player's index, so no two players look alike and a mixed-up restore
    /// would show. Player 4 gets 4 at the front and 4 % 3 = 1 at the end.
    /// </summary>
    private static string Look(int i) => $"{i},0,3,-1,-1,0,-1,-1,-1,0,-1,-1,0,0,-1,-1,-1,-1,{i % 3}";

    [Fact]
    public async Task After_kill_9_of_a_node_the_others_play_on_and_its_players_come_back_through_the_balancer_as_they_were()
    {
        await using var group = await ClusterPlayers.JoinAsync(cluster, 6, Look);
        var players = group.Players;
        var reconnectedAt = new double?[players.Length];
        var welcomes = new Snapshot?[players.Length];
        using var stop = new CancellationTokenSource();
        var walkers = players.Select(player => Task.Run(() => WalkAsync(group, player, reconnectedAt, welcomes, stop.Token))).ToArray();
        try
        {
            // Each player must have seen each other player at step 20 first, so a later failure
            // cannot come from a world that was never shared.
            await ClusterPlayers.Eventually(() => players.All(r => players.Where(p => p != r).All(s => FirstSeen(r, s, Position(s.Index, 20)) is not null)),
                TimeSpan.FromSeconds(15), "the players did not all see each other walk before the kill", group.Describe);

            var victim = await HostingNodeAsync();
            // WalkAsync uses Sent.Count as its next step number, so with 25 positions sent,
            // Position(index, 25) is the first one not yet sent at this point.
            var sentBefore = players.Select(p => p.Sent.Count).ToArray();
            var killedAt = ClusterPlayers.Clock.Elapsed.TotalMilliseconds;
            cluster.KillNode(victim);

            // The second condition is needed because right after the kill no loss may have been
            // noticed yet, and All is true for an empty set; without it the wait could end at
            // once.
            await ClusterPlayers.Eventually(() => players.Where(p => p.Connections > 1 || p.LostAt is not null).All(p => reconnectedAt[p.Index] is not null)
                    && players.Any(p => reconnectedAt[p.Index] is not null),
                TimeSpan.FromSeconds(15), $"the killed node's players were not back (node {victim + 1} killed)");
            var moved = players.Where(p => reconnectedAt[p.Index] is not null).ToArray();
            var stayed = players.Except(moved).ToArray();
            // Without survivors the loop below would check nothing and still pass.
            Assert.NotEmpty(stayed);

            // The others' world goes on: each sees another survivor at a step sent after the kill.
            foreach (var survivor in stayed)
            {
                // Takes the earliest moment at which any other survivor was seen at a new step.
                // One never seen counts as infinity, so if none was seen the limit below fails.
                var resumed = stayed.Where(o => o != survivor)
                    .Select(o => FirstSeenAfter(survivor, o, Position(o.Index, sentBefore[o.Index]), killedAt))
                    .Min();
                output.WriteLine($"{survivor.Name}: world went on after {resumed - killedAt:F0} ms");
                Assert.True(resumed - killedAt < 2000, $"{survivor.Name} saw the world go on only after {resumed - killedAt:F0} ms");
            }

            foreach (var player in moved)
            {
                var back = reconnectedAt[player.Index]!.Value - killedAt;
                output.WriteLine($"{player.Name}: back after {back:F0} ms");
                // The walker tries about 1 s after noticing the loss, again some 2 s later and
                // then after 4 s more, so the limit leaves room for the first two tries but not
                // for the third, at about 7 s.
                Assert.True(back < 5000, $"{player.Name} was back only after {back:F0} ms");
                var own = welcomes[player.Index]!.Find(welcomes[player.Index]!.PlayerId)!;
                Assert.Equal(player.Look, own.Appearance);
                Assert.True(own.HasSavedPose);
                // The restored position must be one the player really sent, though not necessarily
                // its last, since the final steps may not have been saved before the kill.
                Assert.Contains(own.X, player.Sent);
                using var login = await cluster.Http.PostAsJsonAsync("/auth/login",
                    new { login = player.Account.Username, password = ServerFixture.Password }, ServerFixture.Json);
                Assert.Equal(HttpStatusCode.OK, login.StatusCode);
            }

            // Everyone together again, and every connection's sequence numbers kept rising over the kill.
            var last = players.Select(p => p.Sent.Count + 5).ToArray();
            await ClusterPlayers.Eventually(() => players.All(r => players.Where(p => p != r).All(s => FirstSeen(r, s, Position(s.Index, last[s.Index])) is not null)),
                TimeSpan.FromSeconds(15), "the players did not all see each other again after the kill", group.Describe);
            foreach (var player in players)
                AssertIncreasing(player.AllSequences, player.Name);
        }
        finally
        {
            // The walkers are stopped and awaited before the group is disposed at the end of the
            // method, so none of them uses a client that is being closed.
            await stop.CancelAsync();
            await Task.WhenAll(walkers);
        }
    }

    /// <summary>The node to kill: the one that hosts the players' world instance, whose tick count grows.</summary>
    private async Task<int> HostingNodeAsync()
    {
        // Ticks are compared with this first reading, since the totals may include earlier work.
        // If the counts go from 10, 40, 0 to 10, 46, 0, the growth is 0, 6, 0 and index 1 is
        // returned.
        var first = await cluster.NodeTicksAsync();
        long[] grown = [];
        await ClusterPlayers.Eventually(async () =>
        {
            grown = [.. (await cluster.NodeTicksAsync()).Zip(first, (now, then) => now - then)];
            return grown.Max() >= 5;
        }, TimeSpan.FromSeconds(10), "no node ran the instance's ticks");
        // Growth on two nodes would mean the world was not hosted in one place, and killing one of
        // them would not test the failover.
        Assert.Single(grown, g => g > 0);
        output.WriteLine($"instance ticks on nodes {string.Join('/', grown)}");
        return Array.IndexOf(grown, grown.Max());
    }

    /// <summary>One step every 100 ms; when the connection is lost, joins again through the balancer after the game
    /// client's own backoff (1 s, then 2 s, 4 s, … between tries).</summary>
    private async Task WalkAsync(ClusterPlayers group, ClusterPlayer player, double?[] reconnectedAt, Snapshot?[] welcomes, CancellationToken stop)
    {
        var step = 0;
        var attempt = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (player.LostAt is not null || player.Client.CloseStatus is not null)
                {
                    // The exponent goes up before the connection is tried, so a failed try
                    // lengthens the next delay: 1, 2, 4 seconds. Only a successful join sets it
                    // back to zero.
                    await Task.Delay(TimeSpan.FromSeconds(Math.Pow(2, attempt++)), stop);
                    var welcome = await group.ConnectAsync(player);
                    welcomes[player.Index] = welcome;
                    reconnectedAt[player.Index] = ClusterPlayers.Clock.Elapsed.TotalMilliseconds;
                    attempt = 0;
                    // Skips the pause below, so the first step after the return goes out at once.
                    // The step number is kept, and the walk goes on from where it was.
                    continue;
                }

                await player.MoveAsync(Position(player.Index, step));
                step = player.Sent.Count;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException or IOException)
            {
                if (stop.IsCancellationRequested)
                    return;
                output.WriteLine($"{player.Name}: {e.GetType().Name}: {e.Message}");
            }

            try
            {
                await Task.Delay(100, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Checks all the ids the sender has had, since a new connection may bring a new one. The upper
    /// bound keeps the match within the sender's own range: for index 2, an X of 3000 or more does
    /// not count. Infinity stands for never seen, so the caller's time limits fail without a null
    /// check.
    /// </summary>
    private static double FirstSeenAfter(ClusterPlayer receiver, ClusterPlayer sender, float x, double after) =>
        receiver.States.Where(s => s.At > after)
            .Where(s => sender.PlayerIds.Any(id => s.X.TryGetValue(id, out var seen) && seen >= x && seen < (sender.Index + 1) * 1000))
            .Select(s => s.At)
            .DefaultIfEmpty(double.PositiveInfinity)
            .First();
}
