/*
 * Checks that server nodes joined in a cluster act as one world for their players: shared
 * instances, chat, replaced connections, sign-out, and play going on after a node is killed. A
 * test starts its nodes with StartNodeAsync, joins game sockets with JoinAsync and chat sockets
 * with ChatClient, then sends through one node and waits on another until a matching state or
 * message arrives. xUnit builds a new object per test, so the cluster id, database and node list
 * belong to one test, while the Redis server is shared by the class. InitializeAsync has to set
 * the database before a node starts, and DisposeAsync takes down whatever StartNodeAsync put in
 * the list. Where a test depends on which node hosts an instance, it asks the nodes through
 * InstancesAsync.
 */
using System.Net;
using System.Text.Json;
using Island.Server.Tests.Support;
using Xunit.Abstractions;
using static Island.Server.Tests.Support.GameClient;

namespace Island.Server.Tests;

/// <summary>Two or three real servers in this process forming one Orleans cluster through a throwaway Redis, sharing
/// one PostgreSQL database and one certificate, each on its own port with real TLS.</summary>
[Collection(PostgreSqlCollection.Name)]
public sealed class ClusterTests(PostgreSqlCluster postgres, RedisServer redis, ITestOutputHelper output) : IClassFixture<RedisServer>, IAsyncLifetime
{
    /// <summary>
    /// Bounds the polling in WaitForHealthAsync; the waits on sockets do not use it.
    /// </summary>
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(20);
    /// <summary>
    /// In start order, which matters: the first entry's data folder holds the certificate that
    /// later nodes load.
    /// </summary>
    private readonly List<ClusterNode> nodes = [];
    /// <summary>
    /// The nodes of one test share this id; a fresh one per test keeps them apart from the clusters
    /// other tests left in the same Redis.
    /// </summary>
    private readonly string clusterId = "t" + Guid.NewGuid().ToString("N")[..12];
    private string database = "";

    /// <summary>
    /// xUnit awaits this before the test body, so each test has a database of its own and no
    /// accounts from another test.
    /// </summary>
    public async Task InitializeAsync() => database = await postgres.CreateDatabaseAsync();

