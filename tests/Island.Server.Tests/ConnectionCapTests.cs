using System.Net;
using System.Net.Sockets;
using Island.Server.Tests.Support;

namespace Island.Server.Tests;

/// <summary>Connections that bring no request are capped per address and in all; one over a cap is closed at once.</summary>
public sealed class ConnectionCapTests
{
    private static async Task<Socket> OpenIdleAsync(ServerHost server, string from)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Port));
        return socket;
    }

    /// <summary>Connects one over a cap: true once the server has closed it. The server's reset can come before the
    /// client's connect has completed, which then fails with it: that is the same refusal.</summary>
    private static async Task<bool> RefusedAsync(ServerHost server, string from)
    {
        Socket socket;
        try
        {
            socket = await OpenIdleAsync(server, from);
        }
        catch (SocketException exception) when (exception.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }

        using (socket)
            return await ClosedByServerAsync(socket);
    }

    /// <summary>True once the server has closed the socket (end of stream or reset) without a byte sent to it.</summary>
    private static async Task<bool> ClosedByServerAsync(Socket socket)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(8));
        try
        {
            return await socket.ReceiveAsync(new byte[16], SocketFlags.None, limit.Token) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static bool StillOpen(Socket socket) => !socket.Poll(0, SelectMode.SelectRead);

    private static async Task<HttpStatusCode?> HealthAsync(ServerFixture server, string from, List<HttpClient>? keep = null)
    {
        var client = server.Pin.CreateHttpClient(server.Server.BaseAddress, IPAddress.Parse(from));
        using var _ = keep is null ? client : null;
        keep?.Add(client);
        try
        {
            using var response = await client.GetAsync("/health");
            return response.StatusCode;
        }
        // A connection the server closes at once mostly fails the request; closed just after the connect, it can also
        // surface as the socket's own error.
        catch (Exception exception) when (exception is HttpRequestException or SocketException)
        {
            return null;
        }
    }

    [Fact]
    public async Task Idle_connections_beyond_the_caps_are_refused_at_once_and_served_ones_do_not_count()
    {
        await using var server = await CustomServer.StartAsync(new ServerFixture.TestOptions(UnservedPerAddress: 4, UnservedInAll: 6));
        var idle = new List<Socket>();
        var served = new List<HttpClient>();
        try
        {
            for (var i = 0; i < 4; i++)
                idle.Add(await OpenIdleAsync(server.Server, "127.0.0.2"));
            // The server takes connections in on its own threads: the four are counted before the next one comes.
            await WaitUntilAsync(() => Task.FromResult(server.Server.UnservedConnections == 4));
            Assert.True(await RefusedAsync(server.Server, "127.0.0.2"));
            Assert.All(idle, s => Assert.True(StillOpen(s)));

            // Another address has room of its own, and a connection that brought its request leaves the count:
            // five clients in a row from one address, each keeping its connection, are all served.
            for (var i = 0; i < 5; i++)
                Assert.Equal(HttpStatusCode.OK, await HealthAsync(server, "127.0.0.3", served));

            // Six idle in all: nobody else gets in until one goes.
            idle.Add(await OpenIdleAsync(server.Server, "127.0.0.4"));
            idle.Add(await OpenIdleAsync(server.Server, "127.0.0.4"));
            await WaitUntilAsync(() => Task.FromResult(server.Server.UnservedConnections == 6));
            Assert.True(await RefusedAsync(server.Server, "127.0.0.5"));
            Assert.Null(await HealthAsync(server, "127.0.0.5"));
            Assert.True(server.Server.RefusedConnections >= 3);

            idle[0].Dispose();
            idle.RemoveAt(0);
            await WaitUntilAsync(async () => await HealthAsync(server, "127.0.0.5") == HttpStatusCode.OK);
        }
        finally
        {
            foreach (var socket in idle)
                socket.Dispose();
            foreach (var client in served)
                client.Dispose();
        }
    }

    private static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!await condition())
            await Task.Delay(20, limit.Token);
    }
}
