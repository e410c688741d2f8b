/*
 * Lets test clients accept a server by comparing its certificate with a PEM file, byte for byte.
 * The file is read once, at construction, so it must exist by then; Validate serves both the HTTP
 * clients made here and WebSocket clients.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Island.Server.Tests.Support;

/// <summary>Trusts exactly the certificate in the server's PEM file and nothing else.</summary>
public sealed class CertificatePin(string pemPath)
{
    private readonly byte[] expected = X509Certificate2.CreateFromPem(File.ReadAllText(pemPath)).RawData;

    /// <summary>
    /// Chain and name errors are ignored on purpose, since a byte match decides alone; a missing
    /// certificate fails.
    /// </summary>
    public bool Validate(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        certificate is not null && certificate.GetRawCertData().AsSpan().SequenceEqual(expected);

    /// <summary>An HTTPS client for the server; with <paramref name="source"/> (another loopback address such as
    /// 127.0.0.2) its connections come from that address.</summary>
    public HttpClient CreateHttpClient(Uri baseAddress, IPAddress? source = null)
    {
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Validate },
        };
        if (source is not null)
        {
            handler.ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(source.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    // Port 0 lets the system pick a free port on the source address.
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    // The stream owns the socket from here, so only a failure before this point
                    // needs the explicit dispose below.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }

        return new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }
}
