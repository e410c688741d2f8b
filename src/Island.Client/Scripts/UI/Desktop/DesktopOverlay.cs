using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// A small corner overlay with the frame rate, frame time, draw calls and the round trip to the game
/// server (shown while the setting 显示帧率 is on; F3), and a short note at the bottom of the screen
/// ("截图已保存"). The round trip is our own measure: the time to open a TCP connection to the game
/// server every two seconds, so the game's messages stay as they are. Main thread.
/// </summary>
public sealed class DesktopOverlay : Component
{
    public const float NoteSeconds = 2.5f;
    public const float ProbeSeconds = 2f;

    public SceneObject? statsPanel;
    public UIText? statsText;
    public SceneObject? notePanel;
    public UIText? noteText;

    private UserSettingsStore? store;
    private float noteRemaining;
    private float refresh;
    private float smoothedFrame = 1f / 60f;
    private bool probing;
    private float nextProbe;

    /// <summary>Milliseconds of the last round trip to the game server, or null before one was measured.</summary>
    public double? RoundTripMilliseconds { get; private set; }

    protected override void Awake()
    {
        store = UserSettingsStore.For(EngineContext.Current);
        notePanel?.SetActive(false);
    }

    public void ShowNote(string text)
    {
        if (noteText is not null)
            noteText.Text = text;
        notePanel?.SetActive(true);
        noteRemaining = NoteSeconds;
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (noteRemaining > 0f)
        {
            noteRemaining -= dt;
            if (noteRemaining <= 0f)
                notePanel?.SetActive(false);
        }
        var show = store!.Current.Display.ShowStats;
        if (statsPanel is not null && statsPanel.ActiveSelf != show)
            statsPanel.SetActive(show);
        if (!show)
            return;
        if (dt > 0f)
            smoothedFrame += (dt - smoothedFrame) * 0.1f;
        nextProbe -= dt;
        if (nextProbe <= 0f && !probing && GameManager.Instance is { IsConnected: true })
        {
            nextProbe = ProbeSeconds;
            _ = ProbeAsync(ClientNetwork.Current.ServerDomain);
        }
        refresh -= dt;
        if (refresh > 0f || statsText is null)
            return;
        refresh = 0.25f;
        var drawCalls = EngineContext.Current.Rendering.LastFrameDrawCalls;
        var ping = GameManager.Instance is { IsConnected: true } && RoundTripMilliseconds is { } ms
            ? ms.ToString("0", CultureInfo.InvariantCulture) + " ms"
            : "—";
        // The world instance ("岛屿 N") the server placed this player in, from the chat channel.
        var island = GameSocial.Current?.OwnInstance is > 0 and var instance ? "  " + UIFriendsPanel.IslandName(instance) : string.Empty;
        statsText.Text = string.Create(CultureInfo.InvariantCulture,
            $"帧率 {1f / smoothedFrame:0}  帧时间 {smoothedFrame * 1000f:0.0} ms{island}\n绘制调用 {drawCalls}  往返 {ping}");
    }

    private async Task ProbeAsync(string domain)
    {
        probing = true;
        try
        {
            RoundTripMilliseconds = await MeasureRoundTripAsync(domain, TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException)
        {
            RoundTripMilliseconds = null;
        }
        finally
        {
            probing = false;
        }
    }

    /// <summary>Milliseconds to open (and close) a TCP connection to host[:port] (443 when none is given).</summary>
    public static async Task<double> MeasureRoundTripAsync(string domain, TimeSpan timeout)
    {
        var (host, port) = SplitHost(domain);
        using var cancel = new CancellationTokenSource(timeout);
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var start = Stopwatch.GetTimestamp();
        await socket.ConnectAsync(host, port, cancel.Token);
        var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        socket.Shutdown(SocketShutdown.Both);
        return elapsed;
    }

    private static (string Host, int Port) SplitHost(string domain)
    {
        var colon = domain.LastIndexOf(':');
        if (colon > 0 && domain.IndexOf(']') < colon && int.TryParse(domain[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port))
            return (domain[..colon].Trim('[', ']'), port);
        return (domain.Trim('[', ']'), 443);
    }
}
