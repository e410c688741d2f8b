/*
 * Runs the game client under a scripted crowd and reports what a frame costs. Main reads the
 * options, builds the engine and, if asked, a window with UI, and hands them to Run. Run's
 * constructor loads the world by running frames until the loads finish; Measure then repeats
 * MeasuredFrame, first as warm-up and then with a sample list. MeasuredFrame feeds in a state when
 * one is due, runs a frame and splits its time into update, draw list and submit. The samples and
 * process counters end up in a Result, which makes the text and the JSON that Main prints.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Island.Client;
using Island.Content;
using Island.Engine;
using Island.Engine.Platform;
using Island.Engine.Rendering;
using Island.Engine.Raylib.Rendering;
using Island.Engine.Raylib.UI;
using Island.Engine.Raylib.Window;
using Island.Engine.UI;

namespace Island.FrameLoad;

/// <summary>
/// Measures the client's frame with a crowd: the real game world (island, environment, game camera,
/// HUD) and N remote characters driven by world states fed through the game manager's receive path at
/// 15 Hz. Headless by default (engine step and draw-list build, no GL); --window draws in the real
/// window. Prints a summary whose last line is one JSON object.
/// dotnet run -c Release --project bench/Island.FrameLoad -- --players 50 --seconds 10 [--window] [--width 1280 --height 720]
///   [--render-scale 0.5..1] [--warm-up S] [--screenshot out.png (with --window)] [--hide characters,plates,shadows]
///   [--antialiasing off|edge|fxaa|compare (with --window; compare takes turns every 20 frames and prints each one's frame time)]
/// --gl-limits measures what the GL can do at all at that size instead (see <see cref="GlLimits"/>).
/// </summary>
public static class Program
{
    private const double StateInterval = 1.0 / 15.0;
    private const int MaxPlayers = 1000;

    public static int Main(string[] args)
    {
        int players, seconds, warmUp, width, height;
        float renderScale;
        bool windowed;
        string? screenshot;
        string[] hide;
        string antialiasing;
        try
        {
            // Numbers out of range are pulled to the nearest limit instead of being refused:
            // --players 5000 runs 1000. Unreadable ones throw FormatException, which ends in exit
            // code 2.
            players = Math.Clamp(IntOption(args, "--players", 50), 0, MaxPlayers);
            seconds = Math.Clamp(IntOption(args, "--seconds", 10), 1, 600);
            warmUp = Math.Clamp(IntOption(args, "--warm-up", 3), 0, 60);
            width = Math.Clamp(IntOption(args, "--width", 1280), 320, 7680);
            height = Math.Clamp(IntOption(args, "--height", 720), 240, 4320);
            renderScale = FloatOption(args, "--render-scale", 1f);
            windowed = args.Contains("--window", StringComparer.OrdinalIgnoreCase);
            screenshot = StringOption(args, "--screenshot");
            // For the split of a frame's cost: leave out the other players' bodies, name plates or shadows.
            hide = (StringOption(args, "--hide") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Except leaves the unknown names, and the first of them is reported. This comparison
            // is case-sensitive, so Plates is refused, though the option names themselves match in
            // any case.
            if (hide.Except(["characters", "plates", "shadows", "world"]).FirstOrDefault() is { } unknown)
                throw new FormatException($"--hide takes characters, plates, shadows and world, not '{unknown}'.");
            antialiasing = StringOption(args, "--antialiasing") ?? "edge";
            if (!AntialiasingModes.Contains(antialiasing) && antialiasing != "compare")
                throw new FormatException($"--antialiasing takes off, edge, fxaa or compare, not '{antialiasing}'.");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        if (args.Contains("--gl-limits", StringComparer.OrdinalIgnoreCase))
            return GlLimits.Run(width, height, seconds, screenshot);

        var platform = new PlatformServices(new PlatformOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "island-frameload-" + Environment.ProcessId),
        });
        var context = new EngineContext(platform);
        context.Log.MinimumLevel = LogLevel.Warning;
        context.Log.AddSink(new ConsoleLogSink());
        using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = null }, context);
        RaylibWindowHost? window = null;
        RaylibUiOverlay? ui = null;
        try
        {
            // Window and UI must exist before Run is made, because its constructor already runs
            // frames through the window while loading.
            if (windowed)
            {
                window = new RaylibWindowHost(new WindowOptions { Width = width, Height = height, VSync = false, Resizable = false, HighDpi = false, RenderScale = renderScale, ShaderFolders = [ContentShaders.Folder] }, host);
                ui = RaylibUiOverlay.CreateWithSystemFont();
                ui.Attach(context);
                window.Overlays.Add(ui);
            }
            if (hide.Contains("plates"))
                UIContext.Of(context).ShowNamePlates = false;
            // The initialiser's properties are set after the constructor has run, so the loading
            // frames do not see them; they take effect in MeasuredFrame.
            var run = new Run(host, window, players) { HideCharacters = hide.Contains("characters"), HideShadows = hide.Contains("shadows"), HideWorld = hide.Contains("world"), Antialiasing = antialiasing };
            var result = run.Measure(warmUp, seconds);
            if (window is not null && screenshot is not null)
            {
                // An extra frame after the measurement, so the capture's cost is in no sample.
                // With compare it shows whichever mode the last measured frame left set.
                var picture = window.RunFrame(capture: true);
                if (picture is not null)
                    RaylibWindow.SavePng(picture, screenshot);
            }
            Console.WriteLine(result.Summary());
            if (antialiasing == "compare")
                Console.WriteLine(run.AntialiasingSummary());
            Console.WriteLine(result.Json());
            return 0;
        }
        finally
        {
            // Runs on failure too. The game is unloaded and the engine stepped once while the
            // window still exists; then the UI, the window and, through its using, the host are
            // disposed in that order.
            GameManager.Unload();
            host.Step();
            ui?.Dispose();
            window?.Dispose();
            try
            {
                Directory.Delete(platform.PersistentDataPath, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static readonly string[] AntialiasingModes = ["off", "edge", "fxaa"];

    /// <summary>
    /// Null means the option is absent; an option that ends the command line throws. The argument
    /// after the name is taken as it stands, and the first occurrence counts.
    /// </summary>
    private static string? StringOption(string[] args, string name)
    {
        var at = Array.FindIndex(args, a => string.Equals(a, name, StringComparison.OrdinalIgnoreCase));
        if (at < 0)
            return null;
        return at + 1 < args.Length ? args[at + 1] : throw new FormatException($"{name} needs a value.");
    }

    /// <summary>
    /// The fallback is for an absent option only; a present one without a readable value throws. A
    /// sign is accepted, so --players -5 parses and Main then clamps it to 0.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback)
    {
        var at = Array.FindIndex(args, a => string.Equals(a, name, StringComparison.OrdinalIgnoreCase));
        if (at < 0)
            return fallback;
        if (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"{name} needs a whole number.");
        return value;
    }

    /// <summary>
    /// Invariant culture makes the point the decimal sign on any system: 0.5 is read, 0,5 is
    /// refused.
    /// </summary>
    private static float FloatOption(string[] args, string name, float fallback)
    {
        var at = Array.FindIndex(args, a => string.Equals(a, name, StringComparison.OrdinalIgnoreCase));
        if (at < 0)
            return fallback;
        if (at + 1 >= args.Length || !float.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"{name} needs a number.");
        return value;
    }

    /// <summary>
    /// Holds the loaded game for one measurement. Its methods run on the thread that runs the
    /// frames, and clock is the common time base for the crowd's movement, the state schedule and
    /// the length of the run.
    /// </summary>
    private sealed class Run
    {
        private readonly EngineHost host;
        private readonly RaylibWindowHost? window;
        private readonly int players;
        private readonly DrawList drawList = new();
        private readonly GameManager manager;
        private readonly CrowdScript script;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double nextState;
        /// <summary>
        /// Stopwatch timestamp set when the engine reports the end of its step, partway through a
        /// window frame. MeasuredFrame uses it to part the update from the drawing.
        /// </summary>
        private long stepEnded;

        public Run(EngineHost host, RaylibWindowHost? window, int players)
        {
            this.host = host;
            this.window = window;
            this.players = players;
            GameContent.Register(host.Context.Content);
            // Await and the loop below run frames through host and window, so those fields are set
            // first; the content is registered before the load that may ask for it.
            manager = Await(GameManager.LoadAsync());
            // The island's colliders join the physics world in the first frames.
            for (var i = 0; i < 5; i++)
                Frame();
            // The sampled area reaches at least one ring beyond the crowd: 50 players give 4 + 5 ×
            // 2.2 = 15 m, while their outermost ring, number 4, lies at 12.8 m.
            var ground = CrowdScript.SampleGround(4f + (players / 12 + 1) * 2.2f);
            script = new CrowdScript(players, ground);
            Deliver("welcome");
            var hud = Await(UIGame.LoadAsync());
            hud.Init();
            host.FrameEnded += () => stepEnded = Stopwatch.GetTimestamp();
        }

        /// <summary>
        /// Keeps running frames while it waits, because the load may need them to go on. GetResult
        /// rethrows the load's own exception rather than an AggregateException. The limit is
        /// checked between frames, so one hanging frame is not cut short.
        /// </summary>
        private T Await<T>(Task<T> task)
        {
            var limit = Stopwatch.StartNew();
            while (!task.IsCompleted)
            {
                if (limit.Elapsed > TimeSpan.FromSeconds(60))
                    throw new TimeoutException("Loading the game world took longer than a minute.");
                Frame();
            }
            return task.GetAwaiter().GetResult();
        }

        // The same entry the receive loop's messages reach, once per 1/15 s of real time.
        private void Deliver(string type)
        {
            // The bytes lie in the script's reused buffer and are good until the next Write, so
            // they are applied at once. Clock time moves the crowd at real speed whatever the
            // frame rate.
            var bytes = script.Write(type, clock.Elapsed.TotalSeconds);
            manager.ApplyServerMessage(bytes.Span);
        }

        private void Frame()
        {
            if (window is not null)
                window.RunFrame();
            else
                host.Step();
        }

        public Result Measure(int warmUpSeconds, int seconds)
        {
            // Makes the first state due at once, so the time spent loading does not count as a
            // delay.
            nextState = clock.Elapsed.TotalSeconds;
            var warmUpEnd = clock.Elapsed.TotalSeconds + warmUpSeconds;
            // Warm-up frames do the same work, but without a list nothing is recorded and
            // measuredFrames stands still, so compare stays in its first mode, off.
            while (clock.Elapsed.TotalSeconds < warmUpEnd)
                MeasuredFrame(null);

            // Room for 240 frames a second, 2400 for ten seconds, is reserved before the
            // allocation count starts. A faster run makes the list grow; MeasuredFrame sums that
            // in SampleListBytes, which is subtracted below.
            var samples = new List<FrameSample>(seconds * 240);
            var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            var arraysBefore = MergedMeshGeometry.ArraysMade;
            var start = clock.Elapsed.TotalSeconds;
            // A collection of a higher generation also counts for the lower ones, so the three
            // numbers overlap.
            var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            using var self = Process.GetCurrentProcess();
            var cpuBefore = self.TotalProcessorTime;
            var mainBefore = MainThreadMs();
            while (clock.Elapsed.TotalSeconds - start < seconds)
                MeasuredFrame(samples);
            var elapsed = clock.Elapsed.TotalSeconds - start;
            var main = MainThreadMs() - mainBefore;
            self.Refresh();
            var cpu = (self.TotalProcessorTime - cpuBefore).TotalMilliseconds;
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore - SampleListBytes;
            var arrays = MergedMeshGeometry.ArraysMade - arraysBefore;
            var gcs = (GC.CollectionCount(0) - gcBefore.Item1, GC.CollectionCount(1) - gcBefore.Item2, GC.CollectionCount(2) - gcBefore.Item3);
            // Resident memory once the crowd is made and drawn (GL's buffers included on software GL), and
            // of it the managed heap's live objects after a full collection (the rest is native: GL, fonts, code).
            var rss = self.WorkingSet64 / (1024.0 * 1024.0);
            // Forced after the collection and allocation counts were taken, so it shows in
            // neither.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var managed = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
            return new Result(players, window is not null, samples, elapsed, allocated, gcs, manager.PlayerViewCount) { Levels = Levels(), CpuMs = cpu, MainThreadMs = main, RssMb = rss, ManagedMb = managed, GeometryArraysMade = arrays, GpuCopies = window?.Window.Renderer.LastFrame.MergedCopies ?? 0 };
        }

        public bool HideCharacters { get; init; }

        // Run time of this (the GL) thread: on software GL it also shades the vertices and bins the
        // triangles, so when it is near the frame time it is what holds the frame rate up.
        private static double MainThreadMs()
        {
            try
            {
                // The first field is the thread's time on the processor in nanoseconds, so
                // 2,500,000,000 becomes 2500 ms. The path means the calling thread, so this must
                // be called on the one that runs the frames. Where the file does not exist, the
                // IOException leads to 0.
                var fields = File.ReadAllText("/proc/thread-self/schedstat").Split(' ');
                return long.Parse(fields[0], CultureInfo.InvariantCulture) / 1e6;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                return 0;
            }
        }

        // How many characters drew each level of detail in the last frame.
        private string Levels()
        {
            var counts = new SortedDictionary<int, int>();
            foreach (var child in manager.Transform.Children)
                if (child.SceneObject.GetComponentInChildren<MergedMeshRenderer>() is { } body)
                    counts[body.LevelOfDetail] = counts.GetValueOrDefault(body.LevelOfDetail) + 1;
            return string.Join(", ", counts.Select(c => $"level {c.Key}: {c.Value}"));
        }

        public bool HideShadows { get; init; }

        /// <summary>off, edge, fxaa, or compare: each in turn for 20 frames, timed apart.</summary>
        public string Antialiasing { get; init; } = "edge";

        /// <summary>
        /// Both are keyed by mode and leave out the same frames after a switch, so the processor
        /// sum can be divided by the frame count. Processor time is gathered for compare alone,
        /// frame times in any window run.
        /// </summary>
        private readonly Dictionary<string, List<double>> framesByMode = new();
        private readonly Dictionary<string, double> cpuByMode = new();
        private readonly Process self = Process.GetCurrentProcess();
        /// <summary>
        /// Advances for recorded window frames only, and picks the mode as well as the frames to
        /// leave out.
        /// </summary>
        private int measuredFrames;

        /// <summary>
        /// Blocks of 20: frames 0 to 19 use off, 20 to 39 edge, 40 to 59 fxaa, and frame 60 starts
        /// again with off. Taking turns spreads slow spells of the machine over the modes.
        /// </summary>
        private string ModeOfFrame() => Antialiasing == "compare" ? AntialiasingModes[measuredFrames / 20 % AntialiasingModes.Length] : Antialiasing;

        private void ApplyAntialiasing(string mode)
        {
            host.Context.Rendering.AntiAliasing = mode != "off";
            host.Context.Rendering.FxaaFilter = mode == "fxaa";
        }

        public string AntialiasingSummary()
        {
            var inv = CultureInfo.InvariantCulture;
            // Processor time counts every thread (software GL's too): a busy machine shakes it less than the frame time.
            var s = new StringBuilder("  anti-aliasing, interleaved every 20 frames (the first 2 after each switch left out):");
            foreach (var mode in AntialiasingModes)
            {
                // A mode without recorded frames is passed over: a short run may not reach it, and
                // a headless run records none.
                if (!framesByMode.TryGetValue(mode, out var frames) || frames.Count == 0)
                    continue;
                var sorted = frames.Order().ToArray();
                s.Append(inv, $"\n    {mode,-5} p50 {sorted[sorted.Length / 2]:F2} ms  mean {frames.Average():F2} ms  processor {cpuByMode.GetValueOrDefault(mode) / frames.Count:F2} ms  ({frames.Count} frames)");
            }
            return s.ToString();
        }

        /// <summary>The game camera draws nothing but its clear (for the cost of what comes after the scene alone).</summary>
        public bool HideWorld { get; init; }

        /// <summary>
        /// Called anew before each frame of MeasuredFrame, so bodies and shadows that appear during
        /// the run are covered as well. It makes no exception for the local player.
        /// </summary>
        private void Hide()
        {
            if (HideWorld && host.Context.Rendering.MainCamera is { } camera)
                camera.CullingMask = 0;
            foreach (var child in manager.Transform.Children)
            {
                if (HideCharacters && child.SceneObject.GetComponentInChildren<MergedMeshRenderer>() is { } body)
                    body.Enabled = false;
                if (HideShadows && child.SceneObject.GetComponentInChildren<BlobShadow>() is { } shadow)
                {
                    shadow.Enabled = false;
                    if (shadow.GetComponent<MeshRenderer>() is { } quad)
                        quad.Enabled = false;
                }
            }
        }

        /// <summary>
        /// samples is null during warm-up. Timing starts after Hide, so hiding is not in the frame
        /// figures, though it does count in the run's length and so in the fps.
        /// </summary>
        private void MeasuredFrame(List<FrameSample>? samples)
        {
            if (HideCharacters || HideShadows || HideWorld)
                Hide();
            var start = Stopwatch.GetTimestamp();
            if (clock.Elapsed.TotalSeconds >= nextState)
            {
                Deliver("state");
                // Adding to the due time keeps the average rate: due at 1.000 and sent at 1.010,
                // the next state is due at 1.067. After a long frame, say at 1.200, that is
                // already past, so the next is due at 1.267 and the missed states are dropped
                // instead of sent in a burst.
                nextState += StateInterval;
                if (nextState < clock.Elapsed.TotalSeconds)
                    nextState = clock.Elapsed.TotalSeconds + StateInterval;
            }
            double update, build, submit;
            int calls;
            long triangles = 0, characterTriangles = 0;
            var characters = 0;
            if (window is not null)
            {
                var mode = ModeOfFrame();
                ApplyAntialiasing(mode);
                var timed = Antialiasing == "compare" && samples is not null;
                if (timed)
                    self.Refresh();
                var cpuBefore = timed ? self.TotalProcessorTime : TimeSpan.Zero;
                window.RunFrame();
                var end = Stopwatch.GetTimestamp();
                if (timed && measuredFrames % 20 >= 2)
                {
                    self.Refresh();
                    cpuByMode[mode] = cpuByMode.GetValueOrDefault(mode) + (self.TotalProcessorTime - cpuBefore).TotalMilliseconds;
                }
                if (samples is not null)
                {
                    // The first frames after a switch make the filter's target; they are not the mode's cost.
                    if (measuredFrames % 20 >= 2)
                    {
                        if (!framesByMode.TryGetValue(mode, out var frames))
                            framesByMode[mode] = frames = new List<double>();
                        frames.Add(Ms(end - start));
                    }
                    measuredFrames++;
                }
                var renderer = window.Window.Renderer;
                // If the step ends 3 ms after start, the frame at 10 ms, and the draw list took 2
                // ms, then update is 3, build 2 and submit the remaining 5. A state delivered
                // above is part of update.
                update = Ms(stepEnded - start);
                build = Ms(renderer.LastDrawListTicks);
                submit = Ms(end - stepEnded) - build;
                calls = renderer.LastFrame.DrawCalls;
                triangles = renderer.LastFrame.Triangles;
                characterTriangles = renderer.LastFrame.MergedTriangles;
                characters = renderer.LastFrame.MergedDrawn;
            }
            else
            {
                // Without a window nothing is submitted, so the draw list is built here, right
                // after the step, to time it. With no main camera there is nothing to build and
                // calls is 0.
                host.Step();
                var built = Stopwatch.GetTimestamp();
                var camera = host.Context.Rendering.MainCamera;
                if (camera is not null)
                    drawList.Build(host.Context.Rendering, camera);
                var end = Stopwatch.GetTimestamp();
                update = Ms(built - start);
                build = Ms(end - built);
                submit = 0;
                // Headless, each sorted item stands for one draw call, plus the sky.
                calls = camera is null ? 0 : drawList.OpaqueCount + drawList.TransparentCount + 1;
            }
            if (samples is null)
                return;
            // The list's own growth is the tool's allocation, not the frame's.
            var growing = samples.Count == samples.Capacity;
            var before = growing ? GC.GetAllocatedBytesForCurrentThread() : 0;
            samples.Add(new FrameSample(Ms(Stopwatch.GetTimestamp() - start), update, build, submit, calls, triangles, characterTriangles, characters));
            if (growing)
                SampleListBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        private long SampleListBytes;

        /// <summary>
        /// Stopwatch ticks depend on Frequency: at 1,000,000,000 a second, 2,500,000 ticks are 2.5
        /// ms.
        /// </summary>
        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>
    /// Times are in milliseconds. Submit, the triangle counts and Characters stay 0 in a headless
    /// run.
    /// </summary>
    private readonly record struct FrameSample(double Frame, double Update, double DrawList, double Submit, int DrawCalls, long Triangles = 0, long CharacterTriangles = 0, int Characters = 0);

    /// <summary>
    /// Holds one run's raw totals; averages and percentiles are worked out when asked for. Seconds
    /// is the time that really passed, which runs past the requested length by up to the last
    /// frame.
    /// </summary>
    private sealed record Result(int Players, bool Windowed, List<FrameSample> Samples, double Seconds, long Allocated, (int, int, int) Collections, int Views)
    {
        public string Levels { get; init; } = "";

        /// <summary>Processor time of the whole process (software GL's threads included) over the measured frames.</summary>
        public double CpuMs { get; init; }

        public double RssMb { get; init; }

        /// <summary>Run time of the thread that steps the engine and calls GL, over the measured frames (0 where the system does not say).</summary>
        public double MainThreadMs { get; init; }

        public double ManagedMb { get; init; }

        /// <summary>Merged geometry arrays made during the measurement (characters made, or a level drawn that had no GPU copy).</summary>
        public long GeometryArraysMade { get; init; }

        /// <summary>GPU copies of merged character geometry held at the end (one per look and level drawn).</summary>
        public int GpuCopies { get; init; }

        // Triangles of the character bodies drawn per character drawn (the own one included).
        private double TrianglesPerCharacter()
        {
            long triangles = 0, characters = 0;
            foreach (var s in Samples)
            {
                triangles += s.CharacterTriangles;
                characters += s.Characters;
            }
            // Divides the totals, so frames with more characters weigh more: 6000 triangles for 2
            // and 30,000 for 4 give 36,000 / 6 = 6000, not the mean of 3000 and 7500. A headless
            // run gives 0.
            return characters == 0 ? 0 : triangles / (double)characters;
        }

        private double Fps => Samples.Count / Seconds;

        private static double Percentile(IEnumerable<double> values, double p)
        {
            var sorted = values.Order().ToArray();
            if (sorted.Length == 0)
                return 0;
            // Nearest rank, without interpolation: for 5 values p50 is ceil(2.5) - 1 = index 2,
            // and for 10 values p99 is index 9, the largest.
            var rank = (int)Math.Ceiling(p * sorted.Length) - 1;
            return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
        }

        public string Summary()
        {
            var inv = CultureInfo.InvariantCulture;
            var s = new StringBuilder();
            s.AppendLine(inv, $"{(Windowed ? "Window" : "Headless")} run: {Players} remote characters ({Views} views incl. the local player), {Samples.Count} frames in {Seconds:F1} s = {Fps:F1} fps");
            // DefaultIfEmpty lets Max give 0 when there are no samples, where it would otherwise
            // throw.
            s.AppendLine(inv, $"  frame   p50 {Percentile(Samples.Select(x => x.Frame), 0.5):F2} ms  p99 {Percentile(Samples.Select(x => x.Frame), 0.99):F2} ms  max {Samples.Select(x => x.Frame).DefaultIfEmpty().Max():F2} ms");
            s.AppendLine(inv, $"  update  p50 {Percentile(Samples.Select(x => x.Update), 0.5):F2} ms (engine step with the state messages it applied)");
            s.AppendLine(inv, $"  draw list p50 {Percentile(Samples.Select(x => x.DrawList), 0.5):F2} ms (culling and sorting)");
            if (Windowed)
                s.AppendLine(inv, $"  submit  p50 {Percentile(Samples.Select(x => x.Submit), 0.5):F2} ms (GL calls, UI and buffer swap)");
            if (Windowed)
                s.AppendLine(inv, $"  triangles p50 {Percentile(Samples.Select(x => (double)x.Triangles), 0.5):F0} per frame; characters by level of detail at the end: {Levels}");
            s.AppendLine(inv, $"  memory {RssMb:F0} MB resident ({ManagedMb:F0} MB live managed objects); {TrianglesPerCharacter():F0} triangles per character drawn; {GpuCopies} GPU copies of character geometry, {GeometryArraysMade} geometry arrays made while measuring");
            if (Samples.Count > 0)
                s.AppendLine(inv, $"  processor {CpuMs / Samples.Count:F1} ms a frame, {MainThreadMs / Samples.Count:F1} ms of it on the thread that steps the engine and calls GL");
            s.AppendLine(inv, $"  draw calls {Samples.Select(x => x.DrawCalls).DefaultIfEmpty().Max()}, allocated {(Samples.Count == 0 ? 0 : Allocated / Samples.Count)} B per frame, collections gen0/1/2 {Collections.Item1}/{Collections.Item2}/{Collections.Item3}");
            return s.ToString().TrimEnd();
        }

        public string Json()
        {
            var stream = new MemoryStream();
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WriteNumber("players", Players);
                w.WriteNumber("frames", Samples.Count);
                w.WriteNumber("fps", Math.Round(Fps, 1));
                w.WriteNumber("updateMsP50", Math.Round(Percentile(Samples.Select(x => x.Update), 0.5), 3));
                w.WriteNumber("drawListMsP50", Math.Round(Percentile(Samples.Select(x => x.DrawList), 0.5), 3));
                // Written in a headless run too, as 0, so the set of keys is the same in both
                // modes; the text summary leaves its submit line out.
                w.WriteNumber("submitMsP50", Math.Round(Percentile(Samples.Select(x => x.Submit), 0.5), 3));
                w.WriteNumber("frameMsP99", Math.Round(Percentile(Samples.Select(x => x.Frame), 0.99), 3));
                w.WriteNumber("drawCalls", Samples.Select(x => x.DrawCalls).DefaultIfEmpty().Max());
                w.WriteNumber("trianglesP50", Percentile(Samples.Select(x => (double)x.Triangles), 0.5));
                w.WriteNumber("allocatedBytesPerFrame", Samples.Count == 0 ? 0 : Allocated / Samples.Count);
                // Less shaken by other work on the machine than the frame rate: what a frame costs in processor time.
                w.WriteNumber("cpuMsPerFrame", Samples.Count == 0 ? 0 : Math.Round(CpuMs / Samples.Count, 2));
                // Without samples the division would give NaN, which the JSON writer refuses,
                // hence the guard.
                w.WriteNumber("mainThreadMsPerFrame", Samples.Count == 0 ? 0 : Math.Round(MainThreadMs / Samples.Count, 2));
                w.WriteNumber("rssMb", Math.Round(RssMb, 1));
                w.WriteNumber("managedMb", Math.Round(ManagedMb, 1));
                w.WriteNumber("geometryArraysMade", GeometryArraysMade);
                w.WriteNumber("trianglesPerCharacter", Math.Round(TrianglesPerCharacter()));
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(stream.ToArray());
        }
    }
}
