using System.Numerics;
using Island.Engine.UI;
using Raylib_cs;

namespace Island.Engine.Raylib.Text;

/// <summary>
/// Draws text with one system font through Raylib glyph atlases: one atlas per pixel size in use
/// (so text is rasterised at the size it is shown, crisp at 1× and 2×), each holding every code
/// point seen so far. New code points are collected with <see cref="Require"/> and the atlases are
/// rebuilt at most once per <see cref="Prepare"/> (once per frame). Characters the font lacks are
/// skipped rather than drawn as boxes. Main thread (the window's GL thread) only.
/// </summary>
public sealed class GlyphAtlasFont : IDisposable
{
    private const int MaximumAtlases = 10;

    private readonly Dictionary<int, Atlas> atlases = new();
    private readonly HashSet<int> codepoints = new();
    private readonly List<int> evict = new();
    private readonly float pixelHeightPerEm;
    private readonly byte[] fileData;
    private int version;
    private long frame;

    public GlyphAtlasFont(OpenTypeFont font)
    {
        Font = font;
        fileData = font.Data.ToArray();
        Measurer = new FontTextMeasurer(font);
        pixelHeightPerEm = (font.Ascender - font.Descender) / (float)font.UnitsPerEm;
        for (var c = 0x20; c < 0x7F; c++)
            codepoints.Add(c);
        foreach (var c in "，。、！？：；“”‘’（）《》【】…—·•●￥")
            codepoints.Add(c);
    }

    /// <summary>Loads the font found by <see cref="FontLocator"/>; throws when none is installed.</summary>
    public static GlyphAtlasFont LoadSystemFont()
    {
        var located = FontLocator.Locate()
            ?? throw new FileNotFoundException("No Chinese font was found. Install fonts-noto-cjk or fonts-wqy-microhei, or set ISLAND_FONT.");
        return new GlyphAtlasFont(OpenTypeFont.Load(located.Path, located.Index)) { SourcePath = located.Path, SourceIndex = located.Index };
    }

    public OpenTypeFont Font { get; }

    public ITextMeasurer Measurer { get; }

    public string? SourcePath { get; private init; }

    public int SourceIndex { get; private init; }

    /// <summary>Number of atlas builds so far (for diagnostics and tests).</summary>
    public int BuildCount { get; private set; }

    /// <summary>Every code point the atlases hold or will hold after the next <see cref="Prepare"/>.</summary>
    public int CodepointCount => codepoints.Count;

    /// <summary>Notes the characters of <paramref name="text"/> so the next <see cref="Prepare"/> adds the missing ones.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        var i = 0;
        while (i < text.Length)
        {
            var cp = TextLayout.ReadCodepoint(text, i, out var length);
            i += length;
            if (cp > 0x20 && !codepoints.Contains(cp) && Font.HasGlyph(cp))
            {
                codepoints.Add(cp);
                version++;
            }
        }
    }

    /// <summary>Starts a frame: atlases missing new characters are rebuilt when next used; unused ones are dropped.</summary>
    public void Prepare()
    {
        frame++;
        if (atlases.Count <= MaximumAtlases)
            return;
        evict.Clear();
        foreach (var (size, atlas) in atlases)
        {
            if (frame - atlas.LastUsed > 120)
                evict.Add(size);
        }
        foreach (var size in evict)
        {
            Raylib_cs.Raylib.UnloadFont(atlases[size].Font);
            atlases.Remove(size);
        }
    }

    /// <summary>The distance from a line's top to the glyph box top for em size <paramref name="emPixels"/>.</summary>
    public float LineTopPadding(float emPixels) => Font.LineGap / (float)Font.UnitsPerEm * emPixels * 0.5f;

    /// <summary>
    /// Draws one line at <paramref name="position"/> (top-left of the line box, pixels) with em size
    /// <paramref name="emPixels"/>, advancing by the font's own advances scaled by <paramref name="advanceScale"/>.
    /// Stops before <paramref name="clipRight"/>.
    /// </summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 position, float emPixels, Raylib_cs.Color color, float clipRight = float.PositiveInfinity)
    {
        if (emPixels < 1f)
            return;
        var pixelHeight = emPixels * pixelHeightPerEm;
        var atlas = GetAtlas((int)MathF.Round(pixelHeight));
        var x = position.X;
        var y = MathF.Round(position.Y + LineTopPadding(emPixels));
        var i = 0;
        while (i < text.Length)
        {
            var cp = TextLayout.ReadCodepoint(text, i, out var length);
            i += length;
            var advance = Measurer.GetAdvance(cp, emPixels);
            if (x > clipRight)
                break;
            if (cp > 0x20 && codepoints.Contains(cp) && atlas.Has(cp))
                Raylib_cs.Raylib.DrawTextCodepoint(atlas.Font, cp, new Vector2(MathF.Round(x), y), pixelHeight, color);
            x += advance;
        }
    }

    private Atlas GetAtlas(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 256);
        if (!atlases.TryGetValue(pixelSize, out var atlas) || atlas.Version != version)
        {
            if (atlas is not null)
                Raylib_cs.Raylib.UnloadFont(atlas.Font);
            atlas = Build(pixelSize);
            atlases[pixelSize] = atlas;
        }
        atlas.LastUsed = frame;
        return atlas;
    }

    private Atlas Build(int pixelSize)
    {
        var list = new int[codepoints.Count];
        codepoints.CopyTo(list);
        Array.Sort(list);
        var font = Raylib_cs.Raylib.LoadFontFromMemory(Font.FileType, fileData, pixelSize, list, list.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
            throw new InvalidOperationException($"Raylib could not build a glyph atlas of {list.Length} characters at {pixelSize} px.");
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        BuildCount++;
        return new Atlas(font, new HashSet<int>(list), version);
    }

    public void Dispose()
    {
        foreach (var atlas in atlases.Values)
            Raylib_cs.Raylib.UnloadFont(atlas.Font);
        atlases.Clear();
    }

    private sealed class Atlas(Font font, HashSet<int> held, int version)
    {
        public Font Font { get; } = font;
        public int Version { get; } = version;
        public long LastUsed { get; set; }
        public bool Has(int codepoint) => held.Contains(codepoint);
    }
}
