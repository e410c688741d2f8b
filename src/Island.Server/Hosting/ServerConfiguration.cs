using Microsoft.Extensions.Configuration;

namespace Island.Server.Hosting;

/// <summary>Settings of the command-line host: appsettings.json beside the program, then environment variables
/// (Island__Port=5443), then the command line (--Island:Port=5443), later sources winning.</summary>
internal static class ServerConfiguration
{
    public static ServerSettings Load(string[] args)
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables()
            .AddCommandLine(args)
            .Build();
        var settings = new ServerSettings { HandleShutdownSignals = true };
        configuration.GetSection("Island").Bind(settings);
        return settings;
    }
}
