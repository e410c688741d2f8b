/*
 * Tests the chat of a running server through real game and chat sockets: who may speak, who hears
 * it, how lines are cleaned and filtered, the rate limit, and the load that chat puts on the game.
 * EnterAsync brings a player in with both sockets, and the tests then send lines and wait for the
 * messages that come back. ChatTests shares one server, word list, history and hand-moved clock
 * among its tests, so each test brings its own players. ChatFloodTests has a second server on the
 * real clock, since it measures actual time.
 */
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using Island.Server.Tests.Support;
using static Island.Server.Tests.Support.GameClient;

namespace Island.Server.Tests;

/// <summary>A server whose chat buckets only refill when the test moves its clock, with a word filter in its data folder.</summary>
public sealed class ChatServerFixture : ServerFixture
{
    protected override ServerSettings CreateSettings()
    {
        // The folder and the word list must be there before the server starts with these settings.
        // The file has a comment line and empty lines, which are not words to filter.
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(DataFolder, "chat-filter.txt"), "# test words\n坏蛋\nBadWord\n\n");
        return TestSettings(DataFolder, Clock);
    }
}

public sealed class ChatTests(ChatServerFixture server) : IClassFixture<ChatServerFixture>
{
    /// <summary>
    /// Gives null when the property is missing or not a string, so a predicate can look at messages
    /// of any type. Int below throws in that case instead.
    /// </summary>
    private static string? Text(JsonElement m, string name) => m.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    private static int Int(JsonElement m, string name) => m.GetProperty(name).GetInt32();

    /// <summary>A registered player in the world with its game socket and its chat socket.</summary>
    private async Task<(GameClient Game, ChatClient Chat, string Nickname)> EnterAsync(string? nickname = null)
    {
        var account = await server.RegisterAsync(nickname);
        // Without a nickname the player is named after the last four characters of its unique user
        // name, which keeps names in the world apart.
        var name = nickname ?? "玩家" + account.Username[^4..];
        var (game, _) = await JoinAsync(server.Server, account.Token, server.Pin, name);
        var chat = await ChatClient.ConnectAsync(server.Server, account.Token, server.Pin);
        // The history comes on connecting. Waiting for it here means that later waits in a test
        // see only what follows. The caller disposes both sockets.
        await chat.WaitForTypeAsync("history");
        return (game, chat, name);
    }

    [Fact]
    public async Task Upgrade_needs_a_valid_token_and_a_line_needs_a_player_in_the_world()
    {
        // A missing or forged token is refused during the HTTP upgrade with 401, so no socket
        // opens at all.
        Assert.Equal(HttpStatusCode.Unauthorized, await ChatClient.RefusedStatusAsync(server.Server, null, server.Pin));
        Assert.Equal(HttpStatusCode.Unauthorized, await ChatClient.RefusedStatusAsync(server.Server, "forged", server.Pin));

        var account = await server.RegisterAsync();
        // This account has a valid token but never joined the game. It may connect and read the
        // history, and only its attempt to speak is refused.
        await using var chat = await ChatClient.ConnectAsync(server.Server, account.Token, server.Pin);
        await chat.WaitForTypeAsync("history");
        await chat.SayAsync("有人吗？");
        var refusal = await chat.WaitForTypeAsync("refused");
        Assert.Equal(("not-in-world", "进入游戏后才能发言。"), (Text(refusal, "reason"), Text(refusal, "text")));
    }

