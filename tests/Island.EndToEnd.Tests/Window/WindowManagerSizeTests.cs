using System.Diagnostics;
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
            try
            {
                // The title bar took its share: the scenario really happened.
                Assert.True(image.Width <= 1280 && image.Height < 720, $"the window manager left {image.Width}×{image.Height}");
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

        public ManagedDisplay(int width, int height)
        {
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

        private bool Managed()
        {
            var start = new ProcessStartInfo("xprop", "-root _NET_SUPPORTING_WM_CHECK") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["DISPLAY"] = Name;
            using var probe = Process.Start(start)!;
            var text = probe.StandardOutput.ReadToEnd();
            probe.WaitForExit();
            return text.Contains("window id", StringComparison.Ordinal);
        }

        public void Dispose()
        {
            foreach (var p in new[] { manager, server })
            {
                if (p is null)
                    continue;
                if (!p.HasExited)
                    p.Kill(entireProcessTree: true);
                p.WaitForExit();
                p.Dispose();
            }
        }
    }
}
