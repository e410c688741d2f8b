/*
 * Tests friends, presence, blocks and private messages end to end against a running server, with
 * HTTP posts to change state and chat connections to observe what is pushed. The fixture writes
 * the word filter and sets the action limit before the server starts, and the tests of the class
 * share that one server and its clock. They therefore register fresh accounts instead of relying
 * on an empty server, and moving the clock in one test moves it for those that follow. Small
 * helpers pair a status with its body, read the friend lists and open chats. Where a push is
 * expected, the test waits for that message rather than sleeping.
 */
using System.Net;
using System.Text.Json;
using Island.Server.Tests.Support;
using static Island.Server.Tests.Support.GameClient;

namespace Island.Server.Tests;

/// <summary>A server with a word filter and a small per-account limit of friend and block changes.</summary>
public sealed class SocialServerFixture : ServerFixture
{
    /// <summary>
    /// Used both for the server's setting and for the length of the flood in the limit test, so the
    /// two cannot drift apart. The other tests must keep each account below this number of changes
    /// a minute, or they would meet 429 instead of the answer they check.
    /// </summary>
    public const int ActionsPerMinute = 12;

    /// <summary>
    /// The filter file has to be on disk before the settings are handed over, and the folder may
    /// not exist yet, hence the order. The listed word is the one the private message test sends
    /// and expects back as two full-width asterisks.
    /// </summary>
    protected override ServerSettings CreateSettings()
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(DataFolder, "chat-filter.txt"), "# test words\n坏蛋\n");
        return TestSettings(DataFolder, Clock, new TestOptions(SocialActionsPerMinute: ActionsPerMinute));
    }
}

/// <summary>Friends, presence, blocks and private messages through the real server: HTTP with the account API's
/// token and errors, the chat channel for presence, notices and private messages.</summary>
public sealed class SocialTests(SocialServerFixture server) : IClassFixture<SocialServerFixture>
{
    /// <summary>
    /// Gives null both for a missing member and for one that is not a string, so a predicate can be
    /// run over chat messages of any type without throwing on those that lack the field.
    /// </summary>
    private static string? Text(JsonElement m, string name) => m.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    /// <summary>
    /// Leaves the status unchecked, because refusals are as much a subject here as successes. The
    /// body is read as JSON in either case, so an answer without a JSON body fails the test at this
    /// point.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(string path, string token, object body)
    {
        using var response = await server.PostAsync(path, body, token);
        return (response.StatusCode, await ServerFixture.ReadJsonAsync(response));
    }

