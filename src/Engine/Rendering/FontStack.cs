using System.Collections.Concurrent;

namespace Engine.Rendering;

/// <summary>
/// An ordered chain of faces: each character is drawn with the first face that has it, so a
/// Latin face followed by a Chinese one covers mixed text. Line metrics are the first face's.
/// </summary>
public sealed class FontStack
{
    private readonly IFontFace[] _faces;   // never empty
    // The face and box of each character at each size asked for; faces never change, so entries never go stale.
    // Concurrent: one stack serves the engines of every thread.
    private readonly ConcurrentDictionary<(int Codepoint, int Size), (IFontFace Face, GlyphBox Box)> _glyphs = new();

    public FontStack(params IFontFace[] faces)
    {
        if (faces is null || faces.Length == 0) throw new ArgumentException("a font stack needs at least one face", nameof(faces));
        _faces = faces;
    }

    public IReadOnlyList<IFontFace> Faces => _faces;

    public IFontFace Primary => _faces[0];

    /// <summary>The face that draws <paramref name="codepoint"/>; the primary face (and its missing glyph) when none has it.</summary>
    public IFontFace FaceFor(int codepoint)
    {
        foreach (var face in _faces)
            if (face.HasGlyph(codepoint)) return face;
        return _faces[0];
    }

    /// <summary>The face that draws <paramref name="codepoint"/> (as <see cref="FaceFor"/>) and its glyph box at <paramref name="size"/>, remembered.</summary>
    public (IFontFace Face, GlyphBox Box) Glyph(int codepoint, int size)
    {
        if (_glyphs.TryGetValue((codepoint, size), out var known)) return known;
        var face = FaceFor(codepoint);
        var glyph = (face, face.GetGlyph(codepoint, size));
        _glyphs.TryAdd((codepoint, size), glyph);
        return glyph;
    }

    /// <summary>This stack with <paramref name="fallback"/>'s faces appended after its own, skipping repeats.</summary>
    public FontStack Then(FontStack fallback)
    {
        var all = new List<IFontFace>(_faces);
        foreach (var f in fallback._faces)
            if (!all.Contains(f)) all.Add(f);
        return new FontStack(all.ToArray());
    }

    public float Ascent(int size) => _faces[0].Ascent(size);

    public float LineHeight(int size) => _faces[0].LineHeight(size);
}
