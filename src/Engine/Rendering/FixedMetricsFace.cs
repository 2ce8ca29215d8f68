namespace Engine.Rendering;

/// <summary>
/// A face with simple fixed metrics and no font file: every printable character is a box of
/// half the size wide (a full size for wide East Asian characters). It lays text out the same
/// everywhere, which makes it the face of layout tests and the last resort when a system has no
/// usable font; the backend draws no glyphs for it.
/// </summary>
public sealed class FixedMetricsFace : IFontFace
{
    public const float AscentFraction = 0.8f;

    public static readonly FixedMetricsFace Instance = new();

    public string Name => "fixed";

    public byte[]? Data => null;

    public bool HasGlyph(int codepoint) => codepoint >= 32;

    public GlyphBox GetGlyph(int codepoint, int size)
    {
        float advance = IsWide(codepoint) ? size : size * 0.5f;
        if (codepoint <= 32 || codepoint == 0x3000) return new GlyphBox(advance, 0, 0, 0, 0);
        return new GlyphBox(advance, 0, -(int)MathF.Round(size * AscentFraction), (int)advance, (int)MathF.Round(size * (1 - AscentFraction)));
    }

    public float Ascent(int size) => size * AscentFraction;

    public float LineHeight(int size) => size;

    /// <summary>East Asian wide ranges: CJK, kana, hangul, full-width forms.</summary>
    public static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
          or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60
          or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}
