/*
 * Runs real WebSocket clients against a live server and checks what each player is told about the
 * others. A test registers accounts, joins with their tokens, sends messages and then waits for a
 * snapshot that shows the effect, because a finished send does not mean the server has read the
 * message. Tests that use the class fixture share one server, so what one leaves behind can be
 * seen by the next. Those that need special settings or read server-wide counters start a
 * CustomServer of their own.
 */
using System.Net;
using System.Net.WebSockets;
using Island.Server.Tests.Support;
using static Island.Server.Tests.Support.GameClient;

namespace Island.Server.Tests;

public sealed class GameTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Nineteen comma-separated entries. The bad-message case with 30 entries is the counterpart
    /// that must be dropped.
    /// </summary>
    private const string Look = "1,0,3,-1,-1,0,-1,-1,-1,0,-1,-1,0,0,-1,-1,-1,-1,2";

    [Fact]
    public async Task Upgrade_needs_a_valid_token()
    {
        // A missing token and an invented one get the same 401 in place of an upgrade.
        Assert.Equal(HttpStatusCode.Unauthorized, await RefusedStatusAsync(server.Server, null, server.Pin));
        Assert.Equal(HttpStatusCode.Unauthorized, await RefusedStatusAsync(server.Server, "forged", server.Pin));
    }

    [Fact]
    public async Task Two_players_see_each_other_and_the_moves_flags_and_looks_of_the_other()
    {
        var alice = await server.RegisterAsync("爱丽丝");
        var bob = await server.RegisterAsync();
        var (a, welcomeA) = await JoinAsync(server.Server, alice.Token, server.Pin, "  Alice  ");
        await using var _ = a;
        Assert.NotEqual(0, welcomeA.PlayerId);
        var ownA = welcomeA.Find(welcomeA.PlayerId)!;
        // The name was sent with spaces around it and comes back trimmed.
        Assert.Equal("Alice", ownA.Name);
        // A fresh account has nothing stored. The rejoin test checks the opposite case.
        Assert.False(ownA.HasSavedPose);

        var (b, welcomeB) = await JoinAsync(server.Server, bob.Token, server.Pin, "");
        await using var __ = b;
        Assert.NotEqual(welcomeA.PlayerId, welcomeB.PlayerId);
        Assert.NotNull(welcomeB.Find(welcomeA.PlayerId));
        // An empty name in the join is not kept: the welcome carries one with this prefix instead.
        Assert.StartsWith("昵称", welcomeB.Find(welcomeB.PlayerId)!.Name);
        await a.WaitForAsync(s => s.Find(b.PlayerId) is not null && s.Find(a.PlayerId) is not null);

        await a.SendAsync(Message.Move(10, 1.5f, -5, sequence: 7, jump: 3));
        // Out of range on purpose: 9 is expected to arrive as 5, the upper bound, and the -3 sent
        // further down as 0, the lower one.
        await a.SendAsync(new Message { Type = "relax", Relax = 9 });
        await a.SendAsync(new Message { Type = "appearance", Appearance = Look });
        // The three messages may show up in different snapshots, so the condition names one value
        // from each and is met only when all have been applied.
        var seen = await b.WaitForAsync(s => s.Find(a.PlayerId) is { X: 10, Relax: 5, Appearance: Look });
        var record = seen.Find(a.PlayerId)!;
        Assert.Equal((1.5f, -5f, 1f, 2f, true, 3, 7), (record.Y, record.Z, record.Vx, record.Vz, record.Grounded, record.Jump, record.MoveSequence));
        // The call above names no velocity, grounded flag or camera, so these expectations depend
        // on what Message.Move fills in. The camera ends up 3 above the player (1.5 + 3 = 4.5) and
        // 5 lower in z (-5 - 5 = -10).
        Assert.Equal((10f, 4.5f, -10f, 1f), (record.CameraX, record.CameraY, record.CameraZ, record.ForwardZ));
        // An exact count on the shared server: a player left over from another test would break
        // it.
        Assert.Equal(2, seen.Players!.Count);

        await a.SendAsync(new Message { Type = "relax", Relax = -3 });
        // Relax was 5 before, so seeing 0 proves that the second message was applied and raised to
        // the lower bound, not ignored.
        await b.WaitForAsync(s => s.Find(a.PlayerId) is { Relax: 0 });

        await a.CloseAsync();
        await b.WaitForAsync(s => s.Find(welcomeA.PlayerId) is null && s.Players is { Count: 1 });

        AssertStrictlyIncreasing(a.Sequences);
        AssertStrictlyIncreasing(b.Sequences);
        // The order check passes trivially on a list of none or one, so this makes sure there was
        // something to compare.
        Assert.True(b.Sequences.Count >= 3);
    }

    [Fact]
    public async Task An_impossible_move_is_not_relayed_the_last_plausible_position_stays_and_a_run_of_them_closes_the_socket()
    {
        await using var checking = await CustomServer.StartAsync(new ServerFixture.TestOptions(CheckMoves: true));
        var (a, _) = await JoinAsync(checking.Server, (await checking.RegisterAsync()).Token, checking.Pin, "A");
        var (b, _) = await JoinAsync(checking.Server, (await checking.RegisterAsync()).Token, checking.Pin, "B");
        // Sets the client's own time on the move and returns the same object, so it can wrap
        // Message.Move inside a send.
        static Message Timed(Message move, float clientTime)
        {
            move.ClientTime = clientTime;
            return move;
        }

        await using (a)
        await using (b)
        {
            // From the spawn point (0, 2, 0): a step is relayed, a jump to 9999 is not, and neither is what follows it.
            var farthest = 0f;
            // Wraps the condition of a wait so that each snapshot tested also feeds farthest,
            // including those that do not end the wait. A wrong position that was relayed for a
            // single tick is caught this way. While the player is missing the answer is false and
            // nothing is recorded.
            bool Watch(Snapshot s, Func<Island.Server.Game.PlayerData, bool> done)
            {
                if (s.Find(a.PlayerId) is not { } seen)
                    return false;
                farthest = Math.Max(farthest, Math.Max(Math.Abs(seen.X), Math.Abs(seen.Y)));
                return done(seen);
            }

            await a.SendAsync(Timed(Message.Move(0.3f, 2, 0, sequence: 1), 10.1f));
            await b.WaitForAsync(s => Watch(s, p => p is { X: 0.3f, MoveSequence: 1 }));
            // From 0.3 to 9999 in 0.15 seconds of client time. The next move, to 0.4, is accepted,
            // so it is judged from the last good position and not from 9999.
            await a.SendAsync(Timed(Message.Move(9999, 2, 0, sequence: 2), 10.25f));
            await a.SendAsync(Timed(Message.Move(0.4f, 2, 0, sequence: 3), 10.3f));
            var after = (await b.WaitForAsync(s => Watch(s, p => p.MoveSequence == 3))).Find(a.PlayerId)!;
            Assert.Equal((0.4f, 2f), (after.X, after.Y));
            // Sequence 3 has been seen by now and was sent after the bad move, so that one has
            // already been judged and the counter can be read without another wait.
            Assert.Equal(1, checking.Server.RefusedMoves);

            // Each counts as a bad message: enough of them close the socket.
            for (var i = 0; i < 25; i++)
                await a.SendAsync(Timed(Message.Move(0, -9999, 0, sequence: 4 + i), 10.4f));
            Assert.Equal(WebSocketCloseStatus.PolicyViolation, await a.WaitForCloseAsync());
            // The inner condition never ends the wait. It is there to record positions in the
            // snapshots that still hold the player; only the player's disappearance ends it.
            await b.WaitForAsync(s => s.Find(a.PlayerId) is null || Watch(s, _ => false));
            // The spawn height of 2 is the largest value expected, as x only reached 0.3 and 0.4.
            // A relayed 9999 or -9999 would have raised it.
            Assert.Equal(2f, farthest);
        }
    }

    [Fact]
    public async Task A_full_instance_refuses_a_direct_join_without_a_wanted_id_and_still_takes_back_a_returning_player()
    {
        // Two places, and both are taken by the joins below before the grain is asked.
        await using var small = await CustomServer.StartAsync(new ServerFixture.TestOptions(WorldCapacity: 2));
        var first = await small.RegisterAsync();
        var (a, _) = await JoinAsync(small.Server, first.Token, small.Pin, "A");
        var (b, _) = await JoinAsync(small.Server, (await small.RegisterAsync()).Token, small.Pin, "B");
        await using (a)
        await using (b)
        {
            var (grains, node) = small.Server.Silo;
            // Relies on both players having been placed in the instance with key 1.
            var instance = grains.GetGrain<Island.Server.Cluster.IWorldInstanceGrain>(1);
            // Asked straight, not through the directory: a newcomer does not fit.
            var newcomer = await instance.Join(node!, new Island.Server.Cluster.PlayerEntry { AccountId = 900_001, Name = "C" });
            // Id 0 stands for a refusal; a player who was let in has another id.
            Assert.Equal(0, newcomer.PlayerId);
            // A node bringing back players it had here (after the instance came back elsewhere) is let in.
            var returning = await instance.Join(node!, new Island.Server.Cluster.PlayerEntry { WantedId = 77, AccountId = 900_002, Name = "D" });
            // The wanted id is granted although both places are taken, so capacity does not hold
            // for a join that brings one.
            Assert.Equal(77, returning.PlayerId);
            var again = await instance.Join(node!, new Island.Server.Cluster.PlayerEntry { WantedId = a.PlayerId, AccountId = first.UserId, Name = "A" });
            // The id is still in use by the same account, and asking for it again yields that id,
            // not a second player.
            Assert.Equal(a.PlayerId, again.PlayerId);
        }
    }

    [Fact]
    public async Task Rejoining_spawns_at_the_saved_position_with_the_saved_camera_pose()
    {
        var account = await server.RegisterAsync();
        long lastSequence;
        var (first, _) = await JoinAsync(server.Server, account.Token, server.Pin);
        await using (first)
        {
            await first.SendAsync(Message.Move(12, 3, 4));
            await first.SendAsync(new Message { Type = "pose", CameraX = 20, CameraY = 8, CameraZ = -6, ForwardX = 0.6f, ForwardZ = 0.8f });
            // Both messages must be applied before the socket goes, or the rejoin could find an
            // earlier state. X comes from the move and CameraX from the pose, which replaces the
            // camera sent with the move.
            await first.WaitForAsync(s => s.Find(first.PlayerId) is { X: 12, CameraX: 20 });
            lastSequence = first.Sequences[^1];
        }

        var (second, welcome) = await JoinAsync(server.Server, account.Token, server.Pin);
        await using var _ = second;
        var own = welcome.Find(welcome.PlayerId)!;
        Assert.Equal((12f, 3f, 4f), (own.X, own.Y, own.Z));
        Assert.True(own.HasSavedPose);
        // ForwardY was not sent and reads as 0. The direction has length 1 (0.36 + 0.64), so
        // normalising it would not change it.
        Assert.Equal((20f, 8f, -6f, 0.6f, 0f, 0.8f), (own.CameraX, own.CameraY, own.CameraZ, own.ForwardX, own.ForwardY, own.ForwardZ));
        // Numbering goes on across connections of one account and does not start again with the
        // new socket.
        Assert.True(welcome.SnapshotSequence > lastSequence);
    }

    [Fact]
    public async Task A_pose_that_left_with_its_player_is_held_in_memory_only_until_it_is_stored()
    {
        await using var own = await CustomServer.StartAsync(new ServerFixture.TestOptions());
        var accounts = new List<ServerFixture.Account>();
        for (var i = 0; i < 5; i++)
        {
            var account = await own.RegisterAsync();
            accounts.Add(account);
            var (client, _) = await JoinAsync(own.Server, account.Token, own.Pin);
            await using (client)
            {
                // The index serves as x, so a pose handed back to the wrong account shows up
                // below.
                await client.SendAsync(Message.Move(i, 3, 4));
                await client.WaitForAsync(s => s.Find(client.PlayerId) is { X: var x } && x == i);
            }
        }

        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            // Joining earlier could be answered from memory and would prove nothing about the
            // store. If the count does not reach zero in ten seconds, the cancelled delay throws
            // and fails the test.
            while (own.Server.UnstoredPoseCount > 0)
                await Task.Delay(10, limit.Token);
        }

        // From the store now, each one its own.
        for (var i = 0; i < accounts.Count; i++)
        {
            var (again, welcome) = await JoinAsync(own.Server, accounts[i].Token, own.Pin);
            // If the player is missing from the welcome, default gives (0, 0, 0), which cannot
            // equal an expected value with y = 3.
            await using (again)
                Assert.Equal((i, 3f, 4f), welcome.Find(welcome.PlayerId) is { } p ? ((int)p.X, p.Y, p.Z) : default);
        }
    }

    [Fact]
    public async Task States_handed_to_a_node_out_of_order_reach_its_sockets_in_order()
    {
        await using var own = await CustomServer.StartAsync(new ServerFixture.TestOptions());
        var (client, welcome) = await JoinAsync(own.Server, (await own.RegisterAsync()).Token, own.Pin);
        await using (client)
        {
            // The instance's one-way calls to a node may run concurrently, as on a busy machine; here many of them
            // come at once, shuffled, from several threads, while the instance keeps ticking.
            var (_, node) = own.Server.Silo;
            // With a welcome numbered 10 the run is 11 to 410, so the highest number is first +
            // 399.
            var first = welcome.SnapshotSequence + 1;
            var sequences = Enumerable.Range(0, 400).Select(i => first + i).OrderBy(_ => Random.Shared.Next()).ToArray();
            byte[] State(long sequence) => System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(
                new Island.Server.Game.ServerMessage { Type = "state", SnapshotSequence = sequence, Players = [welcome.Find(welcome.PlayerId)!] },
                Island.Server.Game.GameWire.Default.ServerMessage);
            await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(async () =>
            {
                // Each of the eight tasks takes every eighth entry, starting at its own index:
                // task 0 sends 0, 8, 16 and so on, 50 states each, with none sent twice.
                for (var i = t; i < sequences.Length; i += 8)
                    await node!.Observer.State(1, new Island.Server.Cluster.StateMessage(sequences[i], State(sequences[i]), null));
            })));
            // Waits for the highest number only. States overtaken by a later one are dropped, so
            // the client need not receive all 400.
            await client.WaitForAsync(s => s.SnapshotSequence >= first + 399);

            AssertStrictlyIncreasing(client.Sequences);
            // Without this the order check could pass just because nothing had arrived late.
            Assert.True(own.Server.OvertakenStates > 0);
        }
    }

    [Fact]
    public async Task A_second_connection_of_one_account_replaces_the_first()
    {
        var account = await server.RegisterAsync();
        var (first, firstWelcome) = await JoinAsync(server.Server, account.Token, server.Pin);
        await using var _ = first;
        await first.SendAsync(Message.Move(5, 6, 7));
        await first.WaitForAsync(s => s.Find(first.PlayerId) is { X: 5 });

        var (second, welcome) = await JoinAsync(server.Server, account.Token, server.Pin);
        await using var __ = second;
        // Codes from 4000 to 4999 are left to applications by the WebSocket standard, so the enum
        // has no name for this one and a cast is needed.
        Assert.Equal((WebSocketCloseStatus)4000, await first.WaitForCloseAsync());
        // The replaced player is gone before the newcomer's welcome is built, and the new
        // connection gets a new id while keeping the position.
        Assert.Null(welcome.Find(firstWelcome.PlayerId));
        var own = welcome.Find(welcome.PlayerId)!;
        Assert.Equal(5f, own.X);
        // Skips the welcome, so that the checks below look at a state sent after the takeover.
        var later = await second.WaitForAsync(s => s.Type != "welcome");
        Assert.Single(later.Players!, p => p.Id == welcome.PlayerId);
        Assert.Null(later.Find(firstWelcome.PlayerId));
    }

    /// <summary>
    /// Raw text, because a typed message could not express broken JSON or a wrong field type. Of
    /// the numbers, 1e30 and 3e38 still fit a float (its limit is about 3.4e38) and so need a range
    /// check after parsing, while 1e60 does not fit at all. The label tells the cases apart when
    /// one fails.
    /// </summary>
    public static TheoryData<string, string> BadMessages => new()
    {
        { "oversized", "{\"type\":\"move\",\"name\":\"" + new string('x', 6000) + "\"}" },
        { "not JSON", "this is not json" },
        { "NaN literal", "{\"type\":\"move\",\"x\":NaN,\"y\":0,\"z\":0}" },
        { "NaN as text", "{\"type\":\"move\",\"x\":\"NaN\",\"y\":0,\"z\":0}" },
        { "huge coordinate", "{\"type\":\"move\",\"x\":1e30,\"y\":0,\"z\":0}" },
        { "float overflow", "{\"type\":\"move\",\"x\":1e60,\"y\":0,\"z\":0}" },
        { "huge camera", "{\"type\":\"pose\",\"cameraX\":3e38,\"forwardZ\":1}" },
        { "unknown type", "{\"type\":\"teleport\",\"x\":99,\"y\":99,\"z\":99}" },
        { "30-entry appearance", "{\"type\":\"appearance\",\"appearance\":\"" + string.Join(',', Enumerable.Repeat("1", 30)) + "\"}" },
        { "wrong field type", "{\"type\":\"relax\",\"relax\":\"5\"}" },
        { "second join", "{\"type\":\"join\",\"name\":\"Intruder\"}" },
        { "array", "[1,2,3]" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public async Task Bad_messages_are_dropped_without_harm_to_anyone(string label, string text)
    {
        var attacker = await server.RegisterAsync();
        var observer = await server.RegisterAsync();
        var (a, _) = await JoinAsync(server.Server, attacker.Token, server.Pin, "Attacker");
        await using var _a = a;
        var (b, _) = await JoinAsync(server.Server, observer.Token, server.Pin, "Observer");
        await using var _b = b;
        await a.SendAsync(Message.Move(1, 2, 3));
        await b.SendAsync(Message.Move(-4, 5, -6));
        var before = await b.WaitForAsync(s => s.Find(a.PlayerId) is { X: 1 } && s.Find(b.PlayerId) is { X: -4 });

        await a.SendTextAsync(text);
        // A later good message is applied, so the bad one before it has been read and dropped by then.
        await a.SendAsync(new Message { Type = "pose", CameraX = 42, ForwardZ = 1 });
        var after = await b.WaitForAsync(s => s.Find(a.PlayerId) is { CameraX: 42 });

        var attackerBefore = before.Find(a.PlayerId)!;
        var attackerAfter = after.Find(a.PlayerId)!;
        // Each part answers some of the cases: the name the second join, x, y and z the teleport
        // and the bad moves, Relax the number sent as text, Appearance the overlong list.
        Assert.True(attackerBefore.Name == attackerAfter.Name && attackerBefore.Appearance == attackerAfter.Appearance
            && attackerAfter.Relax == 0 && (attackerAfter.X, attackerAfter.Y, attackerAfter.Z) == (1f, 2f, 3f), label);
        var observerAfter = after.Find(b.PlayerId)!;
        Assert.Equal((-4f, 5f, -6f, "Observer"), (observerAfter.X, observerAfter.Y, observerAfter.Z, observerAfter.Name));
        // Counts by id, so players from elsewhere do not matter. Two means that neither was thrown
        // out nor doubled; one bad message does not cost the sender its connection.
        Assert.Equal(2, after.Players!.Count(p => p.Id == a.PlayerId || p.Id == b.PlayerId));
        using var health = await server.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [Fact]
    public async Task A_binary_message_is_dropped()
    {
        var account = await server.RegisterAsync();
        var (client, _) = await JoinAsync(server.Server, account.Token, server.Pin);
        await using var _ = client;
        await client.SendBinaryAsync([1, 2, 3]);
        await client.SendAsync(Message.Move(9, 0, 0));
        // The move was sent after the binary message on the same socket, so its arrival shows that
        // the connection survived.
        await client.WaitForAsync(s => s.Find(client.PlayerId) is { X: 9 });
    }

    [Fact]
    public async Task A_persistent_offender_is_disconnected_and_others_stay()
    {
        var offender = await server.RegisterAsync();
        var bystander = await server.RegisterAsync();
        var (a, _) = await JoinAsync(server.Server, offender.Token, server.Pin);
        await using var _a = a;
        var (b, _) = await JoinAsync(server.Server, bystander.Token, server.Pin);
        await using var _b = b;

        // The 40 is only an upper bound; the loop ends as soon as the client has noticed the
        // close.
        for (var i = 0; i < 40 && a.CloseStatus is null; i++)
        {
            try
            {
                await a.SendTextAsync("{broken");
            }
            catch (Exception exception) when (exception is WebSocketException or InvalidOperationException)
            {
                // The server may close between the loop's check and the send. The send then
                // throws, which here means the limit was reached, not that the test failed.
                break;
            }
        }

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await a.WaitForCloseAsync());
        await b.WaitForAsync(s => s.Find(a.PlayerId) is null && s.Find(b.PlayerId) is not null);
    }

    [Fact]
    public async Task A_flood_of_valid_messages_is_rate_limited()
    {
        var account = await server.RegisterAsync();
        var (client, _) = await JoinAsync(server.Server, account.Token, server.Pin);
        await using var _ = client;
        // Each of these messages is valid by itself, so only their rate can bring the close.
        for (var i = 0; i < 400 && client.CloseStatus is null; i++)
        {
            try
            {
                await client.SendAsync(new Message { Type = "pose", ForwardZ = 1 });
            }
            catch (Exception exception) when (exception is WebSocketException or InvalidOperationException)
            {
                break;
            }
        }

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await client.WaitForCloseAsync());
    }

    /// <summary>
    /// Equal neighbours fail as well, while gaps are fine: 5, 7, 12 passes and 5, 7, 7 fails at the
    /// last entry. Fewer than two entries pass.
    /// </summary>
    internal static void AssertStrictlyIncreasing(IReadOnlyList<long> sequences)
    {
        for (var i = 1; i < sequences.Count; i++)
            Assert.True(sequences[i] > sequences[i - 1], $"sequence {sequences[i]} after {sequences[i - 1]}");
    }
}
