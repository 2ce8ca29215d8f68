using System.Numerics;

namespace Engine.Rendering;

/// <summary>Draws one glyph's coverage into a bitmap; the backend's rasteriser, or none headless.</summary>
public interface IGlyphRasterizer
{
    /// <summary>
    /// Writes the coverage (0–255) of <paramref name="codepoint"/> of <paramref name="face"/> at
    /// <paramref name="size"/> into <paramref name="target"/>, a box of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels whose rows are <paramref name="stride"/> bytes apart.
    /// Returns false when the face cannot be drawn; the box then stays blank.
    /// </summary>
    bool Rasterize(IFontFace face, int codepoint, int size, Span<byte> target, int width, int height, int stride);
}

/// <summary>Where one glyph sits in the atlas, in texture coordinates (v downwards).</summary>
public readonly record struct AtlasGlyph(Vector2 UvMin, Vector2 UvMax);

/// <summary>
/// One coverage texture for every glyph of every face and size, filled on demand so that any
/// text draws without declaring its characters in advance. It grows by doubling its height when full, and starts over once the largest height is full; a
/// growth moves texture coordinates, so it raises <see cref="Rebuilt"/> and every label that
/// holds coordinates rebuilds its mesh. Shelf packing, one blank pixel between glyphs.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Gap = 1;

    private readonly Dictionary<(IFontFace Face, int Codepoint, int Size), (int X, int Y, int W, int H)> _glyphs = new();
    private readonly Lock _lock = new();   // engines on several threads (tests) share one atlas
    private byte[] _pixels;          // Width × Height coverage bytes, row-major, top row first
    private int _shelfX, _shelfY;    // next free spot on the current shelf
    private int _shelfHeight;        // tallest glyph on the current shelf

    public GlyphAtlas(int width = 1024, int height = 256, int maxSize = 4096)
    {
        if (width <= 0 || height <= 0 || maxSize < height) throw new ArgumentOutOfRangeException(nameof(maxSize));
        Width = width;
        Height = height;
        MaxSize = maxSize;
        _pixels = new byte[width * height];
        _shelfX = _shelfY = Gap;
    }

    /// <summary>Draws the glyphs; a change starts the atlas over, since glyphs drawn before would be blank or differ.</summary>
    public IGlyphRasterizer? Rasterizer
    {
        get => _rasterizer;
        set
        {
            lock (_lock)
            {
                if (_rasterizer == value) return;
                _rasterizer = value;
                if (_glyphs.Count > 0) StartOver();
            }
        }
    }

    private IGlyphRasterizer? _rasterizer;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int MaxSize { get; }

    /// <summary>Coverage bytes, <see cref="Width"/> per row.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Bumped on every change of the pixels; the backend uploads again when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after the texture coordinates of glyphs already handed out changed.</summary>
    public event Action? Rebuilt;

    public int GlyphCount => _glyphs.Count;

    /// <summary>Makes sure every character of <paramref name="text"/> is in the atlas, drawn with the stack's faces.</summary>
    public void RequestCharacters(FontStack stack, int size, string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = TextUnits.CodepointAt(text, ref i);
            Request(stack.FaceFor(cp), cp, size);
        }
    }

    /// <summary>Adds one glyph when it is not there yet; false when it has no visible pixels.</summary>
    public bool Request(IFontFace face, int codepoint, int size)
    {
        lock (_lock) return RequestLocked(face, codepoint, size);
    }

    private bool RequestLocked(IFontFace face, int codepoint, int size)
    {
        if (_glyphs.ContainsKey((face, codepoint, size))) return true;
        var box = face.GetGlyph(codepoint, size);
        if (box.Width <= 0 || box.Height <= 0) return false;
        if (box.Width + 2 * Gap > Width || box.Height + 2 * Gap > MaxSize) return false;
        if (!TryPlace(box.Width, box.Height, out int x, out int y))
        {
            Grow();
            if (!TryPlace(box.Width, box.Height, out x, out y)) return false;
        }
        _glyphs[(face, codepoint, size)] = (x, y, box.Width, box.Height);
        _rasterizer?.Rasterize(face, codepoint, size, _pixels.AsSpan(y * Width + x), box.Width, box.Height, Width);
        Version++;
        return true;
    }

    /// <summary>The glyph's texture rectangle; false when it was never requested or has no pixels.</summary>
    public bool TryGetGlyph(IFontFace face, int codepoint, int size, out AtlasGlyph glyph)
    {
        lock (_lock)
        {
            if (!_glyphs.TryGetValue((face, codepoint, size), out var r)) { glyph = default; return false; }
            glyph = new AtlasGlyph(new Vector2(r.X / (float)Width, r.Y / (float)Height),
                                   new Vector2((r.X + r.W) / (float)Width, (r.Y + r.H) / (float)Height));
            return true;
        }
    }

    /// <summary>The pixel rectangle of a glyph, for checks of what was drawn where.</summary>
    public bool TryGetPixelRect(IFontFace face, int codepoint, int size, out (int X, int Y, int W, int H) rect)
    {
        lock (_lock) return _glyphs.TryGetValue((face, codepoint, size), out rect);
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        if (_shelfX + w + Gap > Width)
        {
            _shelfY += _shelfHeight + Gap;
            _shelfX = Gap;
            _shelfHeight = 0;
        }
        if (_shelfX + w + Gap > Width || _shelfY + h + Gap > Height) { x = y = 0; return false; }
        x = _shelfX;
        y = _shelfY;
        _shelfX += w + Gap;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private void Grow()
    {
        if (Height < MaxSize)
        {
            // Doubling the height keeps every glyph at its pixel place; only v coordinates move.
            int newHeight = Math.Min(MaxSize, Height * 2);
            Array.Resize(ref _pixels, Width * newHeight);
            Height = newHeight;
        }
        else
        {
            // Full at the largest size: labels request their glyphs again.
            StartOver();
            return;
        }
        Version++;
        Rebuilt?.Invoke();
    }

    private void StartOver()
    {
        _glyphs.Clear();
        Array.Clear(_pixels);
        _shelfX = _shelfY = Gap;
        _shelfHeight = 0;
        Version++;
        Rebuilt?.Invoke();
    }
}
