using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Where text sits in its rectangle: 0 upper-left … 8 lower-right, row by row.</summary>
public enum Alignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Everything a layout depends on. Sizes and extents are in the label's local units; the
/// generator works in pixels (local units × <see cref="PixelsPerUnit"/>) so glyphs are laid out
/// at the resolution they are drawn.
/// </summary>
public readonly record struct TextLayoutSettings
{
    public FontStack Font { get; init; }
    public int FontSize { get; init; }
    public Rgba32 Color { get; init; }
    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; init; }
    public bool RichText { get; init; }
    public Alignment Alignment { get; init; }
    /// <summary>Break lines at the rectangle's width; off, lines run on.</summary>
    public bool Wrap { get; init; }
    /// <summary>Leave out the lines that do not fit the rectangle's height whole.</summary>
    public bool Truncate { get; init; }
    /// <summary>The rectangle's size in local units.</summary>
    public Vector2 Extents { get; init; }
    /// <summary>The rectangle's pivot (0..1); output positions are relative to it.</summary>
    public Vector2 Pivot { get; init; }
    /// <summary>Pixels per local unit.</summary>
    public float PixelsPerUnit { get; init; }
}

/// <summary>One laid-out line: the index of its first character, its top and height in pixels.</summary>
public readonly record struct TextLine(int StartCharIndex, float Top, float Height);

/// <summary>
/// Lays text out into quads: one quad (top-left, top-right, bottom-right, bottom-left) per UTF-16
/// character of the text in text order, invisible ones (spaces, line breaks, markup, truncated
/// lines) included as empty quads at the pen, and one end quad at the pen after the last
/// character. Positions are pixels relative to the rectangle's pivot, y upwards. The last layout
/// is kept, so asking again with the same text and settings costs nothing.
/// </summary>
public sealed class TextLayoutGenerator
{
    private readonly List<Vertex> _vertices = new();
    private readonly List<TextLine> _lines = new();
    private string? _text;                       // the text of the kept layout; null when none is kept
    private TextLayoutSettings _settings;    // the settings of the kept layout
    private GlyphAtlas? _atlas;

    // Working arrays, one entry per UTF-16 character; reused between layouts.
    private int[] _codepoints = [];   // -1 for a character that is not drawn (markup, second half of a pair)
    private int[] _sizes = [];        // pixel size of each character
    private Rgba32[] _colors = [];
    private float[] _advances = [];
    private IFontFace?[] _faces = [];  // the face that draws each character, null where none is drawn
    private GlyphBox[] _boxes = [];
    private float[] _heights = [];    // per line of the layout being made
    private readonly List<(int Start, int End)> _breaks = new();   // the lines of the last break, reused
    private Stack<int>? _sizeTags;    // open size and colour tags while preparing; made at the first tag
    private Stack<Rgba32>? _colorTags;

    /// <summary>The atlas glyph coordinates are taken from; one of its own (with no rasterizer) unless set.</summary>
    public GlyphAtlas Atlas
    {
        get => _atlas ??= new GlyphAtlas();
        set => _atlas = value;
    }

    /// <summary>Four per character of the text, then the four of the end quad.</summary>
    public IReadOnlyList<Vertex> Vertices => _vertices;

