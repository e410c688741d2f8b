using System.Diagnostics;
using Raylib_cs;

namespace Island.EndToEnd.Tests.Window;

/// <summary>
/// The app's own screenshot runs (--frames N --screenshot, fixed game time per frame) of presets 1,
/// 7 and 120, the appearance editor and the island at noon, against the pictures taken before the
/// meshes moved into content files (Data/ScreensBefore). A few pixels may differ by a little (GL
/// drivers round differently); a changed mesh, colour or placement moves far more.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ContentPictureTests
{
    /// <summary>
    /// A new row needs a PNG of the same name in Data/ScreensBefore, or Pixels fails the test for
    /// lack of a reference.
    /// </summary>
    public static TheoryData<string, string> Scenes => new()
    {
        { "preset-1", "--character-preview --preset 1 --frames 30" },
        { "preset-7", "--character-preview --preset 7 --frames 30" },
        { "preset-120", "--character-preview --preset 120 --frames 30" },
        { "editor", "--editor-preview preset:7 --frames 160" },
        { "island-noon", "--island --time 0.5 --seed 7 --frames 30" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_picture_matches_the_one_from_before(string name, string arguments)
    {
        var folder = Directory.CreateTempSubdirectory("island-pictures-").FullName;
        try
        {
            var output = Path.Combine(AppContext.BaseDirectory, "TestResults", "content-pictures");
            Directory.CreateDirectory(output);
            var picture = Path.Combine(output, name + ".png");
            File.Delete(picture);
            // The pictures from before were drawn without edge smoothing; it would move every silhouette's pixels.
            RunApp(folder, $"{arguments} --width 640 --height 360 --mute --antialiasing false --screenshot {picture}");

            var (width, height, after) = Pixels(picture);
            var (bw, bh, before) = Pixels(Path.Combine(AppContext.BaseDirectory, "Data", "ScreensBefore", name + ".png"));
            Assert.Equal((bw, bh), (width, height));
            long sum = 0;
            var changed = 0;
            for (var i = 0; i < after.Length; i++)
            {
                var d = Math.Max(Math.Abs(after[i].R - before[i].R), Math.Max(Math.Abs(after[i].G - before[i].G), Math.Abs(after[i].B - before[i].B)));
                sum += d;
                if (d > 24)
                    changed++;
            }
            var share = changed / (double)after.Length;
            var mean = sum / (double)after.Length;
            Assert.True(share < 0.003 && mean < 1.0, $"{name}: {share:P2} of the pixels differ clearly, mean difference {mean:F2} (picture in {picture})");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_one_frame_screenshot_of_the_game_shows_its_first_screen_rather_than_an_empty_window()
    {
        var folder = Directory.CreateTempSubdirectory("island-pictures-").FullName;
        try
        {
            var picture = Path.Combine(folder, "first-frame.png");
            RunApp(folder, $"--frames 1 --width 640 --height 360 --mute --screenshot {picture}");
            var (_, _, pixels) = Pixels(picture);
            // The login page: sky, sea and the form's card, not one cleared colour.
            var colours = pixels.Select(p => (p.R / 32, p.G / 32, p.B / 32)).Distinct().Count();
            var dark = pixels.Count(p => p.R + p.G + p.B < 60);
            Assert.True(colours >= 8 && dark < pixels.Length / 2, $"{colours} colour groups, {dark} of {pixels.Length} pixels dark");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The app in its own process with private data and config folders (on <paramref name="display"/> when given); it exits after its frames.</summary>
    internal static void RunApp(string folder, string arguments, string? display = null)
    {
        var start = new ProcessStartInfo("dotnet", $"{Path.Combine(AppContext.BaseDirectory, "Island.App.dll")} {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        start.Environment["XDG_PICTURES_DIR"] = Path.Combine(folder, "pictures");
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the app.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not finish '{arguments}' within three minutes.");
        }
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"app {arguments} exited with {process.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
    }

    private static (int Width, int Height, Color[] Pixels) Pixels(string path)
    {
        Assert.True(File.Exists(path), "no picture at " + path);
        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return (image.Width, image.Height, pixels);
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }
}
