/*
 * Turns the command line into one run of the program and owns everything that run must clean up.
 * Main lets two previews take over at once, then strips option groups from the arguments, builds
 * the platform and engine context, and connects to a server only for the plain game. RunWindow
 * opens the window, picks the scene, and calls back into Main once the game's entry object exists.
 * The exit code is 2 for bad settings, 1 for an exception after that, and otherwise what the run
 * returned. An embedded server outlives the window: RunWindow destroys the scene first, then
 * Main's finally block stops the server.
 */
using Island.App.Bots;
using Island.App.IslandView;
using Island.App.Sandbox;
using Island.App.Showcase;
using Island.Client;
using Island.Content;
using Island.Engine;
using Island.Engine.Platform;
using Island.Engine.Raylib.UI;
using Island.Engine.Raylib.Window;
using Island.Server;

namespace Island.App;

public static class Program
{
    // dotnet run --project src/Island.App -- [--server HOST[:PORT] --server-cert FILE | --server-port P] [--width W] [--height H]
    //   [--emulate-phone] [--safe-area L,T,R,B] [--log-level L] [--mute] [--frames N --screenshot out.png] [--showcase | --ui-showcase]
    //   [--bots N [--bots-only [--bot-seconds S]] [--bot-fps F] [--bot-accounts FILE | --bot-mailbox SERVER_DATA_FOLDER]] [--enter-world]
    public static int Main(string[] args)
    {
        // These two previews get the whole argument list and return before any settings, log or
        // engine context is made here, so AppSettings.Load never sees their switches.
        if (args.Contains(CharacterPreview.Switch, StringComparer.OrdinalIgnoreCase))
            return CharacterPreview.Run(args);
        if (EditorPreview.IsRequested(args))
            return EditorPreview.Run(args);
        AppSettings settings;
        IslandPreviewOptions? island;
        SandboxOptions? sandbox;
        string? autoPlay;
        try
        {
            // Order matters: each step removes its own options, and AppSettings.Load gets what is
            // left. The island and the sandbox both read "--time"; without "--island" the first
            // leaves the arguments alone, so "--sandbox --time 0.5" still reaches the second.
            autoPlay = ExtractValue(ref args, "--auto-play");
            island = IslandPreviewOptions.Extract(ref args);
            sandbox = SandboxOptions.Extract(ref args);
            settings = AppSettings.Load(args);
            if (settings.ServerCertificate is not null && !File.Exists(settings.ServerCertificate))
                throw new ArgumentException($"The server certificate '{settings.ServerCertificate}' does not exist.");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            // No log sink exists yet, so the message goes to standard error.
            Console.Error.WriteLine($"Bad settings: {e.Message}");
            return 2;
        }

        var platform = new PlatformServices(new PlatformOptions
        {
            EmulatePhone = settings.EmulatePhone,
            ScreenWidth = settings.Width,
            ScreenHeight = settings.Height,
            SafeAreaInsets = settings.SafeAreaInsets,
        });
        var context = new EngineContext(platform);
        context.Log.MinimumLevel = settings.LogLevel;
        context.Log.AddSink(new ConsoleLogSink());
        // Disposed only when Main returns, after the finally block below, so the shutdown messages
        // still reach the log file.
        using var file = new FileLogSink(Path.Combine(platform.PersistentDataPath, "logs", "island.log"));
        context.Log.AddSink(file);

        // Declared outside the try so that the finally block can release them, even when starting
        // the bots throws after the server is up. Both stay null in preview and showcase runs.
        ServerHost? server = null;
        BotSwarm? bots = null;
        try
        {
            if (!settings.Showcase && !settings.UiShowcase && island is null && sandbox is null)
            {
                server = ConnectToServer(settings, context);
                bots = BotLaunch.Start(settings, server, ClientNetwork.Of(context), context.Log);
                if (bots is not null && settings.BotsOnly)
                    return BotLaunch.RunWithoutWindow(bots, settings, context.Log);
            }
            // Null when this process runs no server of its own. The callback below runs only for
            // the plain game, and auto-play replaces the bot launcher's way into the world.
            var embedded = server;
            return RunWindow(settings, context, island, sandbox, entry =>
            {
                if (autoPlay is not null)
                    entry.SceneObject.AddComponent<Island.App.Automation.AutoPlay>().prefix = autoPlay;
                else
                    BotLaunch.EnterWindowWorld(settings, embedded, entry, context.Log);
            });
        }
        catch (Exception e)
        {
            context.Log.Exception(e);
            return 1;
        }
        finally
        {
            // The bots go before the server they were started with. Main is synchronous, so it
            // blocks until the server has stopped and then until it is disposed.
            bots?.Dispose();
            if (server is not null)
            {
                context.Log.Info("Stopping the embedded server.");
                server.StopAsync().GetAwaiter().GetResult();
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
    }

    /// <summary>
    /// Points the client at a server on each path that returns, and returns a host only if this
    /// process started it; null tells Main there is nothing to stop.
    /// </summary>
    private static ServerHost? ConnectToServer(AppSettings settings, EngineContext context)
    {
        var (platform, log) = (context.Platform, context.Log);
        if (settings.Server is not null)
        {
            GameBootstrap.UseServer(context, settings.Server, settings.ServerCertificate);
            log.Info($"Using the server at {settings.Server}.");
            return null;
        }
        // The embedded server keeps its accounts, certificate and port beside the client's data.
        var dataFolder = Path.Combine(platform.PersistentDataPath, "server");
        EmbeddedServer.Started started;
        try
        {
            // If the data folder is in use but no running server is found there, the exception
            // filter fails and the exception reaches Main, which logs it and returns 1.
            started = StartEmbedded(settings, dataFolder, log);
        }
        catch (DataFolderInUseException) when (EmbeddedServer.FindRunning(dataFolder, log) is { } running)
        {
            // A second game of this user: both play on the first one's server, as two players on one machine.
            GameBootstrap.UseServer(context, running.Host, running.CertificatePath);
            log.Info($"Another game of this user runs the embedded server (its data folder is in use); this game joins it at {running.Host}.");
            return null;
        }
        // The client's address uses the port the server reports, not the one in the settings,
        // because the requested port may have been taken.
        var (server, takenPort) = started;
        GameBootstrap.UseServer(context, $"{server.Host}:{server.Port}", server.CertificatePemPath);
        var taken = takenPort is { } p ? $" (port {p} was taken)" : string.Empty;
        log.Info($"Embedded server at {server.BaseAddress}{taken}; e-mail codes go to {Path.Combine(server.DataFolder, "mailbox")}.");
        return server;
    }

    /// <summary>
    /// The callback builds settings for whichever port StartAsync passes it.
    /// GetAwaiter().GetResult() rethrows the original exception instead of an AggregateException,
    /// which the DataFolderInUseException handler in ConnectToServer relies on.
    /// </summary>
    private static EmbeddedServer.Started StartEmbedded(AppSettings settings, string dataFolder, Logger log) =>
        EmbeddedServer.StartAsync(dataFolder, settings.ServerPort, port => new ServerSettings
        {
            DataFolder = dataFolder,
            ListenAddress = "127.0.0.1",
            Port = port,
            RegisterRequestsPerMinute = BotLaunch.RequestsPerMinute(settings.Bots, 5),
            CodeRequestsPerMinute = BotLaunch.RequestsPerMinute(settings.Bots, 5),
            MaxCodeMailsPerRequesterPerDay = BotLaunch.RequestsPerMinute(settings.Bots, 30),
            MaxUnservedConnectionsPerAddress = BotLaunch.RequestsPerMinute(settings.Bots, 32),
            MaxUnservedConnections = BotLaunch.RequestsPerMinute(settings.Bots, 1000),
            // A full collection here would stall the window's frames; the game's process is not a host to keep lean.
            ReturnMemoryAfterLoad = false,
        }, log).GetAwaiter().GetResult();

    private static void RunSandbox(EngineHost host, SandboxOptions options, bool scripted)
    {
        // This path skips CreateStartupScene, which registers the content for the plain game.
        GameContent.Register(host.Context.Content);
        var sandbox = PlayerSandbox.Build(CharacterAppearancePresets.GetAppearance(options.Preset), timeOfDay: options.TimeOfDay);
        if (!scripted || options.Scene == SandboxScene.Free)
            return;
        // The script must be set before the warm-up, since the driver calls it in each frame the
        // host runs there.
        sandbox.Driver.script = SandboxScript.Prepare(sandbox, options.Scene);
        host.RunFor(SandboxScript.WarmUp(options.Scene));
    }

    private static void RememberWindow(RaylibWindow window, UserSettingsStore store)
    {
        // A fullscreen window keeps the place it will go back to.
        if (window.IsFullscreen)
            return;
        var (x, y) = window.Position;
        var (width, height) = (window.Width, window.Height);
        store.Update(s => s.Window = new WindowPlacement { X = x, Y = y, Width = width, Height = height });
    }

    /// <summary>
    /// Removes the first match and its value, ignoring case; returns null and leaves the arguments
    /// alone if the name is absent. For "--mute --auto-play A --frames 9" the match is at 1, so one
    /// item is kept, two are skipped, and "--mute --frames 9" remains.
    /// </summary>
    private static string? ExtractValue(ref string[] args, string name)
    {
        var at = Array.FindIndex(args, a => string.Equals(a, name, StringComparison.OrdinalIgnoreCase));
        if (at < 0)
            return null;
        if (at + 1 >= args.Length)
            throw new ArgumentException($"{name} needs a value.");
        var value = args[at + 1];
        args = args.Take(at).Concat(args.Skip(at + 2)).ToArray();
        return value;
    }

    private static int RunWindow(AppSettings settings, EngineContext context, IslandPreviewOptions? island, SandboxOptions? sandbox, Action<GameEntry> gameStarted)
    {
        // Pictures of scripted moments must not depend on how fast this machine draws.
        var fixedFrameTime = (island is not null || sandbox is not null) && settings.Frames is not null ? IslandPreview.FixedFrameTime : (float?)null;
        // IslandPreview.Build takes a non-null fixed frame time as the sign of an automated run,
        // so this value also switches on its warm-up and stops the camera's orbit.
        using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = fixedFrameTime }, context);
        int exitCode;
        var userSettings = UserSettingsStore.For(context);
        userSettings.MuteThisRun = settings.Mute;
        userSettings.RenderScaleThisRun = settings.RenderScale < 1f ? settings.RenderScale : null;
        userSettings.AntiAliasingThisRun = settings.Fxaa ? true : null;
        // The window comes back as the player left it, unless a size was asked for or pictures are being taken.
        var remembered = settings.SizeGiven || settings.EmulatePhone || settings.Frames is not null ? null : userSettings.Current.Window;
        // Width and height are checked separately, and a missing or out-of-range one falls back to
        // the settings: a remembered 200 by 600 opens at the settings' width and a height of 600.
        using (var window = new RaylibWindowHost(new WindowOptions
        {
            Width = remembered?.Width is >= 320 and <= 16384 ? remembered.Width.Value : settings.Width,
            Height = remembered?.Height is >= 240 and <= 16384 ? remembered.Height.Value : settings.Height,
            Title = settings.Title,
            VSync = settings.VSync && settings.Frames is null,
            // Multisampling is chosen as the window opens: a saved "off" applies from the next start.
            Antialiasing = settings.Antialiasing && userSettings.Current.Graphics.AntiAliasing != false,
            FxaaWithoutMsaa = settings.Fxaa,
            Frames = settings.Frames,
            ScreenshotPath = settings.Screenshot,
            Audio = true,
            ShaderFolders = [ContentShaders.Folder],
        }, host))
        {
            if (remembered is { X: { } x, Y: { } y })
                window.Window.MoveTo(x, y);
            userSettings.Apply();
            // GPU resources of the overlay must go before the window's GL context does.
            using var ui = RaylibUiOverlay.CreateWithSystemFont();
            ui.Attach(context);
            window.Overlays.Add(ui);
            window.InputSource = new RaylibInputSource();
            if (island is not null)
            {
                IslandPreview.Build(host, island);
            }
            else if (sandbox is not null)
            {
                RunSandbox(host, sandbox, scripted: settings.Frames is not null);
            }
            else if (settings.Showcase)
            {
                ShowcaseScene.Build();
                window.Overlays.Add(new ShowcaseLabel());
            }
            else if (settings.UiShowcase)
            {
                UiShowcase.Build();
            }
            else
            {
                // Reached under the same condition that made Main connect to a server, so the
                // client already has its address when the entry object is created.
                gameStarted(GameBootstrap.CreateStartupScene(context));
            }
            exitCode = window.Run();
            // Runs that ignored the remembered placement, such as screenshot runs, must not
            // overwrite it. The window has to be open still, as its position and size are read
            // from it.
            if (remembered is not null)
                RememberWindow(window.Window, userSettings);
        }

        // Destroying the world lets the game connection close cleanly; give it a moment.
        foreach (var root in host.Scene.RootObjects.ToArray())
            root.Destroy();
        // The condition is never true, so the host runs for the full 300 ms. The embedded server
        // is still up, because Main stops it only after this method returns.
        host.RunUntil(() => false, TimeSpan.FromMilliseconds(300));
        return exitCode;
    }
}
