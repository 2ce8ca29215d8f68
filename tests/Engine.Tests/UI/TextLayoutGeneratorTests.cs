/*
 * Lays out short strings and checks the resulting vertices, lines and sizes against numbers worked
 * out by hand from fixed metrics. Most tests build their input with Settings, run it through
 * Layout and read corners back with Quad and Empty, indexing by position in the source string. The
 * caching and reuse tests drive a generator directly, because there the order of Populate calls on
 * one instance is what counts. Coordinates are relative to the pivot with y pointing up, so the
 * default 200 by 100 box spans -100 to 100 and -50 to 50.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Layouts with the fixed face: at size 20 a Latin character is 10 px wide, 16 px above the baseline and 4 below; lines are 20 px.</summary>
public class TextLayoutGeneratorTests
{
    private static TextLayoutSettings Settings(float width = 200, float height = 100, Alignment align = Alignment.UpperLeft,
        bool rich = false, float scale = 1, bool wrap = true) => new()
    {
        Font = new FontStack(FixedMetricsFace.Instance),
        FontSize = 20,
        Color = Rgba32.White,
        LineSpacing = 1,
        RichText = rich,
        Alignment = align,
        Wrap = wrap,
        Truncate = true,
        Extents = new Vector2(width, height),
        Pivot = new Vector2(0.5f, 0.5f),
        PixelsPerUnit = scale,
    };

    /// <summary>
    /// Populate fills the generator, so it has to run before Vertices or Lines are read; a new
    /// generator per call keeps a cached layout from answering for another text.
    /// </summary>
    private static TextLayoutGenerator Layout(string text, TextLayoutSettings s)
    {
        var g = new TextLayoutGenerator { Atlas = new GlyphAtlas() };
        g.Populate(text, s);
        return g;
    }

    /// <summary>
    /// Character i owns vertices 4i to 4i+3, clockwise from the top left, so 'c' at index 3 starts
    /// at vertex 12.
    /// </summary>
    private static (Vector3 TL, Vector3 TR, Vector3 BR, Vector3 BL) Quad(TextLayoutGenerator g, int index) =>
        (g.Vertices[index * 4].Position, g.Vertices[index * 4 + 1].Position, g.Vertices[index * 4 + 2].Position, g.Vertices[index * 4 + 3].Position);

    /// <summary>
    /// An empty quad has its four corners on one point. It still has a position, which can be read
    /// as the pen's place.
    /// </summary>
    private static bool Empty(TextLayoutGenerator g, int index)
    {
        var q = Quad(g, index);
        return q.TL == q.TR && q.TR == q.BR && q.BR == q.BL;
    }

    [Fact]
    public void GivesOneQuadPerCharacterInvisibleOnesIncludedPlusAnEndQuad()
    {
        var g = Layout("ab c\nd", Settings());

        // Six characters, counting the space and the line break, plus the end quad give 28
        // vertices.
        Assert.Equal((6 + 1) * 4, g.Vertices.Count);
        var a = Quad(g, 0);
        // top-left, top-right, bottom-right, bottom-left; the rectangle's top edge is at y 50 from the pivot.
        Assert.Equal(new Vector3(-100, 50, 0), a.TL);
        Assert.Equal(new Vector3(-90, 50, 0), a.TR);
        Assert.Equal(new Vector3(-90, 30, 0), a.BR);
        Assert.Equal(new Vector3(-100, 30, 0), a.BL);
        Assert.True(Empty(g, 2) && Empty(g, 4));   // the space and the line break
        Assert.Equal(-70f, Quad(g, 3).TL.X);         // 'c' after 'a', 'b' and the space
        Assert.Equal(new Vector3(-100, 30, 0), Quad(g, 5).TL);   // 'd' opens the second line
        Assert.True(Empty(g, 6));
        // The second line's top is at 30 and the baseline lies 16 below it, at 14; 'd' moves the
        // pen from -100 to -90.
        Assert.Equal(new Vector2(-90, 14), new Vector2(Quad(g, 6).TL.X, Quad(g, 6).TL.Y));   // the pen after 'd', on its baseline
        Assert.Equal(2, g.Lines.Count);
    }

    [Fact]
    public void WrapsAtSpacesAndInsideAWordTooLongForALine()
    {
        var words = Layout("hello world", Settings(width: 60));
        Assert.Equal(2, words.Lines.Count);
        // "hello" takes 50 of the 60 px and "hello w" would need 70. The space at index 5 stays
        // with the first line, so the second starts at 6.
        Assert.Equal(6, words.Lines[1].StartCharIndex);
        Assert.Equal(new Vector3(-30, 30, 0), Quad(words, 6).TL);   // 'w' starts the second line at the left edge

        var word = Layout("abcdefgh", Settings(width: 30));
        // Three 10 px characters fill 30 px exactly and still fit, so the eight letters split 3, 3
        // and 2.
        Assert.Equal([0, 3, 6], word.Lines.Select(l => l.StartCharIndex));

        var chinese = Layout("你好世界", Settings(width: 45));   // wide characters are 20 px and break anywhere
        Assert.Equal([0, 2], chinese.Lines.Select(l => l.StartCharIndex));

        var unwrapped = Layout("hello world", Settings(width: 60, wrap: false));
        Assert.Single(unwrapped.Lines);
    }

    /// <summary>
    /// "ab" is 20 px wide and one 20 px line high. Centred, its left edge is at -10 and its top at
    /// 10; against the right edge it starts at 100 - 20 = 80, and at the bottom its top is -50 + 20
    /// = -30.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperLeft, -100, 50)]
    [InlineData(Alignment.UpperCenter, -10, 50)]
    [InlineData(Alignment.MiddleCenter, -10, 10)]
    [InlineData(Alignment.MiddleRight, 80, 10)]
    [InlineData(Alignment.LowerLeft, -100, -30)]
    [InlineData(Alignment.LowerRight, 80, -30)]
    public void PlacesTheTextByItsAlignment(Alignment align, float left, float top)
    {
        var g = Layout("ab", Settings(align: align));
        Assert.Equal(new Vector2(left, top), new Vector2(Quad(g, 0).TL.X, Quad(g, 0).TL.Y));
    }

    [Fact]
    public void RichTextHidesItsMarkupAndColoursWhatItEncloses()
    {
        const string text = "a<color=#ff0000>b</color>c";
        var rich = Layout(text, Settings(rich: true));
        // Markup characters keep their quads, so source indices still find their vertices: 26
        // characters plus the end quad.
        Assert.Equal((text.Length + 1) * 4, rich.Vertices.Count);
        // 'c' needs the last index because the first one is inside the tag.
        int b = text.IndexOf('b'), c = text.LastIndexOf('c');
        Assert.Equal(new Rgba32(255, 0, 0, 255), rich.Vertices[b * 4].Color);
        Assert.Equal(Rgba32.White, rich.Vertices[c * 4].Color);
        Assert.True(Empty(rich, 1));
        Assert.Equal(-90f, Quad(rich, b).TL.X);   // markup takes no room
        Assert.Equal(-80f, Quad(rich, c).TL.X);

        // Shown as plain text, the 26 characters need 260 px, more than the box is wide, so
        // wrapping is off to keep them on one line.
        var plain = Layout(text, Settings(rich: false, wrap: false));
        Assert.False(Empty(plain, 1));
        Assert.Equal(Rgba32.White, plain.Vertices[b * 4].Color);
    }

    [Fact]
    public void TruncatedLinesKeepEmptyQuadsAndTheTextOrder()
    {
        // Two 20 px lines fit into 45 and a third would need 60, so 'e' and 'f' at indices 6 and 7
        // lose their area but not their place.
        var g = Layout("ab\ncd\nef", Settings(height: 45));
        Assert.Equal(9 * 4, g.Vertices.Count);
        Assert.Equal(2, g.Lines.Count);
        Assert.False(Empty(g, 3));
        Assert.True(Empty(g, 6) && Empty(g, 7));
    }

    /// <summary>
    /// Box and font both double: the box is 400 by 200 px, its top left corner at (-200, 100), and
    /// a character is 20 px wide.
    /// </summary>
    [Fact]
    public void LaysOutInPixelsOfTheScaleFactor()
    {
        var g = Layout("a", Settings(scale: 2));
        Assert.Equal(new Vector3(-200, 100, 0), Quad(g, 0).TL);
        Assert.Equal(new Vector3(-180, 100, 0), Quad(g, 0).TR);
    }

    [Fact]
    public void KeepsTheLastLayoutUntilTextOrSettingsChange()
    {
        var g = new TextLayoutGenerator { Atlas = new GlyphAtlas() };
        var s = Settings();
        // Populate returns true when it lays out anew and false when it keeps what it has.
        Assert.True(g.Populate("abc", s));
        Assert.False(g.Populate("abc", s));
        Assert.True(g.Populate("abd", s));
        Assert.True(g.Populate("abd", s with { Alignment = Alignment.MiddleCenter }));
        g.Invalidate();
        // Text and settings equal those of the call before, so the true result comes from
        // Invalidate.
        Assert.True(g.Populate("abd", s with { Alignment = Alignment.MiddleCenter }));
    }

    [Fact]
    public void PreferredSizeIsTheWidestLineAndAllLines()
    {
        var g = new TextLayoutGenerator { Atlas = new GlyphAtlas() };
        // Trailing spaces don't count: "abcde" gives 50, where all seven characters would give 70.
        Assert.Equal(50f, g.GetPreferredWidth("ab\nabcde  ", Settings()));
        // At 60 px each word gets its own line, and three lines of 20 make 60.
        Assert.Equal(60f, g.GetPreferredHeight("hello world again", Settings(width: 60)));
    }

    [Fact]
    public void TakesTextureCoordinatesFromTheAtlas()
    {
        var atlas = new GlyphAtlas();
        var g = new TextLayoutGenerator { Atlas = atlas };
        g.Populate("x", Settings());
        Assert.True(atlas.TryGetGlyph(FixedMetricsFace.Instance, 'x', 20, out var uv));
        // Vertex 0 is the top left corner and takes UvMin; vertex 2, the bottom right, takes
        // UvMax.
        Assert.Equal(uv.UvMin, g.Vertices[0].Uv0);
        Assert.Equal(uv.UvMax, g.Vertices[2].Uv0);
    }

    [Fact]
    public void AReusedGeneratorLaysOutAsAFreshOne()
    {
        // Longer, marked-up and wrapped layouts first, so what one leaves in the reused arrays would show in the next.
        var texts = new[] { "<size=40>big</size> and <color=#ff0000>red</color> words wrapping over lines", "ab", "<size=30>x", "a\nb c", "", "plain" };
        // The order matters: the unclosed size tag in the third text must not enlarge the fourth,
        // and the empty text must clear what came before it.
        var reused = new TextLayoutGenerator { Atlas = new GlyphAtlas() };
        foreach (var text in texts)
        {
            var s = Settings(width: 120, rich: true);
            reused.Populate(text, s);
            // One atlas for both, so glyphs sit at the same texture coordinates.
            var fresh = new TextLayoutGenerator { Atlas = reused.Atlas };
            fresh.Populate(text, s);
            // Both lists are compared element by element, so a leftover vertex shows up as a wrong
            // count or value.
            Assert.Equal(fresh.Vertices, reused.Vertices);
            Assert.Equal(fresh.Lines, reused.Lines);
        }
    }
}
