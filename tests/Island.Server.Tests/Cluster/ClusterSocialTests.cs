/*
 * Follows two friends, A and B, through friendship, presence, joining and whispers while their
 * game and chat sockets sit on different nodes. With two seats per instance, the test steers who
 * shares one: A and B start together, B leaves, C takes the seat, and B's next join has to open
 * another instance. Friend requests go over HTTP, presence and whispers over the chat sockets, and
 * positions over the game sockets. The steps depend on each other, so each wait confirms the state
 * that the next step needs.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json;
using Island.Server.Tests.Support;
using Xunit.Abstractions;
using static Island.Server.Tests.Support.GameClient;

namespace Island.Server.Tests.Cluster;

/// <summary>Two players on different nodes of a cluster of server processes become friends, see where the other
/// is, one joins the other's instance and they exchange private messages.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterSocialTests(TwoSeatCluster cluster, ITestOutputHelper output) : IClassFixture<TwoSeatCluster>
{
    /// <summary>
    /// Gives null for a missing or non-string property, so a comparison simply fails instead of
    /// throwing. The element itself must be a JSON object.
    /// </summary>
    private static string? Text(JsonElement m, string name) => m.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    /// <summary>
    /// Sends the body as JSON under the given account's token and reads the answer before the
    /// response is disposed. The status is returned unchecked, because callers also expect refusals
    /// such as 409.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(string path, string token, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body, options: ServerFixture.Json) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await cluster.Http.SendAsync(request);
        return (response.StatusCode, await ServerFixture.ReadJsonAsync(response));
    }

    /// <summary>
    /// The type is tested first, so GetProperty, which throws when the property is missing, is
    /// reached only for presence messages about this user.
    /// </summary>
    private static bool IsPresence(JsonElement m, string username, string presence, long instance) =>
        ChatClient.Type(m) == "presence" && Text(m, "username") == username && Text(m, "presence") == presence
        && m.GetProperty("instance").GetInt64() == instance;

    [Fact]
    public async Task Friends_on_two_nodes_see_each_other_one_joins_the_others_instance_and_they_talk_privately()
    {
        var a = await cluster.RegisterAsync("东岸");
        var b = await cluster.RegisterAsync("西岸");
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("/friends/request", a.Token, new { username = b.Username })).Status);
        Assert.Equal("你们已经成为好友了。", Text((await PostAsync("/friends/accept", b.Token, new { username = a.Username })).Body, "message"));

        // A on the first node, B on the second: game and chat sockets straight to their nodes.
        var (gameA, _) = await JoinAsync(cluster.Nodes[0], a.Token, cluster.Pin, "东岸");
        await using var chatA = await ChatClient.ConnectAsync(cluster.Nodes[0], a.Token, cluster.Pin);
        // A's instance id is the reference for the rest of the test: B shares it, leaves it, and
        // must end up in it again.
        var first = (await chatA.WaitForTypeAsync("island")).GetProperty("instance").GetInt64();
        var (gameB, _) = await JoinAsync(cluster.Nodes[1], b.Token, cluster.Pin, "西岸");
        await using var chatB = await ChatClient.ConnectAsync(cluster.Nodes[1], b.Token, cluster.Pin);
        // B came after A: its list (what the client reads on entering) says where A is.
        await ClusterPlayers.Eventually(async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/friends");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", b.Token);
            using var response = await cluster.Http.SendAsync(request);
            // Single throws unless the list holds exactly one friend, and that fails the test at
            // once instead of polling again.
            var friend = (await ServerFixture.ReadJsonAsync(response)).GetProperty("friends").EnumerateArray().Single();
            return Text(friend, "presence") == "island" && friend.GetProperty("instance").GetInt64() == first;
        }, TimeSpan.FromSeconds(5), "A on the island in B's list");
        await using (gameA)
        await using (gameB)
        {
            // B's join landed in A's instance although it went through another node, so there is
            // nowhere to go and the answer is 409.
            var same = await PostAsync("/friends/join", b.Token, new { username = a.Username });
            Assert.Equal((HttpStatusCode.Conflict, "你们已经在同一座岛屿上了。"), (same.Status, Text(same.Body, "error")));

            // B leaves, a third player on the third node takes the seat, and B comes back to another instance.
            await gameB.CloseAsync();
            // A must be alone before C joins; if B still held the seat, C would be placed
            // elsewhere.
            await gameA.WaitForAsync(s => s.Type == "state" && s.Players.Count == 1);
            var c = await cluster.RegisterAsync("北岸");
            var (gameC, _) = await JoinAsync(cluster.Nodes[2], c.Token, cluster.Pin, "北岸");
            // Two players again means C sits in A's instance, which is now full, so B's next join
            // cannot return there.
            await gameA.WaitForAsync(s => s.Type == "state" && s.Players.Count == 2);
            // Started before the join, so the two-second limit below covers B's join as well as
            // the news reaching A.
            var moving = Stopwatch.StartNew();
            var (elsewhereB, _) = await JoinAsync(cluster.Nodes[1], b.Token, cluster.Pin, "西岸");
            await using (elsewhereB)
            {
                // The pattern takes the id only if it is positive and then compares it, so a
                // message with 0 or with A's instance is passed over.
                var second = (await chatB.WaitForAsync(m => ChatClient.Type(m) == "island" && m.GetProperty("instance").GetInt64() is > 0 and var i && i != first))
                    .GetProperty("instance").GetInt64();
                // A's node hears where B went, cluster-wide, within two seconds.
                await chatA.WaitForAsync(m => IsPresence(m, b.Username, "island", second));
                output.WriteLine($"B's move to island {second} reached A's node {moving.ElapsedMilliseconds} ms after B began to join again");
                Assert.True(moving.Elapsed < TimeSpan.FromSeconds(2), $"presence took {moving.Elapsed.TotalSeconds:F2} s");
                var (fullStatus, full) = await PostAsync("/friends/join", b.Token, new { username = a.Username });
                // A full instance is not an error: the status is 200, with the full flag set. The
                // 2/2 counts A and C against the capacity of two.
                Assert.Equal((HttpStatusCode.OK, "TA所在的岛屿已满（2/2）", true), (fullStatus, Text(full, "message"), full.GetProperty("full").GetBoolean()));

                // C goes and A stands somewhere known.
                await gameC.DisposeAsync();
                await gameA.SendAsync(Message.Move(-15f, 2f, 22f));
                // Waits until one state shows both that C's seat is free and that A's move has
                // arrived, since B's join needs the seat and the distance check needs A's
                // position.
                await gameA.WaitForAsync(s => s.Type == "state" && s.Players.Count == 1 && s.Find(gameA.PlayerId) is { X: -15f });
                await gameA.WaitForAsync(s => s.Type == "state");

                // B joins A: the next join on its own node goes into A's instance, beside A.
                var going = await PostAsync("/friends/join", b.Token, new { username = a.Username });
                Assert.Equal((HttpStatusCode.OK, $"正在前往岛屿 {first}…"), (going.Status, Text(going.Body, "message")));
                // The request alone does not move B. B closes its game and opens a new one through
                // its own node, and that join lands in A's instance.
                await elsewhereB.CloseAsync();
                var (againB, welcome) = await JoinAsync(cluster.Nodes[1], b.Token, cluster.Pin, "西岸");
                await using (againB)
                {
                    // Both players are read from the welcome, so B must already be placed beside A
                    // in the first message it gets.
                    var hostPlayer = welcome.Players.Single(p => p.Name == "东岸");
                    var guestPlayer = welcome.Players.Single(p => p.Id == againB.PlayerId);
                    // Measured on the ground plane, ignoring height. With A at X -15 and B at X
                    // -12 on the same Z, the distance is 3 and passes; the same spot gives 0 and
                    // fails.
                    Assert.InRange(Vector2.Distance(new Vector2(hostPlayer.X, hostPlayer.Z), new Vector2(guestPlayer.X, guestPlayer.Z)), 1.5f, 4.5f);
                    // B's chat socket stayed open through all its game joins and must report the
                    // return to A's instance.
                    await chatB.WaitForAsync(m => ChatClient.Type(m) == "island" && m.GetProperty("instance").GetInt64() == first);

                    // Private messages both ways across the nodes.
                    await chatA.SendTextAsync(JsonSerializer.Serialize(new { type = "whisper", to = b.Username, text = "欢迎来我的岛！" }));
                    var atB = await chatB.WaitForAsync(m => ChatClient.Type(m) == "whisper" && Text(m, "text") == "欢迎来我的岛！");
                    // A whisper is addressed by username, and the receiver gets both the sender's
                    // username and its display name.
                    Assert.Equal((a.Username, "东岸"), (Text(atB, "from"), Text(atB, "fromName")));
                    await chatB.SendTextAsync(JsonSerializer.Serialize(new { type = "whisper", to = a.Username, text = "谢谢，风景真好。" }));
                    var atA = await chatA.WaitForAsync(m => ChatClient.Type(m) == "whisper" && Text(m, "text") == "谢谢，风景真好。");
                    Assert.Equal(b.Username, Text(atA, "from"));
                }
            }
        }
    }
}

/// <summary>A cluster whose world instances hold two players.</summary>
public sealed class TwoSeatCluster : ClusterProcesses
{
    /// <summary>
    /// Two seats let A and C fill an instance, which the test needs to push B out and to get the
    /// 2/2 answer.
    /// </summary>
    protected override string[] ExtraSettings => ["--Island:WorldCapacity=2"];
}
