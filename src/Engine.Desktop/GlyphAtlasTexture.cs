using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The GPU copy of a glyph atlas: white with the coverage as alpha, so the default shader's tint
/// colours the text. Uploaded again only when the atlas's version moved; recreated when it grew.
/// </summary>
internal sealed unsafe class GlyphAtlasTexture : IDisposable
{
    private readonly GlyphAtlas _atlas;
    private Texture2D _texture;        // Id 0 until the first upload
    private int _uploadedVersion = -1;
    private byte[] _staging = [];      // grey-alpha pairs, two bytes per atlas pixel

    public GlyphAtlasTexture(GlyphAtlas atlas) => _atlas = atlas;

    /// <summary>The texture with the atlas's current pixels.</summary>
    public Texture2D Current
    {
        get
        {
            if (_uploadedVersion != _atlas.Version || _texture.Id == 0) Upload();
            return _texture;
        }
    }

    private void Upload()
    {
        int w = _atlas.Width, h = _atlas.Height;
        if (_staging.Length != w * h * 2) _staging = new byte[w * h * 2];
        var coverage = _atlas.Pixels;
        for (int i = 0; i < coverage.Length; i++)
        {
            _staging[2 * i] = 255;
            _staging[2 * i + 1] = coverage[i];
        }
        if (_texture.Id != 0 && (_texture.Width != w || _texture.Height != h))
        {
            Raylib.UnloadTexture(_texture);
            _texture = default;
        }
        fixed (byte* data = _staging)
        {
            if (_texture.Id == 0)
            {
                var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                _texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(_texture, TextureFilter.Point);
            }
            else
            {
                Raylib.UpdateTexture(_texture, data);
            }
        }
        _uploadedVersion = _atlas.Version;
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
