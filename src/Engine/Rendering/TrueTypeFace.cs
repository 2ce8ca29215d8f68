using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>
/// Glyph metrics read straight from a TrueType file's own tables (head, hhea, maxp, cmap, hmtx,
/// loca, glyf), in managed code, so text lays out the same with or without a window.
/// Boxes are rounded outwards exactly as the backend's rasteriser rounds its bitmaps.
/// </summary>
public sealed class TrueTypeFace : IFontFace
{
    private readonly byte[] _data;
    private readonly int _unitsPerEm;
    private readonly int _ascender;            // hhea, font units, positive up
    private readonly int _descender;           // hhea, font units, negative below the baseline
    private readonly int _lineGap;
    private readonly int _numberOfHMetrics;    // entries of hmtx with their own advance
    private readonly int _numGlyphs;
    private readonly int _hmtx;                // table offsets into _data
    private readonly int _loca;
    private readonly int _glyf;                // 0 when the font has outlines of another kind
    private readonly bool _longLoca;
    private readonly int _cmap;                // offset of the chosen subtable
    private readonly int _cmapFormat;          // 4 or 12

    public TrueTypeFace(byte[] data, string name)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        Name = name;
        if (data.Length < 12) Bad("the file is shorter than a font header");
        uint tag = U32(0);
        if (tag == 0x74746366) Bad("a font collection (.ttc) is not a single font");
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F) Bad("not a TrueType or OpenType font");

        int head = Table("head", required: true), hhea = Table("hhea", required: true);
        int maxp = Table("maxp", required: true), cmap = Table("cmap", required: true);
        _hmtx = Table("hmtx", required: true);
        _loca = Table("loca", required: false);
        _glyf = Table("glyf", required: false);
        _unitsPerEm = U16(head + 18);
        _longLoca = S16(head + 50) != 0;
        _ascender = S16(hhea + 4);
        _descender = S16(hhea + 6);
        _lineGap = S16(hhea + 8);
        _numberOfHMetrics = U16(hhea + 34);
        _numGlyphs = U16(maxp + 4);
        if (_unitsPerEm == 0 || _ascender - _descender <= 0 || _numberOfHMetrics == 0) Bad("its vertical metrics are empty");
        if (_loca == 0) _glyf = 0;
        // Everything later lookups read must lie in the file, so a damaged font fails here, once.
        if ((long)_hmtx + _numberOfHMetrics * 4L > data.Length) Bad("its hmtx table is shorter than hhea says");
        if (_glyf != 0 && (long)_loca + (_numGlyphs + 1L) * (_longLoca ? 4 : 2) > data.Length) Bad("its loca table is shorter than maxp says");
        (_cmap, _cmapFormat) = ChooseCmap(cmap);
        long end = _cmapFormat == 12 ? _cmap + 16L + U32(_cmap + 12) * 12L : _cmap + 16L + U16(_cmap + 6) * 4L;
        if (end > data.Length) Bad("its character map runs past the end of the file");
    }

    public string Name { get; }

    public byte[]? Data => _data;

    public int UnitsPerEm => _unitsPerEm;

    /// <summary>Font units to pixels for a size measured from ascender to descender.</summary>
    public float Scale(int size) => size / (float)(_ascender - _descender);

    public float Ascent(int size) => _ascender * Scale(size);

    public float LineHeight(int size) => (_ascender - _descender + _lineGap) * Scale(size);

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    public GlyphBox GetGlyph(int codepoint, int size)
    {
        int glyph = GlyphIndex(codepoint);
        float scale = Scale(size);
        float advance = Advance(glyph) * scale;
        if (!TryGlyphBounds(glyph, out int xMin, out int yMin, out int xMax, out int yMax)) return new GlyphBox(advance, 0, 0, 0, 0);
        return new GlyphBox(advance,
            (int)MathF.Floor(xMin * scale), (int)MathF.Floor(-yMax * scale),
            (int)MathF.Ceiling(xMax * scale), (int)MathF.Ceiling(-yMin * scale));
    }

    /// <summary>The glyph index of a code point, 0 (the missing glyph) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        int t = _cmap;
        if (_cmapFormat == 12)
        {
            uint groups = U32(t + 12);
            long lo = 0, hi = (long)groups - 1;
            while (lo <= hi)
            {
                long mid = (lo + hi) / 2;
                int g = t + 16 + (int)mid * 12;
                uint start = U32(g), end = U32(g + 4);
                if ((uint)codepoint < start) hi = mid - 1;
                else if ((uint)codepoint > end) lo = mid + 1;
                else return ValidGlyph((int)(U32(g + 8) + ((uint)codepoint - start)));
            }
            return 0;
        }
        if (codepoint > 0xFFFF) return 0;
        int segCount = U16(t + 6) / 2;
        int ends = t + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        int low = 0, high = segCount - 1;
        while (low <= high)
        {
            int mid = (low + high) / 2;
            int end = U16(ends + mid * 2);
            if (codepoint > end) { low = mid + 1; continue; }
            int start = U16(starts + mid * 2);
            if (codepoint < start) { high = mid - 1; continue; }
            int delta = S16(deltas + mid * 2);
            int rangeOffsetAt = ranges + mid * 2;
            int rangeOffset = U16(rangeOffsetAt);
            if (rangeOffset == 0) return ValidGlyph((codepoint + delta) & 0xFFFF);
            int glyph = SafeU16(rangeOffsetAt + rangeOffset + (codepoint - start) * 2);
            return glyph == 0 ? 0 : ValidGlyph((glyph + delta) & 0xFFFF);
        }
        return 0;
    }

    private int ValidGlyph(int glyph) => glyph < _numGlyphs ? glyph : 0;

    private int Advance(int glyph)
    {
        int i = Math.Min(glyph, _numberOfHMetrics - 1);
        return U16(_hmtx + i * 4);
    }

    private bool TryGlyphBounds(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        xMin = yMin = xMax = yMax = 0;
        if (_glyf == 0)
        {
            // Outlines of another kind: the advance and the line box stand in for the bitmap box.
            xMax = Advance(glyph);
            yMin = _descender;
            yMax = _ascender;
            return true;
        }
        int from, to;
        if (_longLoca) { from = (int)U32(_loca + glyph * 4); to = (int)U32(_loca + glyph * 4 + 4); }
        else { from = U16(_loca + glyph * 2) * 2; to = U16(_loca + glyph * 2 + 2) * 2; }
        if (to <= from) return false;   // an empty outline: space and its kin
        long g = (long)_glyf + from;
        if (from < 0 || g + 10 > _data.Length) return false;   // an outline outside the file draws as nothing
        xMin = S16((int)g + 2); yMin = S16((int)g + 4); xMax = S16((int)g + 6); yMax = S16((int)g + 8);
        return xMax > xMin && yMax > yMin;
    }

    private (int Offset, int Format) ChooseCmap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = 0, bestFormat = 0, bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            if (format != 4 && format != 12) continue;
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => 9,
            };
            if (rank < bestRank) { bestRank = rank; best = sub; bestFormat = format; }
        }
        if (best == 0) Bad("it has no Unicode character map");
        return (best, bestFormat);
    }

    private int Table(string name, bool required)
    {
        int count = U16(4);
        uint tag = (uint)(name[0] << 24 | name[1] << 16 | name[2] << 8 | name[3]);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            if (U32(rec) != tag) continue;
            uint offset = U32(rec + 8), length = U32(rec + 12);
            if (offset + (ulong)length > (ulong)_data.Length) Bad($"its {name} table runs past the end of the file");
            return (int)offset;
        }
        if (required) Bad($"it has no {name} table");
        return 0;
    }

    /// <summary>A lookup inside a table whose extent the file does not bound (the glyph id array): 0 outside the file.</summary>
    private int SafeU16(int at) => at >= 0 && (uint)at + 2u <= (uint)_data.Length ? BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at)) : 0;

    private uint U32(int at) => (uint)at + 4u <= (uint)_data.Length ? BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at)) : Truncated();
    private int U16(int at) => (uint)at + 2u <= (uint)_data.Length ? BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at)) : (int)Truncated();
    private int S16(int at) => (uint)at + 2u <= (uint)_data.Length ? BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at)) : (int)Truncated();

    private uint Truncated()
    {
        Bad("a table points past the end of the file");
        return 0;
    }

    private void Bad(string why) => throw new InvalidDataException($"font '{Name}': {why}");
}
