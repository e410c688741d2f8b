using Island.Client;
using Island.EndToEnd.Tests.Multiplayer;
using Island.Engine.Rendering;

namespace Island.EndToEnd.Tests.Window;

/// <summary>The world in a real window while its server goes away and comes back.</summary>
[Collection(WindowCollection.Name)]
public sealed class ConnectionScreenshotTests : ServerTest
{
    private static UIConnectionStatus Status() => UIGame.Instance!.GetComponentInChildren<UIConnectionStatus>(includeInactive: true)!;

    /// <summary>Mean brightness (0..255) of a band of rows, as a share of the picture's height.</summary>
    private static double Brightness(Texture picture, double from, double to)
    {
        long sum = 0;
        var count = 0;
        for (var y = (int)(picture.Height * from); y < (int)(picture.Height * to); y++)
        {
            for (var x = 0; x < picture.Width; x += 4)
            {
                var i = (y * picture.Width + x) * 4;
                sum += picture.Pixels[i] + picture.Pixels[i + 1] + picture.Pixels[i + 2];
                count += 3;
            }
        }
        return (double)sum / count;
    }

    /// <summary>Stops the server while the window keeps drawing: the server waits for the client's side of each close.</summary>
    private void StopServer(WindowedClient client)
    {
        var stopping = Task.Run(Server.Stop);
        client.WaitFor(() => stopping.IsCompleted, "the server to stop", seconds: 60);
        stopping.GetAwaiter().GetResult();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lost_connection_shows_the_dimmed_island_with_the_countdown_until_the_world_is_back(bool phone)
    {
        TestAccounts.Create(Server, "lagoon", "泻湖", CharacterAppearancePresets.GetAppearance(7));
        using var client = phone ? new WindowedClient(Root, Server, 1920, 1080, phone: true) : new WindowedClient(Root, Server);
        var suffix = phone ? "-phone" : string.Empty;
        WorldEntrySteps.Enter(client, "lagoon");
        var playing = client.Capture("connection-playing" + suffix);
        Assert.False(Status().IsShowing);

        StopServer(client);
        // The text is checked as it stands between two frames: on a slow machine the countdown may run out
        // while the picture is taken, and the line then says an attempt is under way.
        client.WaitFor(() => Status().IsShowing && GameManager.Instance!.SecondsUntilReconnect > 0.5f
            && System.Text.RegularExpressions.Regex.IsMatch(Status().statusText!.Text, "^与服务器的连接已断开，正在重新连接（\\d+ 秒后重试）…$"),
            "the status with a countdown");
        var lost = client.Capture("connection-lost" + suffix);
        Assert.True(WindowedClient.InkPixels(lost, Status().statusText!.RectTransform) > 60, "the status line is drawn");
        Assert.True(WindowedClient.InkPixels(lost, Status().btnReturnToLogin!.SceneObject.GetComponent<Island.Engine.UI.UIRect>()!) > 60, "the button shows its label");
        Assert.False(GameManager.Instance!.gameCamera!.ControlledCamera!.Enabled);
        // The island stays behind the dimmed layer: the sky band is darker than in play, but far from black.
        var skyPlaying = Brightness(playing, 0.02, 0.15);
        var skyLost = Brightness(lost, 0.02, 0.15);
        Assert.InRange(skyLost, 40, skyPlaying - 10);

        Server.Restart(samePort: true);
        client.WaitFor(() => GameManager.Instance!.IsLocalPlayerReady && !Status().IsShowing, "the world again", seconds: 40);
        client.Capture("connection-back" + suffix);
        Assert.True(GameManager.Instance!.gameCamera!.ControlledCamera!.Enabled);

        // Lost again, the player chooses to leave: the login page, still signed in.
        StopServer(client);
        client.WaitFor(() => Status().IsShowing, "the status again");
        Status().btnReturnToLogin!.OnClick.Invoke();
        client.WaitFor(() => UIAuth.Instance is not null && GameManager.Instance is null, "the login page");
        Assert.True(UIAuth.Instance!.uiLogin!.sessionPanel!.ActiveSelf);
    }
}
