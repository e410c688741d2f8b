/*
 * Runs the game's window under a real window manager on a private X display, to check that drawing
 * and pointer input follow the size the window was given and not the size it asked for. Each test
 * starts a nested display that runs Xvfb and openbox, then passes on its name: one hands it to the
 * app run, the other puts it in this process's native environment before opening a window here.
 * Both first assert that the window came out under 720 pixels high, since otherwise the rest would
 * prove nothing. Brightness judges the screenshot's edges, and xdotool moves the real pointer.
 */
using System.Diagnostics;
using Island.Content;
using Island.Engine;
using Island.Engine.Platform;
using Island.Engine.Raylib.UI;
using Island.Engine.Raylib.Window;
using Raylib_cs;

namespace Island.EndToEnd.Tests.Window;

/// <summary>
/// The game on a screen of exactly the size it asks for, under a window manager whose title bar leaves the
/// window less than that: the screens fill the window it really got, with no empty strip at an edge.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowManagerSizeTests
{
    [Fact]
    public void A_window_made_smaller_by_the_window_manager_is_filled_to_its_edges()
    {
        var folder = Directory.CreateTempSubdirectory("island-wm-").FullName;
        using var display = new ManagedDisplay(1280, 720);
        try
        {
            var picture = Path.Combine(folder, "login.png");
            ContentPictureTests.RunApp(folder, $"--width 1280 --height 720 --frames 5 --screenshot {picture}", display.Name);
            var image = Raylib.LoadImage(picture);
            // The image's pixels are native memory that the garbage collector does not free, so
            // the finally block unloads them even when an assertion throws.
            try
            {
                // The title bar took its share: the scenario really happened.
                Assert.True(image.Width <= 1280 && image.Height < 720, $"the window manager left {image.Width}×{image.Height}");
                // Samples the last six rows, from Height - 6 to Height - 1, across the whole
                // width. An undrawn black strip averages near 0 on the 0 to 255 scale, well under
                // the limit of 40.
                Assert.True(Brightness(image, 0, image.Height - 6, image.Width, 6) > 40, "the bottom rows are drawn");
                Assert.True(Brightness(image, image.Width - 4, 0, 4, image.Height) > 40, "the right columns are drawn");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_pointer_is_read_where_it_is_in_a_window_the_window_manager_made_smaller()
    {
        var folder = Directory.CreateTempSubdirectory("island-wm-pointer-").FullName;
        using var display = new ManagedDisplay(1280, 720);
        var outer = Environment.GetEnvironmentVariable("DISPLAY");
        // The window library reads the process's native environment, which Environment.SetEnvironmentVariable leaves alone.
        SetNativeEnvironment("DISPLAY", display.Name);
        try
        {
            var platform = new PlatformServices(new PlatformOptions
            {
                PersistentDataPath = Path.Combine(folder, "data"),
                CredentialStorePath = Path.Combine(folder, "credentials"),
                ConfigPath = Path.Combine(folder, "config"),
            });
            using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = null }, new EngineContext(platform));
            // Opened only after DISPLAY is set, because the connection to the X server is made
            // then. Declared inside the try, so the window closes before the finally block
            // restores DISPLAY and before the display itself is disposed.
            using var window = new RaylibWindowHost(new WindowOptions { Width = 1280, Height = 720, Title = "pointer test", VSync = false, ShaderFolders = [ContentShaders.Folder] }, host)
            {
                InputSource = new RaylibInputSource(),
            };
            // The window manager's size comes a moment after the window opens.
            var settled = DateTime.UtcNow.AddSeconds(10);
            // The new height is noticed only while frames run, so the wait has to pump them. It
            // ends on success or after ten seconds, and the assertion below tells which.
            while (window.Window.Height >= 720 && DateTime.UtcNow < settled)
                window.RunFrame();
            Assert.True(window.Window.Height < 720, $"the window manager left {window.Window.Width}×{window.Window.Height}");

            // Near the bottom, where the window library's own scale (asked size over given size) was off by 24 px.
            var target = new System.Numerics.Vector2(640, window.Window.Height - 20);
            Xdotool(display.Name, $"search --sync --name \"pointer test\" mousemove --window %1 {target.X} {target.Y}");
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The move comes from another process and reaches the input through later frames. The
            // 1.5 pixel tolerance absorbs rounding yet is far below the 24 pixel error a wrong
            // scale would give.
            while (System.Numerics.Vector2.Distance(host.Input.MousePosition, target) > 1.5f && DateTime.UtcNow < deadline)
                window.RunFrame();
            Assert.True(System.Numerics.Vector2.Distance(host.Input.MousePosition, target) <= 1.5f, $"the pointer at {target} was read at {host.Input.MousePosition}");
        }
        finally
        {
            SetNativeEnvironment("DISPLAY", outer ?? "");
            Directory.Delete(folder, recursive: true);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    /// <summary>
    /// Passes 1 for overwrite, as setenv with 0 keeps an existing value and still reports success.
    /// Any result but zero becomes an exception.
    /// </summary>
    private static void SetNativeEnvironment(string name, string value)
    {
        if (SetNativeEnvironment(name, value, 1) != 0)
            throw new InvalidOperationException("setenv " + name + " failed.");
    }

    /// <summary>
    /// Gives the display to the child process alone and waits up to 20 seconds. A timeout or a
    /// nonzero exit code throws, so a pointer that was never moved is not mistaken for one misread.
    /// </summary>
    private static void Xdotool(string display, string arguments)
    {
        var start = new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        using var tool = Process.Start(start)!;
        if (!tool.WaitForExit(TimeSpan.FromSeconds(20)) || tool.ExitCode != 0)
            throw new InvalidOperationException("xdotool " + arguments + " failed: " + tool.StandardError.ReadToEnd());
    }

    /// <summary>
    /// Mean of the rectangle's grey values, each the whole-number average of the three channels:
    /// (30, 60, 90) counts as 60. The rectangle must lie inside the image and have an area above
    /// zero.
    /// </summary>
    private static double Brightness(Image image, int x0, int y0, int width, int height)
    {
        long sum = 0;
        for (var y = y0; y < y0 + height; y++)
            for (var x = x0; x < x0 + width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                sum += (c.R + c.G + c.B) / 3;
            }
        return sum / (double)(width * height);
    }

    /// <summary>A private X server of one screen size with openbox managing its windows; both stop on dispose.</summary>
    private sealed class ManagedDisplay : IDisposable
    {
        private readonly Process server;
        private readonly Process? manager;

        /// <summary>
        /// Returns only once the window manager is in charge; a window opened earlier could keep
        /// its full requested size.
        /// </summary>
        public ManagedDisplay(int width, int height)
        {
            // With -displayfd 1 the server picks a free display number itself and writes it to
            // standard output once it is ready, so parallel runs do not collide. A line reading 99
            // becomes the name :99.
            server = Process.Start(new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            }) ?? throw new InvalidOperationException("Xvfb did not start.");
            var number = server.StandardOutput.ReadLineAsync();
            if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
                throw new InvalidOperationException("Xvfb gave no display number.");
            Name = ":" + number.Result.Trim();
            var start = new ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["DISPLAY"] = Name;
            manager = Process.Start(start) ?? throw new InvalidOperationException("openbox did not start.");
            // Managing once it has put its check window on the root.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!Managed())
            {
                if (DateTime.UtcNow > deadline)
                    throw new InvalidOperationException("openbox did not take the display.");
                Thread.Yield();
            }
        }

        public string Name { get; }

        /// <summary>
        /// The property names the manager's check window. xprop prints "window id" only when it is
        /// set, and other text while it is missing.
        /// </summary>
        private bool Managed()
        {
            var start = new ProcessStartInfo("xprop", "-root _NET_SUPPORTING_WM_CHECK") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["DISPLAY"] = Name;
            using var probe = Process.Start(start)!;
            // Read to the end before waiting for exit, so the child cannot block on a full pipe.
            var text = probe.StandardOutput.ReadToEnd();
            probe.WaitForExit();
            return text.Contains("window id", StringComparison.Ordinal);
        }

        public void Dispose()
        {
            // The manager goes first, while the server it is connected to still runs.
            foreach (var p in new[] { manager, server })
            {
                if (p is null)
                    continue;
                if (!p.HasExited)
                    p.Kill(entireProcessTree: true);
                // Kill only requests the end; waiting makes sure the process is gone when Dispose
                // returns.
                p.WaitForExit();
                p.Dispose();
            }
        }
    }
}
