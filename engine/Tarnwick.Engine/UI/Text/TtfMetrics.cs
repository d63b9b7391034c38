/*
 * Reads the big-endian tables of a TrueType file into arrays and a code point map, from which text
 * widths and line heights are computed. Load reads the file and Parse runs Read, which walks the
 * table directory, takes the header and per-glyph metrics, and finishes with ReadCmap. Lookups go
 * from code point to glyph index to metric, and an unmapped code point ends at glyph 0. The
 * private constructor leaves the arrays unset, so instances are obtained through Load or Parse.
 */
using System.Buffers.Binary;

namespace Tarnwick.Engine.UI;

/// <summary>
/// The horizontal metrics of a TrueType font (head, hhea, maxp, cmap, hmtx, loca/glyf bounds),
/// read in C# so that text is laid out the same headless and in the window.
/// All values are in font units; multiply by size / UnitsPerEm for an em of that size.
/// </summary>
public sealed class TtfMetrics
{
    public string Name { get; }
    public int UnitsPerEm { get; private set; }
    public int Ascender { get; private set; }
    public int Descender { get; private set; }
    public int LineGap { get; private set; }
    public int GlyphCount { get; private set; }

    /// <summary>
    /// Can be shorter than GlyphCount; AdvanceOfGlyph covers the glyphs past its end.
    /// </summary>
    ushort[] _advance;
    short[] _lsb;
    short[] _xMin, _xMax;
    readonly Dictionary<int, int> _cmap = new();
    /// <summary>
    /// True when the chosen character map is the symbol one, which turns on the 0xF000 fallback in
    /// GlyphIndex.
    /// </summary>
    bool _symbolCmap;

    TtfMetrics(string name) { Name = name; }

    /// <summary>Pixel height raylib (stb_truetype) rasterises for a given em size: the font's ascender-descender box.</summary>
    public float LineBoxPerEm => (Ascender - Descender) / (float)UnitsPerEm;

