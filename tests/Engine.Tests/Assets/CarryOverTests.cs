/*
 * Checks that carrying loaded assets from an old bundle into a rebuilt one keeps live references
 * working. Each test loads objects from one bundle, builds a second with changed content, calls
 * CarryOver on the new one with the changed paths, then compares object identity and content.
 * CarryOver has to run before the old bundle is unloaded.
 */
using Engine.Assets;
using Engine.Tests.Assets.Infrastructure;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Assets;

public class CarryOverTests
{
    /// <summary>
    /// Only the background's red and the title vary; the logo's pixels are identical in every
    /// build, so it stands for the unchanged asset.
    /// </summary>
    static AssetBundle Edit(byte red, string title) => AssetBundle.FromBytes(Bundles.Build("lobby",
        ("ui/bg.png", TestMedia.SolidPng(2, 2, red, 0, 0)),
        ("ui/logo.png", TestMedia.SolidPng(1, 1, 9, 9, 9)),
        Bundles.Text("ui/title.txt", title)))!;

    [Fact]
    public void Every_edit_of_an_image_reaches_the_texture_on_screen_and_unchanged_assets_keep_their_objects()
    {
        using var runner = TestEngine.Create(out _);
        var bundle = Edit(10, "one");
        var onScreen = bundle.Load<Sprite>("ui/bg.png")!;
        var logo = bundle.Load<Texture>("ui/logo.png")!;
        var title = bundle.Load<TextAsset>("ui/title.txt")!;

        // Four saves in a row: each replaces the bundle the one before it made.
        foreach (byte red in new byte[] { 50, 100, 150, 200 })
        {
            var fresh = Edit(red, "two");
            // Two paths are named but the count is 1: the image is updated in place, while the
            // text asset is loaded as a new object.
            Assert.Equal(1, fresh.CarryOver(bundle, new HashSet<string> { "ui/bg.png", "ui/title.txt" }));
            // Passing false keeps the loaded assets alive, since onScreen is still read below.
            bundle.Unload(false);
            bundle = fresh;

            // Channels are fractions, so 50 is read as about 50/255; rounding absorbs float error
            // that a bare cast would truncate to 49.
            Assert.Equal(red, (byte)Math.Round(onScreen.Texture.GetPixel(0, 0).R * 255));
            Assert.Same(onScreen, bundle.Load<Sprite>("ui/bg.png"));
        }
        Assert.Same(logo, bundle.Load<Texture>("ui/logo.png"));
        Assert.NotSame(title, bundle.Load<TextAsset>("ui/title.txt"));
        Assert.Equal("two", bundle.Load<TextAsset>("ui/title.txt")!.Text);
    }

    [Fact]
    public void A_resized_image_keeps_its_texture_but_its_whole_image_sprite_is_made_anew()
    {
        using var runner = TestEngine.Create(out _);
        var bundle = AssetBundle.FromBytes(Bundles.Build("b", ("a.png", TestMedia.SolidPng(2, 2, 1, 1, 1))))!;
        var sprite = bundle.Load<Sprite>("a.png")!;
        var fresh = AssetBundle.FromBytes(Bundles.Build("b", ("a.png", TestMedia.SolidPng(4, 3, 1, 1, 1))))!;

        Assert.Equal(1, fresh.CarryOver(bundle, new HashSet<string> { "a.png" }));

        Assert.Equal(4, sprite.Texture.Width);
        var again = fresh.Load<Sprite>("a.png")!;
        // The old sprite was made for 2 x 2 pixels, so the 4 x 3 image needs a new rect over the
        // same texture.
        Assert.NotSame(sprite, again);
        Assert.Same(sprite.Texture, again.Texture);
        Assert.Equal(4, again.Rect.Width);
    }
}
