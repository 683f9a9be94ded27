/*
 * Reads a font's metrics and character map once, in the constructor, and keeps no reference to the
 * font bytes. ReadTables finds where the tables start, the constructor copies the vertical metrics
 * and advance widths, and ReadCmap fills the map from codepoint to glyph index. Measuring is then
 * a dictionary lookup followed by an array read, scaled by UnitsPerEm.
 */
using System.Buffers.Binary;

namespace Ostrel.Platform.Text;

/// <summary>
/// The metrics of a TrueType/OpenType font read straight from its tables (cmap, hmtx, hhea,
/// head), so text measures the same with or without a window.
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advances;
    private readonly int _numHMetrics;

    public FontFace(ReadOnlySpan<byte> data)
    {
        var tables = ReadTables(data);
        if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea) ||
            !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap) || !tables.TryGetValue("maxp", out var maxp))
        {
            throw new InvalidDataException("Not a usable font: a required table is missing.");
        }

        UnitsPerEm = U16(data, head + 18);
        Ascender = (short)U16(data, hhea + 4);
        Descender = (short)U16(data, hhea + 6);
        LineGap = (short)U16(data, hhea + 8);
        _numHMetrics = U16(data, hhea + 34);
        var numGlyphs = U16(data, maxp + 4);
        _advances = new ushort[Math.Max(1, _numHMetrics)];
        // An hmtx record is four bytes, the advance followed by a side bearing that is not read.
        for (var i = 0; i < _numHMetrics; i++) _advances[i] = U16(data, hmtx + i * 4);
        GlyphCount = numGlyphs;
        ReadCmap(data, cmap);
    }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline in font units (hhea, as the rasteriser uses it).</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline in font units (negative).</summary>
    public int Descender { get; }

    /// <summary>
    /// Extra space between lines in font units. Ascender 1000, Descender -200 and LineGap 0 at 1000
    /// units per em give a line height of 1.2.
    /// </summary>
    public int LineGap { get; }

    public int GlyphCount { get; }

    /// <summary>Line height as a share of the em.</summary>
    public float LineHeightEm => (Ascender - Descender + LineGap) / (float)UnitsPerEm;

    public float AscenderEm => Ascender / (float)UnitsPerEm;

    public float DescenderEm => Descender / (float)UnitsPerEm;

    /// <summary>
    /// Codepoints mapped to glyph 0, the missing glyph, are not stored and so give false.
    /// </summary>
    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Advance width of a codepoint as a share of the em; 0 when the font lacks it.</summary>
    public float AdvanceEm(int codepoint)
    {
        if (!_glyphOf.TryGetValue(codepoint, out var g)) return 0;
        // Glyphs past the last metric share its advance: with 3 metrics, glyph 7 reads index 2.
        // With no metrics the index is -1 and the width 0.
        var i = Math.Min(g, _numHMetrics - 1);
        return i < 0 ? 0 : _advances[i] / (float)UnitsPerEm;
    }

    /// <summary>
    /// Font data is big-endian; an offset past the end throws ArgumentOutOfRangeException.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d[o..]);

    private static uint U32(ReadOnlySpan<byte> d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d[o..]);

    private static Dictionary<string, int> ReadTables(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) throw new InvalidDataException("Font file too short.");
        var offset = 0;
        // In a font collection the offset of the first font is at byte 12, and that font is the
        // one read. Table offsets still count from the start of the data.
        if (d[0] == 't' && d[1] == 't' && d[2] == 'c' && d[3] == 'f') offset = (int)U32(d, 12);
        var count = U16(d, offset + 4);
        var map = new Dictionary<string, int>();
        for (var i = 0; i < count; i++)
        {
            var rec = offset + 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(d.Slice(rec, 4));
            map[tag] = (int)U32(d, rec + 8);
        }

        return map;
    }

    private void ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        var n = U16(d, cmap + 2);
        int best = -1, bestScore = -1;
        for (var i = 0; i < n; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(d, rec);
            var encoding = U16(d, rec + 2);
            var sub = cmap + (int)U32(d, rec + 4);
            var format = U16(d, sub);
            // Format 12 reaches codepoints beyond 0xFFFF, so it beats format 4. On a tie the
            // earlier subtable stays, and a score of -1 cannot win; with no match the map stays
            // empty.
            var score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = sub; }
        }

        if (best < 0) return;
        if (U16(d, best) == 12)
        {
            var groups = (int)U32(d, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var o = best + 16 + g * 12;
                var start = (int)U32(d, o);
                var end = (int)U32(d, o + 4);
                var glyph = (int)U32(d, o + 8);
                // Glyphs run in step with codepoints: start 0x41 with glyph 10 maps 0x42 to 11.
                // The cap limits a group to 0x30000 codepoints, however large its end.
                for (var c = start; c <= end && c - start < 0x30000; c++) if (glyph + c - start != 0) _glyphOf[c] = glyph + c - start;
            }

            return;
        }

        var segX2 = U16(d, best + 6);
        var segs = segX2 / 2;
        var ends = best + 14;
        // The extra 2 skips the padding word between the end and start arrays.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segs; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            var delta = (short)U16(d, deltas + s * 2);
            var rangeOffset = U16(d, ranges + s * 2);
            // 0xFFFF is left out because format 4 uses it to close the segment list.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts in bytes from its own slot in the ranges array: in segment
                    // 0, offset 4 and the second character give ranges + 6.
                    var addr = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = addr + 1 < d.Length ? U16(d, addr) : 0;
                    // A stored 0 means no glyph, so the delta must not turn it into one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }

                if (glyph != 0) _glyphOf[c] = glyph;
            }
        }
    }
}
