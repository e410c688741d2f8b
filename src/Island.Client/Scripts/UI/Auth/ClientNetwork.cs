using System.Net.Security;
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

    /// <summary>Accepts a certificate the system trusts, or exactly the pinned one.</summary>
    public static bool ValidateServerCertificate(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        var pinned = pinnedCertificate;
        if (pinned is null || certificate is null)
            return false;
        // Only a chain or name complaint about the pinned certificate itself may be overlooked.
        if ((errors & SslPolicyErrors.RemoteCertificateNotAvailable) != 0)
            return false;
        return certificate.GetRawCertData().AsSpan().SequenceEqual(pinned.RawData);
    }
}
