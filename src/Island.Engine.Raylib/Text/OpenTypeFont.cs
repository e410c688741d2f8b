/*
 * Parses a font's big-endian tables and answers character lookups straight from the byte array,
 * without building a glyph table in memory. FromBytes first turns a collection member into a
 * standalone array; the constructor then checks the table directory, reads the metrics and picks
 * one character map. Apart from those metrics only offsets into the array are kept, so its bytes
 * must not change while the font is in use. GlyphIndex searches the chosen map, and AdvanceUnits
 * uses its result to index the horizontal metrics.
 */
using System.Buffers.Binary;

namespace Island.Engine.Raylib.Text;

/// <summary>
/// A TrueType/OpenType font read in C#: horizontal metrics and the character map for layout, and
/// the font's bytes as one standalone font. A member of a font collection (.ttc) is copied out
/// into a font of its own (its tables gathered behind a new table directory), because the
/// backend's font loader reads only a single font that starts at byte 0. Immutable; thread-safe.
/// </summary>
public sealed class OpenTypeFont
{
    private readonly byte[] data;
    private readonly int hmtxOffset;
    /// <summary>
    /// Number of full 4-byte records (advance and side bearing) in hmtx; AdvanceUnits clamps to the
    /// last of them.
    /// </summary>
    private readonly int numberOfHMetrics;
    /// <summary>
    /// Position of the chosen subtable from the start of data, not from the start of the cmap
    /// table.
    /// </summary>
    private readonly int cmapOffset;
    private readonly int cmapFormat;

