/*
 * Times the pushing of one prebuilt JSON message through many WebSockets at the same moment. For
 * each Tls value, Setup first builds the bytes, opens both ends of the connections over loopback
 * and starts a Drain loop on each client end, all outside the timing. OneStateToAll then only
 * sends, working from the senders, sends and message fields that Setup filled. Cleanup cancels the
 * shared token and disposes what Setup put into owned, which ends the drains.
 */
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace Island.Benchmarks;

/// <summary>
/// The server's fan-out of one world state message (200 players, about 52 KB) to 200 game connections
/// on loopback: WebSocket framing, TLS (or not, to show its share) and the socket writes, all sends
/// under way at once as the per-connection send loops run them. The receiving ends drain on their own.
/// </summary>
[MemoryDiagnoser]
public class ServerFanOutBenchmarks
{
    private const int Connections = 200;
    /// <summary>
    /// Disposed by Cleanup in the order of adding: the certificate if there is one, then for each
    /// connection its two TCP clients before the two WebSockets on top.
    /// </summary>
    private readonly List<IDisposable> owned = [];
    private readonly CancellationTokenSource stop = new();
    private WebSocket[] senders = null!;
    private Task[] drains = null!;
    /// <summary>
    /// Filled again on each run, so the benchmark does not allocate an array for its pending sends.
    /// </summary>
    private ValueTask[] sends = null!;
    private byte[] message = null!;

    [Params(false, true)]
    public bool Tls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        message = StateMessage(200);
        using var certificate = Tls ? SelfSigned() : null;
        // The reloaded copy carries the private key and outlives this method, while the
        // certificate it was exported from is disposed when Setup returns.
        var serverCertificate = certificate is null ? null : X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null);
        if (serverCertificate is not null)
            owned.Add(serverCertificate);
        var pinned = certificate?.RawData;
        // Port 0 lets the system choose a free port, so the real number can be read only after
        // Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        senders = new WebSocket[Connections];
        drains = new Task[Connections];
        sends = new ValueTask[Connections];
        for (var i = 0; i < Connections; i++)
        {
            var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            // Connecting and accepting one at a time makes this socket the other end of the client
            // just created.
            var accepted = listener.AcceptTcpClient();
            owned.Add(client);
            owned.Add(accepted);
            Stream serverStream = accepted.GetStream();
            Stream clientStream = client.GetStream();
            if (serverCertificate is not null)
            {
                var serverTls = new SslStream(serverStream);
                // A self-signed certificate fails the normal chain check, so the client instead
                // compares the raw bytes with those generated above and accepts only an exact
                // match.
                var clientTls = new SslStream(clientStream, false, (_, c, _, _) => c is not null && c.GetRawCertData().AsSpan().SequenceEqual(pinned));
                // The server side must be started but not waited for yet: each side needs the
                // other's messages, so waiting here before the client begins would hang.
                var handshake = serverTls.AuthenticateAsServerAsync(serverCertificate);
                clientTls.AuthenticateAsClient("localhost");
                handshake.GetAwaiter().GetResult();
                (serverStream, clientStream) = (serverTls, clientTls);
            }
            senders[i] = WebSocket.CreateFromStream(serverStream, new WebSocketCreationOptions { IsServer = true });
            var receiver = WebSocket.CreateFromStream(clientStream, new WebSocketCreationOptions { IsServer = false });
            owned.Add(senders[i]);
            owned.Add(receiver);
            // Without a reader the socket buffers would fill up and the measured sends would
            // stall.
            drains[i] = Drain(receiver, stop.Token);
        }
        // Stops further accepts only; the connections already accepted stay open.
        listener.Stop();
    }

    [Benchmark]
    public async Task OneStateToAll()
    {
        // Every send is started before the first is awaited, so they overlap. The second loop
        // awaits each ValueTask exactly once and lets the run end only when all are complete,
        // since a WebSocket allows one outstanding send at a time.
        for (var i = 0; i < senders.Length; i++)
            sends[i] = senders[i].SendAsync(message.AsMemory(), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
        for (var i = 0; i < sends.Length; i++)
            await sends[i];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stop.Cancel();
        foreach (var item in owned)
            item.Dispose();
        try
        {
            // Waits at most five seconds; a timeout returns false rather than throwing, so cleanup
            // goes on either way.
            Task.WaitAll(drains, TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Disposed under their receives: the drains end with errors, as intended.
        }
        stop.Dispose();
    }

    private static async Task Drain(WebSocket socket, CancellationToken cancellationToken)
    {
        // One buffer is reused and the results are ignored, so it does not matter whether a
        // message arrives in one piece or several.
        var buffer = new byte[128 * 1024];
        while (!cancellationToken.IsCancellationRequested)
            await socket.ReceiveAsync(buffer.AsMemory(), cancellationToken);
    }

    /// <summary>A state message of the server's shape with every field of every player.</summary>
    private static byte[] StateMessage(int players)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its last bytes into the stream before
        // ToArray copies them.
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("type", "state");
            json.WriteNumber("playerId", 0);
            json.WriteNumber("snapshotSequence", 123456);
            json.WriteStartArray("players");
            for (var id = 1; id <= players; id++)
            {
                // The angle puts players around a near circle with a radius of about 30, and the
                // velocity below is its tangent with speed 3.3. Player 1 has angle 0.37 and x of
                // about 28.08, so the numbers have many digits, which adds to the message size.
                var a = id * 0.37f;
                json.WriteStartObject();
                json.WriteNumber("id", id);
                json.WriteString("name", "玩家" + id.ToString(CultureInfo.InvariantCulture));
                json.WriteString("appearance", "-1,9,8,-1,-1,5,-1,-1,-1,3,-1,28,44,18,1,2,-1,-1,-1");
                json.WriteNumber("moveSequence", id * 17);
                json.WriteNumber("x", MathF.Cos(a) * 30.123f);
                json.WriteNumber("y", 1.0625f);
                json.WriteNumber("z", MathF.Sin(a) * 30.456f);
                json.WriteNumber("vx", -MathF.Sin(a) * 3.3f);
                json.WriteNumber("vy", 0f);
                json.WriteNumber("vz", MathF.Cos(a) * 3.3f);
                json.WriteBoolean("grounded", true);
                json.WriteNumber("jump", id % 7);
                json.WriteNumber("relax", 0);
                json.WriteBoolean("hasSavedPose", true);
                json.WriteNumber("cameraX", MathF.Cos(a) * 30.123f - 4.1f);
                json.WriteNumber("cameraY", 4.25f);
                json.WriteNumber("cameraZ", MathF.Sin(a) * 30.456f - 5.7f);
                json.WriteNumber("forwardX", 0.4472136f);
                json.WriteNumber("forwardY", -0.3420201f);
                json.WriteNumber("forwardZ", 0.8265f);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Makes a short-lived P-256 certificate for localhost, the name the client passes in its
    /// handshake. The key may be disposed on return because the certificate holds its own reference
    /// to it.
    /// </summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
    }
}
