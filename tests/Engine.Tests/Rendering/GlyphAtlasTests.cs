/*
 * Checks how a glyph atlas stores glyphs, grows and starts over, using a fixed-metrics face so
 * that sizes don't depend on installed fonts. Requests put glyphs in, after which lookups give
 * either the pixel rectangle or the texture coordinates. The Rebuilt event tells holders of
 * coordinates that those are out of date, so the tests subscribe before the requests that should
 * raise it.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class GlyphAtlasTests
{
    /// <summary>
    /// Fills each glyph solid, so that any pixel inside a glyph's rectangle reads 255 and blank
    /// atlas space reads 0.
    /// </summary>
    private sealed class SolidRasterizer : IGlyphRasterizer
    {
        public int Calls;

        public bool Rasterize(IFontFace face, int codepoint, int size, Span<byte> target, int width, int height, int stride)
        {
            Calls++;
            // Rows lie a stride apart in the target, and only width bytes of each are written, so
            // neighbouring glyphs stay untouched.
            for (int y = 0; y < height; y++) target.Slice(y * stride, width).Fill(255);
            return true;
        }
    }

    private static readonly FontStack Fixed = new(FixedMetricsFace.Instance);

    [Fact]
    public void StoresEachGlyphOnceAndDrawsItIntoItsRectangle()
    {
        var raster = new SolidRasterizer();
        var atlas = new GlyphAtlas(64, 32, 256) { Rasterizer = raster };
        atlas.RequestCharacters(Fixed, 10, "abab  a");

        // Only a and b count: the repeats reuse the stored glyphs, and the spaces have nothing to
        // draw.
        Assert.Equal(2, atlas.GlyphCount);
        Assert.Equal(2, raster.Calls);
        Assert.True(atlas.TryGetPixelRect(FixedMetricsFace.Instance, 'b', 10, out var r));
        Assert.Equal(255, atlas.Pixels[r.Y * atlas.Width + r.X]);
        // The far corner of the rectangle is filled, while the pixel diagonally beyond it must not
        // be.
        Assert.Equal(255, atlas.Pixels[(r.Y + r.H - 1) * atlas.Width + r.X + r.W - 1]);
        Assert.Equal(0, atlas.Pixels[(r.Y + r.H) * atlas.Width + r.X + r.W]);   // the gap stays blank
        Assert.False(atlas.TryGetGlyph(FixedMetricsFace.Instance, ' ', 10, out _));
    }

    [Fact]
    public void GrowingKeepsPixelsInPlaceAndTellsHoldersOfCoordinates()
    {
        var atlas = new GlyphAtlas(64, 32, 256) { Rasterizer = new SolidRasterizer() };
        atlas.Request(FixedMetricsFace.Instance, 'a', 20);
        atlas.TryGetPixelRect(FixedMetricsFace.Instance, 'a', 20, out var before);
        atlas.TryGetGlyph(FixedMetricsFace.Instance, 'a', 20, out var uvBefore);
        int rebuilt = 0;
        atlas.Rebuilt += () => rebuilt++;

        atlas.RequestCharacters(Fixed, 20, "bcdefghijklmnop");

        Assert.True(atlas.Height > 32);
        Assert.True(rebuilt >= 1);
        Assert.True(atlas.TryGetPixelRect(FixedMetricsFace.Instance, 'a', 20, out var after));
        // The pixels stay put while texture coordinates are fractions of the atlas height, so the
        // same rectangle has a smaller UvMax.Y once the atlas is taller.
        Assert.Equal(before, after);
        Assert.Equal(255, atlas.Pixels[after.Y * atlas.Width + after.X]);
        atlas.TryGetGlyph(FixedMetricsFace.Instance, 'a', 20, out var uvAfter);
        Assert.NotEqual(uvBefore.UvMax.Y, uvAfter.UvMax.Y);
        // The first a plus the fifteen letters from b to p: growing loses none of them.
        Assert.Equal(16, atlas.GlyphCount);
    }

    [Fact]
    public void StartsOverWhenFullAtItsLargestSize()
    {
        // It starts at its largest size and so cannot grow; making room means dropping earlier
        // glyphs. The last one asked for must survive.
        var atlas = new GlyphAtlas(32, 32, 32);
        int rebuilt = 0;
        atlas.Rebuilt += () => rebuilt++;
        atlas.RequestCharacters(Fixed, 20, "abcdefgh");

        Assert.True(rebuilt >= 1);
        Assert.True(atlas.GlyphCount < 8);
        Assert.True(atlas.TryGetGlyph(FixedMetricsFace.Instance, 'h', 20, out _));
    }
}