    /// <summary>
    /// Runs after the test body, when the sockets held by "await using" are already closed. The
    /// node killed in the failover test is still in the list and is disposed here as well.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var node in nodes)
            await node.DisposeAsync();
    }

    [Fact]
    public async Task Players_on_different_nodes_share_one_instance_and_see_each_other_move()
    {
        // The two starts run one after the other, since tuple elements are evaluated left to right
        // with each await finished first. StartNodeAsync relies on that to find the first node's
        // certificate.
        var (one, two) = (await StartNodeAsync(), await StartNodeAsync());
        // Both accounts come from the first node, yet B signs in on the second with its token, so
        // this also needs sessions to hold across nodes.
        var (a, b) = (await one.RegisterAsync(), await one.RegisterAsync());
        var (clientA, _) = await JoinAsync(one.Server, a.Token, one.Pin, "甲");
        await using var _a = clientA;
        var (clientB, _) = await JoinAsync(two.Server, b.Token, two.Pin, "乙");
        await using var _b = clientB;

        await clientA.SendAsync(Message.Move(3, 2, 4, jump: 1));
        // X and the jump count are matched in the same state, so both must have crossed to the
        // other node together.
        var seen = await clientB.WaitForAsync(s => s.Find(clientA.PlayerId) is { X: 3, Jump: 1 });
        Assert.Equal("甲", seen.Find(clientA.PlayerId)!.Name);
        Assert.NotNull(seen.Find(clientB.PlayerId));
        await clientB.SendAsync(Message.Move(-5, 2, 1));
        await clientA.WaitForAsync(s => s.Find(clientB.PlayerId) is { X: -5, Z: 1 });

        // Every step arrives on the other node (the delays are printed, not judged: the load tools measure them).
        var delays = new List<double>();
        // A step is sent only after the one before was seen. X runs from 11 to 30, a new value
        // each time, so a state from an earlier step cannot end the wait, and the time measured
        // belongs to this step alone.
        for (var step = 1; step <= 20; step++)
        {
            var sent = System.Diagnostics.Stopwatch.StartNew();
            // The numbers go from 2 to 21, rising with each move of this client.
            await clientA.SendAsync(Message.Move(10 + step, 2, 0, sequence: step + 1));
            await clientB.WaitForAsync(s => s.Find(clientA.PlayerId) is { } p && p.X == 10 + step);
            delays.Add(sent.Elapsed.TotalMilliseconds);
        }

        delays.Sort();
        // Of 20 sorted values, index 10 is the eleventh, the upper of the two middle ones.
        output.WriteLine($"move seen on the other node after {delays[10]:F0} ms (median), {delays[^1]:F0} ms (longest of 20)");
    }

    [Fact]
    public async Task Compressing_and_plain_sockets_on_both_nodes_get_every_state_whichever_node_deflated_it()
    {
        // The instance deflates each state once and sends a node only the frame while all its sockets compress; a plain
        // socket that joins there meanwhile must still get text, and every socket the same states in order.
        var (one, two) = (await StartNodeAsync(), await StartNodeAsync());
        var accounts = new[] { await one.RegisterAsync(), await one.RegisterAsync(), await one.RegisterAsync(), await one.RegisterAsync() };
        var (packedOne, _) = await JoinAsync(one.Server.BaseAddress, accounts[0].Token, one.Pin, "甲", deflate: true);
        await using var _1 = packedOne;
        var (packedTwo, _) = await JoinAsync(two.Server.BaseAddress, accounts[1].Token, two.Pin, "乙", deflate: true);
        await using var _2 = packedTwo;
        // Both compressing sockets are settled in one instance before a plain one joins, so the
        // second node goes from compressing sockets only to a mix while states are flowing.
        await packedTwo.WaitForAsync(s => s.Type == "state" && s.Players.Count == 2);
        var (plainTwo, _) = await JoinAsync(two.Server.BaseAddress, accounts[2].Token, two.Pin, "丙");
        await using var _3 = plainTwo;
        var (plainOne, _) = await JoinAsync(one.Server.BaseAddress, accounts[3].Token, one.Pin, "丁");
        await using var _4 = plainOne;
        // Confirms that the mix is real: without these two checks the test would pass just as well
        // if no socket, or every socket, had negotiated compression.
        Assert.Contains("permessage-deflate", packedTwo.Extensions);
        Assert.DoesNotContain("permessage-deflate", plainTwo.Extensions);

        // One move comes from a compressing socket on the first node, the other from a plain
        // socket on the second. 4.5 and -6.25 are exact in binary floating point, so the patterns
        // below can compare them for equality.
        await packedOne.SendAsync(Message.Move(4.5f, 2, -3));
        await plainTwo.SendAsync(Message.Move(-6.25f, 2, 8));
        var clients = new[] { packedOne, packedTwo, plainTwo, plainOne };
        foreach (var client in clients)
        {
            var seen = await client.WaitForAsync(s => s.Type == "state" && s.Players.Count == 4
                && s.Find(packedOne.PlayerId) is { X: 4.5f } && s.Find(plainTwo.PlayerId) is { X: -6.25f });
            // States keep coming on every socket after that, one tick apart.
            await client.WaitForAsync(s => s.SnapshotSequence > seen.SnapshotSequence + 10);
            // Equal to its own sorted copy means the list never falls; as many distinct numbers as
            // entries means none repeats. Together they say that the sequence strictly rises,
            // while gaps stay allowed.
            Assert.Equal(client.Sequences.Order(), client.Sequences);
            Assert.Equal(client.Sequences.Distinct().Count(), client.Sequences.Count);
        }
    }

    [Fact]
    public async Task Once_the_shared_instance_is_more_than_half_full_a_node_s_players_go_to_an_instance_it_hosts()
    {
        // Few players meet on one island whatever their node; past half of it, each node fills an instance of its own,
        // so its states reach its sockets without crossing to the other node.
        var (one, two) = (await StartNodeAsync(capacity: 4), await StartNodeAsync(capacity: 4));
        // With capacity 4, half is 2. p0, p1 and p2 meet in the shared instance, p2 still finding
        // just 2 there. p3 finds 3, more than half, and comes through the second node, so it
        // starts another instance. p4 comes through the first node and takes the last place in the
        // shared one, and p5 joins p3.
        var through = new[] { one, two, two, two, one, two };
        // The clients are made in a loop, so a list and the finally block below take the place of
        // "await using"; those already joined are closed even when a later join fails.
        var clients = new List<GameClient>();
        try
        {
            for (var i = 0; i < through.Length; i++)
            {
                var account = await one.RegisterAsync();
                var (client, _) = await JoinAsync(through[i].Server, account.Token, through[i].Pin, "p" + i);
                clients.Add(client);
            }

            // Both lists are in ascending order, because the names in a state are sorted before
            // they are compared item by item.
            string[] shared = ["p0", "p1", "p2", "p4"], second = ["p3", "p5"];
            for (var i = 0; i < clients.Count; i++)
            {
                var expected = shared.Contains("p" + i) ? shared : second;
                await clients[i].WaitForAsync(s => s.Type == "state" && s.Players.Select(p => p.Name).Order().SequenceEqual(expected));
            }

            // One instance on each node shows that the second group is hosted where its players
            // are connected, and not just split off.
            Assert.Single(await InstancesAsync(one));
            Assert.Single(await InstancesAsync(two));
        }
        finally
        {
            foreach (var client in clients)
                await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_player_over_capacity_opens_a_second_instance_and_neither_side_sees_the_other()
    {
        // Both nodes get the same capacity, so the limit does not depend on which of them hosts or
        // places an instance.
        var (one, two) = (await StartNodeAsync(capacity: 2), await StartNodeAsync(capacity: 2));
        var accounts = new[] { await one.RegisterAsync(), await one.RegisterAsync(), await one.RegisterAsync() };
        var (first, _) = await JoinAsync(one.Server, accounts[0].Token, one.Pin);
        await using var _1 = first;
        var (second, _) = await JoinAsync(two.Server, accounts[1].Token, two.Pin);
        await using var _2 = second;
        // Both players must be in the instance before the third joins; only then is it full at 2
        // of 2.
        await first.WaitForAsync(s => s.Players.Count == 2);
        var (third, _) = await JoinAsync(one.Server, accounts[2].Token, one.Pin);
        await using var _3 = third;
        await using var chatFirst = await ChatClient.ConnectAsync(one.Server, accounts[0].Token, one.Pin);
        await using var chatSecond = await ChatClient.ConnectAsync(two.Server, accounts[1].Token, two.Pin);
        await using var chatThird = await ChatClient.ConnectAsync(one.Server, accounts[2].Token, one.Pin);

        // An empty state is passed over, so the check on the next line looks at a state that lists
        // somebody, and that must be the third player alone.
        var alone = await third.WaitForAsync(s => s.Type == "state" && s.Players.Count > 0);
        Assert.Equal([third.PlayerId], alone.Players.Select(p => p.Id));
        await third.SendAsync(Message.Move(7, 2, 7));
        await third.WaitForAsync(s => s.Find(third.PlayerId) is { X: 7 });
        // Several states later the first instance still lists exactly its own two.
        for (var i = 0; i < 5; i++)
            Assert.Equal(2, (await first.WaitForAsync(s => s.Type == "state")).Players.Count);

        var instances = await InstancesAsync(one);
        // The sum over both nodes is compared, since this test makes no assumption about where
        // either instance is placed.
        Assert.Equal(2, instances.Length + (await InstancesAsync(two)).Length);

        // Chat stays within an instance too, across nodes: the third player says something first, on the first
        // player's node, and only the third hears it.
        await chatThird.SayAsync("有人吗");
        // The speaker gets its own line back, which shows that it was taken before the first
        // player says anything.
        await chatThird.WaitForAsync(m => ChatClient.Type(m) == "say");
        await chatFirst.SayAsync("你好");
        var heard = await chatSecond.WaitForAsync(m => ChatClient.Type(m) == "say");
        // The second player's first "say" has to be the first player's line; had the third
        // player's earlier line leaked across, it could turn up here instead.
        Assert.Equal((first.PlayerId, "你好"), (heard.GetProperty("playerId").GetInt32(), heard.GetProperty("text").GetString()));
        await chatFirst.WaitForAsync(m => ChatClient.Type(m) == "say");
        // By now each of the three chat sockets has received a line of its own instance, so a
        // missing line here does not come from a socket that delivers nothing.
        Assert.DoesNotContain(chatFirst.Received.Concat(chatSecond.Received), m => ChatClient.Type(m) == "say" && m.GetProperty("text").GetString() == "有人吗");
        Assert.DoesNotContain(chatThird.Received, m => ChatClient.Type(m) == "say" && m.GetProperty("text").GetString() == "你好");
    }

    [Fact]
    public async Task A_player_joining_through_a_node_that_heard_nothing_gets_the_instance_s_last_lines()
    {
        var (one, two) = (await StartNodeAsync(), await StartNodeAsync());
        var (speaker, listener, late) = (await one.RegisterAsync(), await one.RegisterAsync(), await one.RegisterAsync());
        var (game, _) = await JoinAsync(one.Server, speaker.Token, one.Pin);
        await using var _g = game;
        var (listening, _) = await JoinAsync(one.Server, listener.Token, one.Pin);
        await using var _li = listening;
        await using var chat = await ChatClient.ConnectAsync(one.Server, speaker.Token, one.Pin);
        await using var heard = await ChatClient.ConnectAsync(one.Server, listener.Token, one.Pin);
        // Each line is awaited by the listener before the next is said, which fixes the order that
        // the history is compared with.
        string[] said = ["第一句", "第二句", "第三句"];
        foreach (var line in said)
        {
            await chat.SayAsync(line);
            // Another player hears a line once the instance has taken it.
            await heard.WaitForAsync(m => ChatClient.Type(m) == "say" && m.GetProperty("text").GetString() == line);
        }

        // The second node had nobody in the instance while the lines were said.
        var (lateGame, _) = await JoinAsync(two.Server, late.Token, two.Pin);
        await using var _l = lateGame;
        await using var lateChat = await ChatClient.ConnectAsync(two.Server, late.Token, two.Pin);
        var history = await lateChat.WaitForTypeAsync("history");
        // The history must list the lines oldest first, all three of them, though this node had no
        // part in delivering them.
        Assert.Equal(said, history.GetProperty("lines").EnumerateArray().Select(l => l.GetProperty("text").GetString()));

        // A line said there now is in both nodes' records, after the others.
        await lateChat.SayAsync("我来了");
        // Waiting for the line on the first node comes before the new connection there, so the
        // history read next must already contain it.
        await chat.WaitForAsync(m => ChatClient.Type(m) == "say" && m.GetProperty("text").GetString() == "我来了");
        await using var again = await ChatClient.ConnectAsync(one.Server, speaker.Token, one.Pin);
        var mine = await again.WaitForTypeAsync("history");
        // The expected list has four entries: the three early lines, then the one said through the
        // second node.
        Assert.Equal([.. said, "我来了"], mine.GetProperty("lines").EnumerateArray().Select(l => l.GetProperty("text").GetString()));
    }

    [Fact]
    public async Task A_chat_socket_on_another_node_than_its_game_speaks_and_hears_as_one_on_the_same_node()
    {
        var (one, two) = (await StartNodeAsync(), await StartNodeAsync());
        var (apart, together, listener) = (await one.RegisterAsync(), await one.RegisterAsync(), await one.RegisterAsync());
        var (gameApart, _) = await JoinAsync(one.Server, apart.Token, one.Pin, "甲");
        await using var _a = gameApart;
        var (gameTogether, _) = await JoinAsync(one.Server, together.Token, one.Pin, "乙");
        await using var _t = gameTogether;
        var (gameListener, _) = await JoinAsync(one.Server, listener.Token, one.Pin, "丙");
        await using var _l = gameListener;
        await using var chatTogether = await ChatClient.ConnectAsync(one.Server, together.Token, one.Pin);
        await using var chatListener = await ChatClient.ConnectAsync(one.Server, listener.Token, one.Pin);
        // The history is taken before anything is said, so this socket is known to be in the
        // instance when it speaks.
        await chatTogether.WaitForTypeAsync("history");
        await chatTogether.SayAsync("早");
        // Another player hears a line once the instance has taken it: from then on it is history.
        await chatListener.WaitForAsync(m => ChatClient.Type(m) == "say");

        // The balancer may put the chat socket on another node than the game socket.
        await using var chatApart = await ChatClient.ConnectAsync(two.Server, apart.Token, two.Pin);
        // The first chat message is the history (the friends' notices of the social channel aside).
        var history = await chatApart.WaitForAsync(m => ChatClient.Type(m) is not (null or "island" or "presence" or "friends"));
        Assert.Equal("history", ChatClient.Type(history));
        Assert.Equal(["早"], history.GetProperty("lines").EnumerateArray().Select(l => l.GetProperty("text").GetString()));

        await chatApart.SayAsync("你好");
        // Accepting "refused" as well makes a rejected line fail at the comparison below at once,
        // instead of waiting for a "say" that will not come.
        var own = await chatApart.WaitForAsync(m => ChatClient.Type(m) is "say" or "refused");
        // The player id and name belong to the game socket on the first node, so the second node
        // must have tied this chat socket to a player it does not serve itself.
        Assert.Equal(("say", gameApart.PlayerId, "甲"), (ChatClient.Type(own), own.GetProperty("playerId").GetInt32(), own.GetProperty("name").GetString()));
        var heard = await chatTogether.WaitForAsync(m => ChatClient.Type(m) == "say" && m.GetProperty("text").GetString() == "你好");
        Assert.Equal(gameApart.PlayerId, heard.GetProperty("playerId").GetInt32());

        await chatTogether.SayAsync("在");
        await chatApart.WaitForAsync(m => ChatClient.Type(m) == "say" && m.GetProperty("text").GetString() == "在");
        await chatApart.SendTextAsync(ChatClient.Emote("anim-dance-1/dance-1"));
        var emote = await chatTogether.WaitForAsync(m => ChatClient.Type(m) == "emote");
        Assert.Equal(gameApart.PlayerId, emote.GetProperty("playerId").GetInt32());
        // The line is 81 characters long, and the refusal has to reach the speaker although its
        // game runs on the other node.
        await chatApart.SayAsync(new string('长', 81));
        Assert.Equal("length", (await chatApart.WaitForTypeAsync("refused")).GetProperty("reason").GetString());

        // A newer chat socket of the account on its game's node replaces the one elsewhere.
        await using var chatBack = await ChatClient.ConnectAsync(one.Server, apart.Token, one.Pin);
        await chatBack.WaitForTypeAsync("history");
        Assert.Equal(4000, (int?)await chatApart.WaitForCloseAsync());
    }

    [Fact]
    public async Task A_second_connection_of_an_account_on_another_node_replaces_the_first()
    {
        var (one, two) = (await StartNodeAsync(), await StartNodeAsync());
        var (account, watcher) = (await one.RegisterAsync(), await one.RegisterAsync());
        var (watching, _) = await JoinAsync(two.Server, watcher.Token, two.Pin);
        await using var _w = watching;
        var (older, _) = await JoinAsync(one.Server, account.Token, one.Pin);
        await older.SendAsync(Message.Move(9, 2, 9));
        // The move must have reached the world before the second connection arrives; otherwise the
        // position checked at the end might not be there to inherit.
        await watching.WaitForAsync(s => s.Find(older.PlayerId) is { X: 9 });

        var (newer, _) = await JoinAsync(two.Server, account.Token, two.Pin);
        await using var _n = newer;
        // The code and the reason text are both compared, so a close for some other cause, or a
        // dropped connection, does not count as a replacement.
        Assert.Equal((WebSocketCloseStatusReplaced, "Replaced by a newer connection of this account"),
            ((int?)await older.WaitForCloseAsync(), older.CloseDescription));
        await older.DisposeAsync();
        // The newer one starts where the older one stood, and the world lists the account once.
        Assert.NotEqual(older.PlayerId, newer.PlayerId);
        // Both conditions have to hold in one state. The 2 players then are the watcher and the
        // newer connection, with no leftover of the older.
        var state = await watching.WaitForAsync(s => s.Find(newer.PlayerId) is not null && s.Find(older.PlayerId) is null);
        Assert.Equal(2, state.Players.Count);
        Assert.Equal(9, state.Find(newer.PlayerId)!.X);
    }

    [Fact]
    public async Task Signing_out_on_one_node_closes_that_session_s_sockets_on_another()
    {
        var (one, two) = (await StartNodeAsync(), await StartNodeAsync());
        var (leaving, staying) = (await one.RegisterAsync(), await one.RegisterAsync());
        var (game, _) = await JoinAsync(two.Server, leaving.Token, two.Pin);
        await using var _g = game;
        await using var chat = await ChatClient.ConnectAsync(two.Server, leaving.Token, two.Pin);
        var (other, _) = await JoinAsync(two.Server, staying.Token, two.Pin);
        await using var _o = other;

        // Sign-out goes to the first node by HTTP, while both sockets of that session are on the
        // second, so the closes below need the news to cross nodes.
        using (var logout = await one.SendAsync(HttpMethod.Post, "/auth/logout", "{}", leaving.Token))
            Assert.Equal(HttpStatusCode.OK, logout.StatusCode);
        Assert.Equal((4002, "Signed out"), ((int?)await game.WaitForCloseAsync(), game.CloseDescription));
        Assert.Equal(4002, (int?)await chat.WaitForCloseAsync());
        // The other account's socket on that node plays on.
        await other.SendAsync(Message.Move(2, 2, 2));
        // Waits for its own move and for the leaver to be gone in the same state, which shows the
        // instance still running after the sign-out.
        await other.WaitForAsync(s => s.Find(other.PlayerId) is { X: 2 } && s.Find(game.PlayerId) is null);
        Assert.Null(other.CloseStatus);
    }

    [Fact]
    public async Task When_the_node_hosting_an_instance_dies_the_survivors_world_goes_on_with_rising_sequences()
    {
        var (one, two) = (await StartNodeAsync(), await StartNodeAsync());
        var (gone, b, c) = (await one.RegisterAsync(), await one.RegisterAsync(), await one.RegisterAsync());
        // The first player opens the instance, on the node placement picks; it then plays through that node.
        var (onHost, _) = await JoinAsync(one.Server, gone.Token, one.Pin);
        // One player has joined so far, so one instance exists: if the first node does not list
        // it, the second is the host.
        var (host, survivor) = (await InstancesAsync(one)).Length == 1 ? (one, two) : (two, one);
        if (host == two)
        {
            // Moves the first player to the host, so that its socket goes down with the node. The
            // account joins there first, which replaces its earlier connection, and the replaced
            // client is disposed afterwards.
            var (moved, _) = await JoinAsync(two.Server, gone.Token, two.Pin);
            await onHost.DisposeAsync();
            onHost = moved;
        }

        var (clientB, _) = await JoinAsync(survivor.Server, b.Token, survivor.Pin, "乙");
        await using var _b = clientB;
        var (clientC, _) = await JoinAsync(survivor.Server, c.Token, survivor.Pin, "丙");
        await using var _c = clientC;
        await clientC.SendAsync(Message.Move(4, 2, 4, jump: 2));
        await clientB.WaitForAsync(s => s.Players.Count == 3 && s.Find(clientC.PlayerId) is { X: 4 });
        // Checks the layout before the kill: if the survivor hosted the instance, killing the
        // other node would test nothing about recovery.
        Assert.Single(await InstancesAsync(host));
        Assert.Empty(await InstancesAsync(survivor));

        // The last number B took from the old host; the recovered instance has to go on above it
        // and not start over.
        var before = clientB.Sequences[^1];
        var killed = System.Diagnostics.Stopwatch.StartNew();
        await host.Server.KillAsync();
        await onHost.DisposeAsync();
        // The survivors' world continues: the instance comes back on their node with both of them, their ids and
        // state kept, and every number above all earlier ones.
        await clientC.SendAsync(Message.Move(6, 2, 6, sequence: 2, jump: 2));
        // Two players means that the killed node's player is gone. The move carries no name, so
        // finding "丙" shows that C's entry was carried over and not built from this message.
        var after = await clientB.WaitForAsync(s => s.SnapshotSequence > before && s.Players.Count == 2
            && s.Find(clientC.PlayerId) is { X: 6, Jump: 2, Name: "丙" } && s.Find(clientB.PlayerId) is not null);
        output.WriteLine($"world went on {killed.Elapsed.TotalSeconds:F2} s after the kill");
        Assert.Single(await InstancesAsync(survivor));
        foreach (var client in new[] { clientB, clientC })
        {
            // Neighbours are compared in pairs: 5, 6, 9 gives (5, 6) and (6, 9). The copy fixes
            // the numbers, which Zip reads twice, once shifted by one.
            var sequences = client.Sequences.ToArray();
            Assert.All(sequences.Zip(sequences.Skip(1)), pair => Assert.True(pair.Second > pair.First, $"{pair.Second} after {pair.First}"));
        }

        Assert.True(after.SnapshotSequence > before);
    }

    [Fact]
    public async Task A_node_that_cannot_reach_the_membership_store_refuses_to_start_with_the_reason()
    {
        // This server is started directly and not through ClusterNode, so the test makes the
        // folder and removes it itself.
        var folder = Path.Combine(Path.GetTempPath(), "island-cluster-refused-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The Redis address is a loopback port just found free, so nothing answers there. The
            // database is valid, which leaves the membership store as the cause of the refusal.
            var refused = await Assert.ThrowsAsync<ServerStartException>(() => ServerHost.StartAsync(new ServerSettings
            {
                DataFolder = folder,
                PostgreSqlConnectionString = database,
                Cluster = new ClusterSettings { RedisConnectionString = "127.0.0.1:" + FreePort(), ClusterId = clusterId, SiloPort = FreePort(), GatewayPort = 0 },
                ConsoleLogging = false,
            }));
            Assert.Contains("cluster", refused.Message);
            // The folder is free again for a server that can start.
            await using var lone = await ServerHost.StartAsync(ServerFixture.TestSettings(folder));
        }
        finally
        {
            // The second server is declared inside the try block, so it is disposed before its
            // folder is deleted here.
            ServerFixture.TryDelete(folder);
        }
    }

    /// <summary>
    /// An application-defined close code, outside the named values of .NET's WebSocketCloseStatus,
    /// hence the casts to int where codes are compared.
    /// </summary>
    private const int WebSocketCloseStatusReplaced = 4000;

    /// <summary>
    /// Starts a node, adds it to the test's cluster and returns once it reports healthy. Call it
    /// one node at a time: the certificate path is chosen from the nodes already in the list.
    /// </summary>
    private async Task<ClusterNode> StartNodeAsync(int capacity = 150)
    {
        // The first node is given no path; every later one loads the file from the first node's
        // folder, so all of them show the same certificate to clients.
        var certificate = nodes.Count > 0 ? Path.Combine(nodes[0].DataFolder, "tls", "server.pfx") : null;
        // The settings are built when the node asks for them, with its own data folder and a fresh
        // silo port. Request limits, speeds and island bounds are set far beyond what the tests
        // use, so many registrations and moves that jump across the map in one step are not turned
        // down. The low password iteration count makes registering cheap.
        var node = new ClusterNode(folder => new ServerSettings
        {
            DataFolder = folder,
            PostgreSqlConnectionString = database,
            CertificatePath = certificate,
            Cluster = new ClusterSettings
            {
                RedisConnectionString = redis.ConnectionString,
                ClusterId = clusterId,
                SiloPort = FreePort(),
                GatewayPort = 0,
            },
            WorldCapacity = capacity,
            PasswordIterations = 1_000,
            AllowWeakPasswordHashingForTests = true,
            LoginRequestsPerMinute = 10_000,
            RegisterRequestsPerMinute = 10_000,
            CodeRequestsPerMinute = 10_000,
            MaxCodeMailsPerRequesterPerDay = 100_000,
            MaxMoveSpeed = 1e6f, MaxRiseSpeed = 1e6f, MaxFallSpeed = 1e6f, IslandExtent = 1e6f, IslandFloor = -1e6f, IslandCeiling = 1e6f,
            ConsoleLogging = false,
        });
        await node.InitializeAsync();
        // Added only after a successful start, so a following node never takes its certificate
        // path from one that did not come up.
        nodes.Add(node);
        await WaitForHealthAsync(node);
        return node;
    }

    /// <summary>
    /// Asks every 50 ms until the answer is 200. The limit is tied to the pause between requests,
    /// so a node that stays unhealthy ends the test with a cancellation exception after about 20
    /// seconds.
    /// </summary>
    private static async Task WaitForHealthAsync(ClusterNode node)
    {
        using var limit = new CancellationTokenSource(WaitLimit);
        while (true)
        {
            // Each response is disposed before the pause, so polling does not hold on to
            // connections.
            using (var health = await node.GetAsync("/health"))
            {
                if (health.StatusCode == HttpStatusCode.OK)
                    return;
            }

            await Task.Delay(50, limit.Token);
        }
    }

    /// <summary>The world instances the node hosts now, from its /metrics.</summary>
    private static async Task<long[]> InstancesAsync(ClusterNode node)
    {
        using var response = await node.GetAsync("/metrics");
        var body = await ServerFixture.ReadJsonAsync(response);
        // A node that hosts nothing gives an empty array, not null, so callers can count and add
        // up the results directly.
        return [.. body.GetProperty("instances").EnumerateArray().Select(i => i.GetProperty("instance").GetInt64())];
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port, which is read before the listener
    /// closes on return. Nothing is reserved after that, so callers ask for the port just as they
    /// build their settings.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>One node of the test cluster.</summary>
    private sealed class ClusterNode(Func<string, ServerSettings> create) : ServerFixture, IAsyncDisposable
    {
        /// <summary>
        /// Hands the folder that the fixture chose to the delegate from StartNodeAsync, which is
        /// how each node gets separate files under otherwise shared settings.
        /// </summary>
        protected override ServerSettings CreateSettings() => create(DataFolder);

        /// <summary>
        /// The inner call reaches the method inherited from ServerFixture and not this one, because
        /// an explicit interface implementation cannot be called by its simple name. So there is no
        /// recursion, and both ways of disposing do the same work.
        /// </summary>
        async ValueTask IAsyncDisposable.DisposeAsync() => await DisposeAsync();
    }
}
