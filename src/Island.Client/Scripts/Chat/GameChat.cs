using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Island.Engine;

namespace Island.Client;

/// <summary>
/// The chat of the world, on a WebSocket of its own ("wss://" + host + "/chat", the same bearer token and pinned
/// certificate as the game), so the game connection never waits for it. It opens while the game connection has
/// joined, closes when that ends and reconnects with a growing delay. It keeps the lines for the chat box (private
/// messages among them), shows bubbles above the speakers, plays other players' emotes on their copies, and hands
/// presence and list changes to <see cref="GameSocial"/>. Blocked players are the account's, kept by the server.
/// Sits beside the <see cref="GameManager"/>; main thread only.
/// </summary>
public sealed class GameChat : Component
{
    public const int MaxLines = 60;
    public const float BubbleSeconds = 5f;
    public const int MaxBubbles = 8;
    public const float MaxReconnectDelay = ReconnectBackoff.MaxDelay;
    public const string NotConnectedText = "聊天暂未连接，请稍后再试。";

    private const int ReceiveBufferSize = 4096;

    private readonly List<ChatLine> lines = new();
    private readonly ConcurrentQueue<(int Generation, string Json)> incoming = new();
    private readonly SemaphoreSlim sendLock = new(1, 1);
    private readonly List<SpeechBubble> bubbles = new();
    private readonly List<(float Distance, SpeechBubble Bubble)> ranked = new();
    private readonly List<System.Numerics.Vector4> rects = new();
    private ClientWebSocket? socket;
    private CancellationTokenSource? lifetime;
    private int generation;
    private bool connecting;
    private bool connectionEnded;
    private bool paused;
    private int reconnectAttempt;
    private float nextAttemptAt;
    private bool serverHasNoChat;

    /// <summary>The chat of the live game manager, if there is one.</summary>
    public static GameChat? Current => GameManager.Instance is { } manager && manager.IsAlive() ? manager.GetComponent<GameChat>() : null;

    /// <summary>Lines in arrival order, the oldest first (at most <see cref="MaxLines"/>), muted ones included.</summary>
    public IReadOnlyList<ChatLine> Lines => lines;

    /// <summary>Grows whenever <see cref="Lines"/>, the block list or the whisper target change.</summary>
    public int Version => version + (GameSocial.Current?.Version ?? 0);

    private int version;

    /// <summary>While set, the chat field sends private messages to this player (user name and shown name).</summary>
    public (string Username, string Name)? WhisperTarget { get; private set; }

    /// <summary>The chat connection is open.</summary>
    public bool IsConnected => socket is { State: WebSocketState.Open } && !connecting;

    /// <summary>An attempt to open the chat connection is under way.</summary>
    public bool IsConnecting => connecting;

    /// <summary>Whether a line is shown on this client: notices always, a player's line unless the account blocks the
    /// player (lines that came before the block).</summary>
    public bool IsShown(ChatLine line) =>
        line.Kind is not (ChatLineKind.Say or ChatLineKind.Whisper) || IsOwn(line) || GameSocial.Current?.IsBlocked(line.Username) != true;

    /// <summary>A line of the own player: by id, or by name for lines from before a reconnect gave a new id.</summary>
    public static bool IsOwn(ChatLine line)
    {
        if (line.Kind == ChatLineKind.Whisper)
            return line.Username.Length > 0 && string.Equals(line.Username, GameEntry.Instance?.Username, StringComparison.OrdinalIgnoreCase);
        if (line.Kind != ChatLineKind.Say || GameManager.Instance is not { } manager)
            return false;
        if (line.PlayerId != 0 && line.PlayerId == manager.LocalPlayerId)
            return true;
        return manager.TryGetPlayerView(manager.LocalPlayerId, out var local) && local.PlayerName == line.Name;
    }


    private static int OwnPlayerId => GameManager.Instance?.LocalPlayerId ?? 0;

    /// <summary>Sends a line; blank text sends nothing. A line that cannot go out gets a notice in the box.</summary>
    public bool Say(string? text)
    {
        var line = (text ?? string.Empty).Trim();
        if (line.Length == 0)
            return false;
        if (!IsConnected)
        {
            AddNotice(NotConnectedText);
            return false;
        }
        _ = SendAsync(WhisperTarget is { } target ? ChatWire.Whisper(target.Username, line) : ChatWire.Say(line));
        return true;
    }

