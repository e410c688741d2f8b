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
    private const string CodeKeyName = "code-hmac.key";
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    public static (X509Certificate2 Certificate, string PemPath) Load(ServerSettings settings, ILogger logger)
    {
        var folder = Path.Combine(settings.FullDataFolder, FolderName);
        Hosting.PrivateFiles.EnsureFolder(folder, logger);
        var pemPath = Path.Combine(folder, PemName);

        X509Certificate2 certificate;
        if (settings.CertificatePath is not null)
        {
            try
            {
                certificate = X509CertificateLoader.LoadPkcs12FromFile(settings.CertificatePath, settings.CertificatePassword);
            }
            catch (Exception exception) when (exception is CryptographicException or IOException or UnauthorizedAccessException)
            {
                throw new ServerStartException($"TLS certificate {settings.CertificatePath} cannot be read: {OneLine(exception)}", exception);
            }

            if (!certificate.HasPrivateKey)
                throw new ServerStartException($"TLS certificate {settings.CertificatePath} has no private key.");
            logger.LogInformation("TLS certificate {Subject} ({Thumbprint}) loaded from {Path}",
                certificate.Subject, certificate.Thumbprint, settings.CertificatePath);
        }
        else
        {
            certificate = LoadOrCreateSelfSigned(Path.Combine(folder, PfxName), pemPath, settings.Clock, logger);
        }

        var pem = certificate.ExportCertificatePem() + "\n";
        var pinned = ReadIfPresent(pemPath);
        if (pinned is null || System.Text.Encoding.UTF8.GetString(pinned) != pem)
        {
            if (pinned is not null)
                logger.LogWarning("TLS: {PemPath} now holds a different certificate; clients that pinned the old one must pin this one", pemPath);
            File.WriteAllText(pemPath, pem);
        }

        DecodeUsagesOnce(certificate);
        return (certificate, pemPath);
    }

    /// <summary>Kestrel reads the certificate's key usages on every handshake. The runtime decodes them lazily on first
    /// read, and concurrent first reads can see an empty list, which fails that handshake ("not for server
    /// authentication", the client sees an untrusted certificate); one read here, before any connection, settles them.</summary>
    private static void DecodeUsagesOnce(X509Certificate2 certificate)
    {
        foreach (var extension in certificate.Extensions)
        {
            if (extension is X509EnhancedKeyUsageExtension usages)
                _ = usages.EnhancedKeyUsages;
        }
    }

    /// <summary>The code key beside the TLS key: made once (owner-only), then read at every start.</summary>
    public static byte[] LoadOrCreateCodeKey(ServerSettings settings, ILogger logger)
    {
        var folder = Path.Combine(settings.FullDataFolder, FolderName);
        Hosting.PrivateFiles.EnsureFolder(folder, logger);
        var path = Path.Combine(folder, CodeKeyName);
        var key = ReadIfPresent(path);
        if (key is null)
        {
            key = RandomNumberGenerator.GetBytes(Accounts.CodeHasher.KeyBytes);
            Hosting.PrivateFiles.WriteNew(path, key);
            logger.LogInformation("New e-mail code key saved to {Path}", path);
            return key;
        }

        if (key.Length != Accounts.CodeHasher.KeyBytes)
            throw new ServerStartException($"E-mail code key {path} is damaged ({key.Length} bytes, expected {Accounts.CodeHasher.KeyBytes}); restore it, or delete it to make a new one (codes already sent stop working).");
        Hosting.PrivateFiles.Narrow(path, logger);
        return key;
    }

    private static X509Certificate2 LoadOrCreateSelfSigned(string pfxPath, string pemPath, TimeProvider clock, ILogger logger)
    {
        var pfx = ReadIfPresent(pfxPath);
        if (pfx is not null)
        {
            Hosting.PrivateFiles.Narrow(pfxPath, logger);
            X509Certificate2 existing;
            try
            {
                existing = X509CertificateLoader.LoadPkcs12(pfx, password: null);
            }
            catch (CryptographicException exception)
            {
                throw new ServerStartException($"TLS key {pfxPath} cannot be read ({OneLine(exception)}); restore it, or delete it and {PemName} to make a new certificate that every client must pin again.", exception);
            }
            finally
            {
                CryptographicOperations.ZeroMemory(pfx);
            }

            if (existing.HasPrivateKey && existing.NotAfter.ToUniversalTime() - RenewBefore > clock.GetUtcNow().UtcDateTime)
            {
                logger.LogInformation("TLS: self-signed certificate {Thumbprint} from {Path}", existing.Thumbprint, pfxPath);
                return existing;
            }

            existing.Dispose();
            logger.LogWarning("TLS: self-signed certificate in {Path} is expiring or has no key; making a new one that clients must pin again", pfxPath);
        }
        else if (ReadIfPresent(pemPath) is not null)
        {
            // Clients pin this certificate; a new key would lock every one of them out without a word.
            throw new ServerStartException($"TLS key {pfxPath} is missing but {pemPath}, which clients pin, exists; restore the key, or delete {PemName} too to make a new certificate that every client must pin again.");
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
        var exported = created.Export(X509ContentType.Pkcs12);
        Hosting.PrivateFiles.WriteNew(pfxPath, exported, overwrite: true);
        CryptographicOperations.ZeroMemory(exported);

        var loaded = X509CertificateLoader.LoadPkcs12FromFile(pfxPath, password: null);
        logger.LogInformation("TLS: new self-signed certificate {Thumbprint} for localhost, 127.0.0.1 and ::1 saved to {Path}",
            loaded.Thumbprint, pfxPath);
        return loaded;
    }

    /// <summary>The whole file, or null when it does not exist; a file that exists but cannot be read stops the start.</summary>
    private static byte[]? ReadIfPresent(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"{path} cannot be read: {OneLine(exception)}", exception);
        }
    }

    private static string OneLine(Exception exception) => exception.Message.ReplaceLineEndings(" ").Trim();
}
