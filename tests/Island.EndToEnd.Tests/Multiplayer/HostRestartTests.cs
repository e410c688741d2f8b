using System.Net;
using System.Net.Sockets;
using Island.App;
using Island.Client;
using Island.Engine;

namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>
/// The first game's embedded server stops and starts again on its data folder while a second game
/// plays on it: the address stays, and the second game is back in the world without any action.
/// </summary>
public sealed class HostRestartTests : IAsyncLifetime
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "island-e2e-restart-" + Guid.NewGuid().ToString("N"));
    private LocalServer server = null!;

    public Task InitializeAsync()
    {
        server = LocalServer.StartEmbedded();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    private static UIConnectionStatus? Status() => UIGame.Instance?.GetComponentInChildren<UIConnectionStatus>(includeInactive: true);

    [Fact]
    public void A_restarted_host_keeps_its_port_and_the_second_game_returns_to_the_world_by_itself()
    {
        var port = server.Host!.Port;
        Assert.Equal(port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            File.ReadAllText(Path.Combine(server.DataFolder, EmbeddedServer.PortFileName)));
        TestAccounts.Create(server, "reef", "礁石", CharacterAppearancePresets.GetAppearance(5));
        using var second = WorldEntrySteps.EnterHeadless(server, Path.Combine(root, "reef"), "reef");
        Assert.False(second.Invoke(_ => Status()!.IsShowing));

        server.Stop();

        // The world is cleared and the camera is off, as ever; the status says why and when the next try comes.
        second.WaitFor(_ => Status() is { IsShowing: true }, "the connection status");
        var (views, cameraOn, text) = second.Invoke(_ => (GameManager.Instance!.PlayerViewCount,
            GameManager.Instance.gameCamera!.ControlledCamera!.Enabled, Status()!.statusText!.Text));
        Assert.Equal(0, views);
        Assert.False(cameraOn);
        Assert.StartsWith("与服务器的连接已断开，正在重新连接", text);

        server.Restart();
        Assert.Equal(port, server.Host!.Port);
        Assert.Null(server.TakenPort);

        second.WaitFor(_ => GameManager.Instance is { IsLocalPlayerReady: true } && Status() is { IsShowing: false }, "the world again", seconds: 40);
        Assert.True(second.Invoke(_ => GameManager.Instance!.gameCamera!.ControlledCamera!.Enabled));
        Assert.True(second.Invoke(_ => UIGame.Instance!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_taken_port_makes_the_host_take_another_one_and_say_so()
    {
        var port = server.Host!.Port;
        server.Stop();
        using (var squatter = new TcpListener(IPAddress.Loopback, port))
        {
            squatter.Start();
            server.Restart();
        }

        Assert.NotEqual(port, server.Host!.Port);
        Assert.Equal(port, server.TakenPort);
        Assert.Contains(server.StartLog.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"Port {port} is taken", StringComparison.Ordinal));
        // The wanted port stays the kept one: with it free again, the next start is back on it.
        server.Stop();
        server.Restart();
        Assert.Equal(port, server.Host!.Port);
        Assert.Null(server.TakenPort);
    }
}