    public static TtfMetrics Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return Parse(bytes, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Parses the font; throws <see cref="InvalidDataException"/> on a damaged file.</summary>
    public static TtfMetrics Parse(byte[] data, string name = "font")
    {
        var m = new TtfMetrics(name);
        // The readers slice spans without checks of their own, so an offset outside the data
        // surfaces as an argument exception and is converted here. An InvalidDataException thrown
        // by Read passes through with its own message.
        try { m.Read(data); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException)
        {
            throw new InvalidDataException($"font '{name}' is damaged: {e.Message}");
        }
        return m;
    }

    /// <summary>Glyph index of a code point, 0 (.notdef) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        // The direct entry wins. In a symbol font without one, 0x41 is looked up again as 0xF041.
        if (_cmap.TryGetValue(codepoint, out int g)) return g;
        // Symbol fonts map their characters to U+F000 + code.
        if (_symbolCmap && codepoint < 0x100 && _cmap.TryGetValue(0xF000 + codepoint, out g)) return g;
        return 0;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Every code point the font maps to a real glyph.</summary>
    public IEnumerable<int> Codepoints
    {
        get
        {
            // Symbol entries are reported by the code a caller would ask for, so 0xF041 comes out
            // as 0x41.
            foreach (var kv in _cmap)
                if (kv.Value != 0) yield return _symbolCmap && kv.Key >= 0xF000 && kv.Key < 0xF100 ? kv.Key - 0xF000 : kv.Key;
        }
    }

    public int AdvanceOfGlyph(int glyph)
    {
        if (_advance.Length == 0) return 0;
        // Glyphs past the stored advances share the last one, as monospaced fonts use it: with 3
        // entries, glyph 10 gets entry 2.
        return glyph < _advance.Length ? _advance[glyph] : _advance[^1];
    }

    /// <summary>Advance width of a code point in font units (the .notdef advance when it is missing).</summary>
    public int Advance(int codepoint) => AdvanceOfGlyph(GlyphIndex(codepoint));
    public int LeftSideBearing(int codepoint) { int g = GlyphIndex(codepoint); return g < _lsb.Length ? _lsb[g] : 0; }
    public int XMin(int codepoint) { int g = GlyphIndex(codepoint); return g < _xMin.Length ? _xMin[g] : 0; }
    public int XMax(int codepoint) { int g = GlyphIndex(codepoint); return g < _xMax.Length ? _xMax[g] : 0; }

    void Read(byte[] d)
    {
        if (d.Length < 12) throw new InvalidDataException($"font '{Name}' is too short");
        // Fonts with CFF outlines and font collections start with other tags and are refused.
        uint tag = U32(d, 0);
        if (tag != 0x00010000 && tag != 0x74727565 /* 'true' */)
            throw new InvalidDataException($"font '{Name}' is not a TrueType font");
        int numTables = U16(d, 4);
        var tables = new Dictionary<string, (int off, int len)>();
        for (int i = 0; i < numTables; i++)
        {
            // The directory follows the 12-byte header in 16-byte records: tag, checksum, offset,
            // length.
            int r = 12 + i * 16;
            string t = System.Text.Encoding.ASCII.GetString(d, r, 4);
            int off = (int)U32(d, r + 8), len = (int)U32(d, r + 12);
            // Offsets and lengths above the int range turn negative in the cast, which the first
            // two tests catch.
            if (off < 0 || len < 0 || off + len > d.Length) throw new InvalidDataException($"font '{Name}': table {t} runs past the end");
            tables[t] = (off, len);
        }
        (int off, int len) Need(string t) => tables.TryGetValue(t, out var v) ? v : throw new InvalidDataException($"font '{Name}' has no {t} table");

        var head = Need("head");
        UnitsPerEm = U16(d, head.off + 18);
        // The metrics are divided by this value when scaled, so the lower limit also keeps zero
        // out.
        if (UnitsPerEm < 16) throw new InvalidDataException($"font '{Name}': bad unitsPerEm {UnitsPerEm}");
        int locFormat = S16(d, head.off + 50);

        var hhea = Need("hhea");
        Ascender = S16(d, hhea.off + 4);
        Descender = S16(d, hhea.off + 6);
        LineGap = S16(d, hhea.off + 8);
        int numHMetrics = U16(d, hhea.off + 34);

        var maxp = Need("maxp");
        GlyphCount = U16(d, maxp.off + 4);

        var hmtx = Need("hmtx");
        // One advance is the minimum because later glyphs repeat the last. More advances than
        // glyphs would overrun _lsb, which the first loop fills alongside.
        if (numHMetrics < 1 || numHMetrics > GlyphCount) throw new InvalidDataException($"font '{Name}': bad metric count");
        _advance = new ushort[numHMetrics];
        _lsb = new short[GlyphCount];
        for (int i = 0; i < numHMetrics; i++)
        {
            _advance[i] = U16(d, hmtx.off + i * 4);
            _lsb[i] = S16(d, hmtx.off + i * 4 + 2);
        }
        // After the 4-byte pairs of advance and bearing come bare 2-byte bearings. With 3 pairs,
        // glyph 5 is read 12 + 2 * 2 = 16 bytes into the table. Bearings missing from a short
        // table stay 0.
        int extra = hmtx.off + numHMetrics * 4;
        for (int i = numHMetrics; i < GlyphCount; i++)
        {
            int at = extra + (i - numHMetrics) * 2;
            if (at + 2 <= hmtx.off + hmtx.len) _lsb[i] = S16(d, at);
        }

        _xMin = new short[GlyphCount]; _xMax = new short[GlyphCount];
        // Outline bounds are optional: without both tables, XMin and XMax return 0 while advances
        // still work.
        if (tables.TryGetValue("loca", out var loca) && tables.TryGetValue("glyf", out var glyf))
        {
            for (int g = 0; g < GlyphCount; g++)
            {
                int a, b;
                // The short format stores offsets halved, so a stored 50 means byte 100. The entry
                // after a glyph marks its end.
                if (locFormat == 0) { a = U16(d, loca.off + g * 2) * 2; b = U16(d, loca.off + g * 2 + 2) * 2; }
                else { a = (int)U32(d, loca.off + g * 4); b = (int)U32(d, loca.off + g * 4 + 4); }
                // Equal offsets mean a glyph without an outline, such as a space. The 10 bytes are
                // the glyph header that holds the bounds.
                if (b <= a || a + 10 > glyf.len) continue; // empty glyph
                _xMin[g] = S16(d, glyf.off + a + 2);
                _xMax[g] = S16(d, glyf.off + a + 6);
            }
        }

        // Comes after maxp because ReadCmap compares glyph indices with GlyphCount.
        ReadCmap(d, Need("cmap").off);
    }

    void ReadCmap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int r = cmap + 4 + i * 8;
            int pid = U16(d, r), eid = U16(d, r + 2);
            int sub = cmap + (int)U32(d, r + 4);
            int fmt = U16(d, sub);
            // Full-range format 12 maps rank above format 4 maps, which reach only U+FFFF, and the
            // symbol map is the last resort. Unlisted combinations get -1 and can never be chosen.
            int rank = (pid, eid, fmt) switch
            {
                (3, 10, 12) => 5,
                (0, _, 12) => 4,
                (3, 1, 4) => 3,
                (0, _, 4) => 2,
                (3, 0, 4) => 1,
                _ => -1,
            };
            // On a tie the earlier subtable stays. The symbol flag is set again with each new
            // best, so a better map found later clears it.
            if (rank > bestRank) { bestRank = rank; best = sub; _symbolCmap = rank == 1; }
        }
        if (best < 0) throw new InvalidDataException($"font '{Name}' has no usable character map");
        if (U16(d, best) == 12)
        {
            uint groups = U32(d, best + 12);
            for (uint i = 0; i < groups; i++)
            {
                int r = best + 16 + (int)i * 12;
                uint start = U32(d, r), end = U32(d, r + 4), gid = U32(d, r + 8);
                // The unsigned subtraction wraps when end lies below start, so reversed groups are
                // normally skipped along with oversized ones.
                if (end - start > 0x10FFFF) continue;
                // Glyphs run in step with the codes: a group from 0x41 to 0x43 starting at glyph
                // 10 maps 0x42 to 11.
                for (uint c = start; c <= end; c++) _cmap[(int)c] = (int)(gid + c - start);
            }
            return;
        }
        int segX2 = U16(d, best + 6);
        // Four parallel arrays, with 2 padding bytes after the first. For 3 segments segX2 is 6,
        // which puts them 14, 22, 28 and 34 bytes into the subtable.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            short delta = (short)U16(d, deltas + s * 2);
            int rangeAt = ranges + s * 2, range = U16(d, rangeAt);
            if (start > end) continue;
            // 0xFFFF is left out because the format's closing segment uses it as an end marker.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                // The mask gives arithmetic modulo 65536: code 65 with a delta of -60 gives glyph
                // 5.
                if (range == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own position in the array, so rangeAt
                    // is the base. A stored 0 means no glyph and must not have the delta added.
                    int at = rangeAt + range + (c - start) * 2;
                    g = U16(d, at);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                // Indices beyond the glyph count are dropped, so those codes resolve to 0 like any
                // unmapped one.
                if (g != 0 && g < GlyphCount) _cmap[c] = g;
            }
        }
    }

    static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    static short S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
    static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