    private OpenTypeFont(byte[] data)
    {
        this.data = data;
        // The data is a standalone font by now, so its table directory starts at byte 0.
        var tables = ReadTables(data, 0);
        if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea)
            || !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap))
            throw new InvalidDataException("The font lacks one of the head, hhea, hmtx or cmap tables.");
        UnitsPerEm = U16(data, head.Offset + 18);
        // Read as signed because a descender below the baseline is negative; the height tested
        // further down is therefore a difference, such as 800 - (-200) = 1000.
        Ascender = I16(data, hhea.Offset + 4);
        Descender = I16(data, hhea.Offset + 6);
        LineGap = I16(data, hhea.Offset + 8);
        numberOfHMetrics = U16(data, hhea.Offset + 34);
        hmtxOffset = hmtx.Offset;
        (cmapOffset, cmapFormat) = FindCharacterMap(data, cmap.Offset);
        IsCff = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(0, 4)) == 0x4F54544F; // "OTTO"
        if (UnitsPerEm == 0 || Ascender - Descender <= 0)
            throw new InvalidDataException("The font's metrics are empty.");
    }

    /// <summary>The standalone font file (a .ttf, or an .otf when <see cref="IsCff"/>).</summary>
    public ReadOnlyMemory<byte> Data => data;

    /// <summary>True for fonts with PostScript (CFF) outlines.</summary>
    public bool IsCff { get; }

    /// <summary>
    /// Divisor that turns font units into pixels: an advance of 500 at 1000 units per em and 16
    /// pixels is 8 pixels.
    /// </summary>
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>File type as the backend's loader names it.</summary>
    public string FileType => IsCff ? ".otf" : ".ttf";

    /// <summary>Reads a font file; for a collection, member <paramref name="index"/>.</summary>
    public static OpenTypeFont Load(string path, int index = 0) => FromBytes(File.ReadAllBytes(path), index);

    /// <summary>
    /// A single font's array is kept as passed, not copied, and index is ignored for it; the caller
    /// must not write to the array afterwards.
    /// </summary>
    public static OpenTypeFont FromBytes(byte[] file, int index = 0)
    {
        if (file.Length < 12)
            throw new InvalidDataException("The file is too short to be a font.");
        return new OpenTypeFont(IsCollection(file) ? ExtractMember(file, index) : file);
    }

    public static bool IsCollection(ReadOnlySpan<byte> file) =>
        file.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(file) == 0x74746366; // "ttcf"

    /// <summary>Number of fonts in a collection (1 for a single font).</summary>
    public static int MemberCount(ReadOnlySpan<byte> file) => IsCollection(file) ? (int)BinaryPrimitives.ReadUInt32BigEndian(file[8..]) : 1;

    /// <summary>Copies member <paramref name="index"/> of a collection into a standalone font.</summary>
    public static byte[] ExtractMember(byte[] file, int index)
    {
        var count = MemberCount(file);
        if (index < 0 || index >= count)
            throw new ArgumentOutOfRangeException(nameof(index), $"The collection holds {count} fonts; member {index} does not exist.");
        // Member offsets follow the 12-byte collection header, 4 bytes each, so member 2 is read
        // at byte 20. The checked cast throws on an offset beyond int instead of letting it turn
        // negative.
        var start = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + 4 * index)));
        var numTables = U16(file, start + 4);
        var directory = 12 + 16 * numTables;
        // This first pass only sums sizes. It must pad exactly as the copying pass does, or
        // position would no longer match the array's length. With 10 tables the first one starts
        // at 12 + 160 = 172.
        var total = directory;
        for (var i = 0; i < numTables; i++)
            total += Pad4(checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(start + 12 + 16 * i + 12))));

        var result = new byte[total];
        // The header can be copied unchanged: the member keeps its table count, and the search
        // fields stored beside it depend on that count alone.
        file.AsSpan(start, 12).CopyTo(result);
        var position = directory;
        for (var i = 0; i < numTables; i++)
        {
            var record = start + 12 + 16 * i;
            // Table offsets in a collection count from the start of the file, not from the
            // member's directory, so they index file directly.
            var offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(record + 8)));
            var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(record + 12)));
            // Compared by subtraction, because offset + length could overflow int.
            if (offset < 0 || length < 0 || offset > file.Length - length)
                throw new InvalidDataException("A table of the collection lies outside the file.");
            var target = 12 + 16 * i;
            file.AsSpan(record, 8).CopyTo(result.AsSpan(target)); // tag and checksum
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(target + 8), (uint)position);
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(target + 12), (uint)length);
            file.AsSpan(offset, length).CopyTo(result.AsSpan(position));
            // The next table starts on a 4-byte boundary: a length of 10 advances by 12, and the
            // two skipped bytes stay zero from the array's allocation.
            position += Pad4(length);
        }
        return result;
    }

    /// <summary>The glyph index of a code point, 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        // Must come before the lookups: format 12 casts the code point to uint, where a negative
        // one would become a huge value.
        if (codepoint < 0)
            return 0;
        return cmapFormat == 12 ? LookupFormat12(codepoint) : LookupFormat4(codepoint);
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a code point in font units.</summary>
    public int AdvanceUnits(int codepoint)
    {
        var glyph = GlyphIndex(codepoint);
        // Glyphs past the last full record share its advance: with 3 records, glyph 10 reads
        // record 2, at byte 8 of hmtx. A missing character gets the advance of glyph 0.
        var i = Math.Min(glyph, numberOfHMetrics - 1);
        return U16(data, hmtxOffset + 4 * i);
    }

    private int LookupFormat4(int c)
    {
        // Format 4 stores 16-bit codes, so nothing above U+FFFF can be in it.
        if (c > 0xFFFF)
            return 0;
        var o = cmapOffset;
        var segCount = U16(data, o + 6) / 2;
        var ends = o + 14;
        // Four parallel arrays of 16-bit values, with 2 padding bytes after the first. With 3
        // segments, ends is at o + 14, starts at o + 22, deltas at o + 28 and ranges at o + 34.
        var starts = ends + 2 * segCount + 2;
        var deltas = starts + 2 * segCount;
        var ranges = deltas + 2 * segCount;
        int lo = 0, hi = segCount - 1;
        // Finds the first segment whose end is not below c, relying on ends being sorted. The
        // segment may still start after c, hence the range test that follows.
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (U16(data, ends + 2 * mid) < c)
                lo = mid + 1;
            else
                hi = mid;
        }
        var start = U16(data, starts + 2 * lo);
        if (c < start || c > U16(data, ends + 2 * lo))
            return 0;
        var delta = U16(data, deltas + 2 * lo);
        var rangeOffset = U16(data, ranges + 2 * lo);
        // The delta is added modulo 65536, so reading it unsigned also serves negative ones: 65 +
        // 0xFFE3 (-29) masks to 36.
        if (rangeOffset == 0)
            return (c + delta) & 0xFFFF;
        // A range offset counts from the position of its own entry in ranges, not from the start
        // of the subtable.
        var address = ranges + 2 * lo + rangeOffset + 2 * (c - start);
        if (address + 2 > data.Length)
            return 0;
        var glyph = U16(data, address);
        // Glyph 0 means missing and must stay 0; adding the delta would turn it into some other
        // glyph.
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int LookupFormat12(int c)
    {
        var o = cmapOffset;
        var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(o + 12));
        int lo = 0, hi = groups - 1;
        // Groups are sorted, 12 bytes each: first code, last code, glyph of the first. For a group
        // from 0x4E00 with glyph 100, code 0x4E05 gives 105.
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var g = o + 16 + 12 * mid;
            var first = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(g));
            var last = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(g + 4));
            if ((uint)c < first)
                hi = mid - 1;
            else if ((uint)c > last)
                lo = mid + 1;
            else
                return (int)(BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(g + 8)) + ((uint)c - first));
        }
        return 0;
    }

    private static (int Offset, int Format) FindCharacterMap(byte[] data, int cmap)
    {
        var count = U16(data, cmap + 2);
        int best = -1, bestFormat = 0, bestScore = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + 8 * i;
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            // Subtable offsets are relative to the cmap table, so its position is added.
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4));
            var format = U16(data, offset);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || format is not (4 or 12))
                continue;
            // Format 12 wins because it also reaches code points above U+FFFF; among equal scores
            // the first record stays, as only a higher score replaces it.
            var score = format == 12 ? 2 : 1;
            if (score > bestScore)
            {
                best = offset;
                bestFormat = format;
                bestScore = score;
            }
        }
        if (best < 0)
            throw new InvalidDataException("The font has no Unicode character map of format 4 or 12.");
        return (best, bestFormat);
    }

    private static Dictionary<string, (int Offset, int Length)> ReadTables(byte[] data, int start)
    {
        var numTables = U16(data, start + 4);
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < numTables; i++)
        {
            var record = start + 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            // A value above int's range turns negative in this cast and is rejected by the test
            // below as lying outside the file.
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 12));
            if (offset < 0 || length < 0 || offset > data.Length - length)
                throw new InvalidDataException($"The font's '{tag}' table lies outside the file.");
            // A repeated tag replaces the earlier entry.
            tables[tag] = (offset, length);
        }
        return tables;
    }

    /// <summary>
    /// Rounds up to a multiple of 4: 5 becomes 8, while 8 stays 8.
    /// </summary>
    private static int Pad4(int n) => (n + 3) & ~3;

    private static int U16(byte[] data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));

    private static int I16(byte[] data, int offset) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(offset));
}
