using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Island.Engine;

namespace Island.Client;

/// <summary>
/// Where the back end is and how the client trusts it, for one engine (held by its context, so
/// several clients in one process, bots or tests, each talk to their own server). Normal certificate
/// validation always runs; a pinned certificate (a self-signed local or development server) is
/// accepted only when the server presents exactly that certificate. Set up before any request
/// (<see cref="Use"/>); its members may be read from any thread (TLS handshakes run on the pool).
/// </summary>
public sealed class ClientNetwork : IDisposable
{
    public const string DefaultServerDomain = "127.0.0.1:7443";

    private readonly object gate = new();
    private HttpClient? httpClient;
    private X509Certificate2? pinnedCertificate;
    private string serverDomain = DefaultServerDomain;
    private CertificateRejection? lastRejection;
    private bool disposed;

    public ClientNetwork(string serverDomain = DefaultServerDomain, X509Certificate2? pinnedCertificate = null)
    {
        ServerDomain = serverDomain;
        this.pinnedCertificate = pinnedCertificate;
    }

    /// <summary>The network of <paramref name="context"/>; throws when the engine was given none.</summary>
    public static ClientNetwork Of(EngineContext context) => context.Get<ClientNetwork>();

    /// <summary>The network of the calling thread's engine.</summary>
    public static ClientNetwork Current => Of(EngineContext.Current);

    /// <summary>Points <paramref name="context"/>'s engine at a back end, giving it a network when it has none yet.</summary>
    public static ClientNetwork Use(EngineContext context, string serverDomain, X509Certificate2? pinnedCertificate)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!context.TryGet<ClientNetwork>(out var network))
        {
            network = new ClientNetwork(serverDomain, pinnedCertificate);
            context.Add(network);
            return network;
        }
        network.ServerDomain = serverDomain;
        network.PinnedCertificate = pinnedCertificate;
        return network;
    }

    /// <summary>A network for another engine with this one's server and pin (its own connections).</summary>
    public ClientNetwork Copy() => new(ServerDomain, PinnedCertificate);

    /// <summary>Host name (and port) of the back end, without scheme.</summary>
    public string ServerDomain
    {
        get => Volatile.Read(ref serverDomain);
        set => Volatile.Write(ref serverDomain, string.IsNullOrWhiteSpace(value) ? throw new ArgumentException("Server domain cannot be empty.", nameof(value)) : value.Trim());
    }

    /// <summary>The address of one of the back end's WebSocket endpoints ("wss://", the server, <paramref name="path"/>).</summary>
    public string SocketAddress(string path) => "wss://" + ServerDomain + path;

    /// <summary>The certificate to pin, or null to rely on the system's trust store alone.</summary>
    public X509Certificate2? PinnedCertificate
    {
        get => Volatile.Read(ref pinnedCertificate);
        set
        {
            lock (gate)
            {
                Volatile.Write(ref pinnedCertificate, value);
                httpClient?.Dispose();
                httpClient = null;
            }
        }
    }

    /// <summary>Loads a PEM or DER certificate file to pin.</summary>
    public void PinCertificateFile(string path) =>
        PinnedCertificate = X509CertificateLoader.LoadCertificateFromFile(path);

    /// <summary>This engine's HTTP client (no overall time-out: each request sets its own).</summary>
    public HttpClient Http
    {
        get
        {
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                return httpClient ??= new HttpClient(CreateHandler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
            }
        }
    }

    public SocketsHttpHandler CreateHandler() => new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = ValidateServerCertificate },
    };

    /// <summary>Accepts a certificate the system trusts, or exactly the pinned one. Any thread (TLS handshakes).</summary>
    public bool ValidateServerCertificate(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        var pinned = PinnedCertificate;
        // Only a chain or name complaint about the pinned certificate itself may be overlooked.
        if (pinned is not null && certificate is not null && (errors & SslPolicyErrors.RemoteCertificateNotAvailable) == 0
            && certificate.GetRawCertData().AsSpan().SequenceEqual(pinned.RawData))
            return true;
        // The handshake runs on a pool thread without a log; the caller that sees the failure reports it.
        Volatile.Write(ref lastRejection, new CertificateRejection(
            pinned is null ? null : Fingerprint(pinned.RawData),
            certificate is null ? null : Fingerprint(certificate.GetRawCertData()),
            errors));
        return false;
    }

    /// <summary>The last certificate refused by <see cref="ValidateServerCertificate"/>, taken once.</summary>
    public bool TryTakeCertificateRejection(out CertificateRejection rejection)
    {
        var taken = Interlocked.Exchange(ref lastRejection, null);
        rejection = taken!;
        return taken is not null;
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            httpClient?.Dispose();
            httpClient = null;
        }
    }

    /// <summary>SHA-256 of a certificate's DER bytes, as upper-case hex pairs joined by colons.</summary>
    public static string Fingerprint(ReadOnlySpan<byte> der)
    {
        var hex = Convert.ToHexString(SHA256.HashData(der));
        return string.Join(':', Enumerable.Range(0, hex.Length / 2).Select(i => hex.Substring(i * 2, 2)));
    }
}

/// <summary>A server certificate the client refused: the pinned and the presented fingerprints (null when there was none).</summary>
public sealed record CertificateRejection(string? Expected, string? Presented, SslPolicyErrors Errors)
{
    /// <summary>The English log line naming both fingerprints; it never carries request data such as tokens.</summary>
    public string Describe(string endpoint) => Expected is null
        ? $"The server at {endpoint} presented a certificate the system does not trust and none is pinned: presented SHA-256 {Presented ?? "(none)"} ({Errors})."
        : $"The server at {endpoint} presented a certificate that is not the pinned one: expected SHA-256 {Expected}, presented {Presented ?? "(none)"} ({Errors}).";
}
