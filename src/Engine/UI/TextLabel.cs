using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Text on a UI node. Its layout comes from its cached <see cref="TextGenerator"/>: one quad per
/// character of the text plus an end quad, in pixels of the canvas. <see cref="OnPopulateMesh"/>
/// turns those quads into the mesh and is the step a derived label overrides to draw some
/// characters differently. Without a font of its own, or for characters its font lacks, the
/// system's default font stack draws.
/// </summary>
public class TextLabel : Graphic, ILayoutElement
{
    private static readonly ConditionalWeakTable<Font, FontStack> Stacks = new();

    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _richText = true;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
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
            SetVerticesDirty();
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
            SetVerticesDirty();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set { _fontSize = Math.Max(1, value); SetVerticesDirty(); }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { _alignment = value; SetVerticesDirty(); }
    }

    /// <summary>Whether markup (colour, size) is read; off, it is drawn as text.</summary>
    public bool RichText
    {
        get => _richText;
        set { _richText = value; SetVerticesDirty(); }
    }

    /// <summary>Wrap lines at the rectangle's width, or let them run on.</summary>
    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set { _horizontalOverflow = value; SetVerticesDirty(); }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set { _verticalOverflow = value; SetVerticesDirty(); }
    }

    /// <summary>Wrapping on or off, as a flag.</summary>
    public bool Wrap
    {
        get => _horizontalOverflow == HorizontalWrapMode.Wrap;
        set => HorizontalOverflow = value ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set { _lineSpacing = value; SetVerticesDirty(); }
    }

    /// <summary>Pixels per UI unit: the canvas's scale, so glyphs are laid out at the size they are drawn.</summary>
    public float PixelsPerUnit => Canvas?.ScaleFactor ?? 1f;

    /// <summary>The faces characters are drawn with: the font's own, then the default stack.</summary>
    public FontStack FontStack => _stack ??= Resolve(_font);

    /// <summary>The generator the mesh is laid out by; it keeps the last layout.</summary>
    public TextGenerator CachedTextGenerator { get; } = new();

    /// <summary>A second generator for preferred sizes, so measuring does not drop the drawn layout.</summary>
    public TextGenerator CachedTextGeneratorForLayout { get; } = new();

    /// <summary>The atlas this label's glyphs are in; the shared one unless set.</summary>
    public GlyphAtlas Atlas
    {
        get => CachedTextGenerator.Atlas;
        set
        {
            if (value == CachedTextGenerator.Atlas) return;
            bool listening = _subscribedAtlas is not null;
            if (listening) _subscribedAtlas!.Rebuilt -= OnAtlasRebuilt;
            CachedTextGenerator.Atlas = value;
            CachedTextGeneratorForLayout.Atlas = value;
            if (listening)
            {
                _subscribedAtlas = value;
                value.Rebuilt += OnAtlasRebuilt;
            }
            CachedTextGenerator.Invalidate();
            SetVerticesDirty();
        }
    }

    public override GlyphAtlas? MainAtlas => Atlas;

    public float PreferredWidth => CachedTextGeneratorForLayout.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));

    public float PreferredHeight => CachedTextGeneratorForLayout.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(RectNode.Size.X, 0)));

    /// <summary>The settings for laying the text out in a rectangle of <paramref name="extents"/> units.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = FontStack,
        FontSize = _fontSize,
        Color = ToRgba(Color),
        LineSpacing = _lineSpacing,
        RichText = _richText,
        Alignment = _alignment,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        GenerationExtents = extents,
        Pivot = RectNode.Pivot,
        ScaleFactor = PixelsPerUnit,
    };

    /// <summary>The point rounded to whole screen pixels when the canvas is pixel perfect; otherwise the point itself.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.PixelPerfect) return point;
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
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var generator = CachedTextGenerator;
        generator.Populate(_text, GetGenerationSettings(RectNode.Size));
        var reference = AlignmentPoint();
        var offset = PixelAdjustPoint(reference) - reference;
        float unit = 1f / PixelsPerUnit;
        var vertices = generator.Vertices;
        int n = vertices.Count - 4;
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

    protected override void RebuildMesh(MeshBuilder mesh)
    {
        _populating = true;
        try { base.RebuildMesh(mesh); }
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
        CachedTextGenerator.Invalidate();
        SetVerticesDirty();
    }

    private FontStack Resolve(Font? font)
    {
        if (font is null) return SystemFonts.Default;
        if (Stacks.TryGetValue(font, out var known)) return known;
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
        Stacks.AddOrUpdate(font, stack);
        return stack;
    }
}
