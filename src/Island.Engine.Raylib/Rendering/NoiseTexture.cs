using RL = Raylib_cs;

namespace Island.Engine.Raylib.Rendering;

/// <summary>
/// The island shaders' noise, computed once on the CPU and sampled from a texture instead of
/// hashed per pixel. Red holds value noise with a period of <see cref="NoisePeriod"/> lattice cells,
/// green a five-octave fractal sum with a base period of <see cref="FbmPeriod"/> cells; both tile, so
/// the shaders sample them with repeat wrapping at p / period. The lattice values use the same hash
/// the shaders used, so within one period the value noise is the one they computed.
/// </summary>
internal static class NoiseTexture
{
    public const int Size = 512;
    public const int NoisePeriod = 64;
    public const int FbmPeriod = 16;
    public const int Octaves = 5;

    /// <summary>The texture slot the noise stays bound to while the scene draws.</summary>
    public const int Slot = 7;

    /// <summary>RGBA pixels, row by row.</summary>
    public static byte[] Bake()
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var at = (y * Size + x) * 4;
                pixels[at] = ToByte(Noise((float)x * NoisePeriod / Size, (float)y * NoisePeriod / Size, NoisePeriod));
                pixels[at + 1] = ToByte(Fbm((float)x * FbmPeriod / Size, (float)y * FbmPeriod / Size));
                pixels[at + 2] = 0;
                pixels[at + 3] = 255;
            }
        }
        return pixels;
    }

    public static unsafe uint Upload()
    {
        var pixels = Bake();
        uint id;
        fixed (byte* p = pixels)
            id = RL.Rlgl.LoadTexture(p, Size, Size, RL.PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new RL.Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        // Bilinear without mipmaps: the cheapest filtered read for a software rasteriser, and what
        // the per-pixel noise it replaces looked like in the distance.
        RL.Raylib.SetTextureWrap(texture, RL.TextureWrap.Repeat);
        RL.Raylib.SetTextureFilter(texture, RL.TextureFilter.Bilinear);
        return id;
    }

    /// <summary>Fractal sum of octaves at doubling frequency and halving amplitude, wrapped to tile.</summary>
    public static float Fbm(float x, float y)
    {
        var sum = 0f;
        var amplitude = 0.5f;
        var period = FbmPeriod;
        for (var i = 0; i < Octaves; i++)
        {
            sum += amplitude * Noise(x, y, period);
            // Whole-number offsets keep every octave periodic.
            x = x * 2f + 17f;
            y = y * 2f + 9f;
            period *= 2;
            amplitude *= 0.5f;
        }
        return sum;
    }

    /// <summary>Smoothly interpolated value noise on a lattice that repeats every <paramref name="period"/> cells.</summary>
    public static float Noise(float x, float y, int period)
    {
        var ix = MathF.Floor(x);
        var iy = MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        var ux = fx * fx * (3f - 2f * fx);
        var uy = fy * fy * (3f - 2f * fy);
        int x0 = Wrap((int)ix, period), y0 = Wrap((int)iy, period);
        int x1 = Wrap(x0 + 1, period), y1 = Wrap(y0 + 1, period);
        var a = Hash(x0, y0);
        var b = Hash(x1, y0);
        var c = Hash(x0, y1);
        var d = Hash(x1, y1);
        return Lerp(Lerp(a, b, ux), Lerp(c, d, ux), uy);
    }

    // The shaders' former per-pixel hash.
    private static float Hash(float x, float y)
    {
        x = Fract(x * 123.34f);
        y = Fract(y * 456.21f);
        var dot = x * (x + 45.32f) + y * (y + 45.32f);
        x += dot;
        y += dot;
        return Fract(x * y);
    }

    private static int Wrap(int i, int period) => ((i % period) + period) % period;

    private static float Fract(float v) => v - MathF.Floor(v);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