    /// <summary>The chat field sends private messages to <paramref name="username"/> until <see cref="EndWhisper"/>.</summary>
    public void BeginWhisper(string username, string name)
    {
        if (string.IsNullOrEmpty(username))
            return;
        WhisperTarget = (username, string.IsNullOrEmpty(name) ? username : name);
        version++;
    }

    /// <summary>Puts the last private messages with a player into the box (opening a conversation).</summary>
    public void ShowConversation(string username, string name, IEnumerable<PrivateMessageInfo> messages)
    {
        var own = GameEntry.Instance?.Username ?? string.Empty;
        foreach (var m in messages)
        {
            if (lines.Any(l => l.Kind == ChatLineKind.Whisper && l.SentAt == m.time && l.Text == m.text))
                continue;
            var mine = string.Equals(m.from, own, StringComparison.OrdinalIgnoreCase);
            lines.Add(new ChatLine(ChatLineKind.Whisper, 0, mine ? own : name, m.text, double.NegativeInfinity, m.time,
                m.from, m.to, mine ? name : own));
        }
        Trim();
        version++;
    }

    public void EndWhisper()
    {
        if (WhisperTarget is null)
            return;
        WhisperTarget = null;
        version++;
    }

    /// <summary>Plays a catalogue animation on the own character at once and tells the others.</summary>
    public bool PlayEmote(string animationId)
    {
        var manager = GameManager.Instance;
        if (manager is null || !manager.TryGetPlayerView(manager.LocalPlayerId, out var local) || !local.PlayEmote(animationId))
            return false;
        if (IsConnected)
            _ = SendAsync(ChatWire.Emote(animationId));
        return true;
    }

    /// <summary>Blocks the speaker of a line for the account (屏蔽): the server stops their lines, bubbles, private
    /// messages and requests, and this client hides what it already shows of them.</summary>
    public void Block(string username, string name)
    {
        if (string.IsNullOrEmpty(username) || GameSocial.Current is not { } social || social.IsBlocked(username))
            return;
        _ = social.BlockAsync(username);
        foreach (var bubble in bubbles)
            if (bubble.IsAlive() && bubble.SpeakerName == name)
                bubble.Hide();
        if (WhisperTarget?.Username == username)
            EndWhisper();
        lines.Add(new ChatLine(ChatLineKind.Muted, 0, name, "已屏蔽「" + name + "」，不再显示其消息。", Time.RealtimeSinceStartupAsDouble, Username: username));
        Trim();
        version++;
    }

    public void Unblock(string username, string name)
    {
        if (GameSocial.Current is not { } social)
            return;
        _ = social.UnblockAsync(username);
        lines.RemoveAll(l => l.Kind == ChatLineKind.Muted && l.Username == username);
        lines.Add(new ChatLine(ChatLineKind.Notice, 0, name, "已取消屏蔽「" + name + "」。", Time.RealtimeSinceStartupAsDouble));
        Trim();
        version++;
    }

    protected override void Update()
    {
        var manager = GetComponent<GameManager>() ?? GameManager.Instance;
        var token = manager?.AccessToken ?? string.Empty;
        var wanted = manager is not null && manager.IsConnected && !paused && !string.IsNullOrWhiteSpace(token);
        if (!wanted)
        {
            if (socket is not null && !connecting)
                DisposeConnection();
            // The next game connection may be to a server that does have a chat.
            serverHasNoChat = false;
        }
        else if (socket is null && !connecting && !serverHasNoChat && Time.RealtimeSinceStartup >= nextAttemptAt)
        {
            _ = ConnectAsync(token);
        }
        Pump();
    }

