/*
 * Follows one guest who wants to join a friend, from a full instance to a place beside them. The
 * fixture's limit of two seats lets the host and a filler fill an instance, which pushes the guest
 * into another. POST /friends/join only prepares the move: the guest's client must then leave and
 * join again to arrive. Chat connections tell the test which instance a player is in, and game
 * connections give positions and free the seat.
 */
using System.Net;
using System.Numerics;
using System.Text.Json;
using Island.Server.Tests.Support;
using static Island.Server.Tests.Support.GameClient;

namespace Island.Server.Tests;

/// <summary>A server whose world instances hold two players, so a friend's instance fills up quickly.</summary>
public sealed class SmallWorldFixture : ServerFixture
{
    // The common test settings (players go wherever the test puts them) with two seats an instance.
    protected override ServerSettings CreateSettings() => TestSettings(DataFolder, Clock, new TestOptions(WorldCapacity: 2));
}

/// <summary>去找TA: the next join goes into the friend's instance beside the friend, or is told the instance is full
/// and offered another.</summary>
public sealed class SocialJoinTests(SmallWorldFixture server) : IClassFixture<SmallWorldFixture>
{
    /// <summary>
    /// Gives null for a property that is missing or not a string, so an unexpected answer fails the
    /// comparison instead of throwing.
    /// </summary>
    private static string? Text(JsonElement m, string name) => m.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    /// <summary>
    /// Returns status and body together so that one assertion can compare both, and reads the body
    /// before the response is disposed.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(string path, string token, object body)
    {
        using var response = await server.PostAsync(path, body, token);
        return (response.StatusCode, await ServerFixture.ReadJsonAsync(response));
    }

    [Fact]
    public async Task Joining_a_friend_lands_beside_them_in_their_instance_and_a_full_one_is_refused_with_the_next_offered()
    {
        var host = await server.RegisterAsync("主人");
        var filler = await server.RegisterAsync("路人");
        var guest = await server.RegisterAsync("客人");
        var stranger = await server.RegisterAsync("陌生人");
        // Friendship takes both halves, the host's request and the guest's acceptance; the
        // stranger gets neither and is refused further down.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("/friends/request", host.Token, new { username = guest.Username })).Status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("/friends/accept", guest.Token, new { username = host.Username })).Status);

        // The order matters: host and filler must take both seats before the guest joins, or the
        // guest could land with the host and the full case would never arise.
        var (hostGame, _) = await JoinAsync(server.Server, host.Token, server.Pin, "主人");
        var (fillerGame, _) = await JoinAsync(server.Server, filler.Token, server.Pin, "路人");
        await using var hostChat = await ChatClient.ConnectAsync(server.Server, host.Token, server.Pin);
        var hostIsland = (await hostChat.WaitForTypeAsync("island")).GetProperty("instance").GetInt64();
        await hostGame.SendAsync(Message.Move(12f, 2f, -7f));
        var (guestGame, _) = await JoinAsync(server.Server, guest.Token, server.Pin, "客人");
        await using var guestChat = await ChatClient.ConnectAsync(server.Server, guest.Token, server.Pin);
        var guestIsland = (await guestChat.WaitForTypeAsync("island")).GetProperty("instance").GetInt64();
        Assert.NotEqual(hostIsland, guestIsland);
        await using (hostGame)
        await using (guestGame)
        {
            var (status, full) = await PostAsync("/friends/join", guest.Token, new { username = host.Username });
            // Being full is a normal answer, not an error: the status is OK, the flag is set and
            // next names an instance other than the host's.
            Assert.Equal((HttpStatusCode.OK, "TA所在的岛屿已满（2/2）", true), (status, Text(full, "message"), full.GetProperty("full").GetBoolean()));
            Assert.NotEqual(hostIsland, full.GetProperty("next").GetInt64());
            var notFriend = await PostAsync("/friends/join", stranger.Token, new { username = host.Username });
            Assert.Equal((HttpStatusCode.NotFound, "你们还不是好友。"), (notFriend.Status, Text(notFriend.Body, "error")));

            // A seat comes free: the host's next state shows the filler gone, and the directory knows it.
            await fillerGame.DisposeAsync();
            await hostGame.WaitForAsync(s => s.Type == "state" && s.Players.Count == 1);
            await hostGame.WaitForAsync(s => s.Type == "state");
            var (joinStatus, going) = await PostAsync("/friends/join", guest.Token, new { username = host.Username });
            Assert.Equal((HttpStatusCode.OK, $"正在前往岛屿 {hostIsland}…", hostIsland), (joinStatus, Text(going, "message"), going.GetProperty("instance").GetInt64()));

            // The guest's client joins again; it arrives a couple of metres from the host, in the host's instance.
            await guestGame.CloseAsync();
            var (again, welcome) = await JoinAsync(server.Server, guest.Token, server.Pin, "客人");
            await using (again)
            {
                var hostPlayer = welcome.Players.Single(p => p.Name == "主人");
                var guestPlayer = welcome.Players.Single(p => p.Id == again.PlayerId);
                // Height is left out, so this is the distance along the ground. The lower bound
                // shows that the guest does not land on top of the host, and the next check shows
                // that the host was not moved to make room.
                var distance = Vector2.Distance(new Vector2(hostPlayer.X, hostPlayer.Z), new Vector2(guestPlayer.X, guestPlayer.Z));
                Assert.InRange(distance, 1.5f, 4.5f);
                Assert.Equal((12f, -7f), (hostPlayer.X, hostPlayer.Z));
                // The guest's chat connection stayed open throughout, so the change of instance
                // has to be announced on it without a new connection.
                await guestChat.WaitForAsync(m => ChatClient.Type(m) == "island" && m.GetProperty("instance").GetInt64() == hostIsland);
                var same = await PostAsync("/friends/join", guest.Token, new { username = host.Username });
                Assert.Equal((HttpStatusCode.Conflict, "你们已经在同一座岛屿上了。"), (same.Status, Text(same.Body, "error")));
            }
        }
    }
}
