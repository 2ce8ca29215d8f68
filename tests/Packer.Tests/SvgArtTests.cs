/*
 * Checks how SVG files become PNG images, from SvgArt.Render alone up to a whole pack. An SVG may
 * have a side file, named after it with .json added, that lists image names, sizes, borders,
 * placeholder values and an optional atlas. Some tests decode the rendered PNGs and compare
 * pixels; others build a bundle with PackageBuilder and open it with the engine's AssetBundle to
 * see the paths and sprites a game would load. The remaining ones run the pack command on broken
 * input and expect status 2 with the file named.
 */
using StbImageSharp;

namespace Packer.Tests;

public class SvgArtTests
{
    // Left half red, right half blue at half alpha, on a 10 x 5 canvas.
    const string Halves = """
        <svg xmlns="http://www.w3.org/2000/svg" width="10" height="5" viewBox="0 0 10 5">
          <rect x="0" y="0" width="5" height="5" fill="#ff0000"/>
          <rect x="5" y="0" width="5" height="5" fill="#0000ff" fill-opacity="0.5"/>
        </svg>
        """;

    /// <summary>
    /// Asks for four channels whatever the PNG stores, because Pixel counts on 4 bytes per pixel in
    /// red, green, blue, alpha order.
    /// </summary>
    static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

    /// <summary>
    /// Rows are stored top to bottom without padding. In a 40-pixel-wide image, pixel (39, 0) is
    /// bytes 156 to 159. Slicing an array copies it, so the result can be compared on its own.
    /// </summary>
    static byte[] Pixel(ImageResult image, int x, int y) => image.Data[((y * image.Width + x) * 4)..((y * image.Width + x) * 4 + 4)];