    [Fact]
    public async Task Lines_and_emotes_reach_every_player_of_the_world_with_the_speaker_and_a_newcomer_gets_the_last_30_lines()
    {
        var (gameA, a, nameA) = await EnterAsync("阿蓝");
        var (gameB, b, _) = await EnterAsync();
        // Disposal runs from the innermost outwards, so the chat sockets close before the game
        // sockets.
        await using (gameA)
        await using (gameB)
        await using (a)
        await using (b)
        {
            await a.SayAsync("  大家好！ ");
            // The speaker gets its own line back like anyone else, trimmed and with its player id
            // and name.
            foreach (var listener in new[] { a, b })
            {
                var line = await listener.WaitForTypeAsync("say");
                Assert.Equal((gameA.PlayerId, nameA, "大家好！"), (Int(line, "playerId"), Text(line, "name"), Text(line, "text")));
                // The time is in Unix milliseconds. There is no upper limit because the test clock
                // may be days ahead of the real one.
                Assert.InRange(line.GetProperty("time").GetInt64(), DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds(), long.MaxValue);
            }

            await a.SendTextAsync(ChatClient.Emote("anim-dance-1/dance-1"));
            var emote = await b.WaitForTypeAsync("emote");
            Assert.Equal((gameA.PlayerId, "anim-dance-1/dance-1"), (Int(emote, "playerId"), Text(emote, "animation")));

            // 34 more lines, the clock moved on between bursts so the limit lets them through.
            for (var i = 1; i <= 34; i++)
            {
                if (i % 4 == 0)
                    server.Clock.Advance(TimeSpan.FromDays(1));
                await a.SayAsync("第" + i + "句");
                // Waiting for the echo makes sure that the line has been handled before the next
                // is sent or the clock moves.
                await a.WaitForAsync(m => Text(m, "text") == "第" + i + "句");
            }
        }

        // This player joins after the speaker has left, so the lines must outlive the connection
        // that sent them.
        var (gameC, c, _) = await EnterAsync();
        await using (gameC)
        await using (c)
        {
            // EnterAsync has already waited for the history, so it is in Received. With 34
            // numbered lines and room for 30, the oldest one kept is 34 - 30 + 1 = 5.
            var history = c.Received.Single(m => ChatClient.Type(m) == "history").GetProperty("lines").EnumerateArray().ToArray();
            Assert.Equal(30, history.Length);
            Assert.Equal("第5句", Text(history[0], "text"));
            Assert.Equal("第34句", Text(history[^1], "text"));
            Assert.All(history, h => Assert.Equal(("say", nameA), (Text(h, "type"), Text(h, "name"))));
        }
    }

