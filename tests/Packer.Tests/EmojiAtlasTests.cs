/*
 * Checks the path from a text list of emoji codes to an atlas picture and the table that locates
 * each emoji in it. ParseList reads the list, Build draws the cells from the font and returns PNG
 * and table, and the engine's Texture and EmojiText then load them back as the host would. The
 * last test runs the same path through the pack command. Drawing needs the emoji font to be
 * installed.
 */
using Engine;
using Engine.Assets;
using LuaFramework;

namespace Packer.Tests;

public class EmojiAtlasTests
{
    /// <summary>
    /// Mixes a comment, a blank line and both space and tab as separators, so three entries must
    /// come out of five lines.
    /// </summary>
    const string List = "# chat emoji\n[smile] 😀\n[heart]\t❤️\n\n[fire] 🔥\n";

    [Fact]
    public void TheAtlasIsDrawnFromTheFontsPicturesAndItsTableReadsAsEmojiText()
    {
        var result = EmojiAtlas.Build(EmojiAtlas.ParseList(List, "chat.emoji"), "chat.emoji");

        using var runner = new HeadlessRunner(new EngineOptions { EchoLogToConsole = false });
        var atlas = new Texture(1, 1);
        // Loading replaces the 1 by 1 size with that of the picture.
        Assert.True(atlas.LoadImage(result.AtlasPng));
        Assert.Equal((128, 128), (atlas.Width, atlas.Height));   // two cells of 64 a side
        var map = EmojiText.LoadTable(result.Table, runner.Runtime.Log);
        Assert.Equal(["[smile]", "[heart]", "[fire]"], map.Keys);

        // The heart's cell (second, top row; the table counts v upwards) is mostly red and opaque at its centre.
        var heart = map["[heart]"];
        // In a 2 by 2 grid each cell is half the atlas wide. The second column starts at x = 0.5,
        // and the top row starts at y = 0.5 when counted from the bottom.
        Assert.Equal((0.5f, 0.5f, 0.5f), (heart.x, heart.y, heart.size));
        // Pixels count from the top here, so the centre of the second cell is (64 + 32, 32).
        var centre = atlas.GetPixel(96, 32);
        Assert.True(centre.A > 0.9f && centre.R > 0.7f && centre.G < 0.4f, $"the heart's centre is {centre}");
        Assert.Equal(0f, atlas.GetPixel(127, 127).A);   // the fourth cell is empty
    }

    [Theory]
    [InlineData("[smile] 😀\n[smile] 😃", "listed twice")]
    [InlineData("[flag] 🇫🇷", "one emoji character")]
    [InlineData("smile 😀", "no emoji code")]
    [InlineData("[smile]", "a code and its emoji")]
    [InlineData("# nothing", "lists no emoji")]
    public void ABadListFailsThePackNamingTheLine(string list, string message)
    {
        // Parsing and building are both inside the call, so either step may reject the list. The
        // message has to start with the name passed in.
        var e = Assert.Throws<InvalidDataException>(() => EmojiAtlas.Build(EmojiAtlas.ParseList(list, "chat.emoji"), "chat.emoji"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("chat.emoji", e.Message);
    }

    [Fact]
    public void WithoutTheFontThePackFailsNamingThePackage()
    {
        // The path given doesn't exist, so the result is the same whether or not the font is
        // installed.
        var e = Assert.Throws<InvalidDataException>(() => EmojiAtlas.Build(EmojiAtlas.ParseList(List, "chat.emoji"), "chat.emoji", "/nonexistent/NotoColorEmoji.ttf"));
        Assert.Contains("fonts-noto-color-emoji", e.Message);
    }

    [Fact]
    public void APackTurnsAnEmojiListIntoTheAtlasAndTheTable()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.Prepare("content/hall/halllua/Main.lua"), "return {}");
        File.WriteAllText(dir.Prepare("content/hall/emoji/chat.emoji"), List);
        var output = new StringWriter();
        // One writer takes both output and errors, and it goes on to collect the inspect listings
        // searched below.
        Assert.Equal(0, Commands.Run(["pack", dir.Prepare("content"), dir.Prepare("package")], output, output));
        Assert.Equal(0, Commands.Run(["inspect", dir.Prepare("package/emoji.abdata")], output, output));
        Assert.Contains("image    assets/emoji/chat_atlas.png", output.ToString());
        Assert.Contains("text     assets/emoji/chat_table.txt", output.ToString());
    }
}
