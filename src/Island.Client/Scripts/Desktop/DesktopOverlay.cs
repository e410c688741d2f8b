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
/// server every two seconds, so the game's messages stay as they are. The frame-rate box takes the first place,
/// row by row from the safe area's top left, where it covers no control or label of the screens below it.
/// Main thread.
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
    private (float Y, float X) placed = (CornerMargin, CornerMargin);
    private int placeCountdown;

    private const float CornerMargin = 16f;

    // Steps, in canvas units, between the places the box may take.
    private const float PlaceStep = 24f;

    /// <summary>Where the frame-rate box's top-left corner is, from the safe area's (canvas units, y down).</summary>
    public (float Y, float X) StatsPlace => placed;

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

    protected override void LateUpdate()
    {
        if (statsPanel is { ActiveSelf: true })
            PlaceStats();
    }

    // Screens change under the box (a page, the editor, a panel), so the place is looked for again every few frames:
    // row by row from the top left, the first where it covers no control or label (else the least covered).
    private void PlaceStats()
    {
        if (--placeCountdown > 0)
            return;
        placeCountdown = 6;
        var rect = statsPanel!.GetComponent<UIRect>();
        var area = statsPanel.Transform.Parent?.SceneObject.GetComponent<UIRect>();
        var own = GetComponent<UICanvas>();
        if (rect is null || area is null || own is null || area.ScreenBounds.Width <= 0f)
            return;
        var ui = UIContext.Of(EngineContext.Current);
        var scale = own.ScaleFactor;
        var bounds = area.ScreenBounds;
        var size = rect.SizeDelta;
        var best = (Y: CornerMargin, X: CornerMargin);
        var bestCover = float.MaxValue;
        var room = new System.Numerics.Vector2(bounds.Width, bounds.Height) / scale - size - new System.Numerics.Vector2(CornerMargin, CornerMargin);
        for (var y = CornerMargin; y <= room.Y + 0.5f && bestCover > 0f; y += PlaceStep)
        {
            for (var x = CornerMargin; x <= room.X + 0.5f && bestCover > 0f; x += PlaceStep)
            {
                var place = new Island.Engine.Platform.ScreenRect(bounds.X + x * scale, bounds.Y + y * scale, size.X * scale, size.Y * scale);
                var cover = Covered(ui, own, place, ui.ScreenSize);
                if (cover < bestCover)
                {
                    best = (y, x);
                    bestCover = cover;
                }
            }
        }
        if (best == placed)
            return;
        placed = best;
        rect.Place(new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(best.X, -best.Y), size);
    }

    /// <summary>How much of <paramref name="place"/> the controls and labels of the other screen canvases cover (square pixels, summed).</summary>
    private static float Covered(UIContext ui, UICanvas own, Island.Engine.Platform.ScreenRect place, System.Numerics.Vector2 screen)
    {
        var total = 0f;
        var large = screen.X * screen.Y * 0.25f;
        var canvases = ui.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas == own || canvas.RenderMode != CanvasRenderMode.ScreenSpace)
                continue;
            var elements = canvas.Elements;
            for (var e = 0; e < elements.Count; e++)
            {
                var element = elements[e];
                if (element.IsDestroyed || !element.SceneObject.ActiveInHierarchy)
                    continue;
                var o = element.SceneObject;
                var matters = o.GetComponent<UISelectable>() is not null || o.GetComponent<UIText>() is { Text.Length: > 0 };
                if (!matters)
                    continue;
                var b = element.HasClip ? Intersect(element.ScreenBounds, element.ClipRect) : element.ScreenBounds;
                // Full-screen backdrops and pages are what the box floats over, not what it must avoid.
                if (b.Width * b.Height > large)
                    continue;
                var overlap = Intersect(b, place);
                total += overlap.Width * overlap.Height;
            }
        }
        return total;
    }

    private static Island.Engine.Platform.ScreenRect Intersect(Island.Engine.Platform.ScreenRect a, Island.Engine.Platform.ScreenRect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        return new Island.Engine.Platform.ScreenRect(x, y, MathF.Max(0f, MathF.Min(a.XMax, b.XMax) - x), MathF.Max(0f, MathF.Min(a.YMax, b.YMax) - y));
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
