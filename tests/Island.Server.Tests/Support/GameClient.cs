/*
 * Plays the game's side of the /game WebSocket for tests, either step by step or as a running
 * listener. ConnectAsync opens the socket, JoinAsync adds the join exchange, and the Send methods
 * write one whole message per call. WaitForAsync, ListenAsync, WaitForCloseAsync and CloseAsync
 * read through the one private ReceiveAsync, which keeps the byte count and the sequence list.
 * Messages are read only while one of these runs, and a message read by one is gone for the next,
 * so use a single reader at a time. WireMessages builds the messages that tests send.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Island.Server.Game;

namespace Island.Server.Tests.Support;

/// <summary>A test game client over WSS that pins the server certificate and records every server message.</summary>
public sealed class GameClient : IAsyncDisposable
{
    /// <summary>
    /// Limits a whole operation, not a single message: WaitForAsync starts one timer and reads any
    /// number of messages under it.
    /// </summary>
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(10);
    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// Filled by ReceiveAsync alone. Sequences hands out this same list, so it keeps growing while
    /// messages are read; copy it to compare two moments.
    /// </summary>
    private readonly List<long> sequences = [];

    private GameClient()
    {
    }

    /// <summary>
    /// Set by JoinAsync from the welcome. It stays 0 on a client that came from ConnectAsync, even
    /// if the test sends its own join.
    /// </summary>
    public int PlayerId { get; private set; }

    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    public string? CloseDescription => socket.CloseStatusDescription;

    /// <summary>Bytes of message text received so far (after any decompression).</summary>
    public long TextReceived { get; private set; }

    /// <summary>The extensions the server agreed to in its upgrade answer ("" for none).</summary>
    public string Extensions =>
        socket.HttpResponseHeaders?.TryGetValue("Sec-WebSocket-Extensions", out var values) == true ? string.Join(", ", values) : "";

    /// <summary>Every positive snapshotSequence received, in arrival order.</summary>
    public IReadOnlyList<long> Sequences => sequences;

    public static Task<GameClient> ConnectAsync(ServerHost server, string? token, CertificatePin pin) =>
        ConnectAsync(server.BaseAddress, token, pin);

    /// <param name="deflate">Ask for permessage-deflate as the game client does.</param>
    public static async Task<GameClient> ConnectAsync(Uri server, string? token, CertificatePin pin, bool deflate = false)
    {
        // The options below must be set before ConnectAsync, because ClientWebSocket refuses
        // changes once connecting has begun.
        var client = new GameClient();
        client.socket.Options.RemoteCertificateValidationCallback = pin.Validate;
        if (deflate)
            client.socket.Options.DangerousDeflateOptions = new WebSocketDeflateOptions { ServerContextTakeover = false };
        // Without this the socket keeps no response headers, and Extensions would be "" even when
        // compression was agreed.
        client.socket.Options.CollectHttpResponseDetails = true;
        if (token is not null)
            client.socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        var uri = new Uri($"wss://{server.Host}:{server.Port}/game");
        using var timeout = new CancellationTokenSource(WaitLimit);
        await client.socket.ConnectAsync(uri, timeout.Token);
        return client;
    }

    /// <summary>The HTTP status of a refused upgrade.</summary>
    public static async Task<System.Net.HttpStatusCode> RefusedStatusAsync(ServerHost server, string? token, CertificatePin pin)
    {
        using var socket = new ClientWebSocket();
        socket.Options.RemoteCertificateValidationCallback = pin.Validate;
        // Needed for HttpStatusCode to be filled in; otherwise it stays 0.
        socket.Options.CollectHttpResponseDetails = true;
        if (token is not null)
            socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        // An accepted upgrade fails the test here. A connection that breaks before any HTTP answer
        // throws the same exception type, but leaves the status at 0.
        await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(new Uri($"wss://{server.Host}:{server.Port}/game"), CancellationToken.None));
        return socket.HttpStatusCode;
    }

    /// <summary>Connects, sends "join" and waits for the "welcome".</summary>
    public static Task<(GameClient Client, Snapshot Welcome)> JoinAsync(ServerHost server, string token, CertificatePin pin, string name = "Player") =>
        JoinAsync(server.BaseAddress, token, pin, name);

    public static async Task<(GameClient Client, Snapshot Welcome)> JoinAsync(Uri server, string token, CertificatePin pin, string name = "Player",
        bool deflate = false)
    {
        var client = await ConnectAsync(server, token, pin, deflate);
        await client.SendAsync(Message.Join(name));
        // Messages that arrive before the welcome are read and dropped here, though they still
        // count in TextReceived and Sequences.
        var welcome = await client.WaitForAsync(s => s.Type == "welcome");
        client.PlayerId = welcome.PlayerId;
        return (client, welcome);
    }

    public Task SendAsync(Message message) => SendTextAsync(JsonSerializer.Serialize(message, GameWire.Default.ClientMessage));

    /// <summary>
    /// Sends the text unchecked, so a test can also send something that is not a valid message.
    /// </summary>
    public async Task SendTextAsync(string text)
    {
        using var timeout = new CancellationTokenSource(WaitLimit);
        await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, timeout.Token);
    }

    public async Task SendBinaryAsync(byte[] data)
    {
        using var timeout = new CancellationTokenSource(WaitLimit);
        await socket.SendAsync(data, WebSocketMessageType.Binary, true, timeout.Token);
    }

    /// <summary>Reads messages until one matches; fails after ten seconds or when the server closes.</summary>
    public async Task<Snapshot> WaitForAsync(Func<Snapshot, bool> match)
    {
        using var timeout = new CancellationTokenSource(WaitLimit);
        while (true)
        {
            // A null means the server has closed, so the wait fails at once instead of running
            // into the limit. Snapshots that do not match are not kept for a later call.
            var snapshot = await ReceiveAsync(timeout.Token) ?? throw new InvalidOperationException($"Server closed the connection ({socket.CloseStatus}).");
            if (match(snapshot))
                return snapshot;
        }
    }

    /// <summary>Hands every server message to <paramref name="onMessage"/> until the server closes the connection, the
    /// connection breaks (a killed server) or the token ends.</summary>
    public async Task ListenAsync(Action<Snapshot> onMessage, CancellationToken cancellationToken)
    {
        // Only the caller's own cancellation ends the loop quietly; the filter lets other
        // cancellations through.
        try
        {
            while (await ReceiveAsync(cancellationToken) is { } snapshot)
                onMessage(snapshot);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
        }
        catch (WebSocketException)
        {
        }
    }

    /// <summary>Reads until the server closes the connection and returns its close status.</summary>
    public async Task<WebSocketCloseStatus?> WaitForCloseAsync(TimeSpan? limit = null)
    {
        // A given limit replaces the default ten seconds and covers the reading of all messages
        // still ahead of the close.
        using var timeout = new CancellationTokenSource(limit ?? WaitLimit);
        while (await ReceiveAsync(timeout.Token) is not null)
        {
        }

        return socket.CloseStatus;
    }

    public async Task CloseAsync()
    {
        using var timeout = new CancellationTokenSource(WaitLimit);
        // Sends only the close frame and does not wait for the answer. The loop below then reads
        // up to the server's close, so messages still on their way are recorded too.
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Client quit", timeout.Token);
        while (await ReceiveAsync(timeout.Token) is not null)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Only an open socket gets a closing handshake; one the server has already closed goes
        // straight to Dispose.
        if (socket.State == WebSocketState.Open)
        {
            try
            {
                // A connection that breaks or times out while closing must not fail a test that is
                // already over, and the socket still has to be disposed afterwards.
                await CloseAsync();
            }
            catch (Exception exception) when (exception is WebSocketException or OperationCanceledException or InvalidOperationException)
            {
            }
        }

        socket.Dispose();
    }

    private async Task<Snapshot?> ReceiveAsync(CancellationToken cancellationToken)
    {
        if (await WebSocketMessages.ReceiveAsync(socket, cancellationToken) is not { } message)
            return null;
        // Counted before parsing, so a message that fails to deserialize is still included.
        TextReceived += message.Length;
        var snapshot = JsonSerializer.Deserialize(message, GameWire.Default.ServerMessage)!;
        // Messages without a positive sequence are left out, while repeats are kept: 5, 0, 6, 6 is
        // recorded as 5, 6, 6.
        if (snapshot.SnapshotSequence > 0)
            sequences.Add(snapshot.SnapshotSequence);
        return snapshot;
    }
}

/// <summary>Short forms of the messages tests send and look for, on the server's own wire records.</summary>
public static class WireMessages
{
    /// <summary>
    /// Static extension members, called on the type itself, as in Message.Join("Ann").
    /// </summary>
    extension(Message)
    {
        public static Message Join(string name) => new() { Type = "join", Name = name };

        // The camera follows from the position: Move(10, 2, 20) puts it at (10, 5, 15), 3 above
        // and 5 behind, facing along +Z. The velocity is the same whatever the distance, and
        // nothing counts sequence up, so a test sending several moves passes its own numbers.
        public static Message Move(float x, float y, float z, int sequence = 1, int jump = 0) => new()
        {
            Type = "move", MoveSequence = sequence, X = x, Y = y, Z = z, Vx = 1, Vz = 2, Grounded = true, Jump = jump,
            CameraX = x, CameraY = y + 3, CameraZ = z - 5, ForwardZ = 1,
        };
    }

    public static PlayerData? Find(this Snapshot snapshot, int id) => snapshot.Players.Find(p => p.Id == id);
}
