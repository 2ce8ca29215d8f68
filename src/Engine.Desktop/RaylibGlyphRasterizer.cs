using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Rasterises glyphs of font files through raylib's TrueType loader, one glyph per call.</summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public bool Rasterize(IFontFace face, int codepoint, int size, Span<byte> target, int width, int height, int stride)
    {
        byte[]? data = face.Data;
        if (data is null) return false;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
            glyphs = Raylib.LoadFontData(file, data.Length, size, &codepoint, 1, FontType.Default);
        if (glyphs == null) return false;
        try
        {
            Image image = glyphs[0].Image;
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale) return false;
            // The managed box and the rasteriser round the same way; take the overlap should they ever differ.
            int w = Math.Min(width, image.Width), h = Math.Min(height, image.Height);
            var source = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
            for (int row = 0; row < h; row++)
                source.Slice(row * image.Width, w).CopyTo(target.Slice(row * stride, w));
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }
}
