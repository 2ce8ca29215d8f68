/*
 * Checks that a swatch description turns into the right pixels and that bad descriptions are
 * refused. Swatch.Parse reads the text and ToPng encodes it; the PNG is then decoded by
 * StbImageSharp, so the encoder is not checked against itself. Faults must surface as
 * InvalidDataException naming both file and cause.
 */
using StbImageSharp;

namespace Packer.Tests;

public class SwatchTests
{
    [Fact]
    public void GradientWithBorderDecodesToTheDescribedPixels()
    {
        var swatch = Swatch.Parse("size 4 3\ngradient #000000 #ff000080\nborder #00ff00 1\n", "t.swatch");
        var image = ImageResult.FromMemory(swatch.ToPng(), ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((4, 3), (image.Width, image.Height));
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, image.Data[..4]);             // corner: border
        // Row 1, column 1 of a 4-wide image at 4 bytes per pixel: (1 * 4 + 1) * 4 = 20. A border
        // of 1 leaves only columns 1 and 2 of row 1 to the gradient.
        var middle = (1 * 4 + 1) * 4;
        // Row 1 of 3 is the midpoint: red goes from 0 to 255, giving 127.5, and alpha from 255 to
        // 128, giving 191.5; both round up.
        Assert.Equal(new byte[] { 128, 0, 0, 192 }, image.Data[middle..(middle + 4)]); // half way down the gradient
    }

    /// <summary>
    /// The third row fails because its colour has five hex digits. The last is complete without its
    /// third line, so unknown lines are refused rather than skipped.
    /// </summary>
    [Theory]
    [InlineData("fill #ffffff", "size")]
    [InlineData("size 2 2", "fill")]
    [InlineData("size 2 2\nfill #12345", "colour")]
    [InlineData("size 0 2\nfill #ffffff", "size")]
    [InlineData("size 2 2\nfill #ffffff\nsparkle", "unknown line")]
    public void BadDescriptionNamesFileAndFault(string text, string fault)
    {
        // The name is only a label for messages; no such file exists on disk.
        var error = Assert.Throws<InvalidDataException>(() => Swatch.Parse(text, "bad.swatch"));
        Assert.Contains("bad.swatch", error.Message);
        Assert.Contains(fault, error.Message);
    }
}