    /// <summary>
    /// The first entry has no name and takes the SVG's file name, "halves". The second gives only a
    /// height of 2, so its width is 2 * 10 / 5 = 4.
    /// </summary>
    [Fact]
    public void DrawsAtEverySizeTheSideFileAsksWithStraightAlpha()
    {
        using var dir = new TempDir();
        var svg = dir.Prepare("art/halves.svg");
        File.WriteAllText(svg, Halves);
        File.WriteAllText(svg + ".json", """
            { "images": [
                { "width": 40, "height": 20 },
                { "name": "halves_small", "height": 2 },
                { "name": "halves_tall", "width": 4, "height": 8 } ] }
            """);

        var images = SvgArt.Render(svg).ToDictionary(i => i.Name, i => Decode(i.Png));

        Assert.Equal(["halves", "halves_small", "halves_tall"], images.Keys.Order());
        Assert.Equal((40, 20), (images["halves"].Width, images["halves"].Height));
        Assert.Equal((4, 2), (images["halves_small"].Width, images["halves_small"].Height));   // width from the SVG's proportions
        Assert.Equal((4, 8), (images["halves_tall"].Width, images["halves_tall"].Height));     // both given: stretched
        foreach (var image in images.Values)
        {
            // Samples opposite corners, which stay clear of the red and blue boundary at every
            // size, even in the 4 x 2 image.
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(image, 0, image.Height - 1));
            var blue = Pixel(image, image.Width - 1, 0);
            Assert.Equal(0, blue[0]);
            Assert.InRange(blue[2], 250, 255);   // straight colour, not darkened by its alpha
            // Half of 255 is 127.5, so the range allows for rounding either way. Colour
            // premultiplied by that alpha would give a blue near 128 and fail the check above.
            Assert.InRange(blue[3], 126, 129);
        }
    }

    [Fact]
    public void WithoutASideFileOneImageAtTheSvgsOwnSize()
    {
        using var dir = new TempDir();
        var svg = dir.Prepare("halves.svg");
        File.WriteAllText(svg, Halves);

        var drawn = Assert.Single(SvgArt.Render(svg));

        Assert.Equal("halves", drawn.Name);
        var image = Decode(drawn.Png);
        Assert.Equal((10, 5), (image.Width, image.Height));
    }

    /// <summary>
    /// Two tones times two radii give four images. A tone entry is an object that sets several
    /// placeholders together, here "tone" for the name and "colour" for the fill, while an "r"
    /// entry is a plain string that fills the placeholder of its key. The first key varies slowest,
    /// which fixes the expected order.
    /// </summary>
    [Fact]
    public void EachCombinationOfValuesMakesItsOwnImageAndTheSameInputTheSameBytes()
    {
        using var dir = new TempDir();
        var svg = dir.Prepare("chip.svg");
        File.WriteAllText(svg, """
            <svg xmlns="http://www.w3.org/2000/svg" width="8" height="8">
              <circle cx="4" cy="4" r="{{r}}" fill="{{colour}}"/>
            </svg>
            """);
        File.WriteAllText(svg + ".json", """
            { "images": [ { "name": "chip_{{tone}}_{{r}}", "width": 16 } ],
              "each": {
                "tone": [ { "tone": "red", "colour": "#ff0000" }, { "tone": "green", "colour": "#00ff00" } ],
                "r": [ "2", "4" ] } }
            """);

        var first = SvgArt.Render(svg);
        var again = SvgArt.Render(svg);

        Assert.Equal(["chip_red_2", "chip_red_4", "chip_green_2", "chip_green_4"], first.Select(i => i.Name));
        Assert.Equal(first.Select(i => i.Png), again.Select(i => i.Png));
        var images = first.ToDictionary(i => i.Name, i => Decode(i.Png));
        // The 8-unit canvas is drawn 16 pixels wide, so everything doubles: the centre falls at
        // (8, 8) and the radii 2 and 4 become 4 and 8 pixels. Pixel (1, 8) lies about 6.5 from the
        // centre, outside the small circle and inside the large one.
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, Pixel(images["chip_green_2"], 8, 8));
        Assert.Equal(0, Pixel(images["chip_green_2"], 1, 8)[3]);      // outside the small circle
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(images["chip_red_4"], 1, 8));
    }

    [Fact]
    public void APackedSvgIsAnImageAssetAndItsSideFileIsNot()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.Prepare("content/hall/halllua/Main.lua"), "return {}");
        File.WriteAllText(dir.Prepare("content/hall/lobby/ui/halves.svg"), Halves);
        File.WriteAllText(dir.Prepare("content/hall/lobby/ui/halves.svg.json"), """{ "images": [ { "name": "big", "width": 20, "border": [3, 2, 3, 2] }, { "name": "small", "width": 4 } ] }""");

        var bundle = new ContentBundle("lobby", dir.File("content/hall/lobby"));
        // Opening the bytes with the engine's own reader checks that the two sides agree on the
        // format; if it refuses, its reason becomes the assertion message.
        Assert.True(Engine.Assets.AssetBundle.TryFromBytes(PackageBuilder.BundleBytes(bundle), out var opened, out var why), why);
        // Images take the SVG's folder but their own names, with .png as the extension. The exact
        // list also shows that neither the SVG nor its side file is packed as an asset.
        Assert.Equal(["assets/lobby/ui/big.png", "assets/lobby/ui/small.png"], opened!.GetAssetPaths());
        var sliced = opened.Load<Engine.Assets.Sprite>("big")!;
        // Only the width of 20 is given, so the 10 x 5 canvas yields a height of 10. The border
        // has to travel from the side file through the bundle into the sprite.
        Assert.Equal((20f, 10f, new System.Numerics.Vector4(3, 2, 3, 2)), (sliced.Size.X, sliced.Size.Y, sliced.Border));
        opened.Unload(true);
        // A change of the side file alone redraws the SVG's images (what a development run reloads).
        Assert.Equal(["assets/lobby/ui/big.png", "assets/lobby/ui/small.png"],
            PackageBuilder.Assets(bundle, dir.File("content/hall/lobby/ui/halves.svg.json")).Select(a => a.Path));
    }

    [Fact]
    public void AnAtlasHoldsEveryImageAsASpriteOfItsNameInOneTexture()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.Prepare("content/hall/lobby/chip.svg"), """
            <svg xmlns="http://www.w3.org/2000/svg" width="8" height="4"><rect width="8" height="4" fill="{{colour}}"/></svg>
            """);
        File.WriteAllText(dir.Prepare("content/hall/lobby/chip.svg.json"), """
            { "atlas": "chips", "images": [ { "name": "chip_{{tone}}", "width": 16 } ],
              "each": { "tone": [ { "tone": "red", "colour": "#ff0000" }, { "tone": "green", "colour": "#00ff00" }, { "tone": "blue", "colour": "#0000ff" } ] } }
            """);

        var bundle = new ContentBundle("lobby", dir.File("content/hall/lobby"));
        Assert.True(Engine.Assets.AssetBundle.TryFromBytes(PackageBuilder.BundleBytes(bundle), out var opened, out var why), why);
        Assert.Equal(["assets/lobby/chips.png"], opened!.GetAssetPaths());
        // The regions follow the order of the "tone" list, not the alphabet.
        Assert.Equal(["chip_red", "chip_green", "chip_blue"], opened.SpriteRegions.Select(r => r.Name));
        // Naming the SVG as the changed file returns the assets made from it. With an atlas that
        // is one texture, so the first entry is the whole sheet.
        var atlas = Decode(PackageBuilder.Assets(bundle, dir.File("content/hall/lobby/chip.svg"))[0].Bytes);
        var expected = new Dictionary<string, byte[]> { ["chip_red"] = [255, 0, 0, 255], ["chip_green"] = [0, 255, 0, 255], ["chip_blue"] = [0, 0, 255, 255] };
        foreach (var region in opened.SpriteRegions)
        {
            // An 8 x 4 drawing at width 16 is 16 x 8, which makes +15 and +7 the last column and
            // row of a region.
            Assert.Equal((16, 8), (region.Width, region.Height));
            // Both corners of the region are its own colour: no image overlaps another.
            Assert.Equal(expected[region.Name], Pixel(atlas, region.X, region.Y));
            Assert.Equal(expected[region.Name], Pixel(atlas, region.X + 15, region.Y + 7));
        }
        opened.Unload(true);
    }

    /// <summary>
    /// A null side means that no side file is written. Limits also apply to derived sizes: a height
    /// of 4000 is within 1 to 4096, but the proportions of Halves make the width 8000. In the
    /// border case a width of 4 gives a 4 x 2 image, and the left and right borders add up to 2 + 3
    /// = 5, more than 4.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><rect", null, "art.svg: not an SVG that can be drawn")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\" fill=\"{{ink}}\"/>", null, "art.svg: \"{{ink}}\" has no value")]
    [InlineData(Halves, "{ \"images\": [ { \"width\": 0 } ] }", "art.svg.json: \"width\" must be a whole number of pixels from 1 to 4096, not 0")]
    [InlineData(Halves, "{ \"images\": [ { \"width\": 5000 } ] }", "art.svg.json: \"width\" must be a whole number")]
    [InlineData(Halves, "{ \"images\": [ { \"height\": 4000 } ] }", "art.svg: the image \"art\" would be 8000 x 4000 pixels")]
    [InlineData(Halves, "{ \"images\": [ { \"width\": 4, \"border\": [2, 0, 3, 0] } ] }", "art.svg: the border of \"art\" is wider than its image of 4 x 2 pixels")]
    [InlineData(Halves, "{ \"images\": [ ] }", "art.svg.json: \"images\" lists no image")]
    [InlineData(Halves, "{ \"image\": [ { } ] }", "art.svg.json: unknown key \"image\"")]
    [InlineData(Halves, "{ \"images\": [ { \"name\": \"../up\" } ] }", "art.svg.json: the image name \"../up\" is not a file name")]
    [InlineData(Halves, "{ \"images\": [ { \"name\": \"a\" }, { \"name\": \"a\" } ] }", "art.svg.json: the image \"a\" is made twice")]
    [InlineData(Halves, "{ \"images\": [ { } ], \"each\": { \"k\": [ 1 ] } }", "art.svg.json: \"each\": \"k\" holds 1")]
    [InlineData(Halves, "{ \"atlas\": \"a/b\", \"images\": [ { } ] }", "art.svg.json: \"atlas\" must be a file name")]
    [InlineData(Halves, "{ \"images\": [ { \"width\": 3, }", "art.svg.json: not JSON")]
    public void ABrokenSvgOrSideFileFailsThePackNamingTheFile(string svg, string? side, string expected)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.Prepare("content/hall/halllua/Main.lua"), "return {}");
        File.WriteAllText(dir.Prepare("content/hall/lobby/art.svg"), svg);
        if (side is not null)
            File.WriteAllText(dir.Prepare("content/hall/lobby/art.svg.json"), side);

        var error = new StringWriter();
        var status = Commands.Run(["pack", dir.File("content"), dir.File("out/pkg")], TextWriter.Null, error);

        Assert.Equal(2, status);
        Assert.True(error.ToString().Contains(expected, StringComparison.Ordinal), error.ToString());
        // Some expected texts name only the side file, so this also requires the folder in the
        // path. Path.Combine supplies the separator of the platform.
        Assert.Contains(Path.Combine("lobby", "art.svg"), error.ToString());
        Assert.False(Directory.Exists(dir.File("out/pkg")));
    }

    /// <summary>
    /// A side file is tied to its SVG by name alone, so one left behind after a rename or deletion
    /// stops the pack instead of being passed over.
    /// </summary>
    [Fact]
    public void ASideFileWithoutItsSvgIsAnError()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.Prepare("content/hall/halllua/Main.lua"), "return {}");
        File.WriteAllText(dir.Prepare("content/hall/lobby/gone.svg.json"), "{ \"images\": [ { } ] }");

        var error = new StringWriter();
        Assert.Equal(2, Commands.Run(["pack", dir.File("content"), dir.File("out/pkg")], TextWriter.Null, error));
        Assert.Contains("gone.svg.json: a side file without its SVG (gone.svg)", error.ToString());
    }
}
