namespace Engine.Assets;

/// <summary>A shader with property values: colours, floats and textures by property name.</summary>
public sealed class Material : Asset
{
    /// <summary>The property <see cref="Color"/> reads and writes.</summary>
    public const string MainColor = "_Color";

    /// <summary>The property <see cref="MainTexture"/> reads and writes.</summary>
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    /// <summary>A material of <paramref name="shader"/>.</summary>
    public Material(Shader shader, string? name = null) : this((shader ?? throw new ArgumentNullException(nameof(shader))).Name, name)
    {
        Shader = shader;
    }

    /// <summary>A material that names its shader; the backend finds the shader by name when <see cref="Shader"/> is null.</summary>
    public Material(string shaderName, string? name = null) : base(name)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        ShaderName = shaderName;
    }

    /// <summary>A copy of <paramref name="source"/>'s shader and property values.</summary>
    public Material(Material source) : base(source.Name)
    {
        ShaderName = source.ShaderName;
        Shader = source.Shader;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    public string ShaderName { get; private set; }

    public Shader? Shader { get; private set; }

    public void SetShader(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        ShaderName = shader.Name;
    }

    /// <summary>The "_Color" property; white when unset.</summary>
    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    /// <summary>The "_MainTex" property.</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    public Color GetColor(string name) => _colors.TryGetValue(name, out Color c) ? c : Color.White;
    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>The float property, or 0 when unset.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out float f) ? f : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out Texture? t) ? t : null;
    public void SetTexture(string name, Texture? value) => _textures[name] = value;
}