    internal ReadOnlySpan<Vertex> VertexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices);

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Characters laid out, the end quad included.</summary>
    public int CharacterCount => _vertices.Count / 4;

    /// <summary>Drops the kept layout, as after the glyph atlas was rebuilt.</summary>
    public void Invalidate() => _text = null;

    /// <summary>Lays <paramref name="text"/> out unless the kept layout is of the same text and settings; true when it laid out anew.</summary>
    public bool Populate(string text, in TextLayoutSettings settings)
    {
        text ??= "";
        if (_text is not null && _text == text && _settings == settings) return false;
        Generate(text, settings);
        _text = text;
        _settings = settings;
        return true;
    }

    /// <summary>The width of the widest line, unwrapped, in local units.</summary>
    public float GetPreferredWidth(string text, in TextLayoutSettings settings)
    {
        var s = settings with { Wrap = false };
        float scale = ValidScale(s.PixelsPerUnit);
        Prepare(text, s);
        float widest = 0;
        foreach (var (start, end) in BreakLines(text, s, float.PositiveInfinity))
            widest = Math.Max(widest, LineWidth(text, start, end));
        return widest / scale;
    }

    /// <summary>The height of all lines at the settings' width, in local units.</summary>
    public float GetPreferredHeight(string text, in TextLayoutSettings settings)
    {
        float scale = ValidScale(settings.PixelsPerUnit);
        Prepare(text, settings);
        float height = 0;
        foreach (var (start, end) in BreakLines(text, settings, WrapWidth(settings, scale)))
            height += LineHeight(settings, start, end);
        return height / scale;
    }

    private void Generate(string text, in TextLayoutSettings s)
    {
        _vertices.Clear();
        _lines.Clear();
        float scale = ValidScale(s.PixelsPerUnit);
        Prepare(text, s);
        RequestGlyphs(text, s);

        float width = s.Extents.X * scale, height = s.Extents.Y * scale;
        float left = -s.Pivot.X * width, top = (1 - s.Pivot.Y) * height, bottom = top - height;

        var lines = BreakLines(text, s, WrapWidth(s, scale));
        if (_heights.Length < lines.Count) _heights = new float[Math.Max(lines.Count, _heights.Length * 2)];
        var heights = _heights;
        int shown = lines.Count;
        float total = 0;
        for (int k = 0; k < lines.Count; k++)
        {
            heights[k] = LineHeight(s, lines[k].Start, lines[k].End);
            if (s.Truncate && total + heights[k] > height + 0.5f) { shown = k; break; }
            total += heights[k];
        }

        int row = (int)s.Alignment / 3, column = (int)s.Alignment % 3;
        float lineTop = row switch
        {
            0 => top,
            1 => MathF.Round((top + bottom + total) / 2),
            _ => bottom + total,
        };

        Vector2 pen = new(left, lineTop - Ascent(s, 0, 0));
        for (int k = 0; k < shown; k++)
        {
            var (start, end) = lines[k];
            float lineWidth = LineWidth(text, start, end);
            float x = column switch
            {
                0 => left,
                1 => left + (width - lineWidth) / 2,
                _ => left + width - lineWidth,
            };
            float baseline = MathF.Round(lineTop - Ascent(s, start, end));
            _lines.Add(new TextLine(start, lineTop, heights[k]));
            pen = new Vector2(MathF.Round(x), baseline);
            for (int i = start; i < end; i++)
            {
                AddCharacter(i, pen, s);
                pen.X += _advances[i];
            }
            lineTop -= heights[k];
        }
        // Characters of truncated lines keep their place in the vertex list as empty quads.
        int firstHidden = shown < lines.Count ? lines[shown].Start : text.Length;
        for (int i = firstHidden; i < text.Length; i++) AddEmpty(pen, _colors[i]);
        AddEmpty(pen, s.Color);
    }

    private void AddCharacter(int i, Vector2 pen, in TextLayoutSettings s)
    {
        int cp = _codepoints[i];
        var face = _faces[i];
        var box = _boxes[i];
        if (cp < 0 || cp == '\n' || face is null || box.Width <= 0 || box.Height <= 0) { AddEmpty(pen, _colors[i]); return; }
        Atlas.TryGetGlyph(face, cp, _sizes[i], out var uv);
        float x0 = pen.X + box.X0, x1 = pen.X + box.X1, y0 = pen.Y - box.Y0, y1 = pen.Y - box.Y1;
        var c = _colors[i];
        _vertices.Add(new Vertex(new Vector3(x0, y0, 0), c, uv.UvMin));
        _vertices.Add(new Vertex(new Vector3(x1, y0, 0), c, new Vector2(uv.UvMax.X, uv.UvMin.Y)));
        _vertices.Add(new Vertex(new Vector3(x1, y1, 0), c, uv.UvMax));
        _vertices.Add(new Vertex(new Vector3(x0, y1, 0), c, new Vector2(uv.UvMin.X, uv.UvMax.Y)));
    }

    private void AddEmpty(Vector2 pen, Rgba32 color)
    {
        var v = new Vertex(new Vector3(pen.X, pen.Y, 0), color, Vector2.Zero);
        for (int k = 0; k < 4; k++) _vertices.Add(v);
    }

    private void RequestGlyphs(string text, in TextLayoutSettings s)
    {
        var atlas = Atlas;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = _codepoints[i];
            if (cp > ' ' && _faces[i] is { } face) atlas.Request(face, cp, _sizes[i]);
        }
    }

    /// <summary>Fills the per-character arrays: code point, size, colour and advance, markup hidden.</summary>
    private void Prepare(string text, in TextLayoutSettings s)
    {
        int n = text.Length;
        if (_codepoints.Length < n)
        {
            int cap = Math.Max(n, _codepoints.Length * 2);
            _codepoints = new int[cap];
            _sizes = new int[cap];
            _colors = new Rgba32[cap];
            _advances = new float[cap];
            _faces = new IFontFace?[cap];
            _boxes = new GlyphBox[cap];
        }
        float scale = ValidScale(s.PixelsPerUnit);
        int baseSize = PixelSize(s.FontSize, scale);
        var sizes = _sizeTags;
        var colors = _colorTags;
        sizes?.Clear();
        colors?.Clear();
        int size = baseSize;
        Rgba32 color = s.Color;
        for (int i = 0; i < n; i++)
        {
            if (s.RichText && text[i] == '<' && RichTextTag.TryRead(text, i, out var tag))
            {
                switch (tag.Kind)
                {
                    case RichTextTag.TagKind.Color: (colors ??= _colorTags = new()).Push(color); color = tag.Color; break;
                    case RichTextTag.TagKind.ColorEnd: if (colors is { Count: > 0 }) color = colors.Pop(); break;
                    case RichTextTag.TagKind.Size: (sizes ??= _sizeTags = new()).Push(size); size = PixelSize(tag.Size, scale); break;
                    case RichTextTag.TagKind.SizeEnd: if (sizes is { Count: > 0 }) size = sizes.Pop(); break;
                }
                for (int k = 0; k < tag.Length; k++) Hide(i + k, size, color);
                i += tag.Length - 1;
                continue;
            }
            int at = i;
            int cp = TextUnits.CodepointAt(text, ref i);
            _codepoints[at] = cp;
            _sizes[at] = size;
            _colors[at] = color;
            if (cp == '\n' || cp < ' ')
            {
                _advances[at] = 0;
                _faces[at] = null;
            }
            else
            {
                var (face, box) = s.Font.Glyph(cp, size);
                _advances[at] = box.Advance;
                _faces[at] = face;
                _boxes[at] = box;
            }
            if (i != at) Hide(i, size, color);
        }
    }

    private void Hide(int i, int size, Rgba32 color)
    {
        _codepoints[i] = -1;
        _sizes[i] = size;
        _colors[i] = color;
        _advances[i] = 0;
        _faces[i] = null;
    }

    /// <summary>Greedy line breaking: at line feeds, and at spaces (inside a word when one word is too long) past <paramref name="maxWidth"/>.</summary>
    private List<(int Start, int End)> BreakLines(string text, in TextLayoutSettings s, float maxWidth)
    {
        var lines = _breaks;
        lines.Clear();
        int start = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = _codepoints[i];
            if (cp == '\n')
            {
                lines.Add((start, i + 1));
                start = i + 1;
                lastBreak = -1;
                x = 0;
                continue;
            }
            bool space = cp == ' ' || cp == '\t' || cp == 0x3000;
            bool wide = cp >= 0 && FixedMetricsFace.IsWide(cp);
            if (wide && i > start) lastBreak = i;   // wide scripts break between any two characters
            if (!space && x + _advances[i] > maxWidth + 0.01f && HasVisible(start, i))
            {
                int breakAt = lastBreak > start ? lastBreak : i;
                lines.Add((start, breakAt));
                start = breakAt;
                lastBreak = -1;
                x = 0;
                for (int k = start; k < i; k++) x += _advances[k];
            }
            x += _advances[i];
            if (space) lastBreak = i + 1;
            else if (wide) lastBreak = i + 1;
        }
        lines.Add((start, text.Length));
        return lines;
    }

    private bool HasVisible(int start, int end)
    {
        for (int k = start; k < end; k++)
            if (_advances[k] > 0) return true;
        return false;
    }

    /// <summary>The drawn width of a line: trailing spaces and line feeds do not count.</summary>
    private float LineWidth(string text, int start, int end)
    {
        while (end > start && (_codepoints[end - 1] is ' ' or '\t' or '\n' or 0x3000 or -1)) end--;
        float w = 0;
        for (int k = start; k < end; k++) w += _advances[k];
        return w;
    }

    private int LargestSize(in TextLayoutSettings s, int start, int end)
    {
        int size = 0;
        for (int k = start; k < end; k++)
            if (_codepoints[k] >= 0 && _codepoints[k] != '\n') size = Math.Max(size, _sizes[k]);
        return size > 0 ? size : PixelSize(s.FontSize, ValidScale(s.PixelsPerUnit));
    }

    private float LineHeight(in TextLayoutSettings s, int start, int end) =>
        s.Font.LineHeight(LargestSize(s, start, end)) * (s.LineSpacing > 0 ? s.LineSpacing : 1f);

    private float Ascent(in TextLayoutSettings s, int start, int end) => s.Font.Ascent(LargestSize(s, start, end));

    private static float WrapWidth(in TextLayoutSettings s, float scale) =>
        s.Wrap ? s.Extents.X * scale : float.PositiveInfinity;

    private static float ValidScale(float scale) => scale > 0 && float.IsFinite(scale) ? scale : 1f;

    private static int PixelSize(int size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));
}
