namespace Engine.Assets;

/// <summary>A TrueType or OpenType font file; the desktop backend builds its glyph atlas from the bytes.</summary>
public sealed class Font : Asset
{
    private readonly byte[] _data;

    public Font(byte[] data, string? name = null) : base(name)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
    }

    public ReadOnlySpan<byte> Data => _data;

    /// <summary>The font's fallback stack for layout, made by the first label that uses it; goes with the font.</summary>
    internal Rendering.FontStack? Stack { get; set; }
}
