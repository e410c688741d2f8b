using System.Numerics;
using Island.Engine.Platform;
using Raylib_cs;

namespace Island.Engine.Raylib.Tests.UI;

/// <summary>The pixels of the back buffer (RGBA, top row first), with helpers to judge regions.</summary>
public sealed class Screenshot
{
    private Screenshot(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public static unsafe Screenshot Capture()
    {
        // Reading the screen does not flush Raylib's pending draw batch; do it first.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public unsafe void Save(string path)
    {
        fixed (byte* data = Pixels)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib_cs.Raylib.ExportImage(image, path))
                throw new IOException($"Could not write the screenshot '{path}'.");
        }
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    public (byte R, byte G, byte B) At(Vector2 p) => At((int)p.X, (int)p.Y);

    /// <summary>Pixels inside <paramref name="rect"/> whose colour is farther than <paramref name="tolerance"/> (sum of channel differences) from <paramref name="reference"/>.</summary>
    public int CountDiffering(ScreenRect rect, (byte R, byte G, byte B) reference, int tolerance = 60) =>
        Count(rect, c => Distance(c, reference) > tolerance);

    /// <summary>Pixels inside <paramref name="rect"/> within <paramref name="tolerance"/> of <paramref name="colour"/>.</summary>
    public int CountNear(ScreenRect rect, (byte R, byte G, byte B) colour, int tolerance = 40) =>
        Count(rect, c => Distance(c, colour) <= tolerance);

    public static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private int Count(ScreenRect rect, Func<(byte R, byte G, byte B), bool> test)
    {
        var count = 0;
        for (var y = Math.Max(0, (int)rect.Y); y < Math.Min(Height, (int)rect.YMax); y++)
        {
            for (var x = Math.Max(0, (int)rect.X); x < Math.Min(Width, (int)rect.XMax); x++)
            {
                if (test(At(x, y)))
                    count++;
            }
        }
        return count;
    }
}