    // After the characters have moved: the nearest bubbles win where they crowd the view.
    protected override void LateUpdate()
    {
        bubbles.RemoveAll(b => !b.IsAlive() || !b.IsShowing);
        if (bubbles.Count == 0)
            return;
        var camera = CameraController.Instance?.ControlledCamera;
        ranked.Clear();
        foreach (var bubble in bubbles)
        {
            var distance = camera.IsAlive() ? System.Numerics.Vector3.Distance(camera!.Transform.Position, bubble.Transform.Position) : 0f;
            ranked.Add((distance, bubble));
        }
        ranked.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        rects.Clear();
        foreach (var (distance, bubble) in ranked)
            rects.Add(camera.IsAlive() ? bubble.ScreenRect(camera!, distance) : default);
        Span<bool> shown = stackalloc bool[Math.Min(ranked.Count, 256)];
        SpeechBubbleLayout.Declutter(rects.Count > shown.Length ? rects.GetRange(0, shown.Length) : rects, MaxBubbles, shown);
        for (var i = 0; i < ranked.Count; i++)
            ranked[i].Bubble.Crowded = i >= shown.Length || !shown[i];
    }

    protected override void OnApplicationPause(bool pause)
    {
        paused = pause;
        if (pause)
            DisposeConnection();
        else
            nextAttemptAt = 0f;
    }

    protected override void OnDestroy() => _ = CloseAsync();

    private void Pump()
    {
        var current = Volatile.Read(ref generation);
        while (incoming.TryDequeue(out var message))
        {
            if (message.Generation != current)
                continue;
            try
            {
                foreach (var e in ChatWire.Parse(message.Json))
                    Apply(e);
            }
            catch (JsonException e)
            {
                Log.Warning("聊天消息无法解析: " + e.Message, this);
            }
        }

        if (Volatile.Read(ref connectionEnded))
        {
            Volatile.Write(ref connectionEnded, false);
            DisposeConnection();
            ScheduleReconnect();
        }
    }

    private void Apply(ChatEvent e)
    {
        switch (e.Type)
        {
            case "say":
                var line = new ChatLine(ChatLineKind.Say, e.PlayerId, e.Name, e.Text, e.FromHistory ? double.NegativeInfinity : Time.RealtimeSinceStartupAsDouble, e.Time, e.Username);
                if (e.FromHistory && lines.Any(l => l.Kind == ChatLineKind.Say && l.SentAt == e.Time && l.Name == e.Name && l.Text == e.Text))
                    return; // a reconnect repeats the history this client has already shown
                lines.Add(line);
                Trim();
                version++;
                if (!e.FromHistory && IsShown(line))
                    ShowBubble(e.PlayerId, e.Name, e.Text);
                break;
            case "emote":
                if (e.PlayerId != OwnPlayerId && GameManager.Instance is { } manager && manager.TryGetPlayerView(e.PlayerId, out var view))
                    view.PlayEmote(e.Animation);
                break;
            case "refused":
                AddNotice(e.Text);
                break;
            case "whisper":
                var whisper = new ChatLine(ChatLineKind.Whisper, 0, e.Name, e.Text, Time.RealtimeSinceStartupAsDouble, e.Time, e.Username, e.To, e.ToName);
                lines.Add(whisper);
                Trim();
                version++;
                if (!IsOwn(whisper))
                    GameSocial.Current?.CountUnread(e.Username, e.Name);
                break;
            case "presence":
                GameSocial.Current?.ApplyPresence(e.Username, e.Presence, e.Instance);
                break;
            case "island":
                GameSocial.Current?.ApplyOwnInstance(e.Instance);
                break;
            case "friends":
                if (GameSocial.Current is { } social)
                    _ = social.RefreshAsync();
                break;
        }
    }

    private void ShowBubble(int playerId, string name, string text)
    {
        if (GameManager.Instance is not { } manager || !manager.TryGetPlayerView(playerId, out var view))
            return;
        var bubble = view.GetComponentInChildren<SpeechBubble>(includeInactive: true);
        if (bubble is null)
            return;
        bubble.Show(name, text, BubbleSeconds);
        if (!bubbles.Contains(bubble))
            bubbles.Add(bubble);
    }

    private void AddNotice(string text)
    {
        lines.Add(new ChatLine(ChatLineKind.Notice, 0, string.Empty, text, Time.RealtimeSinceStartupAsDouble));
        Trim();
        version++;
    }

    private void Trim()
    {
        if (lines.Count > MaxLines)
            lines.RemoveRange(0, lines.Count - MaxLines);
    }

