/*
 * Checks how a text label turns its layout into a mesh, shares a glyph atlas and chooses fonts.
 * Setting the text or font takes effect in the mesh at the next frame, so the tests step the
 * runner before they read it. The label's LayoutGenerator holds pixel positions with one quad per
 * character and an end quad, and the mesh holds the same quads in canvas units without the last.
 * MarkingLabel replaces that conversion to show that a derived label can alter single characters.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tests.UI.Infrastructure;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextLabelTests
{
    /// <summary>A label that draws every '*' as a quad whose second texture channel marks it, the way a label with pictures in its text does.</summary>
    private sealed class MarkingLabel : TextLabel
    {
        protected override void PopulateMesh(MeshBuilder mesh)
        {
            // The layout must be filled first, because the loop below reads its vertices.
            LayoutGenerator.Populate(Text, GetLayoutSettings(RectNode.Size));
            var v = LayoutGenerator.Vertices;
            float unit = 1f / PixelsPerUnit;
            mesh.Clear();
            Span<Vertex> quad = stackalloc Vertex[4];
            // Stops four vertices early to leave out the end quad, which has no character; Text[i
            // / 4] would run past the string there.
            for (int i = 0; i < v.Count - 4; i++)
            {
                var x = v[i];
                x.Position *= unit;
                // Four vertices per character, so i / 4 is the character's index: in "a*b"
                // vertices 4..7 belong to '*'.
                if (Text[i / 4] == '*') x.Uv1 = new Vector2(1, 1);
                quad[i % 4] = x;
                // The quad is complete at its fourth vertex, and the same buffer is then filled
                // again.
                if (i % 4 == 3) mesh.AddQuad(quad);
            }
        }
    }

    [Fact]
    public void ItsMeshIsTheLayoutInUnitsWithoutTheEndQuad()
    {
        using var ui = new UiHarness(2340, 1080);
        var label = ui.Add<TextLabel>(ui.Node("label", new Vector2(400, 100)));
        label.Text = "Hi 你好\nok";
        ui.Runner.Step();

        var generated = label.LayoutGenerator.Vertices;
        // The text has 8 characters, counting the space and the line break, so 36 vertices are
        // generated and 32 reach the mesh.
        Assert.Equal((label.Text.Length + 1) * 4, generated.Count);
        Assert.Equal(label.Text.Length * 4, label.Mesh.VertexCount);
        Assert.Equal(ui.Canvas.Scale, label.PixelsPerUnit);
        Assert.Equal(generated[0].Position / label.PixelsPerUnit, label.Mesh.Vertices[0].Position);
        Assert.Same(label.Atlas, label.DrawAtlas);
        Assert.Equal(2, label.LayoutGenerator.Lines.Count);
    }

    [Fact]
    public void ADerivedLabelDrawsChosenCharactersItsOwnWay()
    {
        using var ui = new UiHarness();
        var label = ui.Add<MarkingLabel>(ui.Node("label", new Vector2(400, 100)));
        label.Text = "a*b";
        ui.Runner.Step();

        var v = label.Mesh.Vertices;
        Assert.Equal(12, v.Length);
        Assert.Equal(Vector2.Zero, v[0].Uv1);
        Assert.All(v.Slice(4, 4).ToArray(), x => Assert.Equal(Vector2.One, x.Uv1));
        Assert.Equal(Vector2.Zero, v[8].Uv1);
    }

    [Fact]
    public void AGrowingAtlasRebuildsLabelsBuiltBefore()
    {
        using var ui = new UiHarness();
        // An atlas shared by just these two labels, so that the second one's glyphs force it to
        // grow under the first.
        var atlas = new GlyphAtlas();
        var first = ui.Add<TextLabel>(ui.Node("first", new Vector2(400, 100), new Vector2(0, 200)));
        first.Atlas = atlas;
        first.Text = "A";
        first.FontSize = 40;
        ui.Runner.Step();
        int height = atlas.Height;

        var second = ui.Add<TextLabel>(ui.Node("second", new Vector2(1200, 400)));
        second.Atlas = atlas;
        second.FontSize = 90;
        second.Text = string.Concat(Enumerable.Range(0x4E00, 300).Select(c => (char)c));   // more than the atlas holds
        ui.Runner.Step();

        Assert.True(atlas.Height > height);
        var face = first.FontStack.FaceFor('A');
        // Looks up where 'A' is now. The first label was not touched after its own frame, so its
        // mesh matches only if the growth made it rebuild within the second label's frame.
        Assert.True(atlas.TryGetGlyph(face, 'A', 40, out var uv));
        Assert.Equal(uv.UvMin, first.Mesh.Vertices[0].Uv0);
        Assert.Equal(uv.UvMax, first.Mesh.Vertices[2].Uv0);
    }

    [Fact]
    public void AFontAssetDrawsFirstAndTheDefaultFontsFillIn()
    {
        using var ui = new UiHarness();
        var label = ui.Add<TextLabel>(ui.Node("label", new Vector2(400, 100)));
        var latin = SystemFonts.Default.Faces[0].Data!;
        // The same bytes as a default face under another name, so the name tells which font a
        // character came from.
        label.Font = new Font(latin, "bundled");
        label.Text = "A中";
        ui.Runner.Step();
        Assert.Equal("bundled", label.FontStack.Primary.Name);
        Assert.Equal("bundled", label.FontStack.FaceFor('A').Name);
        Assert.NotEqual("bundled", label.FontStack.FaceFor('中').Name);

        var logged = new List<string>();
        // Subscribed before the broken font is set, so the message that names it is caught.
        ui.Runtime.Log.MessageReceived += e => logged.Add(e.Message);
        var broken = ui.Add<TextLabel>(ui.Node("broken", new Vector2(400, 100)));
        broken.Font = new Font([1, 2, 3, 4], "junk");
        broken.Text = "still drawn";
        ui.Runner.Step();
        // Four bytes that are no font: the label falls back to the default stack and still draws.
        Assert.Same(SystemFonts.Default, broken.FontStack);
        Assert.Contains(logged, m => m.Contains("junk"));
        Assert.True(broken.Mesh.VertexCount > 0);
    }
}
