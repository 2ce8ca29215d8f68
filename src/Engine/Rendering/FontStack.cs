namespace Engine.Rendering;

/// <summary>
/// An ordered chain of faces: each character is drawn with the first face that has it, so a
/// Latin face followed by a Chinese one covers mixed text. Line metrics are the first face's.
/// </summary>
public sealed class FontStack
{
    private readonly IFontFace[] _faces;   // never empty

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
