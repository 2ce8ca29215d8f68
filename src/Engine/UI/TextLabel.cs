using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Text on a UI node. Its layout comes from its cached <see cref="TextLayoutGenerator"/>: one quad per
/// character of the text plus an end quad, in pixels of the canvas. <see cref="PopulateMesh"/>
/// turns those quads into the mesh and is the step a derived label overrides to draw some
/// characters differently. Without a font of its own, or for characters its font lacks, the
/// system's default font stack draws.
/// </summary>
public class TextLabel : Graphic, IPreferredSize
{
    private static int _toldNoFonts;   // 1 once the missing system fonts were logged

    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private Alignment _alignment = Alignment.UpperLeft;
    private bool _richText = true;
    private bool _wrap = true;
    private bool _truncate = true;
    private float _lineSpacing = 1f;
    private FontStack? _stack;            // resolved from _font; null until asked
    private bool _populating;             // true while the mesh is being filled: atlas growth then is our own doing
    private GlyphAtlas? _subscribedAtlas; // the atlas whose rebuilds we listen to while enabled

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            MarkMeshDirty();
        }
    }

    /// <summary>A font asset; null for the default font stack.</summary>
    public Font? Font
    {
        get => _font;
        set
        {
            if (_font == value) return;
            _font = value;
            _stack = null;
            MarkMeshDirty();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set { _fontSize = Math.Max(1, value); MarkMeshDirty(); }
    }

    public Alignment Alignment
    {
        get => _alignment;
        set { _alignment = value; MarkMeshDirty(); }
    }

    /// <summary>Whether markup (colour, size) is read; off, it is drawn as text.</summary>
    public bool RichText
    {
        get => _richText;
        set { _richText = value; MarkMeshDirty(); }
    }

    /// <summary>Break lines at the rectangle's width; off, lines run on.</summary>
    public bool Wrap
    {
        get => _wrap;
        set { _wrap = value; MarkMeshDirty(); }
    }

    /// <summary>Leave out the lines that do not fit the rectangle's height whole; off, they run over.</summary>
    public bool Truncate
    {
        get => _truncate;
        set { _truncate = value; MarkMeshDirty(); }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set { _lineSpacing = value; MarkMeshDirty(); }
    }

    /// <summary>Pixels per UI unit: the canvas's scale, so glyphs are laid out at the size they are drawn.</summary>
    public float PixelsPerUnit => Canvas?.Scale ?? 1f;

    /// <summary>The faces characters are drawn with: the font's own, then the default stack.</summary>
    public FontStack FontStack => _stack ??= Resolve(_font);

    /// <summary>The generator the mesh is laid out by; it keeps the last layout.</summary>
    public TextLayoutGenerator LayoutGenerator => _layoutGenerator ??= new TextLayoutGenerator { Atlas = Runtime.GlyphAtlas };

    /// <summary>A second generator for preferred sizes, so measuring does not drop the drawn layout.</summary>
    public TextLayoutGenerator SizeGenerator => _sizeGenerator ??= new TextLayoutGenerator { Atlas = LayoutGenerator.Atlas };

    // Made on first use, when the label knows its runtime and so the runtime's atlas.
    private TextLayoutGenerator? _layoutGenerator;
    private TextLayoutGenerator? _sizeGenerator;

    /// <summary>The atlas this label's glyphs are in; the runtime's unless set.</summary>
    public GlyphAtlas Atlas
    {
        get => LayoutGenerator.Atlas;
        set
        {
            if (value == LayoutGenerator.Atlas) return;
            bool listening = _subscribedAtlas is not null;
            if (listening) _subscribedAtlas!.Rebuilt -= OnAtlasRebuilt;
            LayoutGenerator.Atlas = value;
            SizeGenerator.Atlas = value;
            if (listening)
            {
                _subscribedAtlas = value;
                value.Rebuilt += OnAtlasRebuilt;
            }
            LayoutGenerator.Invalidate();
            MarkMeshDirty();
        }
    }

    public override GlyphAtlas? DrawAtlas => Atlas;

    public float PreferredWidth => SizeGenerator.GetPreferredWidth(_text, GetLayoutSettings(Vector2.Zero));

    public float PreferredHeight => SizeGenerator.GetPreferredHeight(_text, GetLayoutSettings(new Vector2(RectNode.Size.X, 0)));

    /// <summary>The settings for laying the text out in a rectangle of <paramref name="extents"/> units.</summary>
    public TextLayoutSettings GetLayoutSettings(Vector2 extents) => new()
    {
        Font = FontStack,
        FontSize = _fontSize,
        Color = ToRgba(Color),
        LineSpacing = _lineSpacing,
        RichText = _richText,
        Alignment = _alignment,
        Wrap = _wrap,
        Truncate = _truncate,
        Extents = extents,
        Pivot = RectNode.Pivot,
        PixelsPerUnit = PixelsPerUnit,
    };

    /// <summary>The point rounded to whole screen pixels when the canvas rounds to pixels; otherwise the point itself.</summary>
    public Vector2 SnapToPixels(Vector2 point)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.RoundToPixels) return point;
        var camera = canvas.EventCamera;
        var node = RectNode;
        var screen = camera.WorldToScreenPoint(node.TransformPoint(new Vector3(point, 0)));
        var world = camera.ScreenToWorldPoint(new Vector3(MathF.Round(screen.X), MathF.Round(screen.Y), screen.Z));
        var local = node.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>The reference point of the rectangle at the label's alignment.</summary>
    public Vector2 AlignmentPoint()
    {
        var r = RectNode.Rect;
        int column = (int)_alignment % 3, row = (int)_alignment / 3;
        return new Vector2(float.Lerp(r.XMin, r.XMax, column * 0.5f), float.Lerp(r.YMax, r.YMin, row * 0.5f));
    }

    /// <summary>Lays the text out with the generator: one quad per character and an end quad, scaled to local units, moved by the rounding offset.</summary>
    protected override void PopulateMesh(MeshBuilder mesh)
    {
        var generator = LayoutGenerator;
        generator.Populate(_text, GetLayoutSettings(RectNode.Size));
        var reference = AlignmentPoint();
        var offset = SnapToPixels(reference) - reference;
        float unit = 1f / PixelsPerUnit;
        var vertices = generator.VertexSpan;
        int n = vertices.Length - 4;
        mesh.Clear();
        Span<Vertex> quad = stackalloc Vertex[4];
        for (int i = 0; i < n; i++)
        {
            var v = vertices[i];
            v.Position = new Vector3(v.Position.X * unit + offset.X, v.Position.Y * unit + offset.Y, v.Position.Z);
            quad[i & 3] = v;
            if ((i & 3) == 3) mesh.AddQuad(quad);
        }
    }

    /// <summary>
    /// True where a caret may not stand before character <paramref name="index"/>: inside one shown
    /// character (between the halves of a pair here; a label that draws some runs of characters as one
    /// picture says so for those too). Read after the mesh is built.
    /// </summary>
    public virtual bool SplitsShownCharacter(int index) =>
        index > 0 && index < _text.Length && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1]);

    /// <summary>
    /// How far left of its laid-out place (in layout pixels) character <paramref name="index"/> is drawn:
    /// zero here; a label that draws characters elsewhere than the generator put them says how far. Read after the mesh is built.
    /// </summary>
    public virtual float DrawnShift(int index) => 0f;

    protected override void RunMeshPopulation(MeshBuilder mesh)
    {
        _populating = true;
        try { base.RunMeshPopulation(mesh); }
        finally { _populating = false; }
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _subscribedAtlas = Atlas;
        _subscribedAtlas.Rebuilt += OnAtlasRebuilt;
    }

    protected internal override void OnDisabled()
    {
        if (_subscribedAtlas is not null) _subscribedAtlas.Rebuilt -= OnAtlasRebuilt;
        _subscribedAtlas = null;
        base.OnDisabled();
    }

    private void OnAtlasRebuilt()
    {
        // Growth while we fill our own mesh is already in the coordinates we are taking.
        if (_populating) return;
        LayoutGenerator.Invalidate();
        MarkMeshDirty();
    }

    private FontStack Resolve(Font? font)
    {
        if (font is null)
        {
            var fallback = SystemFonts.Default;
            if (fallback.Primary is FixedMetricsFace && Interlocked.Exchange(ref _toldNoFonts, 1) == 0)
                Runtime.Log.Warning("no usable font was found in the system's font folders: text is laid out but not drawn");
            return fallback;
        }
        if (font.Stack is { } known) return known;
        FontStack stack;
        try
        {
            stack = new FontStack(new TrueTypeFace(font.Data.ToArray(), font.Name)).Then(SystemFonts.Default);
        }
        catch (InvalidDataException e)
        {
            // A font that cannot be read draws with the default stack; said once per font.
            Runtime.Log.Error($"the font {font.Name} cannot be used, the default font draws instead: {e.Message}");
            stack = SystemFonts.Default;
        }
        font.Stack = stack;
        return stack;
    }
}
