using Island.App.IslandView;
using Island.App.Showcase;
using Island.Engine;
using Island.Engine.Platform;
using Island.Engine.Raylib.Window;

namespace Island.App;

public static class Program
{
    // dotnet run --project src/Island.App -- [--width W] [--height H] [--emulate-phone] [--log-level L] [--frames N --screenshot out.png]
    public static int Main(string[] args)
    {
        AppSettings settings;
        IslandPreviewOptions? island;
        try
        {
            island = IslandPreviewOptions.Extract(ref args);
            settings = AppSettings.Load(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Bad settings: {e.Message}");
            return 2;
        }

        var platform = new PlatformServices(new PlatformOptions
        {
            EmulatePhone = settings.EmulatePhone,
            ScreenWidth = settings.Width,
            ScreenHeight = settings.Height,
        });
        var context = new EngineContext(platform);
        context.Log.MinimumLevel = settings.LogLevel;
        context.Log.AddSink(new ConsoleLogSink());
        using var file = new FileLogSink(Path.Combine(platform.PersistentDataPath, "logs", "island.log"));
        context.Log.AddSink(file);

        try
        {
            using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = island is not null && settings.Frames is not null ? IslandPreview.FixedFrameTime : null }, context);
            using var window = new RaylibWindowHost(new WindowOptions
            {
                Width = settings.Width,
                Height = settings.Height,
                Title = settings.Title + " — 渲染展示",
                VSync = settings.VSync && settings.Frames is null,
                Frames = settings.Frames,
                ScreenshotPath = settings.Screenshot,
            }, host);
            if (island is not null)
            {
                IslandPreview.Build(host, island);
            }
            else
            {
                context.Log.Info("Opening the render showcase (the application flow is not wired in yet).");
                ShowcaseScene.Build();
                window.Overlays.Add(new ShowcaseLabel());
            }
            return window.Run();
        }
        catch (Exception e)
        {
            context.Log.Exception(e);
            return 1;
        }
    }
}