    /// <summary>
    /// Asserts 200 first, so a refused listing shows up as a wrong status and not as a missing
    /// member later on.
    /// </summary>
    private async Task<JsonElement> ListAsync(string token)
    {
        using var response = await server.GetAsync("/friends", token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await ServerFixture.ReadJsonAsync(response);
    }

    /// <summary>
    /// GetProperty throws when the member is absent, so a list the server leaves out fails the test
    /// instead of passing for an empty one.
    /// </summary>
    private static List<string> Names(JsonElement list, string member) =>
        [.. list.GetProperty(member).EnumerateArray().Select(e => e.GetProperty("username").GetString()!)];

    /// <summary>
    /// Returns only after the history message has come, so the server has already answered on this
    /// connection before a test triggers the pushes it wants to see. The caller owns the connection
    /// and must dispose it.
    /// </summary>
    private async Task<ChatClient> ChatAsync(ServerFixture.Account account)
    {
        var chat = await ChatClient.ConnectAsync(server.Server, account.Token, server.Pin);
        await chat.WaitForTypeAsync("history");
        return chat;
    }

    /// <summary>
    /// The request has to come before the accept, since accepting without one is refused with 404.
    /// It costs one action from each account: the request is a's, the accept b's.
    /// </summary>
    private async Task BefriendAsync(ServerFixture.Account a, ServerFixture.Account b)
    {
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("/friends/request", a.Token, new { username = b.Username })).Status);
        Assert.Equal("你们已经成为好友了。", Text((await PostAsync("/friends/accept", b.Token, new { username = a.Username })).Body, "message"));
    }

    /// <summary>
    /// Columns are path, target, expected status and expected error. The targets "self" and "other"
    /// are placeholders that the test swaps for real usernames; the rest are sent literally.
    /// Accepting or declining without a request gives one text for both, but accepting oneself is
    /// 400 where another player is 404.
    /// </summary>
    public static TheoryData<string, string, int, string> HostileRequests => new()
    {
        { "/friends/request", "self", 400, "不能加自己为好友。" },
        { "/friends/request", "nobody_here_123", 404, "没有找到这个玩家。" },
        { "/friends/request", "", 400, "请输入用户名。" },
        { "/friends/request", "a\u0000b", 404, "没有找到这个玩家。" },
        { "/friends/accept", "self", 400, "没有这个好友请求，它可能已经过期。" },
        { "/friends/accept", "other", 404, "没有这个好友请求，它可能已经过期。" },
        { "/friends/decline", "other", 404, "没有这个好友请求，它可能已经过期。" },
        { "/friends/remove", "other", 404, "你们还不是好友。" },
        { "/friends/block", "self", 400, "不能屏蔽自己。" },
        { "/friends/unblock", "other", 404, "没有屏蔽该玩家。" },
    };

    /// <summary>
    /// Runs once per row with two new accounts, so no row can leave a request, friendship or spent
    /// action behind for the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileRequests))]
    public async Task Requests_about_oneself_unknown_names_or_nothing_at_all_are_refused_with_the_account_API_error_shape(
        string path, string target, int status, string error)
    {
        var me = await server.RegisterAsync();
        var other = await server.RegisterAsync();
        // One's own name goes out in upper case, so the server must recognise it as the caller's
        // whatever its case; an exact comparison would answer with the unknown player error.
        var name = target switch { "self" => me.Username.ToUpperInvariant(), "other" => other.Username, _ => target };
        var (code, body) = await PostAsync(path, me.Token, new { username = name });
        Assert.Equal(((HttpStatusCode)status, error), (code, Text(body, "error")));

        // The same path without a token has to stop at the sign-in check, although the name it
        // carries belongs to a real player.
        using var anonymous = await server.PostAsync(path, new { username = other.Username });
        Assert.Equal((HttpStatusCode.Unauthorized, "登录状态已失效，请重新登录。"), (anonymous.StatusCode, await ServerFixture.ReadErrorAsync(anonymous)));
        // The JSON breaks off after the colon, so the expected answer is the one for an unreadable
        // body and not the row's own error.
        using var broken = await server.PostAsync(path, "{\"username\":", me.Token);
        Assert.Equal((HttpStatusCode.BadRequest, "请求格式不正确。"), (broken.StatusCode, await ServerFixture.ReadErrorAsync(broken)));
        // Looks from the other side: none of the refused calls may have left a request with the
        // second player.
        Assert.Empty((await ListAsync(other.Token)).GetProperty("requests").EnumerateArray());
    }

    /// <summary>
    /// Counts attempts, not successes: unknown names use up the allowance as real ones do, and a
    /// different kind of action is refused once it is gone.
    /// </summary>
    [Fact]
    public async Task A_flood_of_requests_is_stopped_by_the_per_account_limit_whatever_the_names()
    {
        var me = await server.RegisterAsync();
        var target = await server.RegisterAsync();
        // The flood starts a fresh minute window, so it cannot straddle two.
        var now = server.Clock.GetUtcNow();
        // Lands on second 1 of the next minute. At 20.350 s past, for example, it adds 41 s less
        // 350 ms, which is 40.65 s, and arrives at 61.000 s.
        server.Clock.Advance(TimeSpan.FromSeconds(61 - now.Second) - TimeSpan.FromMilliseconds(now.Millisecond));
        var statuses = new List<HttpStatusCode>();
        // Fifteen requests: even turns name the real player, odd ones an invented name such as
        // "ghost1".
        for (var i = 0; i < SocialServerFixture.ActionsPerMinute + 3; i++)
            statuses.Add((await PostAsync("/friends/request", me.Token, new { username = i % 2 == 0 ? target.Username : "ghost" + i })).Status);

        // Within the allowance an answer may still be a refusal for its name, such as 404 for a
        // ghost; only 429 is ruled out.
        Assert.DoesNotContain(HttpStatusCode.TooManyRequests, statuses.Take(SocialServerFixture.ActionsPerMinute));
        // Blocking has not been tried before, so a 429 here shows that requests and blocks draw on
        // one allowance.
        var refused = await PostAsync("/friends/block", me.Token, new { username = target.Username });
        Assert.Equal((HttpStatusCode.TooManyRequests, "操作太频繁了，请稍后再试。"), (refused.Status, Text(refused.Body, "error")));
        // Another account is not held back by it.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("/friends/request", target.Token, new { username = me.Username })).Status);
    }

    /// <summary>
    /// Follows one friend through offline, online, on the island, online and offline again. Each
    /// step is caused from a's side and observed on b's chat, and the friend list is compared with
    /// the push where both carry the island's number.
    /// </summary>
    [Fact]
    public async Task Friends_see_each_other_on_the_island_online_and_offline_as_it_changes_and_requests_announce_themselves()
    {
        var a = await server.RegisterAsync("甲");
        var b = await server.RegisterAsync("乙");
        // Connected before the request is sent, so that the "friends" notice has a live connection
        // to arrive on.
        await using var chatB = await ChatAsync(b);
        Assert.Equal("好友请求已发送。", Text((await PostAsync("/friends/request", a.Token, new { username = b.Username })).Body, "message"));
        await chatB.WaitForTypeAsync("friends");
        Assert.Equal([a.Username], Names(await ListAsync(b.Token), "requests"));
        Assert.Equal([b.Username], Names(await ListAsync(a.Token), "sent"));
        Assert.Equal("你们已经成为好友了。", Text((await PostAsync("/friends/accept", b.Token, new { username = a.Username })).Body, "message"));

        var friend = (await ListAsync(b.Token)).GetProperty("friends").EnumerateArray().Single();
        Assert.Equal((a.Username, "甲", "offline"), (friend.GetProperty("username").GetString(), friend.GetProperty("nickname").GetString(), friend.GetProperty("presence").GetString()));

        // Matches type, player and state together, since other messages and other states pass over
        // the same connection.
        bool Is(JsonElement m, string state) => ChatClient.Type(m) == "presence" && Text(m, "username") == a.Username && Text(m, "presence") == state;
        // Signed in outside the world (the client says so every few seconds): online.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("/friends/here", a.Token, new { })).Status);
        await chatB.WaitForAsync(m => Is(m, "online"));
        // Not declared with await using, because the test closes this chat midway to make a
        // disappear.
        var chatA = await ChatAsync(a);
        var (game, _) = await JoinAsync(server.Server, a.Token, server.Pin, "甲");
        var onIsland = await chatB.WaitForAsync(m => Is(m, "island"));
        Assert.True(onIsland.GetProperty("instance").GetInt64() > 0);
        var listed = (await ListAsync(b.Token)).GetProperty("friends").EnumerateArray().Single();
        // The list must name the same instance as the push, so a client can rely on either.
        Assert.Equal(("island", onIsland.GetProperty("instance").GetInt64()), (listed.GetProperty("presence").GetString(), listed.GetProperty("instance").GetInt64()));

        // Only the game connection closes here. The chat is still open, so the expected state is
        // online and not offline.
        await game.DisposeAsync();
        await chatB.WaitForAsync(m => Is(m, "online"));
        // Gone from the world and the chat, and no sign of a client since: offline once the last sign runs out.
        await chatA.DisposeAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(13));
        await chatB.WaitForAsync(m => Is(m, "offline"));
    }

    /// <summary>
    /// The bystander is the control: what reaches that player was really sent, so its absence at
    /// the blocker is due to the block.
    /// </summary>
    [Fact]
    public async Task A_block_keeps_the_blocked_players_lines_history_private_messages_and_requests_from_the_blocker()
    {
        var blocker = await server.RegisterAsync("屏蔽者");
        var pest = await server.RegisterAsync("捣乱者");
        var bystander = await server.RegisterAsync("路人");
        // All three enter the world. Private messages need friendship or a shared island, and the
        // block ends the friendship, so the island is what still entitles the pest to whisper
        // later.
        var (gameBlocker, _) = await JoinAsync(server.Server, blocker.Token, server.Pin, "屏蔽者");
        var (gamePest, _) = await JoinAsync(server.Server, pest.Token, server.Pin, "捣乱者");
        var (gameBystander, _) = await JoinAsync(server.Server, bystander.Token, server.Pin, "路人");
        await using (gameBlocker)
        await using (gamePest)
        await using (gameBystander)
        {
            // Made friends first, so that the empty friend list further down shows the block
            // ending an existing friendship.
            await BefriendAsync(pest, blocker);
            var chatBlocker = await ChatAsync(blocker);
            await using var chatPest = await ChatAsync(pest);
            await using var chatBystander = await ChatAsync(bystander);
            // Sent and received before the block, which makes it a line the blocker once saw and
            // which the later history must still leave out.
            await chatPest.SayAsync("第一句");
            var first = await chatBlocker.WaitForAsync(m => Text(m, "text") == "第一句");
            Assert.Equal(pest.Username, Text(first, "username"));

            Assert.Equal("已屏蔽该玩家，TA 的消息和请求不会再出现。", Text((await PostAsync("/friends/block", blocker.Token, new { username = pest.Username })).Body, "message"));
            await chatBlocker.WaitForTypeAsync("friends");
            await chatPest.SayAsync("第二句");
            // Waiting for the bystander to get the line proves it was delivered to others before
            // anything is concluded about the blocker.
            await chatBystander.WaitForAsync(m => Text(m, "text") == "第二句");
            await chatPest.SendTextAsync(JsonSerializer.Serialize(new { type = "whisper", to = blocker.Username, text = "私下说" }));
            // The sender sees its line go out; the blocker gets none of it.
            await chatPest.WaitForAsync(m => ChatClient.Type(m) == "whisper" && Text(m, "text") == "私下说");
            // The blocked player gets the same answer as for an ordinary request, so nothing in it
            // reveals the block.
            Assert.Equal("好友请求已发送。", Text((await PostAsync("/friends/request", pest.Token, new { username = blocker.Username })).Body, "message"));
            // Serves as a marker. It is sent after the pest's lines, so once it has reached the
            // blocker, those would have arrived too, and the check for their absence needs no
            // sleep.
            await chatBystander.SayAsync("路人的话");
            await chatBlocker.WaitForAsync(m => Text(m, "text") == "路人的话");
            Assert.DoesNotContain(chatBlocker.Received, m => Text(m, "text") is "第二句" or "私下说");

            var lists = await ListAsync(blocker.Token);
            Assert.Empty(Names(lists, "friends"));
            Assert.Empty(Names(lists, "requests"));
            Assert.Equal([pest.Username], Names(lists, "blocked"));
            Assert.Empty(lists.GetProperty("unread").EnumerateArray());

            // A new chat connection's history leaves the blocked player's lines out too.
            await chatBlocker.DisposeAsync();
            // Connects directly instead of through ChatAsync, which reads the history message
            // without handing it on.
            await using var again = await ChatClient.ConnectAsync(server.Server, blocker.Token, server.Pin);
            var history = await again.WaitForTypeAsync("history");
            var texts = history.GetProperty("lines").EnumerateArray().Select(l => Text(l, "text")).ToList();
            // Shows that the history is not simply empty, in which case the next check would pass
            // without meaning anything.
            Assert.Contains("路人的话", texts);
            Assert.DoesNotContain("第一句", texts);

            Assert.Equal("已取消屏蔽。", Text((await PostAsync("/friends/unblock", blocker.Token, new { username = pest.Username })).Body, "message"));
            // The notice confirms that the unblocking has reached this connection before the pest
            // speaks again.
            await again.WaitForTypeAsync("friends");
            await chatPest.SayAsync("第三句");
            await again.WaitForAsync(m => Text(m, "text") == "第三句");
        }
    }

    /// <summary>
    /// One sender spends its message allowance step by step, so the order and number of sends
    /// matter: adding or removing one changes the unread count expected later.
    /// </summary>
    [Fact]
    public async Task Private_messages_follow_the_public_chat_rules_reach_friends_and_wait_unread_for_the_next_sign_in()
    {
        var a = await server.RegisterAsync("发信人");
        var b = await server.RegisterAsync("收信人");
        var stranger = await server.RegisterAsync("陌生人");
        await BefriendAsync(a, b);
        await using var chatA = await ChatAsync(a);
        await using var chatStranger = await ChatAsync(stranger);
        string Whisper(string to, string text) => JsonSerializer.Serialize(new { type = "whisper", to, text });

        await chatA.SendTextAsync(Whisper(b.Username, "你是坏蛋吗"));
        // The sender's own copy comes back already filtered, with both nicknames filled in by the
        // server, since the request carried just the receiver's username and the text.
        var own = await chatA.WaitForTypeAsync("whisper");
        Assert.Equal((a.Username, "发信人", b.Username, "收信人", "你是＊＊吗"),
            (Text(own, "from"), Text(own, "fromName"), Text(own, "to"), Text(own, "toName"), Text(own, "text")));
        // The first text is one character over the limit of 80. The second holds a zero-width
        // space, which .NET does not count as white space, so trimming alone would not make it
        // empty.
        var refusals = new (string Message, string Reason, string Text)[]
        {
            (Whisper(b.Username, new string('长', 81)), "length", "消息太长了，最多 80 个字。"),
            (Whisper(b.Username, " \u200b "), "empty", "消息不能为空。"),
            (Whisper("nobody_here_123", "喂"), "unknown-player", "没有找到这个玩家。"),
            (Whisper(a.Username, "喂"), "not-allowed", "不能给自己发私聊。"),
        };
        // Takes each refusal before sending the next message, which keeps every answer paired with
        // its cause.
        foreach (var (message, reason, text) in refusals)
        {
            await chatA.SendTextAsync(message);
            var refused = await chatA.WaitForTypeAsync("refused");
            Assert.Equal((reason, text), (Text(refused, "reason"), Text(refused, "text")));
        }

        // Neither friends nor on one island.
        await chatStranger.SendTextAsync(Whisper(a.Username, "认识一下"));
        var notAllowed = await chatStranger.WaitForTypeAsync("refused");
        Assert.Equal(("not-allowed", "只能私聊好友或同一座岛屿上的玩家。"), (Text(notAllowed, "reason"), Text(notAllowed, "text")));

        // The shared bucket: five at once, then refused.
        for (var i = 0; i < 5; i++)
            await chatA.SendTextAsync(Whisper(b.Username, "连发" + i));
        var fast = await chatA.WaitForAsync(m => ChatClient.Type(m) == "refused" && Text(m, "reason") == "rate");
        Assert.Equal("发送太快了，请稍后再试。", Text(fast, "text"));

        // Kept: the first line and two of the five (the unknown name and the own name took tokens too).
        const int before = 3;
        Assert.Equal(before, (await ListAsync(b.Token)).GetProperty("friends").EnumerateArray().Single().GetProperty("unread").GetInt32());
        // The same number has to appear in two places, in the friend's entry and in the separate
        // list of unread counts.
        Assert.Equal(before, (await ListAsync(b.Token)).GetProperty("unread").EnumerateArray().Single().GetProperty("count").GetInt32());

        // Signed in again, the receiver reads them; reading marks them read.
        await using var chatB = await ChatAsync(b);
        using var conversation = await server.GetAsync("/friends/messages?with=" + a.Username, b.Token);
        var messages = (await ServerFixture.ReadJsonAsync(conversation)).GetProperty("messages").EnumerateArray().ToList();
        // Messages come oldest first, and the stored text is the filtered one.
        Assert.Equal("你是＊＊吗", Text(messages[0], "text"));
        Assert.Equal(before, messages.Count);
        Assert.Equal(0, (await ListAsync(b.Token)).GetProperty("friends").EnumerateArray().Single().GetProperty("unread").GetInt32());

        // Live delivery to a connected friend.
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        await chatA.SendTextAsync(Whisper(b.Username, "在线吗"));
        var live = await chatB.WaitForAsync(m => ChatClient.Type(m) == "whisper" && Text(m, "text") == "在线吗");
        Assert.Equal(a.Username, Text(live, "from"));
    }
}
