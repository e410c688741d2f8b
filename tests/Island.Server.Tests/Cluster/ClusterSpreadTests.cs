using Island.Server.Tests.Support;
using Xunit.Abstractions;

namespace Island.Server.Tests.Cluster;

/// <summary>A cluster whose instances hold two players, so a few players open many instances.</summary>
public sealed class SmallInstanceCluster : ClusterProcesses
{
    public const int Capacity = 2;

    protected override string[] ExtraSettings => ["--Island:WorldCapacity=" + Capacity];
}

/// <summary>World instances spread over the nodes by load, wherever their players connect: a cluster of its own, since
/// the test kills a node.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterSpreadTests(SmallInstanceCluster cluster, ITestOutputHelper output) : IClassFixture<SmallInstanceCluster>
{
    [Fact]
    public async Task Eight_instances_opened_through_one_node_spread_over_three_nodes_and_over_the_two_left_after_a_kill()
    {
        const int instances = 8;
        // Every player joins through the first node: the node of the calls that open the instances is not where they go.
        var clients = new List<GameClient>();
        try
        {
            for (var i = 0; i < instances * SmallInstanceCluster.Capacity; i++)
            {
                var account = await cluster.RegisterAsync();
                var (client, _) = await GameClient.JoinAsync(cluster.Nodes[0], account.Token, cluster.Pin);
                clients.Add(client);
            }

            long[][] hosted = [];
            await ClusterPlayers.Eventually(async () => (hosted = await cluster.NodeInstancesAsync()).Sum(h => h.Length) == instances,
                TimeSpan.FromSeconds(10), $"the nodes did not host {instances} instances",
                () => string.Join(" / ", hosted.Select(h => string.Join(',', h))));
            output.WriteLine("instances per node: " + string.Join(" / ", hosted.Select(h => $"[{string.Join(',', h)}]")));
            Assert.Equal(instances, hosted.SelectMany(h => h).Distinct().Count());
            Assert.All(hosted, h => Assert.InRange(h.Length, 2, 3));

            // kill -9 of the third node: its instances come back (their players' node calls them) on the two
            // survivors, each to the one with fewer, so neither hosts more than half.
            cluster.KillNode(2);
            await ClusterPlayers.Eventually(async () => (hosted = (await cluster.NodeInstancesAsync())[..2]).Sum(h => h.Length) == instances,
                TimeSpan.FromSeconds(20), $"the survivors did not host all {instances} instances",
                () => string.Join(" / ", hosted.Select(h => string.Join(',', h))));
            output.WriteLine("after the kill: " + string.Join(" / ", hosted.Select(h => $"[{string.Join(',', h)}]")));
            Assert.All(hosted, h => Assert.Equal(instances / 2, h.Length));
        }
        finally
        {
            foreach (var client in clients)
                await client.DisposeAsync();
        }
    }
}
