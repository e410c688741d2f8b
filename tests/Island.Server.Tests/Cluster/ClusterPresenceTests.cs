/*
 * Checks that replacing an account's older game still works once the node holding its presence is
 * gone. Each account plays first through node 3 and then through node 1, which leaves one open
 * game per account and its presence on node 3. That node is killed, and each account joins again
 * through node 2. The older game must then be closed as replaced, and the new game's state must
 * show the account once.
 */
using System.Net.WebSockets;
using Island.Server.Tests.Support;
using Xunit.Abstractions;

namespace Island.Server.Tests.Cluster;

/// <summary>One game per account across a node's death: a cluster of its own, since the test kills a node.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterPresenceTests(ClusterProcesses cluster, ITestOutputHelper output) : IClassFixture<ClusterProcesses>
{
    private static string Name(int account) => "account" + account;

    [Fact]
    public async Task After_kill_9_of_the_node_that_held_an_accounts_presence_a_new_game_still_replaces_the_one_on_another_node()
    {
        const int accounts = 3;
        var games = new List<GameClient>();
        try
        {
            var older = new GameClient[accounts];
            var tokens = new string[accounts];
            for (var i = 0; i < accounts; i++)
            {
                tokens[i] = (await cluster.RegisterAsync()).Token;
                // The first game opens the account's presence on node 3; the second, on node 1, replaces it there.
                var (first, _) = await GameClient.JoinAsync(cluster.Nodes[2], tokens[i], cluster.Pin, Name(i));
                games.Add(first);
                (older[i], _) = await GameClient.JoinAsync(cluster.Nodes[0], tokens[i], cluster.Pin, Name(i));
                // Each game joins the list as soon as it is open, so the finally block disposes it
                // even if a later assert throws.
                games.Add(older[i]);
                // Seeing the first game closed proves the replacement went through before the
                // kill.
                Assert.Equal((WebSocketCloseStatus)4000, await first.WaitForCloseAsync());
            }

            // Indexes start at zero, so this is node 3, where the first games were opened.
            cluster.KillNode(2);
            var killed = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < accounts; i++)
            {
                // A join that finds the cluster still taking the dead node's grains over is closed; the game tries again.
                GameClient? newer = null;
                await ClusterPlayers.Eventually(async () =>
                {
                    try
                    {
                        var (client, _) = await GameClient.JoinAsync(cluster.Nodes[1], tokens[i], cluster.Pin, Name(i));
                        games.Add(client);
                        newer = client;
                        return true;
                    }
                    catch (Exception e) when (e is WebSocketException or InvalidOperationException or IOException)
                    {
                        // Only these exception types lead to another try; any other ends the test
                        // at once.
                        return false;
                    }
                }, TimeSpan.FromSeconds(20), $"account {i} could not join on node 2 after the kill");

                Assert.Equal((WebSocketCloseStatus)4000, await older[i].WaitForCloseAsync());
                Assert.Equal("Replaced by a newer connection of this account", older[i].CloseDescription);
                // Eventually returns only after the lambda assigned newer, and otherwise throws,
                // hence the null-forgiving operator.
                var state = await newer!.WaitForAsync(s => s.Type == "state" && s.Find(newer.PlayerId) is not null);
                Assert.Single(state.Players, p => p.Name == Name(i));
            }

            output.WriteLine($"{accounts} accounts replaced on node 1 from node 2 within {killed.Elapsed.TotalSeconds:F1} s of the kill");
        }
        finally
        {
            foreach (var game in games)
                await game.DisposeAsync();
        }
    }
}
