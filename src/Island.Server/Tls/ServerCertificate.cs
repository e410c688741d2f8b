using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;

namespace Island.Server.Tls;

/// <summary>The TLS certificate: the configured PFX, or a self-signed one for localhost kept in the data folder.
/// Its public part is always written as PEM so that clients can pin it.</summary>
internal static class ServerCertificate
{
    private const string FolderName = "tls";
    private const string PfxName = "server.pfx";
    private const string PemName = "server-cert.pem";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    public static (X509Certificate2 Certificate, string PemPath) Load(ServerSettings settings, ILogger logger)
    {
        var folder = Path.Combine(settings.FullDataFolder, FolderName);
        CreatePrivateFolder(folder);
        var pemPath = Path.Combine(folder, PemName);

        X509Certificate2 certificate;
        if (settings.CertificatePath is not null)
        {
            certificate = X509CertificateLoader.LoadPkcs12FromFile(settings.CertificatePath, settings.CertificatePassword);
            if (!certificate.HasPrivateKey)
                throw new InvalidOperationException($"Certificate '{settings.CertificatePath}' has no private key.");
            logger.LogInformation("TLS certificate {Subject} ({Thumbprint}) loaded from {Path}",
                certificate.Subject, certificate.Thumbprint, settings.CertificatePath);
        }
        else
        {
            certificate = LoadOrCreateSelfSigned(Path.Combine(folder, PfxName), settings.Clock, logger);
        }

        var pem = certificate.ExportCertificatePem() + "\n";
        if (!File.Exists(pemPath) || File.ReadAllText(pemPath) != pem)
            File.WriteAllText(pemPath, pem);
        return (certificate, pemPath);
    }

    private static X509Certificate2 LoadOrCreateSelfSigned(string pfxPath, TimeProvider clock, ILogger logger)
    {
        if (File.Exists(pfxPath))
        {
            RestrictToOwner(pfxPath, logger);
            var existing = X509CertificateLoader.LoadPkcs12FromFile(pfxPath, password: null);
            if (existing.HasPrivateKey && existing.NotAfter.ToUniversalTime() - RenewBefore > clock.GetUtcNow().UtcDateTime)
            {
                logger.LogInformation("TLS: self-signed certificate {Thumbprint} from {Path}", existing.Thumbprint, pfxPath);
                return existing;
            }

            existing.Dispose();
            logger.LogWarning("TLS: self-signed certificate in {Path} is expiring or unusable; making a new one", pfxPath);
        }

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = clock.GetUtcNow();
        using var created = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(2));

        // The file itself is the secret: it is created owner-only, so a password stored beside it would add nothing.
        var pfx = created.Export(X509ContentType.Pkcs12);
        var temporary = pfxPath + ".new";
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temporary, options))
            stream.Write(pfx);
        File.Move(temporary, pfxPath, overwrite: true);
        CryptographicOperations.ZeroMemory(pfx);

        var loaded = X509CertificateLoader.LoadPkcs12FromFile(pfxPath, password: null);
        logger.LogInformation("TLS: new self-signed certificate {Thumbprint} for localhost, 127.0.0.1 and ::1 saved to {Path}",
            loaded.Thumbprint, pfxPath);
        return loaded;
    }

    private static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void RestrictToOwner(string path, ILogger logger)
    {
        if (OperatingSystem.IsWindows())
            return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerOnly) != 0)
        {
            logger.LogWarning("TLS: {Path} was readable by others; restricting it to its owner", path);
            File.SetUnixFileMode(path, OwnerOnly);
        }
    }
}
