/*
 * Decodes a TrueType file into lookup tables that answer how far a character advances and how a
 * pair is kerned, in font units. TryParse finds the tables by tag, reads the metrics, gets the
 * character map from ReadCmap and builds the face, then adds pairs from ReadKern if there is a
 * kerning table. CreateFixed builds a face with made-up metrics instead, without file data.
 * Queries go from character to glyph through the map, and from glyph to advance or kerning value.
 */
using System.Buffers.Binary;

namespace Platform.UI;

/// <summary>
/// The metrics of one TrueType face read straight from the file: units per em, ascender, descender,
/// line gap and per-character advances. Needs no window, so layout measures the same headless and drawn.
/// </summary>
public sealed class FontFace
{
    /// <summary>
    /// Characters mapped to glyph 0, the missing glyph, are left out by ReadCmap, so a key's
    /// presence means the font has the character.
    /// </summary>
    private readonly Dictionary<int, int> _glyphOfCodepoint = new();
    private readonly ushort[] _advances;
    private readonly float[] _asciiAdvance = new float[128];
    /// <summary>
    /// Stays null for a fixed face or a file without a kerning table. Keys hold the left glyph in
    /// the high 16 bits and the right glyph in the low 16.
    /// </summary>
    private Dictionary<uint, short>? _kerning;

    private FontFace(byte[] data, int upm, int ascender, int descender, int lineGap, ushort[] advances, Dictionary<int, int> cmap)
    {
        Data = data;
        UnitsPerEm = upm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
        _glyphOfCodepoint = cmap;
        // Must come last: LookupAdvance reads the map, the advances and UnitsPerEm, which have to
        // be set by then.
        for (int c = 0; c < 128; c++) _asciiAdvance[c] = LookupAdvance(c);
    }

    /// <summary>A face without a file whose characters all advance by <paramref name="advance"/> units.</summary>
    public static FontFace CreateFixed(int unitsPerEm, int ascender, int descender, int advance)
    {
        var map = new Dictionary<int, int>();
        // Printable ASCII shares glyph 1, and other characters fall back to '?', which is glyph 1
        // too, so they advance equally.
        for (int c = 32; c < 127; c++) map[c] = 1;
        return new FontFace(Array.Empty<byte>(), unitsPerEm, ascender, descender, 0, new[] { (ushort)advance, (ushort)advance }, map);
    }

