/*
 * Runs an in-process Kestrel server on the loopback address with a self-signed certificate, so
 * client code can be tested over real TLS. Each request's body is read to the end and recorded in
 * Requests, and only then does the test's callback write the answer. The constructor returns once
 * the server is listening, and disposal stops it before releasing it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Island.Client.Tests;

/// <summary>A real HTTPS server on 127.0.0.1 that answers with whatever the test scripts, and records requests.</summary>
internal sealed class ScriptedHttpsServer : IAsyncDisposable
{
    private readonly WebApplication app;

    public sealed record Seen(string Method, string PathAndQuery, string? Authorization, string? ContentType, string Body);

    public ScriptedHttpsServer(Func<HttpContext, Task> respond)
    {
        Certificate = CreateCertificate();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; the real one is read back from app.Urls after
        // the start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(Certificate)));
        app = builder.Build();
        app.Run(async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            // Requests can arrive in parallel and List is not thread-safe, so adding is
            // serialised.
            lock (Requests)
                Requests.Add(new Seen(context.Request.Method, context.Request.Path + context.Request.QueryString,
                    context.Request.Headers.Authorization.FirstOrDefault(), context.Request.ContentType, body));
            // The body stream is already consumed here, so a callback that needs the text takes it
            // from the recorded entry.
            await respond(context);
        });
        app.StartAsync().GetAwaiter().GetResult();
        Port = new Uri(app.Urls.First()).Port;
    }

    public X509Certificate2 Certificate { get; }
    public int Port { get; }
    public string Domain => $"127.0.0.1:{Port}";
    public List<Seen> Requests { get; } = new();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public static X509Certificate2 CreateCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        // Domain names the host by IP address, which clients match against an IP entry, not a DNS
        // one.
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and reloading yields a certificate that carries its own private key and
        // outlives the key and cert disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
    }
}
