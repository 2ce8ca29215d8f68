namespace Engine.Rendering;

/// <summary>
/// The pixel box of one glyph at one size, relative to the pen on the baseline, y downwards
/// (the way glyph bitmaps are stored): the bitmap spans [X0, X1) × [Y0, Y1).
/// </summary>
public readonly record struct GlyphBox(float Advance, int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
}

/// <summary>
/// Metrics of one font face, enough to lay text out without a graphics device.
/// A size is the pixel height from the highest ascender to the lowest descender.
/// </summary>
public interface IFontFace
{
    /// <summary>A name for logs and atlas keys.</summary>
    string Name { get; }

    /// <summary>The font file, for a backend that rasterises glyphs; null when the face has none.</summary>
    byte[]? Data { get; }

    bool HasGlyph(int codepoint);

    /// <summary>The glyph of <paramref name="codepoint"/> at <paramref name="size"/> pixels; a missing glyph gives the face's fallback glyph.</summary>
    GlyphBox GetGlyph(int codepoint, int size);

    /// <summary>Distance from the baseline up to the top of the line at <paramref name="size"/>.</summary>
    float Ascent(int size);

    /// <summary>Distance from one baseline to the next at <paramref name="size"/>.</summary>
    float LineHeight(int size);
}
