using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Island.Client;

/// <summary>
/// Where the back end is and how the client trusts it. Normal certificate validation always runs;
/// a pinned certificate (a self-signed local or development server) is accepted only when the
/// server presents exactly that certificate. Set once at start-up, before any request.
/// </summary>
public static class ClientNetwork
{
    private static readonly object Gate = new();
    private static HttpClient? httpClient;
    private static X509Certificate2? pinnedCertificate;
    private static string serverDomain = "127.0.0.1:7443";
    private static CertificateRejection? lastRejection;

    /// <summary>Host name (and port) of the back end, without scheme.</summary>
    public static string ServerDomain
    {
        get => serverDomain;
        set => serverDomain = string.IsNullOrWhiteSpace(value) ? throw new ArgumentException("Server domain cannot be empty.", nameof(value)) : value.Trim();
    }

    /// <summary>The certificate to pin, or null to rely on the system's trust store alone.</summary>
    public static X509Certificate2? PinnedCertificate
    {
        get => pinnedCertificate;
        set
        {
            lock (Gate)
            {
                pinnedCertificate = value;
                httpClient?.Dispose();
                httpClient = null;
            }
        }
    }

    /// <summary>Loads a PEM or DER certificate file to pin.</summary>
    public static void PinCertificateFile(string path) =>
        PinnedCertificate = X509CertificateLoader.LoadCertificateFromFile(path);

    /// <summary>The shared HTTP client (no overall time-out: each request sets its own).</summary>
    public static HttpClient Http
    {
        get
        {
            lock (Gate)
                return httpClient ??= new HttpClient(CreateHandler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        }
    }

    public static SocketsHttpHandler CreateHandler() => new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = ValidateServerCertificate },
    };

    /// <summary>Accepts a certificate the system trusts, or exactly the pinned one. Any thread (TLS handshakes).</summary>
    public static bool ValidateServerCertificate(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        var pinned = pinnedCertificate;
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
    public static bool TryTakeCertificateRejection(out CertificateRejection rejection)
    {
        var taken = Interlocked.Exchange(ref lastRejection, null);
        rejection = taken!;
        return taken is not null;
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
