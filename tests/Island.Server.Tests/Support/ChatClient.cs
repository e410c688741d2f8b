/*
 * Opens a chat WebSocket to a server and lets a test send messages, wait for particular answers
 * and watch the connection close. ConnectAsync is the way to get a client; a separate static
 * method covers upgrades that are expected to fail. Incoming messages are appended to one list,
 * and a read position marks how far WaitForAsync has looked. Nothing reads in the background:
 * messages are taken from the socket while a wait or the disposal is running.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Island.Server.Tests.Support;

/// <summary>A test chat client over WSS that pins the server certificate and keeps every message it receives.</summary>
public sealed class ChatClient : IAsyncDisposable
{
    /// <summary>
    /// Bounds one whole operation: each connect, send, wait or close starts a fresh ten seconds.
    /// </summary>
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(10);
    private readonly ClientWebSocket socket = new();
    private readonly List<JsonElement> received = [];
    /// <summary>
    /// Index of the first message WaitForAsync has not examined yet; it never passes the length of
    /// the list.
    /// </summary>
    private int read;

    private ChatClient()
    {
    }

    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    /// <summary>Every message taken so far by <see cref="WaitForAsync"/>, in arrival order.</summary>
    public IReadOnlyList<JsonElement> Received => received;

    public static Task<ChatClient> ConnectAsync(ServerHost server, string token, CertificatePin pin) =>
        ConnectAsync(server.BaseAddress, token, pin);

    /// <summary>A chat connection to the server (or node) at <paramref name="server"/>.</summary>
    public static async Task<ChatClient> ConnectAsync(Uri server, string token, CertificatePin pin)
    {
        var client = new ChatClient();
        // Options have to be set before connecting. The pin's callback decides on the certificate
        // in place of the default check.
        client.socket.Options.RemoteCertificateValidationCallback = pin.Validate;
        client.socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        using var timeout = new CancellationTokenSource(WaitLimit);
        // Takes just the host and port from the given address; the scheme and path are fixed here.
        await client.socket.ConnectAsync(new Uri($"wss://{server.Host}:{server.Port}/chat"), timeout.Token);
        return client;
    }

    /// <summary>The HTTP status of a refused upgrade.</summary>
    public static async Task<System.Net.HttpStatusCode> RefusedStatusAsync(ServerHost server, string? token, CertificatePin pin)
    {
        using var socket = new ClientWebSocket();
        socket.Options.RemoteCertificateValidationCallback = pin.Validate;
        // Without this option the socket does not keep the HTTP status, and the value returned
        // below would be 0.
        socket.Options.CollectHttpResponseDetails = true;
        if (token is not null)
            socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        // An upgrade that succeeds throws nothing, so the assertion then fails the test.
        await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(new Uri($"wss://{server.Host}:{server.Port}/chat"), CancellationToken.None));
        return socket.HttpStatusCode;
    }

    /// <summary>
    /// The serializer escapes quotes and control characters, so any text makes a valid message.
    /// </summary>
    public static string Say(string text) => JsonSerializer.Serialize(new { type = "say", text });

    public static string Emote(string animation) => JsonSerializer.Serialize(new { type = "emote", animation });

    public Task SayAsync(string text) => SendTextAsync(Say(text));

    /// <summary>
    /// Sends the text as it stands, in one complete frame, so a test can also send something that
    /// is not a valid message.
    /// </summary>
    public async Task SendTextAsync(string text)
    {
        using var timeout = new CancellationTokenSource(WaitLimit);
        await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, timeout.Token);
    }

    /// <summary>The next message (after those already returned) that matches; fails after ten seconds or on close.</summary>
    public async Task<JsonElement> WaitForAsync(Func<JsonElement, bool> match)
    {
        using var timeout = new CancellationTokenSource(WaitLimit);
        while (true)
        {
            // Messages already received come first, each examined once. One that does not match is
            // passed over for later waits too: after waiting for B in A, B, a wait for A needs a
            // new A. Received still shows both.
            while (read < received.Count)
            {
                var message = received[read++];
                if (match(message))
                    return message;
            }

            // A null means that the server closed. The timeout covers the whole wait, so a stream
            // of messages that do not match cannot extend it.
            var next = await ReceiveAsync(timeout.Token) ?? throw new InvalidOperationException($"Server closed the chat ({socket.CloseStatus}).");
            received.Add(next);
        }
    }

    public Task<JsonElement> WaitForTypeAsync(string type) => WaitForAsync(m => Type(m) == type);

    /// <summary>
    /// Gives null for an object without a type, so such messages simply fail to match in
    /// WaitForTypeAsync.
    /// </summary>
    public static string? Type(JsonElement m) => m.TryGetProperty("type", out var t) ? t.GetString() : null;

    /// <summary>Reads until the server closes the connection and returns its close status.</summary>
    public async Task<WebSocketCloseStatus?> WaitForCloseAsync()
    {
        using var timeout = new CancellationTokenSource(WaitLimit);
        // Messages arriving before the close are kept but not marked as read, so WaitForAsync can
        // still find them afterwards.
        while (await ReceiveAsync(timeout.Token) is { } message)
            received.Add(message);
        return socket.CloseStatus;
    }

    public async ValueTask DisposeAsync()
    {
        if (socket.State == WebSocketState.Open)
        {
            try
            {
                using var timeout = new CancellationTokenSource(WaitLimit);
                // Sends the close frame, then the loop discards what is still arriving until the
                // server's own close ends it.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Client quit", timeout.Token);
                while (await ReceiveAsync(timeout.Token) is not null)
                {
                }
            }
            catch (Exception exception) when (exception is WebSocketException or OperationCanceledException)
            {
            }
        }

        socket.Dispose();
    }

    /// <summary>
    /// Null stands for a closed connection. Clone gives the element its own data, so it can stay in
    /// the list independently of the parsed document.
    /// </summary>
    private async Task<JsonElement?> ReceiveAsync(CancellationToken cancellationToken) =>
        await WebSocketMessages.ReceiveAsync(socket, cancellationToken) is { } message ? JsonDocument.Parse(message).RootElement.Clone() : null;
}
