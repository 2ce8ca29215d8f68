/*
 * Checks the font reader against real fonts installed on the machine, then against damaged and
 * truncated bytes. The first tests cover glyph lookup and metrics in single faces, and the choice
 * and caching of faces in the stack built by SystemFonts. The later ones feed bad data to the
 * TrueTypeFace constructor, which must refuse it with InvalidDataException or yield a face that
 * can be queried without failing.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TrueTypeFaceTests
{
    /// <summary>
    /// Returns the first match in the system font folders, or null when the font is not installed,
    /// so the tests that use it need both fonts on the machine.
    /// </summary>
    private static TrueTypeFace? Load(string file)
    {
        // Folders that do not exist are dropped first, because enumerating one would throw.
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
        // Y grows downwards from the baseline at 0, so Y0 is negative for ink above it and a
        // positive Y1 is ink below it. The 1 allowed for the capital leaves room for rounding to
        // pixels.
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
        // A code point in the last private use plane still gets a face, the primary one, and not
        // null.
        Assert.Same(stack.Primary, stack.FaceFor(0x10FFFD));
    }

    [Fact]
    public void TheStacksRememberedGlyphsAreTheFacesOwnAtEachSize()
    {
        var stack = SystemFonts.Find(SystemFonts.SearchFolders());
        // Asked twice each, in an order that mixes sizes, so a remembered entry of another size or face would show.
        foreach (var (cp, size) in new[] { ('A', 18), ('A', 40), ('中', 18), ('A', 18), ('中', 40), (' ', 18), (0x10FFFD, 18), ('中', 18) })
        {
            var (face, box) = stack.Glyph(cp, size);
            Assert.Same(stack.FaceFor(cp), face);
            Assert.Equal(face.GetGlyph(cp, size), box);
        }
        Assert.NotEqual(stack.Glyph('A', 18).Box, stack.Glyph('A', 40).Box);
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
    public void ADamagedFontEitherFailsToLoadOrLaysTextOutWithoutFailing()
    {
        var original = Load("DejaVuSans.ttf")!.Data!;
        // Where the counts and offsets live: the table directory and the heads of the tables they describe.
        var spots = new List<int>();
        // Font numbers are big-endian: the table count sits in bytes 4 and 5, and 16-byte records
        // follow a 12-byte header. Record 2 thus starts at 44, with its table's offset in bytes 52
        // to 55.
        int tables = original[4] << 8 | original[5];
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            int offset = original[rec + 8] << 24 | original[rec + 9] << 16 | original[rec + 10] << 8 | original[rec + 11];
            for (int k = 0; k < 16; k++) spots.Add(rec + k);
            for (int k = 0; k < 64; k++) spots.Add(offset + k);
        }
        // The fixed seed repeats the same damage on every run.
        var random = new Random(1234);
        int refused = 0, loaded = 0;
        for (int round = 0; round < 200; round++)
        {
            // Each round damages a fresh clone, so at most three bytes differ from the sound font.
            var bytes = (byte[])original.Clone();
            for (int k = 0; k < 3; k++) bytes[spots[random.Next(spots.Count)]] = (byte)random.Next(256);
            TrueTypeFace face;
            // Only InvalidDataException counts as a refusal; any other exception escapes and fails
            // the test.
            try { face = new TrueTypeFace(bytes, "damaged"); }
            catch (InvalidDataException) { refused++; continue; }
            loaded++;
            for (int c = 0; c < 0x3000; c += 11)
            {
                face.HasGlyph(c);
                face.GetGlyph(c, 24);
            }
        }
        // Both outcomes must occur, or one half of the promise would go untested.
        Assert.True(refused > 0 && loaded > 0, $"{refused} refused, {loaded} loaded");
    }

    [Fact]
    public void RejectsAFontCutShort()
    {
        var latin = Load("DejaVuSans.ttf")!;
        // Tables named in the directory now lie past the end of the data.
        var cut = latin.Data!.AsSpan(0, 2000).ToArray();
        Assert.Throws<InvalidDataException>(() => new TrueTypeFace(cut, "cut"));
    }
}
