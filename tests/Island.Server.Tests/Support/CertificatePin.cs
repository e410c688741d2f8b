using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Island.Server.Tests.Support;

/// <summary>Trusts exactly the certificate in the server's PEM file and nothing else.</summary>
public sealed class CertificatePin(string pemPath)
{
    private readonly byte[] expected = X509Certificate2.CreateFromPem(File.ReadAllText(pemPath)).RawData;

    public bool Validate(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        certificate is not null && certificate.GetRawCertData().AsSpan().SequenceEqual(expected);

    public HttpClient CreateHttpClient(Uri baseAddress) => new(new SocketsHttpHandler
    {
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Validate },
    })
    {
        BaseAddress = baseAddress,
        Timeout = TimeSpan.FromSeconds(30),
    };
}
