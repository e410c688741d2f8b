/*
 * Runs two servers one after the other on the same data folder: a block is made on the first and
 * must still hold on the second. The block is checked in the friends list and then in live chat,
 * where a bystander's messages serve as the control that chat is working.
 */
using System.Net;
using System.Text.Json;
using Island.Server.Tests.Support;
using static Island.Server.Tests.Support.GameClient;

namespace Island.Server.Tests;

/// <summary>A block is the account's, kept in the database: a restarted server still keeps the blocked player's lines
/// from the blocker.</summary>
public sealed class SocialRestartTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "island-social-restart-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => ServerFixture.TryDelete(dataFolder);

    /// <summary>
    /// Both servers get the same folder, which is what carries the accounts, tokens and block from
    /// one to the other.
    /// </summary>
    private Task<CustomServer> StartAsync() => CustomServer.StartAsync((_, clock) => ServerFixture.TestSettings(dataFolder, clock));

    private static string? Text(JsonElement m, string name) => m.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    [Fact]
    public async Task A_block_survives_a_restart_of_the_server_and_still_keeps_the_lines_away()
    {
        ServerFixture.Account blocker, pest;
        // The first server is fully disposed at the end of this scope, before the second opens the
        // same folder.
        await using (var first = await StartAsync())
        {
            blocker = await first.RegisterAsync("清静");
            pest = await first.RegisterAsync("吵闹");
            using var blocked = await first.PostAsync("/friends/block", new { username = pest.Username }, blocker.Token);
            Assert.Equal(HttpStatusCode.OK, blocked.StatusCode);
        }

        await using var second = await StartAsync();
        using (var lists = await second.GetAsync("/friends", blocker.Token))
        {
            var blockedNames = (await ServerFixture.ReadJsonAsync(lists)).GetProperty("blocked").EnumerateArray().Select(b => Text(b, "username"));
            Assert.Equal([pest.Username], blockedNames);
        }

        var bystander = await second.RegisterAsync("路人");
        var (gameBlocker, _) = await JoinAsync(second.Server, blocker.Token, second.Pin, "清静");
        var (gamePest, _) = await JoinAsync(second.Server, pest.Token, second.Pin, "吵闹");
        var (gameBystander, _) = await JoinAsync(second.Server, bystander.Token, second.Pin, "路人");
        await using (gameBlocker)
        await using (gamePest)
        await using (gameBystander)
        {
            await using var chatBlocker = await ChatClient.ConnectAsync(second.Server, blocker.Token, second.Pin);
            await using var chatPest = await ChatClient.ConnectAsync(second.Server, pest.Token, second.Pin);
            await using var chatBystander = await ChatClient.ConnectAsync(second.Server, bystander.Token, second.Pin);
            // The blocker must be receiving chat before the pest speaks, or the missing line would
            // prove nothing.
            await chatBlocker.WaitForTypeAsync("history");
            await chatPest.SayAsync("重启后还能听见我吗");
            // Absence needs a later event to measure against. Once the bystander has the pest's
            // line, the server has sent it out; the bystander then speaks, and when that reaches
            // the blocker, an unblocked earlier line would have arrived too.
            await chatBystander.WaitForAsync(m => Text(m, "text") == "重启后还能听见我吗");
            await chatBystander.SayAsync("路人说话");
            await chatBlocker.WaitForAsync(m => Text(m, "text") == "路人说话");
            Assert.DoesNotContain(chatBlocker.Received, m => Text(m, "text") == "重启后还能听见我吗");
        }
    }
}
