using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Island.Server.Hosting;

/// <summary>Settings of the command-line host: appsettings.json beside the program, then environment variables
/// (Island__Port=5443), then the command line (--Island:Port=5443), later sources winning. The standard ASP.NET Core
/// URL setting (--urls, ASPNETCORE_URLS, DOTNET_URLS) is honoured when it names one https endpoint, and refused
/// with a reason otherwise: this server listens on one HTTPS port only.</summary>
internal static class ServerConfiguration
{
    public static ServerSettings Load(string[] args) => Load(args, Environment.GetEnvironmentVariable);

    internal static ServerSettings Load(string[] args, Func<string, string?> environment)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables()
            .AddCommandLine(args);

        var urls = new ConfigurationBuilder().AddCommandLine(args).Build()["urls"]
            ?? environment("ASPNETCORE_URLS") ?? environment("DOTNET_URLS");
        if (!string.IsNullOrWhiteSpace(urls))
        {
            var (address, port) = ParseUrls(urls);
            // Island:ListenAddress / Island:Port given on purpose (not just the appsettings.json defaults) must agree.
            var given = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args).Build().GetSection("Island");
            if (given["Port"] is { } givenPort && givenPort != port.ToString(CultureInfo.InvariantCulture)
                || given["ListenAddress"] is { } givenAddress && !string.Equals(givenAddress, address, StringComparison.OrdinalIgnoreCase))
                throw new ServerStartException($"The URL setting '{urls}' disagrees with Island:ListenAddress / Island:Port; give only one of them.");
            builder.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Island:ListenAddress"] = address,
                ["Island:Port"] = port.ToString(CultureInfo.InvariantCulture),
            });
        }

        var settings = new ServerSettings { HandleShutdownSignals = true };
        builder.Build().GetSection("Island").Bind(settings);
        return settings;
    }

    /// <summary>The listen address and port of a single "https://HOST:PORT" URL.</summary>
    internal static (string Address, int Port) ParseUrls(string urls)
    {
        var list = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (list.Length != 1)
            throw new ServerStartException($"The URL setting '{urls}' names {list.Length} endpoints; this server listens on one https endpoint (or use Island:ListenAddress and Island:Port).");
        var url = list[0];
        var scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0 || !url[..scheme].Equals("https", StringComparison.OrdinalIgnoreCase))
            throw new ServerStartException($"The URL setting '{url}' is not https://HOST:PORT; this server speaks HTTPS only.");
        var rest = url[(scheme + 3)..].TrimEnd('/');
        var colon = rest.LastIndexOf(':');
        if (colon <= 0 || rest.EndsWith(']') || !int.TryParse(rest[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
            throw new ServerStartException($"The URL setting '{url}' has no port; give https://HOST:PORT.");
        var host = rest[..colon].Trim('[', ']');
        var address = host switch
        {
            "*" or "+" or "0.0.0.0" => "0.0.0.0",
            _ when host.Equals("localhost", StringComparison.OrdinalIgnoreCase) => "localhost",
            _ when ServerSettings.ParseListenAddress(host) is not null => host,
            _ => throw new ServerStartException($"The URL setting '{url}' names host '{host}'; give an IP address, localhost or *."),
        };
        return (address, port);
    }
}
