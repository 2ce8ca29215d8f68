using Engine.Assets;
using Engine.Rendering;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of textures, glyph atlases and shaders: each uploaded or compiled once, uploaded
/// again when its version moves, freed when its asset is destroyed or the backend is disposed; a
/// texture's copy also when the texture has been collected.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly NativeCopies<Texture, GpuTexture> _textures = new(FreeTexture);
    private readonly Dictionary<GlyphAtlas, GlyphAtlasTexture> _atlases = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Assets.Shader, GpuShader> _shaders = new(ReferenceEqualityComparer.Instance);
    private readonly Action<string> _error;

    public GpuResources(Action<string> error) => _error = error;

    public int TextureCount => _textures.Count;

    /// <summary>The bytes of the textures held on the GPU, at four bytes a pixel.</summary>
    public long TextureBytes => _textures.Natives.Sum(g => (long)g.Texture.Width * g.Texture.Height * 4);

    public int Uploads { get; private set; }

    public uint TextureId(Texture texture)
    {
        if (texture.IsDestroyed) return Rlgl.GetTextureIdDefault();
        if (texture.BackendData is not GpuTexture gpu || gpu.Owner != this)
        {
            if (!_textures.TryGet(texture, out gpu))
            {
                gpu = new GpuTexture(this);
                _textures.Add(texture, gpu);
            }
            texture.BackendData = gpu;
        }
        if (gpu.Version != texture.Version || gpu.Texture.Id == 0) Upload(texture, gpu);
        return gpu.Texture.Id;
    }

    public uint AtlasId(GlyphAtlas atlas)
    {
        if (!_atlases.TryGetValue(atlas, out var gpu))
        {
            gpu = new GlyphAtlasTexture(atlas);
            _atlases[atlas] = gpu;
        }
        return gpu.Current.Id;
    }

    /// <summary>The compiled program of a shader; null when it does not compile (said once).</summary>
    public GpuShader? ShaderFor(Engine.Assets.Shader shader)
    {
        if (_shaders.TryGetValue(shader, out var known)) return known.Valid ? known : null;
        var gpu = new GpuShader();
        _shaders[shader] = gpu;
        shader.Destroyed += OnShaderDestroyed;
        gpu.Shader = Load(shader.VertexSource, shader.FragmentSource);
        gpu.Valid = Raylib.IsShaderValid(gpu.Shader) && gpu.Shader.Id != Rlgl.GetShaderIdDefault();
        if (!gpu.Valid) _error($"the shader {shader.Name} does not compile; its materials draw with the default shader");
        shader.BackendData = gpu;
        return gpu.Valid ? gpu : null;
    }

    /// <summary>Compiles the two stages; a missing one is raylib's default stage.</summary>
    private static RlShader Load(string? vertex, string? fragment)
    {
        nint vs = vertex is null ? 0 : System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(vertex);
        nint fs = fragment is null ? 0 : System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(fragment);
        try { return Raylib.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs); }
        finally
        {
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(vs);
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(fs);
        }
    }

    private void Upload(Texture texture, GpuTexture gpu)
    {
        if (gpu.Texture.Id != 0 && (gpu.Texture.Width != texture.Width || gpu.Texture.Height != texture.Height))
        {
            Raylib.UnloadTexture(gpu.Texture);
            gpu.Texture = default;
        }
        fixed (byte* pixels = texture.Pixels)
        {
            if (gpu.Texture.Id == 0)
            {
                var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
            }
            else
            {
                Raylib.UpdateTexture(gpu.Texture, pixels);
            }
        }
        gpu.Version = texture.Version;
        Uploads++;
    }

    /// <summary>Frees the copies of textures collected since the last call; at the start of each frame.</summary>
    public void Sweep() => _textures.Sweep();

    private static void FreeTexture(GpuTexture gpu)
    {
        if (gpu.Texture.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadTexture(gpu.Texture);
        gpu.Texture = default;
    }

    private void OnShaderDestroyed(Asset asset)
    {
        var shader = (Engine.Assets.Shader)asset;
        if (!_shaders.Remove(shader, out var gpu)) return;
        if (gpu.Valid && Raylib.IsWindowReady()) Raylib.UnloadShader(gpu.Shader);
        shader.BackendData = null;
    }

    public void Dispose()
    {
        _textures.Dispose();
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        foreach (var (shader, gpu) in _shaders)
        {
            shader.Destroyed -= OnShaderDestroyed;
            shader.BackendData = null;
            if (gpu.Valid) Raylib.UnloadShader(gpu.Shader);
        }
        _shaders.Clear();
    }

    internal sealed class GpuTexture(GpuResources owner)
    {
        public readonly GpuResources Owner = owner;
        public RlTexture Texture;
        public int Version = -1;   // the texture version the GPU copy holds
    }

    internal sealed class GpuShader
    {
        public RlShader Shader;
        public bool Valid;
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        /// <summary>The uniform's location, -1 when the program has none of that name.</summary>
        public int Location(string name)
        {
            if (!_locations.TryGetValue(name, out int at))
            {
                at = Raylib.GetShaderLocation(Shader, name);
                _locations[name] = at;
            }
            return at;
        }
    }
}
