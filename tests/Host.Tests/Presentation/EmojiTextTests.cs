/*
 * Tests the label that draws codes such as "[smile]" as pictures from an atlas, and the component
 * that copies an input field's text into such a label. The label tests build a label on a canvas,
 * run a frame so that its mesh is generated, and compare that mesh with the layout generator's
 * vertices for the unreplaced text. The two are indexed differently: the mesh counts a picture as
 * one quad, while the generator counts each character of the code. Input and screen changes
 * likewise take effect through a frame of the headless runner.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using LuaFramework;

namespace Host.Tests.Presentation;

/// <summary>
/// Each test gets its own runtime with a "Canvas" object, under which Label places its labels, and
/// a list that collects the runtime's log.
/// </summary>
public sealed class EmojiTextTests : IDisposable
{
    /// <summary>
    /// Tab-separated: a header, then one row per code with its square in the atlas. The smile's
    /// square runs from (0.25, 0.5) to (0.5, 0.75).
    /// </summary>
    const string Table = "name\tcode\temoji\tx\ty\tsize\nsmile\t[smile]\t😀\t0.25\t0.5\t0.25\nfire\t[fire]\t🔥\t0\t0\t0.25\n";

    /// <summary>
    /// Kept in a field so that a test can change the screen's size while the runner is using it.
    /// </summary>
    readonly NullGraphicsBackend _screen = new();
    readonly HeadlessRunner _runner;
    readonly List<LogEntry> _log = [];

    public EmojiTextTests()
    {
        _runner = new HeadlessRunner(new EngineOptions { Graphics = _screen, EchoLogToConsole = false }, 0.02f);
        _runner.Runtime.Log.MessageReceived += _log.Add;
        new SceneObject(_runner.Runtime, "Canvas", rectNode: true).AddComponent<Canvas>();
        _runner.Step();
    }

    public void Dispose()
    {
        _runner.Dispose();
    }

    /// <summary>
    /// Creates a label with its top-left corner as pivot, assigns the table before the text, and
    /// runs one frame, so the returned label already has its mesh.
    /// </summary>
    EmojiText Label(string text, float width = 600, string table = Table, Vector2 position = default)
    {
        var canvas = _runner.Runtime.Scenes.FindObject("Canvas")!;
        var obj = new SceneObject(_runner.Runtime, "label", rectNode: true);
        obj.Node.SetParent(canvas.Node, keepWorld: false);
        obj.RectNode!.SizeDelta = new Vector2(width, 200);
        obj.RectNode.Pivot = new Vector2(0, 1);
        obj.RectNode.AnchoredPosition = position;
        var label = obj.AddComponent<EmojiText>();
        label.FontSize = 20;
        label.Alignment = Alignment.UpperLeft;
        label.Emoji = new TextAsset(table, "emoji_table");
        label.Text = text;
        _runner.Step();
        return label;
    }

    /// <summary>
    /// `quad` counts what is drawn, four vertices each: in "[smile]ab" 0 is the picture, 1 is 'a'
    /// and 2 is 'b'.
    /// </summary>
    static Vertex[] Quad(EmojiText label, int quad) => label.Mesh.Vertices.Slice(quad * 4, 4).ToArray();

    /// <summary>
    /// `character` counts the source text: in "[smile]ab" 0 is '[', 6 is ']' and 7 is 'a'. Corner 0
    /// is top-left, 1 is on the right edge and 3 is bottom-left, in the layout's pixels.
    /// </summary>
    static Vertex Generated(EmojiText label, int character, int corner) => label.LayoutGenerator.Vertices[character * 4 + corner];

    /// <summary>
    /// Plain characters leave the second texture coordinate at zero in all four vertices, so one
    /// value other than zero marks a picture.
    /// </summary>
    static bool IsEmoji(Vertex[] quad) => quad.Any(v => v.Uv1 != Vector2.Zero);

    [Fact]
    public void AnInputFieldShowingEmojiStepsClicksAndDeletesOverAPictureAsOneCharacter()
    {
        var label = Label("");
        var field = label.SceneObject.AddComponent<InputField>();
        label.SceneObject.AddComponent<Image>();
        field.Label = label;
        _runner.Step();
        field.Focus();
        // In the field's text 'a' is at 0, the code takes 1 to 7 and 'b' is at 8. So caret 1 is
        // before the picture and 8 is behind it.
        field.Type("a[smile]b");
        _runner.Step();
        // Press and release go into separate frames, so the field sees the key held for one whole
        // frame.
        void Tap(Key key)
        {
            _runner.Runtime.Input.QueueKey(key, true);
            _runner.Step();
            _runner.Runtime.Input.QueueKey(key, false);
            _runner.Step();
        }

        field.CaretPosition = 1;
        Tap(Key.Right);
        Assert.Equal(8, field.CaretPosition);   // over the whole code
        field.CaretPosition = 5;   // inside the code: back to its start
        Assert.Equal(1, field.CaretPosition);

        // Clicks on the picture's halves land before and after it, never inside the code.
        var picture = Quad(label, 1);
        Assert.True(IsEmoji(picture));
        // World y grows upwards and pointer y downwards, so y is flipped within the 720 pixels of
        // the screen's height: a world y of 700 becomes 20.
        Vector2 Screen(float x, float y)
        {
            var world = label.RectNode.TransformPoint(new Vector3(x, y, 0));
            return new Vector2(world.X, 720 - world.Y);
        }
        // Slots 0 and 3 are the picture's bottom-left and top-left corners, so their mean is its
        // middle height.
        float middleY = (picture[0].Position.Y + picture[3].Position.Y) / 2;
        float left = picture[0].Position.X, right = picture[1].Position.X;
        // 0.3 and 0.7 of the width lie on either side of the middle, which decides whether the
        // caret goes to 1 or to 8.
        foreach (var (x, expected) in new[] { (left + (right - left) * 0.3f, 1), (left + (right - left) * 0.7f, 8) })
        {
            _runner.Runtime.Input.QueuePointerMove(Screen(x, middleY));
            _runner.Step();
            _runner.Runtime.Input.QueueButton(PointerButton.Left, true);
            _runner.Runtime.Input.QueueButton(PointerButton.Left, false);
            _runner.Step();
            Assert.Equal(expected, field.CaretPosition);
        }

        // The caret after the picture stands where the next character is drawn.
        _runner.Step();
        // The caret's node is looked for under the label first and then among its siblings.
        var caret = label.SceneObject.Node.Find("Caret") ?? label.SceneObject.Node.Parent!.Find("Caret");
        Assert.NotNull(caret);
        // Quad 2 is 'b', the character behind the picture. Its left edge is turned into world
        // space to compare it with the caret's position.
        Assert.Equal(label.RectNode.TransformPoint(new Vector3(Quad(label, 2)[3].Position.X, 0, 0)).X, caret.Position.X, 1.5f);

        // The last click left the caret at 8, so one backspace has to take out characters 1 to 7
        // and leave the caret at 1.
        Tap(Key.Backspace);
        Assert.Equal("ab", field.Text);
        Assert.Equal(1, field.CaretPosition);
    }

    [Fact]
    public void ACodeBeforeAWordIsOneSquareOfTheBracketsHeightAndTheWordFollowsWithoutAGap()
    {
        var label = Label("[smile]ab");

        Assert.Equal(3 * 4, label.Mesh.VertexCount);   // the emoji, 'a', 'b'
        var emoji = Quad(label, 0);
        Assert.True(IsEmoji(emoji));
        var bracketTop = Generated(label, 0, 0).Position;
        var bracketBottom = Generated(label, 0, 3).Position;
        float height = bracketTop.Y - bracketBottom.Y;
        // Slots in reverse: bottom-left, bottom-right, top-right, top-left.
        Assert.Equal(bracketBottom.X, emoji[0].Position.X, 3);
        Assert.Equal(bracketTop.Y, emoji[3].Position.Y, 3);
        Assert.Equal(height, emoji[1].Position.X - emoji[0].Position.X, 3);
        Assert.Equal(height, emoji[2].Position.Y - emoji[1].Position.Y, 3);

        // 'a' keeps to the emoji the distance it kept to the code's closing bracket.
        float gapInText = Generated(label, 7, 0).Position.X - Generated(label, 6, 1).Position.X;
        // The gap runs from the right edge of ']' (character 6) to the left edge of 'a' (character
        // 7) in the plain layout. The picture's right edge takes the place of the bracket's.
        Assert.Equal(emoji[2].Position.X + gapInText, Quad(label, 1)[0].Position.X, 3);
        Assert.False(IsEmoji(Quad(label, 1)));

        // The atlas square, inset by 1/64 of its side on every edge, v upwards.
        float p = 0.25f / 64f * 0.5f;
        // p is 0.25 / 64 * 0.5 = 0.001953125, so the bottom-left corner samples (0.251953125,
        // 0.501953125).
        Assert.Equal(new Vector2(0.25f + p, 0.5f + p), emoji[0].Uv1);
        Assert.Equal(new Vector2(0.5f - p, 0.5f + p), emoji[1].Uv1);
        Assert.Equal(new Vector2(0.5f - p, 0.75f - p), emoji[2].Uv1);
        Assert.Equal(new Vector2(0.25f + p, 0.75f - p), emoji[3].Uv1);
        // The picture takes its colour from the code's opening bracket.
        Assert.Equal(Generated(label, 0, 0).Color, emoji[3].Color);
    }

    [Fact]
    public void OnACanvasOfScaleTwoTheLayoutsPixelsBecomeHalfUnits()
    {
        // The step after the resize lets the canvas take up its new scale before the label is laid
        // out.
        _screen.ScreenWidth = 2560;
        _screen.ScreenHeight = 1440;
        _runner.Step();
        var label = Label("[smile]ab");

        Assert.Equal(2f, label.PixelsPerUnit);
        var emoji = Quad(label, 0);
        var bracketTop = Generated(label, 0, 0).Position;
        var bracketBottom = Generated(label, 0, 3).Position;
        // The generator works in pixels and the mesh in canvas units, so at two pixels per unit
        // positions, sizes and gaps are all halved.
        Assert.Equal(bracketBottom.X / 2, emoji[0].Position.X, 3);
        Assert.Equal((bracketTop.Y - bracketBottom.Y) / 2, emoji[1].Position.X - emoji[0].Position.X, 3);
        float gapInText = Generated(label, 7, 0).Position.X - Generated(label, 6, 1).Position.X;
        Assert.Equal(emoji[2].Position.X + gapInText / 2, Quad(label, 1)[0].Position.X, 3);
    }

    [Fact]
    public void ACodeThatWrapsStaysOnItsLineAndTheNextLineMovesLeftByTheWrappedPart()
    {
        // First laid out on one line, to find a width that breaks the code between "m" and "i".
        var probe = Label("abc[smile]de", width: 2000);
        // Character 5 is 'm' and 6 is 'i'. One pixel past the right edge of 'm' leaves room for
        // 'm' but not for 'i'.
        float breakWidth = Generated(probe, 5, 1).Position.X + 1;
        probe.SceneObject.DestroyNow();

        var label = Label("abc[smile]de", width: breakWidth);
        Assert.Equal(2, label.LayoutGenerator.Lines.Count);
        // The top of 'i' lies below the bottom of 'm', so the break really falls inside the code;
        // the checks below rest on that.
        Assert.True(Generated(label, 6, 0).Position.Y < Generated(label, 5, 3).Position.Y, "the code should wrap after \"[sm\"");

        Assert.Equal(6 * 4, label.Mesh.VertexCount);   // a, b, c, the emoji, d, e
        var emoji = Quad(label, 3);
        Assert.True(IsEmoji(emoji));
        // The picture stands where '[' was laid out, on the first line, although part of its code
        // went to the second.
        Assert.Equal(Generated(label, 3, 0).Position.Y, emoji[3].Position.Y, 3);
        Assert.Equal(Generated(label, 3, 0).Position.X, emoji[3].Position.X, 3);
        // "d" starts where the wrapped "i" started: the next line's text moved left by "ile]".
        var d = Quad(label, 4);
        // 'd' is character 10 of the source. It takes the x of 'i', the first character on its
        // line, and keeps its own y.
        Assert.Equal(Generated(label, 6, 0).Position.X, d[0].Position.X, 3);
        Assert.Equal(Generated(label, 10, 0).Position.Y, d[0].Position.Y, 3);
    }

    [Theory]
    [InlineData("a [nope] b", true)]     // not in the table
    [InlineData("a [smile] b", false)]   // rich text off
    public void CodesAreTextWhenUnknownOrWithRichTextOff(string text, bool richText)
    {
        // The label starts empty so that RichText is set before the text under test is laid out.
        var label = Label("");
        label.RichText = richText;
        label.Text = text;
        _runner.Step();

        // Nothing is replaced, so each character keeps its own quad: "a [nope] b" has 10
        // characters and 40 vertices.
        Assert.Equal(text.Length * 4, label.Mesh.VertexCount);
        Assert.DoesNotContain(label.Mesh.Vertices.ToArray(), v => v.Uv1 != Vector2.Zero);
        // Vertex 12 is the first corner of character 3, just inside the bracket, and has to be
        // where the plain layout put it.
        Assert.Equal(Generated(label, 3, 0).Position, label.Mesh.Vertices[12].Position);
    }

    [Fact]
    public void ALabelOffThePixelGridDrawsItsCodesAsTextMovedOntoThePixels()
    {
        var canvas = _runner.Runtime.Scenes.FindObject("Canvas")!.GetComponent<Canvas>()!;
        canvas.RoundToPixels = true;
        // The fractional position puts the label between pixels, so rounding has to move it.
        var label = Label("[smile]ab", position: new Vector2(10.3f, -20.25f));

        var reference = label.AlignmentPoint();
        var offset = label.SnapToPixels(reference) - reference;
        Assert.NotEqual(Vector2.Zero, offset);
        // Nine quads are the nine source characters; with the code replaced there would be three.
        Assert.Equal(9 * 4, label.Mesh.VertexCount);
        Assert.DoesNotContain(label.Mesh.Vertices.ToArray(), v => v.Uv1 != Vector2.Zero);
        var first = Generated(label, 0, 0).Position;
        // Snapping shifts x and y by the label's offset and leaves z alone.
        Assert.Equal(new Vector3(first.X + offset.X, first.Y + offset.Y, first.Z), label.Mesh.Vertices[0].Position);
    }

    [Fact]
    public void TheTableSkipsEmptyLinesAndItsHeaderAndKeepsTheFirstOfACodeListedTwice()
    {
        var map = EmojiText.LoadTable("\nname\tcode\temoji\tx\ty\tsize\nsmile\t[smile]\t😀\t0.5\t0\t0.5\n\nsmile2\t[smile]\t😀\t0\t0\t0.5\nshort\t[short]\n" +
                                      "bad\t[bad]\tx\tone\t0\t1\nfire\t[fire]\t🔥\t0\t0.5\t0.5", _runner.Runtime.Log);
        var messages = _log.Select(e => e.Message).ToList();

        // In ordinal order "[fire]" comes before "[smile]", so the reversed list starts with the
        // smile.
        Assert.Equal(["[smile]", "[fire]"], map.Keys.Order(StringComparer.Ordinal).Reverse());
        // 0.5 is the x of the first smile row; the repeated row would have given 0.
        Assert.Equal(0.5f, map["[smile]"].x);
        Assert.Equal(0.5f, map["[fire]"].y);
        Assert.Contains(messages, m => m.Contains("[smile]") && m.Contains("twice"));
        Assert.Contains(messages, m => m.Contains("line 6"));
        Assert.Contains(messages, m => m.Contains("[bad]"));
    }

    [Fact]
    public void TheMapIsLoadedOnceFromTheFirstTableAndLaterLabelsUseIt()
    {
        // The replacement lists "[smile]" in both rows, so the warning about the duplicate shows
        // that this table was the one read.
        var first = Label("[smile]", table: Table.Replace("[fire]", "[smile]"));
        var second = Label("[fire][smile]", table: Table);

        Assert.True(IsEmoji(Quad(first, 0)));
        Assert.Contains(_log, e => e.Message.Contains("[smile] is listed twice"));
        // [fire] came only with the second table, which is not read.
        Assert.Equal(7 * 4, second.Mesh.VertexCount);
        Assert.True(IsEmoji(Quad(second, 6)));
    }
}

/// <summary>
/// Builds a field with a child label named "Text" and a separate filter object that links the two.
/// </summary>
public sealed class EmojiFilterTests : IDisposable
{
    readonly HeadlessRunner _runner = new(new EngineOptions { EchoLogToConsole = false }, 0.02f);

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void TheTypedTextReachesTheLabelNamedTextUnderTheField()
    {
        var canvas = new SceneObject(_runner.Runtime, "Canvas", rectNode: true);
        canvas.AddComponent<Canvas>();
        var fieldObject = new SceneObject(_runner.Runtime, "Input", rectNode: true);
        fieldObject.Node.SetParent(canvas.Node, keepWorld: false);
        var field = fieldObject.AddComponent<InputField>();
        var textObject = new SceneObject(_runner.Runtime, "Text", rectNode: true);
        textObject.Node.SetParent(fieldObject.Node, keepWorld: false);
        var shown = textObject.AddComponent<EmojiText>();
        var filterObject = new SceneObject(_runner.Runtime, "filter");
        // The object stays inactive until `input` is set, so the filter already has its field when
        // it becomes active.
        filterObject.SetActive(false);
        var filter = filterObject.AddComponent<EmojiFilter>();
        filter.input = field;
        filterObject.SetActive(true);

        field.Text = "hi [smile]";
        Assert.Equal("hi [smile]", shown.Text);
        // Emptying the label and calling the handler directly shows that it copies the field's
        // current text, without any change to the field.
        shown.Text = "";
        filter.OnInputChange();
        Assert.Equal("hi [smile]", shown.Text);

        // The label was found under its old name twice before this, so the check also shows that
        // the child is looked up by name when the text changes.
        textObject.Name = "Other";
        field.Text = "changed";
        Assert.Equal("hi [smile]", shown.Text);   // no child named "Text": nothing happens
    }
}
