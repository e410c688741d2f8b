/*
 * Opens real game and chat sockets and checks when the server closes or refuses them: after
 * logout, password reset or token expiry, when too many have not joined, and when a client sends
 * only junk. A typical test registers an account, connects with its token, triggers the event and
 * then waits for the close code or a refused handshake. Most tests share one server and its clock,
 * so those that need other limits, or move time by an hour, start a CustomServer of their own.
 */
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using Island.Server.Mail;
using Island.Server.Tests.Support;
using Xunit.Abstractions;
using static Island.Server.Tests.Support.GameClient;

namespace Island.Server.Tests;

/// <summary>Game sockets live no longer than the session that opened them, and a token cannot hoard sockets.</summary>
public sealed class SessionTests(ServerFixture server, ITestOutputHelper output) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// WebSocket codes from 4000 to 4999 are left to applications, so the enum has no name for this
    /// one and it has to be cast.
    /// </summary>
    private const WebSocketCloseStatus SessionEnded = (WebSocketCloseStatus)4002;

    [Theory]
    [InlineData("logout", "Signed out")]
    [InlineData("reset", "Password reset; sign in again")]
    [InlineData("expiry", "Session expired; sign in again")]
    public async Task Ending_the_session_closes_its_game_socket(string ending, string reason)
    {
        // Expiry moves the shared clock, so that case gets a server of its own.
        await using var own = ending == "expiry" ? await CustomServer.StartAsync(new ServerFixture.TestOptions(TokenLifetime: TimeSpan.FromHours(1))) : null;
        var host = own ?? server;
        var account = await host.RegisterAsync();
        var (client, _) = await JoinAsync(host.Server, account.Token, host.Pin);
        await using var _c = client;
        await client.SendAsync(Message.Move(3, 1, 4));
        // Seeing its own move come back shows that the player is in the game, so the close that
        // follows ends a working socket and not one still joining.
        await client.WaitForAsync(s => s.Find(client.PlayerId) is { X: 3 });

        var clock = Stopwatch.StartNew();
        switch (ending)
        {
            case "logout":
                using (var logout = await host.SendAsync(HttpMethod.Post, "/auth/logout", "{}", account.Token))
                    Assert.Equal(HttpStatusCode.OK, logout.StatusCode);
                break;
            case "reset":
                // This case runs on the shared server, so the jump of 61 seconds also applies to
                // later tests in this class.
                host.Clock.Advance(TimeSpan.FromSeconds(61));
                using (var asked = await host.PostAsync("/auth/password-reset/code", new { email = account.Email }))
                    Assert.Equal(HttpStatusCode.OK, asked.StatusCode);
                // The code is read from the server's data folder, so the test needs no mail
                // server.
                var code = DevMailbox.ReadLatestCode(host.Server.DataFolder, account.Email)!;
                // Measuring starts again here, because asking for the code and reading it do not
                // end the session.
                clock.Restart();
                using (var reset = await host.PostAsync("/auth/password-reset", new { email = account.Email, code, newPassword = "another-1234" }))
                    Assert.Equal(HttpStatusCode.OK, reset.StatusCode);
                break;
            default:
                // Equals the TokenLifetime set above. The token was issued before this jump, so a
                // full hour brings it to its end without any real waiting.
                host.Clock.Advance(TimeSpan.FromHours(1));
                break;
        }

        Assert.Equal(SessionEnded, await client.WaitForCloseAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(reason, client.CloseDescription);
        output.WriteLine($"{ending}: socket closed {clock.Elapsed.TotalSeconds:F2} s after the session ended");
        // Closing the socket is not enough: the same token must also fail to open a new one.
        Assert.Equal(HttpStatusCode.Unauthorized, await RefusedStatusAsync(host.Server, account.Token, host.Pin));
    }

    [Fact]
    public async Task Logout_closes_the_chat_socket_of_that_token_too()
    {
        var account = await server.RegisterAsync();
        await using var chat = await ChatClient.ConnectAsync(server.Server, account.Token, server.Pin);
        // Waits for the first server message, so the logout meets a chat socket that is already
        // being served.
        await chat.WaitForTypeAsync("history");

        using (var logout = await server.SendAsync(HttpMethod.Post, "/auth/logout", "{}", account.Token))
            Assert.Equal(HttpStatusCode.OK, logout.StatusCode);

        Assert.Equal(SessionEnded, await chat.WaitForCloseAsync());
        Assert.Equal(HttpStatusCode.Unauthorized, await ChatClient.RefusedStatusAsync(server.Server, account.Token, server.Pin));
    }

    [Fact]
    public async Task Logout_ends_only_the_sockets_of_that_token()
    {
        var account = await server.RegisterAsync();
        // A second login gives the same account another token, which separates ending a token from
        // ending an account.
        var other = await server.LoginAsync(account.Username);
        var stays = await ConnectAsync(server.Server, other, server.Pin);
        await using var _s = stays;
        var goes = await ConnectAsync(server.Server, account.Token, server.Pin);
        await using var _g = goes;

        using (var logout = await server.SendAsync(HttpMethod.Post, "/auth/logout", "{}", account.Token))
            Assert.Equal(HttpStatusCode.OK, logout.StatusCode);
        Assert.Equal(SessionEnded, await goes.WaitForCloseAsync());

        // An open socket could still be dead, so the survivor is made to join and get its welcome.
        // This comes after the other socket's close, when the logout has already taken effect.
        await stays.SendAsync(Message.Join("Still here"));
        Assert.Equal("welcome", (await stays.WaitForAsync(s => s.Type == "welcome")).Type);
    }

    [Fact]
    public async Task One_account_may_hold_only_a_few_sockets_that_have_not_joined()
    {
        var account = await server.RegisterAsync();
        var pending = new List<GameClient>();
        try
        {
            // Each socket enters the list as soon as it opens, so the finally block also releases
            // them when a later connect fails. Four may wait unjoined; the fifth is refused.
            for (var i = 0; i < 4; i++)
                pending.Add(await ConnectAsync(server.Server, account.Token, server.Pin));
            Assert.Equal(HttpStatusCode.TooManyRequests, await RefusedStatusAsync(server.Server, account.Token, server.Pin));

            // A socket that joins is in use, not hoarded: it frees its place.
            await pending[0].SendAsync(Message.Join("Joined"));
            // The place is free only once the server has handled the join, so the next connect has
            // to wait for the welcome.
            await pending[0].WaitForAsync(s => s.Type == "welcome");
            pending.Add(await ConnectAsync(server.Server, account.Token, server.Pin));
        }
        finally
        {
            foreach (var client in pending)
                await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task One_address_may_hold_only_a_few_sockets_that_have_not_joined()
    {
        await using var limited = await CustomServer.StartAsync(new ServerFixture.TestOptions(PendingPerAddress: 3));
        var pending = new List<GameClient>();
        try
        {
            // A new account for each socket keeps the limit per account out of play, so only the
            // shared address can cause the refusal.
            for (var i = 0; i < 3; i++)
                pending.Add(await ConnectAsync(limited.Server, (await limited.RegisterAsync()).Token, limited.Pin));
            var fourth = await limited.RegisterAsync();
            Assert.Equal(HttpStatusCode.TooManyRequests, await RefusedStatusAsync(limited.Server, fourth.Token, limited.Pin));

            await pending[0].DisposeAsync();
            // Taken off the list because it is already disposed, which leaves the finally block
            // only the sockets still held.
            pending.RemoveAt(0);
            var again = await WaitUntilAcceptedAsync(limited, fourth.Token);
            pending.Add(again);
        }
        finally
        {
            foreach (var client in pending)
                await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task Junk_messages_do_not_keep_a_socket_alive()
    {
        // One second without activity is allowed and junk arrives every 600 ms, so the socket
        // would stay open if junk counted as activity.
        await using var quick = await CustomServer.StartAsync(new ServerFixture.TestOptions(IdleTimeout: TimeSpan.FromSeconds(1)));
        var account = await quick.RegisterAsync();
        var client = await ConnectAsync(quick.Server, account.Token, quick.Pin);
        await using var _c = client;
        using var stop = new CancellationTokenSource();
        var junk = Task.Run(async () =>
        {
            // Never joins; one invalid message (a "move" before "join") every 600 ms: junk, but under the violation limit.
            while (!stop.IsCancellationRequested && client.CloseStatus is null)
            {
                // The server may close the socket in the middle of a send, and the test may cancel
                // the delay; both are normal ends of this loop. Any other exception surfaces when
                // the task is awaited.
                try
                {
                    await client.SendAsync(Message.Move(1, 1, 1));
                    await Task.Delay(600, stop.Token);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidOperationException)
                {
                    return;
                }
            }
        });

        // The close must come while junk is still being sent, so the sender is stopped only
        // afterwards.
        var closed = await client.WaitForCloseAsync(TimeSpan.FromSeconds(10));
        await stop.CancelAsync();
        await junk;
        // Tells an idle close from the 4002 of an ended session.
        Assert.Equal((WebSocketCloseStatus)4001, closed);
    }

    private static async Task<GameClient> WaitUntilAcceptedAsync(ServerFixture host, string token)
    {
        // The server drops a closed socket from its count a moment after the close handshake.
        var limit = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // A refused handshake shows up as WebSocketException and is tried again every 50
                // ms. After ten seconds the filter no longer matches, and the last refusal fails
                // the test.
                return await ConnectAsync(host.Server, token, host.Pin);
            }
            catch (WebSocketException) when (limit.Elapsed < TimeSpan.FromSeconds(10))
            {
                await Task.Delay(50);
            }
        }
    }
}
