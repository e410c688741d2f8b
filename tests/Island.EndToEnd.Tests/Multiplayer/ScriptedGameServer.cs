using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>
/// A tiny game server on loopback TLS whose every message the test writes by hand: it can split a
/// message into fragments and it records what the client sends and how it closes. The synchronous
/// methods may be called from an engine thread (they never resume on its context).
/// </summary>
public sealed class ScriptedGameServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly BlockingCollection<ScriptedConnection> arrivals = new();
    private readonly List<ScriptedConnection> connections = new();

    private readonly bool compress;

    private ScriptedGameServer(WebApplication app, X509Certificate2 certificate, bool compress)
    {
        this.app = app;
        Certificate = certificate;
        this.compress = compress;
    }

    /// <summary>The self-signed certificate the client pins.</summary>
    public X509Certificate2 Certificate { get; }

    public string Domain { get; private set; } = string.Empty;

    /// <summary>The chat channel answers 503 (the server has it, but it fails) instead of 404 (no chat).</summary>
    public bool ChatRefused { get; set; }

    /// <summary>Connections accepted so far, in order.</summary>
    public int ConnectionCount
    {
        get
        {
            lock (connections)
                return connections.Count;
        }
    }

    /// <param name="compress">Agree to permessage-deflate when the client asks (as the real server does, without
    /// server context takeover); otherwise every message goes as plain text.</param>
    public static ScriptedGameServer Start(bool compress = false) => Task.Run(() => StartAsync(compress)).GetAwaiter().GetResult();

    private static async Task<ScriptedGameServer> StartAsync(bool compress)
    {
        var certificate = CreateCertificate();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(certificate)));
        var app = builder.Build();
        var server = new ScriptedGameServer(app, certificate, compress);
        app.UseWebSockets();
        app.Map("/game", server.AcceptAsync);
        // No chat channel (404) unless a test wants one that is there but failing.
        app.Map("/chat", context =>
        {
            context.Response.StatusCode = server.ChatRefused ? 503 : 404;
            return Task.CompletedTask;
        });
        await app.StartAsync();
        server.Domain = new Uri(app.Urls.First()).Authority;
        return server;
    }

    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
        {
            DangerousEnableCompression = compress,
            DisableServerContextTakeover = true,
        });
        var connection = new ScriptedConnection(socket, context.Request.Headers.Authorization.ToString())
        {
            OfferedExtensions = context.Request.Headers.SecWebSocketExtensions.ToString(),
            AgreedExtensions = context.Response.Headers.SecWebSocketExtensions.ToString(),
        };
        lock (connections)
            connections.Add(connection);
        arrivals.Add(connection);
        await connection.RunAsync();
    }

    /// <summary>Waits for the next connection the client opens.</summary>
    public ScriptedConnection NextConnection(double seconds = 10) =>
        arrivals.TryTake(out var c, TimeSpan.FromSeconds(seconds)) ? c : throw new Xunit.Sdk.XunitException("The client did not connect.");

    public bool TryNextConnection(TimeSpan wait, out ScriptedConnection? connection) => arrivals.TryTake(out connection, wait);

    private static X509Certificate2 CreateCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12), null);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in connections.ToArray())
            c.Abort();
        await app.StopAsync();
        await app.DisposeAsync();
        Certificate.Dispose();
    }
}

/// <summary>One client connection of <see cref="ScriptedGameServer"/>.</summary>
public sealed class ScriptedConnection
{
    private readonly WebSocket socket;
    private readonly ConcurrentQueue<string> received = new();
    private readonly ConcurrentQueue<(long At, string Json)> arrivals = new();
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal ScriptedConnection(WebSocket socket, string authorization)
    {
        this.socket = socket;
        Authorization = authorization;
    }

    public string Authorization { get; }

    /// <summary>The client's Sec-WebSocket-Extensions request header and the server's answer ("" for none).</summary>
    public string OfferedExtensions { get; init; } = "";

    public string AgreedExtensions { get; init; } = "";

    /// <summary>Every text message the client sent, in order.</summary>
    public IReadOnlyList<string> Received => received.ToArray();

    /// <summary>Every text message the client sent with its arrival time (<see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
    public IReadOnlyList<(long At, string Json)> Arrivals => arrivals.ToArray();

    /// <summary>The close the client sent, if any.</summary>
    public WebSocketCloseStatus? CloseStatus { get; private set; }

    public string? CloseDescription { get; private set; }

    /// <summary>The connection is over (closed by the client, aborted or broken).</summary>
    public bool HasEnded => ended.Task.IsCompleted;

    internal async Task RunAsync()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    CloseStatus = result.CloseStatus;
                    CloseDescription = result.CloseStatusDescription;
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None);
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage)
                {
                    var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                    arrivals.Enqueue((System.Diagnostics.Stopwatch.GetTimestamp(), text));
                    received.Enqueue(text);
                    message.SetLength(0);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException or InvalidOperationException)
        {
            // The client dropped the connection without a close.
        }
        finally
        {
            ended.TrySetResult();
        }
    }

    /// <summary>Sends one message, split into <paramref name="fragments"/> frames of about equal size.</summary>
    public void Send(string json, int fragments = 1) => Task.Run(() => SendAsync(json, fragments)).GetAwaiter().GetResult();

    private async Task SendAsync(string json, int fragments)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var size = (bytes.Length + fragments - 1) / fragments;
        for (var offset = 0; offset < bytes.Length; offset += size)
        {
            var count = Math.Min(size, bytes.Length - offset);
            var last = offset + count >= bytes.Length;
            await socket.SendAsync(bytes.AsMemory(offset, count), WebSocketMessageType.Text, last, CancellationToken.None);
            if (!last)
                await Task.Delay(20);
        }
    }

    /// <summary>Starts sending one message without waiting; the task fails if the client drops the connection meanwhile.</summary>
    public Task SendInBackground(string json) => Task.Run(() => SendAsync(json, 1));

    /// <summary>Closes from the server's side, as a server going away does.</summary>
    public void Close() => Task.Run(() => socket.CloseOutputAsync(WebSocketCloseStatus.EndpointUnavailable, "going away", CancellationToken.None)).GetAwaiter().GetResult();

    /// <summary>Waits until the connection is over.</summary>
    public bool WaitEnded(double seconds) => Task.Run(() => ended.Task.Wait(TimeSpan.FromSeconds(seconds))).GetAwaiter().GetResult();

    internal void Abort()
    {
        try
        {
            socket.Abort();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
