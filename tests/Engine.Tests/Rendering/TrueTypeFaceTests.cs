using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TrueTypeFaceTests
{
    private static TrueTypeFace? Load(string file)
    {
        var path = SystemFonts.SearchFolders().Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, file, SearchOption.AllDirectories)).FirstOrDefault();
        return path is null ? null : new TrueTypeFace(File.ReadAllBytes(path), file);
    }

    [Fact]
    public void ReadsCoverageAndAdvancesFromTheFontsOwnTables()
    {
        var latin = Load("DejaVuSans.ttf");
        var chinese = Load("DroidSansFallbackFull.ttf");
        Assert.NotNull(latin);
        Assert.NotNull(chinese);

        Assert.True(latin.HasGlyph('A'));
        Assert.False(latin.HasGlyph('你'));
        Assert.True(chinese.HasGlyph('你'));
        Assert.False(chinese.HasGlyph('A'));
        Assert.True(latin.GetGlyph('W', 32).Advance > latin.GetGlyph('i', 32).Advance);
        // A capital stands on the baseline and reaches up; a descender hangs below it.
        var a = latin.GetGlyph('A', 32);
        var g = latin.GetGlyph('g', 32);
        Assert.True(a.Y0 < 0 && a.Y1 <= 1);
        Assert.True(g.Y1 > 2);
        Assert.Equal(0, latin.GetGlyph(' ', 32).Width);
        Assert.Equal(32f, latin.LineHeight(32), 0.5f);
    }

    [Fact]
    public void DefaultStackDrawsMixedTextWithOneFacePerCharacter()
    {
        var stack = SystemFonts.Find(SystemFonts.SearchFolders());
        Assert.Equal(2, stack.Faces.Count);
        Assert.NotSame(stack.FaceFor('A'), stack.FaceFor('中'));
        Assert.True(stack.FaceFor('中').HasGlyph('中'));
        Assert.Same(stack.Primary, stack.FaceFor(0x10FFFD));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })]
    public void RejectsWhatIsNotASingleFontWithAClearError(byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => new TrueTypeFace(data, "broken"));
        Assert.Contains("broken", e.Message);
    }

    [Fact]
    public void RejectsAFontCutShort()
    {
        var latin = Load("DejaVuSans.ttf")!;
        var cut = latin.Data!.AsSpan(0, 2000).ToArray();
        Assert.Throws<InvalidDataException>(() => new TrueTypeFace(cut, "cut"));
    }
}
