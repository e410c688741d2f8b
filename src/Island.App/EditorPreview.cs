/*
 * Brings up an engine and window with the appearance editor alone and clicks its buttons to reach
 * the requested state. Run reads the switches, builds the host, window and UI overlay, registers
 * the content, starts DriveAsync and then enters the window loop. DriveAsync advances between the
 * frames of that loop: it loads the UI, waits, and invokes the buttons' click events, so the
 * editor's own handlers do the work. A failure there is logged and does not stop the loop.
 */
using Island.Client;
using Island.Content;
using Island.Engine;
using Island.Engine.Platform;
using Island.Engine.Raylib.UI;
using Island.Engine.Raylib.Window;

namespace Island.App;

/// <summary>
/// Opens the appearance editor on its own, without a server, and drives it to one state for a
/// screenshot: dotnet run --project src/Island.App -- --editor-preview preset:7 --frames 160 --screenshot out.png.
/// States: default, preset:N, random, pose, anim:ID (an id of the catalogue). Confirm is never pressed.
/// </summary>
public static class EditorPreview
{
    private const string Switch = "--editor-preview";

    public static bool IsRequested(string[] args) => args.Contains(Switch, StringComparer.OrdinalIgnoreCase);

    public static int Run(string[] args)
    {
        var state = Value(args, Switch) ?? "default";
        // Missing, unreadable, zero or negative counts become 160, so the run has a frame limit in
        // every case.
        var frames = int.TryParse(Value(args, "--frames"), out var n) && n > 0 ? n : 160;
        var screenshot = Value(args, "--screenshot");
        var width = int.TryParse(Value(args, "--width"), out var w) ? w : 1280;
        var height = int.TryParse(Value(args, "--height"), out var h) ? h : 720;
        // Only a value that parses as false turns antialiasing off; a missing or unreadable one
        // leaves it on.
        var antialiasing = !bool.TryParse(Value(args, "--antialiasing"), out var smooth) || smooth;

        var platform = new PlatformServices(new PlatformOptions { ScreenWidth = width, ScreenHeight = height });
        var context = new EngineContext(platform);
        context.Log.AddSink(new ConsoleLogSink());
        // Game time per frame fixed, so a screenshot after N frames shows the same moment on any machine.
        using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = 1f / 60f }, context);
        using var window = new RaylibWindowHost(new WindowOptions
        {
            Width = width,
            Height = height,
            Title = "岛屿 · 外观编辑",
            Antialiasing = antialiasing,
            ShaderFolders = [ContentShaders.Folder],
            VSync = false,
            TargetFps = 60,
            Frames = frames,
            ScreenshotPath = screenshot,
        }, host);
        using var ui = RaylibUiOverlay.CreateWithSystemFont();
        ui.Attach(context);
        window.Overlays.Add(ui);
        window.InputSource = new RaylibInputSource();

        // Content is registered before DriveAsync starts, because its loading begins at once, on
        // this call.
        GameContent.Register(context.Content);
        CharacterContent.Register(context.Content);
        EditorContent.Register(context.Content);
        // Not awaited on purpose: the task waits for frames that only the loop below produces, so
        // waiting for it here would never end.
        _ = DriveAsync(state);
        return window.Run();
    }

    private static async Task DriveAsync(string state)
    {
        try
        {
            await UIManager.LoadAsync();
            await SelectAppearance.LoadAsync();
            var editor = await UISelectAppearance.LoadAsync();
            // Twenty frames are a third of a second of game time at 1/60 s. They count towards
            // --frames, so a limit of 20 or less ends the run before any click.
            for (var i = 0; i < 20; i++)
                await MainThread.NextFrame();
            // Inactive rows are included, so a row can be clicked while it is hidden. A name that
            // matches no row throws and ends in the log.
            var rows = editor.GetComponentsInChildren<AppearanceSelectionRow>(includeInactive: true);
            AppearanceSelectionRow Row(string name) => rows.First(r => r.SceneObject.Name == name);
            // "default" and any unknown state match no case and leave the editor as it opened.
            switch (state)
            {
                case "random":
                    editor.btnRandom!.OnClick.Invoke();
                    break;
                case "pose":
                    editor.btnRandomPose!.OnClick.Invoke();
                    break;
                case var s when s.StartsWith("preset:", StringComparison.Ordinal):
                    var number = int.Parse(s["preset:".Length..], System.Globalization.CultureInfo.InvariantCulture);
                    // From "no preset", previous lands on the last one and next on the first.
                    var preset = Row("Appearance_Preset");
                    // The last preset takes one click back; others take one click forward per
                    // step, so "preset:7" clicks next seven times and "preset:0" clicks nothing.
                    if (number == CharacterAppearancePresets.Count)
                        preset.previousButton!.OnClick.Invoke();
                    else
                        for (var i = 0; i < number; i++)
                            preset.nextButton!.OnClick.Invoke();
                    break;
                case var s when s.StartsWith("anim:", StringComparison.Ordinal):
                    Row("Animation_" + s["anim:".Length..]).primaryButton!.OnClick.Invoke();
                    break;
            }
        }
        catch (Exception e)
        {
            // Nobody awaits this task, so without the catch a failure would pass unseen.
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Gives the argument after the first match of the name, or null when the name is absent, last,
    /// or followed by another "--" switch. "--editor-preview --frames 160" thus has no state, and
    /// Run uses "default".
    /// </summary>
    private static string? Value(string[] args, string name)
    {
        var i = Array.FindIndex(args, a => string.Equals(a, name, StringComparison.OrdinalIgnoreCase));
        return i >= 0 && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[i + 1] : null;
    }
}
