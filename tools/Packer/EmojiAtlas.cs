/*
 * Turns a list of codes and emoji into one PNG of square cells and a tab-separated table that
 * locates each cell. Text goes through ParseList first, and its entries then go to Build, which
 * opens the font once and fetches, scales and places one picture per entry. ColorBitmapFont finds
 * its table offsets on construction; a lookup then runs from code point to glyph number, to
 * strike, to index subtable, to PNG bytes. Bad lists and unreadable fonts end in an
 * InvalidDataException that names the source or the font.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Engine.Assets;

namespace Packer;

/// <summary>
/// Draws an emoji atlas at pack time from the colour emoji font's bitmap glyphs (PNG images in its
/// CBDT/CBLC tables), for the codes of a ".emoji" file: one line per emoji, the code as texts
/// write it ("[smile]"), blanks or a tab, then the emoji itself; lines that start with "# " are
/// comments. The atlas is a square image of square cells; the table lists each code with its
/// cell's lower-left corner and side in texture-coordinate units (v upwards), the form
/// <c>EmojiText</c> reads.
/// </summary>
public static class EmojiAtlas
{
    /// <summary>Where the Debian package puts the font; the Packer takes no other.</summary>
    public const string FontPath = "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf";
    public const string FontPackage = "fonts-noto-color-emoji";

    /// <summary>Pixels per cell side.</summary>
    public const int CellSize = 64;

    public sealed record Entry(string Code, string Emoji);

    public sealed record Result(byte[] AtlasPng, string Table);

    /// <summary>
    /// Keeps the file's order, which later fixes each emoji's cell. The source serves only the
    /// error messages, with line numbers counted from 1.
    /// </summary>
    public static IReadOnlyList<Entry> ParseList(string text, string source)
    {
        var entries = new List<Entry>();
        var codes = new HashSet<string>(StringComparer.Ordinal);
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            // Trimming has already removed a carriage return. A line such as "#x" is no comment
            // and fails the checks below.
            if (line.Length == 0 || line.StartsWith("# ", StringComparison.Ordinal) || line == "#")
                continue;
            // Cuts at most once, so "[a] x y" keeps "x y" as its emoji and is refused by
            // SingleCodePoint instead of losing the "y".
            var parts = line.Split([' ', '\t'], 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2)
                throw new InvalidDataException($"{source}:{lineNumber}: a line is a code and its emoji, \"{line}\" is not");
            var code = parts[0];
            var emoji = parts[1].Trim();
            if (!IsCode(code))
                throw new InvalidDataException($"{source}:{lineNumber}: \"{code}\" is no emoji code (a bracketed word of ASCII letters and digits)");
            // The comparison is ordinal, so "[Smile]" and "[smile]" are two codes.
            if (!codes.Add(code))
                throw new InvalidDataException($"{source}:{lineNumber}: the code {code} is listed twice");
            entries.Add(new Entry(code, emoji));
        }
        // Build relies on this: with no entries it would have zero columns and an image of side 0.
        if (entries.Count == 0)
            throw new InvalidDataException($"{source}: lists no emoji");
        return entries;
    }

    /// <summary>
    /// The length test rules out "[]". Admitting only letters and digits also keeps tabs out of the
    /// table's columns.
    /// </summary>
    static bool IsCode(string code) =>
        code.Length > 2 && code[0] == '[' && code[^1] == ']' && code[1..^1].All(char.IsAsciiLetterOrDigit);

    /// <summary>Builds the atlas and its table from the font at <paramref name="fontPath"/>.</summary>
    public static Result Build(IReadOnlyList<Entry> entries, string source, string fontPath = FontPath)
    {
        if (!File.Exists(fontPath))
            throw new InvalidDataException($"{source}: the colour emoji font {fontPath} is missing; install the Debian package {FontPackage}");
        var font = new ColorBitmapFont(File.ReadAllBytes(fontPath), fontPath);

        // The smallest square grid that holds all entries: 5 entries give 3 columns and a side of
        // 192 pixels, with the unused cells left transparent.
        int columns = (int)Math.Ceiling(Math.Sqrt(entries.Count));
        int side = columns * CellSize;
        var atlas = new byte[side * side * 4];
        var table = new StringBuilder("name\tcode\temoji\tx\ty\tsize\n");
        for (int n = 0; n < entries.Count; n++)
        {
            var entry = entries[n];
            var png = font.GlyphPng(SingleCodePoint(entry, source))
                ?? throw new InvalidDataException($"{source}: the font has no picture for {entry.Code} ({entry.Emoji})");
            var glyph = new Texture(1, 1);
            if (!glyph.LoadImage(png))
                throw new InvalidDataException($"{fontPath}: the picture of {entry.Emoji} does not decode");
            // Cells fill from the left, top row first: with 3 columns, entry 4 lands in column 1,
            // row 1.
            int column = n % columns, row = n / columns;
            DrawInto(atlas, side, column * CellSize, row * CellSize, glyph);
            glyph.DestroyNow();

            // The invariant culture keeps the decimal point the same on every machine.
            string U(float v) => v.ToString("0.######", CultureInfo.InvariantCulture);
            float x = (float)(column * CellSize) / side;
            // Rows count down from the top but v runs upwards, so the cell's bottom edge is
            // measured from the image's bottom: with side 192, row 0 gives 128/192 = 0.666667.
            float y = (float)(side - (row + 1) * CellSize) / side;
            table.Append(entry.Code[1..^1]).Append('\t').Append(entry.Code).Append('\t').Append(entry.Emoji).Append('\t')
                .Append(U(x)).Append('\t').Append(U(y)).Append('\t').Append(U((float)CellSize / side)).Append('\n');
        }
        return new Result(Png.Encode(side, side, atlas), table.ToString());
    }

    /// <summary>The emoji's one code point; a trailing emoji-presentation selector is dropped. Sequences need the font's ligatures, which the atlas does not read.</summary>
    static int SingleCodePoint(Entry entry, string source)
    {
        var text = entry.Emoji.TrimEnd('\uFE0F');
        // Decoding must consume the whole text, so flags, joined sequences and skin-tone variants
        // are refused, as is an emoji that is empty after trimming.
        if (Rune.DecodeFromUtf16(text, out var rune, out int used) != System.Buffers.OperationStatus.Done || used != text.Length)
            throw new InvalidDataException($"{source}: {entry.Code} must be one emoji character, \"{entry.Emoji}\" is not");
        return rune.Value;
    }

    /// <summary>Scales the glyph into a cell, keeping its aspect and centring it, by averaging the source pixels each target pixel covers.</summary>
    static void DrawInto(byte[] atlas, int side, int left, int top, Texture glyph)
    {
        var src = glyph.Pixels;
        // The longer side fills the cell: a 136x128 glyph scales by 64/136 to 64x60 and gets 2
        // blank rows above and below.
        float scale = (float)CellSize / Math.Max(glyph.Width, glyph.Height);
        int w = Math.Max(1, (int)MathF.Round(glyph.Width * scale)), h = Math.Max(1, (int)MathF.Round(glyph.Height * scale));
        int ox = left + (CellSize - w) / 2, oy = top + (CellSize - h) / 2;
        for (int ty = 0; ty < h; ty++)
        {
            // Half-open range of source rows for this target row. From 128 rows to 60, row 7
            // averages rows 14 to 16. When enlarging, both quotients can be equal, and the "+ 1"
            // still takes one row, so count never stays 0.
            int sy0 = ty * glyph.Height / h, sy1 = Math.Max(sy0 + 1, (ty + 1) * glyph.Height / h);
            for (int tx = 0; tx < w; tx++)
            {
                int sx0 = tx * glyph.Width / w, sx1 = Math.Max(sx0 + 1, (tx + 1) * glyph.Width / w);
                // Colours weighted by alpha, so transparent edges do not darken the picture.
                float r = 0, g = 0, b = 0, a = 0;
                int count = 0;
                for (int sy = sy0; sy < sy1; sy++)
                for (int sx = sx0; sx < sx1; sx++)
                {
                    int i = (sy * glyph.Width + sx) * 4;
                    float alpha = src[i + 3];
                    r += src[i] * alpha; g += src[i + 1] * alpha; b += src[i + 2] * alpha; a += alpha;
                    count++;
                }
                int o = ((oy + ty) * side + ox + tx) * 4;
                // A fully transparent area has no colour to average; the test avoids dividing by
                // zero and leaves the atlas's zeros.
                if (a > 0)
                {
                    atlas[o] = (byte)MathF.Round(r / a);
                    atlas[o + 1] = (byte)MathF.Round(g / a);
                    atlas[o + 2] = (byte)MathF.Round(b / a);
                }
                // Alpha is averaged over all covered pixels, colour only by weight: one opaque red
                // and one clear pixel give full red at alpha 128.
                atlas[o + 3] = (byte)MathF.Round(a / count);
            }
        }
    }
}

/// <summary>
/// Reads the bitmap glyphs of a colour bitmap font: the character map (formats 4 and 12) and the
/// CBLC index of the CBDT images (index formats 1 to 5, image formats 17 to 19). The largest
/// strike is used.
/// </summary>
public sealed class ColorBitmapFont
{
    readonly byte[] _data;
    readonly string _source;
    /// <summary>
    /// Table positions counted from the start of the file; -1 marks a table not found while the
    /// constructor scans.
    /// </summary>
    readonly int _cmap, _cblc, _cbdt;

    public ColorBitmapFont(byte[] data, string source)
    {
        _data = data;
        _source = source;
        // The table records start after a 12-byte header, whose table count is read next.
        if (data.Length < 12)
            throw Fault("too short for a font");
        int tables = U16(4);
        _cmap = _cblc = _cbdt = -1;
        for (int t = 0; t < tables; t++)
        {
            // Each record takes 16 bytes: the tag comes first and the table's offset stands at
            // byte 8.
            int record = 12 + t * 16;
            var tag = Encoding.ASCII.GetString(Span(record, 4));
            int offset = (int)U32(record + 8);
            switch (tag)
            {
                case "cmap": _cmap = offset; break;
                case "CBLC": _cblc = offset; break;
                case "CBDT": _cbdt = offset; break;
            }
        }
        if (_cmap < 0 || _cblc < 0 || _cbdt < 0)
            throw Fault("is not a colour bitmap font (it lacks cmap, CBLC or CBDT)");
    }

    /// <summary>The PNG of the code point's glyph in the largest strike; null when the font has none.</summary>
    public byte[]? GlyphPng(int codePoint)
    {
        int glyph = GlyphId(codePoint);
        // Glyph 0 is the font's "missing" glyph, so it counts as no picture.
        if (glyph <= 0)
            return null;
        int sizes = (int)U32(_cblc + 4);
        int best = -1, bestPpem = -1;
        for (int s = 0; s < sizes; s++)
        {
            int record = _cblc + 8 + s * 48;
            int ppem = _data[record + 45];
            // Only strikes whose glyph range covers this glyph compete; of two with equal size the
            // first wins.
            if (ppem > bestPpem && glyph >= U16(record + 40) && glyph <= U16(record + 42))
            {
                best = record;
                bestPpem = ppem;
            }
        }
        return best < 0 ? null : FromStrike(best, glyph);
    }

    /// <summary>
    /// Finds the index subtable covering the glyph, works out where its image lies and returns the
    /// embedded PNG, or null when the strike has no image for it.
    /// </summary>
    byte[]? FromStrike(int record, int glyph)
    {
        int array = _cblc + (int)U32(record);
        int subtables = (int)U32(record + 8);
        for (int n = 0; n < subtables; n++)
        {
            int entry = array + n * 8;
            int first = U16(entry), last = U16(entry + 2);
            if (glyph < first || glyph > last)
                continue;
            // The offsets have different bases: the subtable's counts from the index array, the
            // image data's from the start of CBDT.
            int sub = array + (int)U32(entry + 4);
            int indexFormat = U16(sub), imageFormat = U16(sub + 2);
            int imageData = _cbdt + (int)U32(sub + 4);
            int start, end;
            switch (indexFormat)
            {
                // One offset per glyph plus a closing one, so the next offset ends the image:
                // glyph 12 in a range from 10 reads entries 2 and 3. Format 3 does the same with
                // 16-bit offsets.
                case 1:
                    start = (int)U32(sub + 8 + (glyph - first) * 4);
                    end = (int)U32(sub + 8 + (glyph - first + 1) * 4);
                    break;
                case 3:
                    start = U16(sub + 8 + (glyph - first) * 2);
                    end = U16(sub + 8 + (glyph - first + 1) * 2);
                    break;
                // All images have the same size, so the position follows from the glyph number
                // alone.
                case 2:
                {
                    int size = (int)U32(sub + 8);
                    start = (glyph - first) * size;
                    end = start + size;
                    break;
                }
                // Sparse glyphs as pairs of number and offset; the image ends where the following
                // pair's offset, 6 bytes on, begins.
                case 4:
                {
                    int count = (int)U32(sub + 8);
                    start = end = -1;
                    for (int i = 0; i < count; i++)
                    {
                        int pair = sub + 12 + i * 4;
                        if (U16(pair) != glyph) continue;
                        start = U16(pair + 2);
                        end = U16(pair + 6);
                        break;
                    }
                    if (start < 0) return null;
                    break;
                }
                // Sparse glyphs of equal size: the place in the number list, not the glyph number,
                // gives the position.
                case 5:
                {
                    int size = (int)U32(sub + 8);
                    int count = (int)U32(sub + 20);
                    int at = -1;
                    for (int i = 0; i < count && at < 0; i++)
                        if (U16(sub + 24 + i * 2) == glyph) at = i;
                    if (at < 0) return null;
                    start = at * size;
                    end = start + size;
                    break;
                }
                default:
                    throw Fault($"uses the bitmap index format {indexFormat}, which is not read");
            }
            // An empty range is how the index marks a glyph without an image.
            if (end <= start)
                return null;
            int image = imageData + start;
            // Bytes of glyph metrics to skip before the 4-byte PNG length.
            int header = imageFormat switch
            {
                17 => 5,
                18 => 8,
                19 => 0,
                _ => throw Fault($"uses the bitmap image format {imageFormat}, which is not PNG"),
            };
            int length = (int)U32(image + header);
            return Span(image + header + 4, length).ToArray();
        }
        return null;
    }

    /// <summary>
    /// Returns 0 when no usable map has the code point. A format 12 map is used as soon as it is
    /// met, since format 4 stops at 0xFFFF and an emoji like U+1F600 lies beyond.
    /// </summary>
    int GlyphId(int codePoint)
    {
        int count = U16(_cmap + 2);
        int format4 = -1;
        for (int n = 0; n < count; n++)
        {
            int record = _cmap + 4 + n * 8;
            int platform = U16(record), encoding = U16(record + 2);
            int sub = _cmap + (int)U32(record + 4);
            int format = U16(sub);
            if (format == 12 && (platform == 3 && encoding == 10 || platform == 0))
                return Format12(sub, codePoint);
            if (format == 4 && (platform == 3 && encoding == 1 || platform == 0))
                format4 = sub;
        }
        return format4 >= 0 && codePoint <= 0xFFFF ? Format4(format4, codePoint) : 0;
    }

    int Format12(int sub, int codePoint)
    {
        int groups = (int)U32(sub + 12);
        for (int g = 0; g < groups; g++)
        {
            int group = sub + 16 + g * 12;
            uint first = U32(group), last = U32(group + 4);
            // Glyph numbers run on within a group: if it starts at 0x1F600 with glyph 900, then
            // 0x1F602 is glyph 902.
            if (codePoint >= first && codePoint <= last)
                return (int)(U32(group + 8) + (uint)codePoint - first);
        }
        return 0;
    }

    int Format4(int sub, int codePoint)
    {
        int segments = U16(sub + 6) / 2;
        // Four parallel arrays follow each other; the extra 2 skips a padding word after the
        // first.
        int ends = sub + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            // Segments are sorted by their end, so the first that ends at or after the code point
            // is the only one that can hold it.
            if (codePoint > U16(ends + s * 2)) continue;
            int start = U16(starts + s * 2);
            if (codePoint < start) return 0;
            int delta = (short)U16(deltas + s * 2), range = U16(ranges + s * 2);
            // The sum wraps at 65536, as the format defines: code 9786 with delta -9700 gives
            // glyph 86.
            if (range == 0) return (codePoint + delta) & 0xFFFF;
            // The range offset counts from its own place in the array, not from the start of the
            // table.
            int glyph = U16(ranges + s * 2 + range + (codePoint - start) * 2);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    ReadOnlySpan<byte> Span(int offset, int length)
    {
        // Subtracting avoids the overflow that offset + length could have. An unsigned value too
        // big for int arrives here negative and is refused too.
        if (offset < 0 || length < 0 || offset > _data.Length - length)
            throw Fault("has a table that runs past its end");
        return _data.AsSpan(offset, length);
    }

    /// <summary>
    /// Font files store numbers with the high byte first, whatever the machine's own order.
    /// </summary>
    int U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(Span(offset, 2));

    uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(Span(offset, 4));

    InvalidDataException Fault(string what) => new($"{_source} {what}");
}
