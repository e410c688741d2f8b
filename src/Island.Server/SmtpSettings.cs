/*
 * Holds the outgoing mail options and checks them when ServerSettings.Validate calls Validate,
 * where a blank Host switches the whole section off.
 */
using System.Net;

namespace Island.Server;

/// <summary>Outgoing mail server for e-mail codes.</summary>
public sealed class SmtpSettings
{
    public string? Host { get; init; }

    public int Port { get; init; } = 587;

    /// <summary>"StartTls" (default), "SslOnConnect", or "None" (allowed only for a loopback relay).</summary>
    public string Security { get; init; } = "StartTls";

    public string? UserName { get; init; }

    /// <summary>Give it through the environment (Island__Smtp__Password) or a secret store.</summary>
    public string? Password { get; init; }

    public string FromAddress { get; init; } = "no-reply@localhost";

    public string FromName { get; init; } = "岛屿";

    /// <summary>
    /// Whitespace counts as unset, so a blank Host means no mail server rather than an error.
    /// </summary>
    internal bool IsConfigured => !string.IsNullOrWhiteSpace(Host);

    internal void Validate()
    {
        // Without a host the remaining values go unchecked, so a bad Port or Security passes
        // silently.
        if (!IsConfigured)
            return;
        if (Port is < 1 or > 65535)
            throw new InvalidOperationException("Island:Smtp:Port must be between 1 and 65535.");
        // The match is case-sensitive: "starttls" throws.
        if (Security is not ("StartTls" or "SslOnConnect" or "None"))
            throw new InvalidOperationException("Island:Smtp:Security must be StartTls, SslOnConnect or None.");
        if (Security == "None" && !IsLoopback(Host!))
            throw new InvalidOperationException("Island:Smtp:Security None is allowed only for a relay on this machine.");
    }

    private static bool IsLoopback(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));
}