    /// <summary>The raw file, for the backend that rasterises the glyphs.</summary>
    public byte[] Data { get; }
    /// <summary>
    /// Scale for the other metrics: an ascender of 800 with 1000 units per em is 16 at font size
    /// 20.
    /// </summary>
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }

    public bool HasGlyph(int codepoint) => _glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>Kerning between two characters in font units (negative moves the second closer), 0 when none.</summary>
    public float Kerning(int left, int right)
    {
        if (_kerning is null || _kerning.Count == 0) return 0;
        if (!_glyphOfCodepoint.TryGetValue(left, out int a) || !_glyphOfCodepoint.TryGetValue(right, out int b)) return 0;
        // The pair is looked up by glyph, not by character: glyphs 36 and 57 give the key 36 *
        // 65536 + 57 = 2359353.
        return _kerning.TryGetValue(((uint)a << 16) | (uint)b, out short v) ? v : 0;
    }

    /// <summary>Advance of <paramref name="codepoint"/> in font units (the '?' glyph for missing characters).</summary>
    public float Advance(int codepoint)
    {
        // The unsigned cast turns a negative codepoint into a huge number, so one comparison keeps
        // both ends of the array in range.
        if ((uint)codepoint < 128) return _asciiAdvance[codepoint];
        return LookupAdvance(codepoint);
    }

    private float LookupAdvance(int codepoint)
    {
        // Tries the character, then '?', and settles for half an em when the font has neither.
        if (!_glyphOfCodepoint.TryGetValue(codepoint, out int g) && !_glyphOfCodepoint.TryGetValue('?', out g)) return UnitsPerEm * 0.5f;
        if (_advances.Length == 0) return UnitsPerEm * 0.5f;
        // The file may list fewer advances than glyphs; the remaining glyphs share the last one.
        // With 3 advances, glyph 10 uses index 2.
        return _advances[Math.Min(g, _advances.Length - 1)];
    }

    /// <summary>Parses a TrueType file; null (with the reason) when it is not one this reader understands.</summary>
    public static FontFace? TryParse(byte[] data, out string? error)
    {
        error = null;
        try
        {
            var span = data.AsSpan();
            int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
            int head = -1, hhea = -1, hmtx = -1, cmap = -1, kern = -1;
            for (int i = 0; i < numTables; i++)
            {
                // The table directory starts at byte 12 with 16 bytes per record: the tag comes
                // first and the table's offset 8 bytes in. Numbers in the file are big-endian.
                int rec = 12 + i * 16;
                var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
                switch (tag)
                {
                    case "head": head = offset; break;
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "cmap": cmap = offset; break;
                    case "kern": kern = offset; break;
                }
            }
            // Offset 0 is not treated as missing; -1 marks a table whose tag was not found.
            // Kerning is optional and so not checked here.
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) { error = "missing head, hhea, hmtx or cmap table"; return null; }
            int upm = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
            int asc = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
            int desc = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
            int gap = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 8)..]);
            int metrics = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);
            var adv = new ushort[metrics];
            // An entry is 4 bytes, an advance followed by a side bearing, which is skipped.
            for (int i = 0; i < metrics; i++) adv[i] = BinaryPrimitives.ReadUInt16BigEndian(span[(hmtx + i * 4)..]);
            var map = ReadCmap(span, cmap);
            if (upm <= 0 || map.Count == 0) { error = "no usable character map"; return null; }
            var face = new FontFace(data, upm, asc, desc, gap, adv, map);
            if (kern >= 0) face._kerning = ReadKern(span, kern);
            return face;
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            error = "truncated font file";
            return null;
        }
    }

    /// <summary>Horizontal pairs of the classic kerning table (format 0 subtables).</summary>
    private static Dictionary<uint, short> ReadKern(ReadOnlySpan<byte> s, int kern)
    {
        var pairs = new Dictionary<uint, short>();
        int version = BinaryPrimitives.ReadUInt16BigEndian(s[kern..]);
        // An empty result makes Kerning return 0, just as a missing table does.
        if (version != 0) return pairs;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(s[(kern + 2)..]);
        int off = kern + 4;
        for (int t = 0; t < tables; t++)
        {
            int length = BinaryPrimitives.ReadUInt16BigEndian(s[(off + 2)..]);
            int coverage = BinaryPrimitives.ReadUInt16BigEndian(s[(off + 4)..]);
            // The high byte of the coverage word is the subtable format and the low bits are
            // flags. Coverage 0x0001 is format 0 with plain horizontal pairs, the kind read here;
            // minimum values and cross-stream kerning are skipped.
            int format = coverage >> 8;
            bool horizontal = (coverage & 1) != 0, minimum = (coverage & 2) != 0, cross = (coverage & 4) != 0;
            if (format == 0 && horizontal && !minimum && !cross)
            {
                int n = BinaryPrimitives.ReadUInt16BigEndian(s[(off + 6)..]);
                // Pairs start after a 6-byte subtable header and 8 bytes of pair count and search
                // fields. One pair takes 6 bytes: left glyph, right glyph, value.
                int p = off + 14;
                for (int i = 0; i < n; i++, p += 6)
                {
                    uint key = ((uint)BinaryPrimitives.ReadUInt16BigEndian(s[p..]) << 16) | BinaryPrimitives.ReadUInt16BigEndian(s[(p + 2)..]);
                    // A pair repeated in a later subtable replaces the earlier value.
                    pairs[key] = BinaryPrimitives.ReadInt16BigEndian(s[(p + 4)..]);
                }
            }
            // A zero length would leave the offset in place and read the same subtable again.
            if (length <= 0) break;
            off += length;
        }
        return pairs;
    }

    /// <summary>
    /// Builds the character-to-glyph map from one Unicode subtable. The result is empty when there
    /// is no subtable of format 4 or 12, and TryParse then rejects the file.
    /// </summary>
    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> s, int cmap)
    {
        var map = new Dictionary<int, int>();
        int n = BinaryPrimitives.ReadUInt16BigEndian(s[(cmap + 2)..]);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(s[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(s[(rec + 2)..]);
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(s[off..]);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format 12 wins over format 4 wherever it stands in the list, because it also covers
            // characters above 0xFFFF. Within one format the first subtable is kept.
            if (format == 12 && bestFormat != 12) { best = off; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = off; bestFormat = 4; }
        }
        if (best < 0) return map;
        if (bestFormat == 4)
        {
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(s[(best + 6)..]);
            int segs = segX2 / 2;
            // Four parallel arrays with 2 bytes per segment. The extra 2 skips a padding word
            // between the end codes and the start codes.
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int i = 0; i < segs; i++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + i * 2)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + i * 2)..]);
                short delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + i * 2)..]);
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(s[(ranges + i * 2)..]);
                // Skips the closing segment that starts at 0xFFFF; the loop's bound keeps that
                // code out of the map as well.
                if (start == 0xFFFF) continue;
                for (int c = start; c <= end && c < 0xFFFF; c++)
                {
                    int g;
                    // The sum wraps at 65536: character 65 with delta -29 is glyph 36, and 40000
                    // with delta 30000 is 70000 - 65536 = 4464.
                    if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts bytes from its own place in the array. For
                        // segment 2 with offset 8 and start 100, character 103 is read at ranges +
                        // 4 + 8 + 6.
                        int addr = ranges + i * 2 + rangeOffset + (c - start) * 2;
                        g = BinaryPrimitives.ReadUInt16BigEndian(s[addr..]);
                        // Zero is tested before the delta is added, or a missing character would
                        // turn into some other glyph.
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    if (g != 0) map[c] = g;
                }
            }
        }
        else
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(best + 12)..]);
            for (int i = 0; i < groups; i++)
            {
                int rec = best + 16 + i * 12;
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(s[rec..]);
                int end = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 4)..]);
                int g0 = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 8)..]);
                // Caps how far past its start a group can reach, so a corrupt end code doesn't
                // fill the map with a huge range.
                if (end - start > 0x10000) end = start + 0x10000;
                // Glyphs run in step with characters: a group starting at 0x1F600 with glyph 500
                // maps 0x1F603 to 503.
                for (int c = start; c <= end; c++) if (g0 + c - start != 0) map[c] = g0 + c - start;
            }
        }
        return map;
    }
}