    private async Task ConnectAsync(string token)
    {
        connecting = true;
        var network = ClientNetwork.Current;
        var host = network.ServerDomain;
        var address = network.SocketAddress("/chat");
        DisposeConnection();
        var attemptGeneration = Volatile.Read(ref generation);
        var attemptLifetime = new CancellationTokenSource();
        var attemptSocket = new ClientWebSocket();
        lifetime = attemptLifetime;
        socket = attemptSocket;
        try
        {
            if (host.Length == 0)
                throw new InvalidOperationException("No server host is set.");
            attemptSocket.Options.SetRequestHeader("Authorization", "Bearer " + token);
            attemptSocket.Options.RemoteCertificateValidationCallback = network.ValidateServerCertificate;
            attemptSocket.Options.CollectHttpResponseDetails = true;
            using var bound = CancellationTokenSource.CreateLinkedTokenSource(attemptLifetime.Token);
            bound.CancelAfter(TimeSpan.FromSeconds(10));
            await attemptSocket.ConnectAsync(new Uri(address), bound.Token);
            if (socket != attemptSocket)
                return;
            reconnectAttempt = 0;
            _ = ReceiveLoopAsync(attemptSocket, attemptGeneration, attemptLifetime.Token);
        }
        catch (Exception e)
        {
            if (socket == attemptSocket && attemptSocket.HttpStatusCode == System.Net.HttpStatusCode.NotFound)
            {
                // A server without the chat channel: play on without chat, and do not knock again until the next game connection.
                Log.Info("服务器没有聊天频道，聊天已关闭。", this);
                serverHasNoChat = true;
                DisposeConnection();
            }
            else if (socket == attemptSocket)
            {
                Log.Warning("聊天连接失败: " + e.Message, this);
                DisposeConnection();
                ScheduleReconnect();
            }
        }
        finally
        {
            connecting = false;
        }
    }

    private async Task ReceiveLoopAsync(ClientWebSocket activeSocket, int activeGeneration, CancellationToken cancellationToken)
    {
        var buffer = new byte[ReceiveBufferSize];
        using var assembly = new MemoryStream();
        var log = EngineContext.Current.Log;
        try
        {
            while (activeSocket.State == WebSocketState.Open && !cancellationToken.IsCancellationRequested)
            {
                var result = await activeSocket.ReceiveAsync(new ArraySegment<byte>(buffer), cancellationToken);
                if (result.MessageType == WebSocketMessageType.Close)
                    break;
                assembly.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                    continue;
                incoming.Enqueue((activeGeneration, Encoding.UTF8.GetString(assembly.GetBuffer(), 0, (int)assembly.Length)));
                assembly.SetLength(0);
            }
        }
        catch (Exception e) when (!cancellationToken.IsCancellationRequested && e is not OperationCanceledException)
        {
            log.Warning("聊天连接中断: " + e.Message, this);
        }
        catch
        {
            // Cancelled while the socket was torn down.
        }
        finally
        {
            if (socket == activeSocket)
                Volatile.Write(ref connectionEnded, true);
        }
    }

    private async Task SendAsync(byte[] message)
    {
        var activeSocket = socket;
        var activeLifetime = lifetime;
        if (activeSocket is null || activeLifetime is null || activeSocket.State != WebSocketState.Open)
            return;
        var acquired = false;
        try
        {
            await sendLock.WaitAsync(activeLifetime.Token);
            acquired = true;
            await activeSocket.SendAsync(message, WebSocketMessageType.Text, true, activeLifetime.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            Log.Warning("聊天消息发送失败: " + e.Message, this);
        }
        finally
        {
            if (acquired)
                sendLock.Release();
        }
    }

    private void ScheduleReconnect()
    {
        var delay = ReconnectBackoff.Delay(reconnectAttempt);
        reconnectAttempt++;
        nextAttemptAt = Time.RealtimeSinceStartup + delay;
    }

    private void DisposeConnection()
    {
        Interlocked.Increment(ref generation);
        lifetime?.Cancel();
        socket?.Dispose();
        socket = null;
        lifetime?.Dispose();
        lifetime = null;
    }

    private async Task CloseAsync()
    {
        var activeLifetime = lifetime;
        try
        {
            await SocketGoodbye.SayAsync(socket, sendLock);
        }
        finally
        {
            if (lifetime == activeLifetime)
                DisposeConnection();
        }
    }
}
