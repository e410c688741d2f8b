/*
 * Holds a colour as an immutable value and works on it channel by channel, alpha included. Neither
 * the constructor nor the operators clamp, so results may leave 0 to 1; ToBytes limits them on the
 * way out. FromHex and ToBytes map between 0..255 and 0..1 by a factor of 255.
 */
using System.Globalization;
using System.Numerics;

namespace Island.Engine;

/// <summary>A linear RGBA colour with float channels, usually 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A factor outside 0 to 1 extrapolates: from 0.2 to 0.6, t = 2 gives 1.0.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8))
            throw new FormatException($"'{hex}' is not a #RRGGBB or #RRGGBBAA colour.");
        // Here i is the offset of a digit pair: "#FF8000" gives 1, 128/255 and 0, with alpha 1 as
        // no fourth pair exists.
        float Channel(int i) => int.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(Channel(0), Channel(2), Channel(4), s.Length == 8 ? Channel(6) : 1f);
    }

    /// <summary>Channels as bytes, clamped.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes()
    {
        // Clamping after rounding keeps the cast from wrapping: 1.2 becomes 306, then 255. Halves
        // round to even, so 0.5 gives 127.5 and then 128.
        static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (ToByte(R), ToByte(G), ToByte(B), ToByte(A));
    }
}