    /// <summary>
    /// Each row is the raw message sent, the text others should see, and the reason of the refusal.
    /// Exactly one of the last two is set, and the test uses that to choose what to check.
    /// </summary>
    public static TheoryData<string, string?, string?> Inputs()
    {
        var say = ChatClient.Say;
        // The 80-character limit counts an emoji as one, though it takes two chars in a string. A
        // filtered word is replaced star for character, with the spaces and dots inside it: "ｂａｄ
        // ｗ.о.r.d" becomes 11 stars. Latin words match only as whole words, so "badwordsmith"
        // stays, while Chinese words match inside a sentence. Animation names must match in case.
        // The 3000-character line is refused as "format" and not as "length".
        return new TheoryData<string, string?, string?>
        {
            { say("  你好  "), "你好", null },
            { say("a\u0000b\u202Ec\u200Bd\n"), "abcd", null },
            { say(new string('好', 80)), new string('好', 80), null },
            { say(string.Concat(Enumerable.Repeat("😀", 80))), string.Concat(Enumerable.Repeat("😀", 80)), null },
            { say(new string('好', 81)), null, "length" },
            { say(""), null, "empty" },
            { say(" \t\u200B\u0007 "), null, "empty" },
            { say("你是坏蛋吗"), "你是＊＊吗", null },
            { say("a badword, A BADWORD"), "a ＊＊＊＊＊＊＊, A ＊＊＊＊＊＊＊", null },
            { say("ｂａｄ ｗ.о.r.d"), "＊＊＊＊＊＊＊＊＊＊＊", null },
            { say("坏 蛋"), "＊＊＊", null },
            { say("badwordsmith"), "badwordsmith", null },
            { ChatClient.Emote("anim-nope/nope"), null, "animation" },
            { ChatClient.Emote("ANIM-DANCE-1/DANCE-1"), null, "animation" },
            { """{"type":"dance"}""", null, "format" },
            { """{"type":"say","text":5}""", null, "format" },
            { "not json", null, "format" },
            { say(new string('x', 3000)), null, "format" },
        };
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public async Task A_line_is_cleaned_checked_and_filtered_and_bad_input_gets_a_refusal_only_the_sender_sees(string sent, string? shown, string? refusal)
    {
        var (gameA, a, _) = await EnterAsync();
        var (gameB, b, _) = await EnterAsync();
        await using (gameA)
        await using (gameB)
        await using (a)
        await using (b)
        {
            await a.SendTextAsync(sent);
            // For a good line it is enough that the other player hears the expected text.
            if (shown is not null)
            {
                Assert.Equal(shown, Text(await b.WaitForTypeAsync("say"), "text"));
                return;
            }

            // Waits for any of the three types, so a message wrongly let through fails the next
            // assert at once and not by a timeout.
            var answer = await a.WaitForAsync(m => ChatClient.Type(m) is "refused" or "say" or "emote");
            Assert.Equal(("refused", refusal), (ChatClient.Type(answer), Text(answer, "reason")));
            Assert.False(string.IsNullOrWhiteSpace(Text(answer, "text")));
            // The other player hears nothing of it: the next thing it gets is a good line sent afterwards.
            await a.SayAsync("后来的话");
            Assert.Equal("后来的话", Text(await b.WaitForAsync(m => ChatClient.Type(m) is "refused" or "say" or "emote"), "text"));
        }
    }

    [Fact]
    public async Task The_word_list_can_be_replaced_while_the_server_runs()
    {
        var (game, chat, _) = await EnterAsync();
        await using (game)
        await using (chat)
        {
            await chat.SayAsync("我是海盗");
            Assert.Equal("我是海盗", Text(await chat.WaitForTypeAsync("say"), "text"));
            // The running server has to pick up the new file by the next line. The file stays
            // changed for later tests of the class, so it keeps the two words that the input rows
            // need.
            await File.WriteAllTextAsync(Path.Combine(server.DataFolder, "chat-filter.txt"), "坏蛋\nBadWord\n海盗\n");
            await chat.SayAsync("我是海盗");
            Assert.Equal("我是＊＊", Text(await chat.WaitForTypeAsync("say"), "text"));
        }
    }

    [Fact]
    public async Task After_a_long_idle_spell_exactly_the_burst_goes_out_and_the_next_line_is_refused()
    {
        var (game, chat, _) = await EnterAsync();
        await using (game)
        await using (chat)
        {
            // A month of silence earns far more than five lines at this rate; the bucket holds five.
            foreach (var idle in new[] { TimeSpan.FromDays(1), TimeSpan.FromDays(30) })
            {
                server.Clock.Advance(idle);
                // Received keeps growing over both rounds, so lines are counted from here.
                var before = chat.Received.Count(m => ChatClient.Type(m) == "say");
                for (var i = 1; i <= 6; i++)
                    await chat.SayAsync("闲" + i);
                // The clock stands still while the six lines are sent, so nothing is refilled
                // between them. The refusal answers the sixth line, and by then the five accepted
                // ones have come back.
                Assert.Equal("rate", Text(await chat.WaitForTypeAsync("refused"), "reason"));
                Assert.Equal(5, chat.Received.Count(m => ChatClient.Type(m) == "say") - before);
                Assert.DoesNotContain(chat.Received, m => Text(m, "text") == "闲6");
            }
        }
    }

    [Fact]
    public async Task Five_lines_go_at_once_then_the_sender_alone_is_told_to_wait_until_the_bucket_refills()
    {
        var (gameA, a, _) = await EnterAsync();
        var (gameB, b, _) = await EnterAsync();
        await using (gameA)
        await using (gameB)
        await using (a)
        await using (b)
        {
            for (var i = 1; i <= 6; i++)
                await a.SayAsync("快" + i);
            var refusal = await a.WaitForTypeAsync("refused");
            Assert.Equal(("rate", "发送太快了，请稍后再试。"), (Text(refusal, "reason"), Text(refusal, "text")));
            // The sender has its five lines and the refusal, and the sixth line is not among them.
            Assert.Equal(5, a.Received.Count(m => ChatClient.Type(m) == "say"));

            // An emote counts against the same limit.
            await a.SendTextAsync(ChatClient.Emote("anim-emoji-hi/emoji-hi"));
            Assert.Equal("rate", Text(await a.WaitForTypeAsync("refused"), "reason"));

            // A day is far more than the bucket needs to fill, so the next line goes through.
            server.Clock.Advance(TimeSpan.FromDays(1));
            await a.SayAsync("又可以说话了");
            // The other player gets the five lines in the order sent. The next message of any kind
            // must be the late line, so neither the refusals nor the refused line and emote
            // reached it.
            for (var i = 1; i <= 5; i++)
                Assert.Equal("快" + i, Text(await b.WaitForTypeAsync("say"), "text"));
            Assert.Equal("又可以说话了", Text(await b.WaitForAsync(m => ChatClient.Type(m) is "say" or "refused" or "emote"), "text"));
        }
    }

    [Fact]
    public async Task A_client_that_keeps_sending_garbage_loses_its_chat_socket_and_keeps_its_game_socket()
    {
        var (game, chat, _) = await EnterAsync();
        await using (game)
        await using (chat)
        {
            // Forty is only an upper bound; the loop ends as soon as the server closes the socket.
            for (var i = 0; i < 40 && chat.CloseStatus is null; i++)
            {
                try
                {
                    await chat.SendTextAsync("{");
                }
                catch (WebSocketException)
                {
                    break;
                }
            }

            Assert.Equal(WebSocketCloseStatus.PolicyViolation, await chat.WaitForCloseAsync());
            // Chat and game use separate sockets. The move has to show up in a game state, which
            // proves that the game socket still works in both directions.
            await game.SendAsync(Message.Move(3, 1, 3, sequence: 2));
            await game.WaitForAsync(s => s.Find(game.PlayerId) is { X: 3 });
        }
    }
}

/// <summary>A server with no practical chat limit, to flood its chat.</summary>
public sealed class FloodServerFixture : ServerFixture
{
    // On the real clock, as it always ran.
    protected override ServerSettings CreateSettings() =>
        TestSettings(DataFolder, options: new TestOptions(ChatBurst: 1_000_000, ChatLinesPerSecond: 1_000_000));
}

/// <summary>
/// Measures on the real clock whether heavy chat slows the game state, with one player who floods
/// and one who watches. Two tasks read the watcher's sockets while the test itself sends.
/// </summary>
public sealed class ChatFloodTests(FloodServerFixture server, Xunit.Abstractions.ITestOutputHelper output) : IClassFixture<FloodServerFixture>
{
    [Fact]
    public async Task The_game_state_keeps_its_15_per_second_while_a_client_floods_the_chat()
    {
        var flooder = await server.RegisterAsync();
        var watcher = await server.RegisterAsync();
        var (floodGame, _) = await JoinAsync(server.Server, flooder.Token, server.Pin, "flood");
        var (watchGame, _) = await JoinAsync(server.Server, watcher.Token, server.Pin, "watch");
        await using var _1 = floodGame;
        await using var _2 = watchGame;
        await using var floodChat = await ChatClient.ConnectAsync(server.Server, flooder.Token, server.Pin);
        await using var watchChat = await ChatClient.ConnectAsync(server.Server, watcher.Token, server.Pin);

        // The watcher reads its chat too, as a real client does, while its game socket is timed.
        using var stop = new CancellationTokenSource();
        var reading = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
                await watchChat.WaitForAsync(_ => true);
        });
        // The timing task adds to this list while the test copies it, so both take the lock.
        var arrivals = new List<long>();
        var timing = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await watchGame.WaitForAsync(s => s.Type == "state");
                lock (arrivals)
                    arrivals.Add(Stopwatch.GetTimestamp());
            }
        });

        // Eighty characters is the longest line the chat accepts, which makes every message as
        // heavy as it can be.
        var line = ChatClient.Say(new string('话', 80));
        var sent = 0;
        var flood = Stopwatch.StartNew();
        while (flood.Elapsed < TimeSpan.FromSeconds(3))
        {
            await floodChat.SendTextAsync(line);
            sent++;
        }

        // The tasks look at the token only between two messages, so cancelling does not break off
        // a wait that is under way.
        await stop.CancelAsync();
        // The copy is taken right after the flood, so states that arrive while the backlog drains
        // do not count.
        long[] window;
        lock (arrivals)
            window = arrivals.ToArray();
        // One more line ends the watcher's chat reading after the backlog; the next state ends its game reading.
        await floodChat.SayAsync("完");
        await Task.WhenAll(reading, timing);
        // Pairs each arrival with the next and turns ticks into milliseconds. At 15 states per
        // second a gap is about 67 ms, so the 500 ms allowed below is a pause of seven or eight
        // states.
        var gaps = window.Zip(window.Skip(1), (x, y) => (y - x) * 1000.0 / Stopwatch.Frequency).ToArray();
        output.WriteLine($"{sent} chat lines in 3 s; {window.Length} game states, longest gap {gaps.Max():F0} ms");
        // Without this a slow sender would pass the test with no real flood.
        Assert.True(sent > 1000, $"only {sent} lines went out");
        // 15 per second is 45 in three seconds; allow for a loaded machine, not for a stalled game loop.
        Assert.True(window.Length >= 30, $"{window.Length} states in the flood");
        Assert.True(gaps.Max() < 500, $"longest gap {gaps.Max():F0} ms");
        // The flooding player must not lose its game connection over its chat.
        Assert.Null(floodGame.CloseStatus);
    }
}
