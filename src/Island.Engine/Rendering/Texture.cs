namespace Island.Engine.Rendering;

/// <summary>
/// An RGBA8 picture made or loaded on the CPU (icons, sprites, material maps). The backend uploads
/// it once and again only after <see cref="MarkChanged"/>. Main thread only.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? pixels = null, string name = "Texture")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
            throw new ArgumentException("Pixel data must hold width × height RGBA8 pixels.", nameof(pixels));
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major RGBA8, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bilinear filtering when true (default), nearest otherwise.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Incremented by <see cref="MarkChanged"/>; the backend re-uploads when it differs.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var i = (y * Width + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }
}
