/*
 * Times a short list of test scenes, one after another, in a real window. Run sets up a camera, a
 * sun and one scene, hands the window to Measure, saves a picture if asked, and destroys the
 * objects before the next scene. Tiles and Fill size their geometry with ViewSize, so they need
 * the camera that will look at them. The cleared scene must stay first in the list, because the
 * triangle rates are worked out against its frame time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Island.Content;
using Island.Engine;
using Island.Engine.Platform;
using Island.Engine.Raylib.Window;
using Island.Engine.Rendering;

namespace Island.FrameLoad;

/// <summary>
/// What this GL can do at all in a window of the given size, through the same renderer as the game:
/// a frame that is only cleared; a view tiled with N small triangles through a trivial shader
/// (Bench/Flat: one matrix, one colour) with every pixel covered once; the whole view filled once by one
/// quad with the lit shader. Prints a line per scene and one JSON object.
/// dotnet run -c Release --project bench/Island.FrameLoad -- --gl-limits [--seconds S] [--width 1280 --height 720] [--screenshot prefix]
/// </summary>
internal static class GlLimits
{
    /// <summary>
    /// Geometry is both sized for the view and placed at this depth, so it fills the picture. It
    /// has to stay below the far plane of 100 set in Run.
    /// </summary>
    private const float Distance = 10f;

    public static int Run(int width, int height, int seconds, string? screenshot)
    {
        var platform = new PlatformServices(new PlatformOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "island-gllimits-" + Environment.ProcessId),
        });
        var context = new EngineContext(platform);
        context.Log.MinimumLevel = LogLevel.Warning;
        context.Log.AddSink(new ConsoleLogSink());
        using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = null }, context);
        var benchShaders = Path.Combine(AppContext.BaseDirectory, "Shaders");
        // VSync is off because the display's refresh rate would otherwise cap the frame rate being
        // measured.
        using var window = new RaylibWindowHost(new WindowOptions { Width = width, Height = height, VSync = false, Resizable = false, HighDpi = false, ShaderFolders = [benchShaders, ContentShaders.Folder] }, host);
        var results = new List<(string Name, long Triangles, double Fps, double CpuMs)>();
        try
        {
            (string Name, Func<Camera, SceneObject> Build)[] scenes =
            [
                ("cleared", _ => new SceneObject("Nothing")),
                ("triangles-120k", camera => Tiles(camera, 4, 61)),
                ("triangles-480k", camera => Tiles(camera, 4, 122)),
                ("lit-fill", camera => Fill(camera)),
            ];
            // A square has two triangles, so 4 × 4 tiles of 61 × 61 squares make 119,072 triangles
            // and 122 × 122 squares make 476,288. Both scenes cover the same area, so the
            // difference between them is the cost of triangles, not of pixels.
            foreach (var (name, build) in scenes)
            {
                var camera = new SceneObject("Camera").AddComponent<Camera>();
                camera.ClearFlags = CameraClearFlags.SolidColor;
                camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
                camera.FarClipPlane = 100f;
                camera.Transform.Position = Vector3.Zero;
                camera.Transform.LookAt(new Vector3(0f, 0f, 1f));
                var sun = new SceneObject("Sun").AddComponent<Light>();
                sun.Transform.EulerAngles = new Vector3(35f, 60f, 0f);
                RenderSettings.Sun = sun;
                RenderSettings.AmbientLight = new Color(0.25f, 0.25f, 0.28f);
                var scene = build(camera);
                var (triangles, fps, cpu) = Measure(window, seconds);
                results.Add((name, triangles, fps, cpu));
                // Taken after Measure has returned, so the capture costs no measured time, and
                // before the scene is destroyed.
                if (screenshot is not null && window.RunFrame(capture: true) is { } picture)
                    RaylibWindow.SavePng(picture, $"{screenshot}-{name}.png");
                scene.Destroy();
                camera.SceneObject.Destroy();
                sun.SceneObject.Destroy();
                window.RunFrame();
            }
        }
        finally
        {
            try
            {
                Directory.Delete(platform.PersistentDataPath, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        var inv = CultureInfo.InvariantCulture;
        var cleared = results[0];
        // The rate divides the triangles by the time a frame takes beyond a cleared one: 119,072
        // triangles at 100 fps against 1000 fps cleared is 119,072 / 0.009 s, or 13.23 M a second.
        // The floor of one microsecond keeps the divisor above zero when a scene runs as fast as
        // the cleared one.
        foreach (var r in results)
            Console.WriteLine(string.Create(inv, $"{r.Name,-16} {r.Fps,7:F1} fps  {1000.0 / r.Fps,7:F2} ms a frame  {r.CpuMs,7:F1} ms processor time a frame  {r.Triangles,7} triangles") +
                (r.Triangles > 0 && r != cleared ? string.Create(inv, $"  ({r.Triangles / Math.Max(1e-6, 1.0 / r.Fps - 1.0 / cleared.Fps) / 1e6:F2} M triangles/s beyond a cleared frame)") : ""));
        var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            foreach (var r in results)
            {
                w.WriteStartObject(r.Name);
                w.WriteNumber("fps", Math.Round(r.Fps, 1));
                w.WriteNumber("cpuMsPerFrame", Math.Round(r.CpuMs, 2));
                w.WriteNumber("triangles", r.Triangles);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        Console.WriteLine(Encoding.UTF8.GetString(stream.ToArray()));
        return 0;
    }

    private static (long Triangles, double Fps, double CpuMs) Measure(RaylibWindowHost window, int seconds)
    {
        // A second of frames is run but not counted, to keep the one-off work of a new scene out
        // of the average.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1)
            window.RunFrame();
        using var self = Process.GetCurrentProcess();
        var cpuBefore = self.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            window.RunFrame();
            frames++;
        }
        var elapsed = clock.Elapsed.TotalSeconds;
        // Refresh drops cached process values so the second reading is current. The time is summed
        // over the process's threads, so it can exceed the frame time.
        self.Refresh();
        var cpu = (self.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
        return (window.Window.Renderer.LastFrame.Triangles, frames / elapsed, cpu);
    }

    /// <summary>The view's size at <see cref="Distance"/> in front of the camera.</summary>
    private static Vector2 ViewSize(Camera camera)
    {
        // The field of view is the vertical angle in degrees; times π / 360 it is half that angle
        // in radians. At 60° the height is 2 × 10 × tan 30° = 11.55.
        var h = 2f * Distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return new Vector2(h * camera.Aspect, h);
    }

    // Facing the camera (the plane's up turned towards -Z), a little larger than the view so no edge shows.
    private static readonly Quaternion FacingCamera = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    /// <summary>tiles × tiles grids of cells × cells squares (two triangles each), side by side over the view.</summary>
    private static SceneObject Tiles(Camera camera, int tiles, int cells)
    {
        var root = new SceneObject("Tiles");
        var size = ViewSize(camera) * 1.02f;
        var tile = size / tiles;
        var mesh = MeshBuilder.Plane(tile.X, tile.Y, cells, cells);
        var material = new Material("Bench/Flat") { Color = new Color(0.8f, 0.5f, 0.3f) };
        for (var y = 0; y < tiles; y++)
            for (var x = 0; x < tiles; x++)
            {
                var o = new SceneObject("Tile", root.Transform);
                // Centres the grid on the view axis: with four tiles the centres lie at -1.5,
                // -0.5, 0.5 and 1.5 tile widths.
                o.Transform.Position = new Vector3((x + 0.5f) * tile.X - size.X / 2f, (y + 0.5f) * tile.Y - size.Y / 2f, Distance);
                o.Transform.Rotation = FacingCamera;
                o.AddComponent<MeshFilter>().SharedMesh = mesh;
                o.AddComponent<MeshRenderer>().SharedMaterial = material;
            }
        return root;
    }

    /// <summary>
    /// Same margin and distance as Tiles but with hardly any geometry, so the time beyond a cleared
    /// frame is mostly the lit shader's work per pixel.
    /// </summary>
    private static SceneObject Fill(Camera camera)
    {
        var size = ViewSize(camera) * 1.02f;
        var o = new SceneObject("Fill");
        o.Transform.Position = new Vector3(0f, 0f, Distance);
        o.Transform.Rotation = FacingCamera;
        o.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(size.X, size.Y);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.DefaultLitName) { Color = new Color(0.4f, 0.7f, 0.4f) };
        return o;
    }
}
