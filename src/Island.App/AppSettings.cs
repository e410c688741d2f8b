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

    /// <summary>The size was given (command line, environment or appsettings.json), so the remembered one does not apply.</summary>
    public bool SizeGiven { get; init; }
    public string Title { get; init; } = "岛屿";
    public bool VSync { get; init; } = true;
    public bool Antialiasing { get; init; } = true;
    public bool Fxaa { get; init; }

    /// <summary>Share of the window's resolution the 3D scene is drawn at (0.5 to 1); the UI stays sharp.</summary>
    public float RenderScale { get; init; } = 1f;
    public bool EmulatePhone { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Information;
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }

    /// <summary>No sound in this run (the saved volume settings stay as they are).</summary>
    public bool Mute { get; init; }

    /// <summary>Another back end to use instead of the embedded one, as host[:port].</summary>
    public string? Server { get; init; }

    /// <summary>The certificate (PEM or DER) to pin for <see cref="Server"/> when it is self-signed.</summary>
    public string? ServerCertificate { get; init; }

    /// <summary>Port of the embedded server; by default the one it used last (a free one the first time).</summary>
    public int? ServerPort { get; init; }

    /// <summary>Opens the render showcase instead of the game.</summary>
    public bool Showcase { get; init; }

    /// <summary>Opens the UI toolkit showcase instead of the game.</summary>
    public bool UiShowcase { get; init; }

    /// <summary>Headless bot players started beside the window (see Bots/BotLaunch).</summary>
    public int Bots { get; init; }

    /// <summary>Run the bots without a window.</summary>
    public bool BotsOnly { get; init; }

    /// <summary>A file of "login password" lines for bots on a server whose mailbox is out of reach.</summary>
    public string? BotAccounts { get; init; }

    /// <summary>Data folder of a local server with the dev mailbox, for bots to register with.</summary>
    public string? BotMailbox { get; init; }

    public int BotFramesPerSecond { get; init; } = 30;

    /// <summary>The window's player signs in with a fresh account of the local server and enters the world.</summary>
    public bool EnterWorld { get; init; }

    /// <summary>With <see cref="BotsOnly"/>: stop after this many seconds.</summary>
    public int? BotSeconds { get; init; }

    /// <summary>Safe-area insets in pixels (left, top, right, bottom) while a phone is emulated.</summary>
    public System.Numerics.Vector4 SafeAreaInsets { get; init; }

    private static readonly Dictionary<string, string> Switches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--width"] = "Window:Width",
        ["--height"] = "Window:Height",
        ["--title"] = "Window:Title",
        ["--vsync"] = "Window:VSync",
        ["--antialiasing"] = "Window:Antialiasing",
        ["--fxaa"] = "Window:Fxaa",
        ["--render-scale"] = "Window:RenderScale",
        ["--emulate-phone"] = "EmulatePhone",
        ["--log-level"] = "LogLevel",
        ["--frames"] = "Frames",
        ["--screenshot"] = "Screenshot",
        ["--server"] = "Server",
        ["--server-cert"] = "ServerCertificate",
        ["--server-port"] = "ServerPort",
        ["--showcase"] = "Showcase",
        ["--ui-showcase"] = "UiShowcase",
        ["--safe-area"] = "SafeArea",
        ["--bots"] = "Bots:Count",
        ["--bots-only"] = "Bots:Only",
        ["--bot-accounts"] = "Bots:Accounts",
        ["--bot-mailbox"] = "Bots:Mailbox",
        ["--bot-fps"] = "Bots:FramesPerSecond",
        ["--bot-seconds"] = "Bots:Seconds",
        ["--enter-world"] = "Bots:EnterWorld",
        ["--mute"] = "Sound:Mute",
    };

    private static readonly HashSet<string> Flags = new(StringComparer.OrdinalIgnoreCase) { "--emulate-phone", "--vsync", "--fxaa", "--showcase", "--ui-showcase", "--bots-only", "--enter-world", "--mute" };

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
        var phone = c.GetValue("EmulatePhone", false);
        // A phone screen is larger in pixels; the 1.5× phone layout needs the room.
        var width = c.GetValue("Window:Width", phone ? 1920 : 1280);
        var height = c.GetValue("Window:Height", phone ? 1080 : 720);
        if (width < 320 || height < 240)
            throw new ArgumentException("The window must be at least 320 × 240.");
        var renderScale = c.GetValue("Window:RenderScale", 1f);
        if (!(renderScale >= 0.5f && renderScale <= 1f))
            throw new ArgumentException("--render-scale takes a number from 0.5 to 1.");
        var level = c.GetValue<string>("LogLevel");
        var serverPort = c.GetValue<int?>("ServerPort");
        if (serverPort is < 1 or > 65535)
            throw new ArgumentException("--server-port takes a port from 1 to 65535.");
        if (serverPort is not null && !string.IsNullOrWhiteSpace(c.GetValue<string>("Server")))
            throw new ArgumentException("--server-port sets the embedded server's port; it does not go with --server.");
        var bots = c.GetValue("Bots:Count", 0);
        if (bots is < 0 or > Island.App.Bots.BotSwarm.MaxBots)
            throw new ArgumentException($"--bots takes 0 to {Island.App.Bots.BotSwarm.MaxBots}.");
        return new AppSettings
        {
            Width = width,
            Height = height,
            SizeGiven = c["Window:Width"] is not null || c["Window:Height"] is not null,
            Title = c.GetValue("Window:Title", "岛屿")!,
            VSync = c.GetValue("Window:VSync", true),
            Antialiasing = c.GetValue("Window:Antialiasing", true),
            Fxaa = c.GetValue("Window:Fxaa", false),
            RenderScale = renderScale,
            EmulatePhone = phone,
            LogLevel = string.IsNullOrWhiteSpace(level) ? LogLevel.Information
                : Enum.TryParse<LogLevel>(level, ignoreCase: true, out var l) ? l
                : throw new ArgumentException($"Unknown log level '{level}' (Information, Warning, Error, Exception)."),
            Frames = frames,
            Screenshot = c.GetValue<string>("Screenshot"),
            Mute = c.GetValue("Sound:Mute", false),
            Server = NullIfBlank(c.GetValue<string>("Server")),
            ServerCertificate = NullIfBlank(c.GetValue<string>("ServerCertificate")),
            ServerPort = serverPort,
            Showcase = c.GetValue("Showcase", false),
            UiShowcase = c.GetValue("UiShowcase", false),
            SafeAreaInsets = ParseInsets(c.GetValue<string>("SafeArea"), phone),
            Bots = bots,
            BotsOnly = c.GetValue("Bots:Only", false),
            BotAccounts = NullIfBlank(c.GetValue<string>("Bots:Accounts")),
            BotMailbox = NullIfBlank(c.GetValue<string>("Bots:Mailbox")),
            BotFramesPerSecond = c.GetValue("Bots:FramesPerSecond", 30),
            BotSeconds = c.GetValue<int?>("Bots:Seconds"),
            EnterWorld = c.GetValue("Bots:EnterWorld", false),
        };
    }

    private static string? NullIfBlank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    private static System.Numerics.Vector4 ParseInsets(string? text, bool phone)
    {
        // A landscape phone with a notch on the left and a home bar at the bottom.
        if (string.IsNullOrWhiteSpace(text))
            return phone ? new System.Numerics.Vector4(96, 0, 48, 42) : default;
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 4 || !parts.All(p => float.TryParse(p, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= 0))
            throw new ArgumentException("--safe-area takes four non-negative numbers: left,top,right,bottom.");
        var n = parts.Select(p => float.Parse(p, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new System.Numerics.Vector4(n[0], n[1], n[2], n[3]);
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
