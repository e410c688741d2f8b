using Island.Engine;
using Microsoft.Extensions.Configuration;

namespace Island.App;

/// <summary>
/// The app's settings, from appsettings.json, then ISLAND_ environment variables
/// (ISLAND_Window__Width=1600), then the command line (--width 1600), later sources winning.
/// </summary>
public sealed class AppSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "岛屿";
    public bool VSync { get; init; } = true;
    public bool EmulatePhone { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Information;
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }

    private static readonly Dictionary<string, string> Switches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--width"] = "Window:Width",
        ["--height"] = "Window:Height",
        ["--title"] = "Window:Title",
        ["--vsync"] = "Window:VSync",
        ["--emulate-phone"] = "EmulatePhone",
        ["--log-level"] = "LogLevel",
        ["--frames"] = "Frames",
        ["--screenshot"] = "Screenshot",
    };

    private static readonly HashSet<string> Flags = new(StringComparer.OrdinalIgnoreCase) { "--emulate-phone", "--vsync" };

    public static AppSettings Load(string[] args, string? baseDirectory = null)
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("ISLAND_")
            .AddCommandLine(ExpandFlags(args), Switches)
            .Build();
        return From(configuration);
    }

    public static AppSettings From(IConfiguration c)
    {
        var frames = c.GetValue<int?>("Frames");
        if (frames is <= 0)
            throw new ArgumentException("--frames must be a positive number of frames.");
        var width = c.GetValue("Window:Width", 1280);
        var height = c.GetValue("Window:Height", 720);
        if (width < 320 || height < 240)
            throw new ArgumentException("The window must be at least 320 × 240.");
        var level = c.GetValue<string>("LogLevel");
        return new AppSettings
        {
            Width = width,
            Height = height,
            Title = c.GetValue("Window:Title", "岛屿")!,
            VSync = c.GetValue("Window:VSync", true),
            EmulatePhone = c.GetValue("EmulatePhone", false),
            LogLevel = string.IsNullOrWhiteSpace(level) ? LogLevel.Information
                : Enum.TryParse<LogLevel>(level, ignoreCase: true, out var l) ? l
                : throw new ArgumentException($"Unknown log level '{level}' (Information, Warning, Error, Exception)."),
            Frames = frames,
            Screenshot = c.GetValue<string>("Screenshot"),
        };
    }

    /// <summary>Lets on/off switches stand alone ("--emulate-phone") as well as take a value.</summary>
    private static string[] ExpandFlags(string[] args)
    {
        var result = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            result.Add(args[i]);
            if (Flags.Contains(args[i]) && (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                result.Add("true");
        }
        return result.ToArray();
    }
}
