using Engine.Assets;

namespace LuaFramework;

/// <summary>
/// The material an <see cref="EmojiText"/> draws with: glyph quads sample the glyph atlas as
/// usual, emoji quads (those with a second texture channel) sample the emoji atlas given as
/// "_EmojiTex". Emoji keep their own colours; only the label's alpha fades them.
/// </summary>
public static class EmojiMaterial
{
    public const string ShaderName = "hall/emoji-text";

    /// <summary>The texture property that holds the emoji atlas.</summary>
    public const string AtlasProperty = "_EmojiTex";

    // One program for every label, so labels batch together. Process-wide: a shader is its source
    // text, the same for every session (each backend compiles its own copy of it).
    static readonly Lazy<Shader> SharedShader = new(CreateShader);

    public static Shader CreateShader() => new(ShaderName, VertexSource, FragmentSource);

    /// <summary>A new material drawing through the shader, with <paramref name="atlas"/> as its emoji atlas.</summary>
    public static Material Create(Texture? atlas)
    {
        var material = new Material(CreateShader(), ShaderName);
        material.SetTexture(AtlasProperty, atlas);
        return material;
    }

    /// <summary>The material shared by every label of the current session drawing emoji from <paramref name="atlas"/>; released with the session.</summary>
    public static Material For(Texture atlas)
    {
        var materials = HallSession.Current?.EmojiMaterials;
        if (materials is not null && materials.TryGetValue(atlas, out var known) && !known.IsDestroyed)
            return known;
        var material = new Material(SharedShader.Value, ShaderName);
        material.SetTexture(AtlasProperty, atlas);
        if (materials is not null)
            materials[atlas] = material;
        return material;
    }

    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec2 fragEmojiCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragEmojiCoord = vertexTexCoord2;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The table's squares count v upwards; images are stored top row first.
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragEmojiCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _EmojiTex;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            if (fragEmojiCoord.x > 0.0 || fragEmojiCoord.y > 0.0)
                finalColor = texture(_EmojiTex, vec2(fragEmojiCoord.x, 1.0 - fragEmojiCoord.y)) * vec4(1.0, 1.0, 1.0, fragColor.a * colDiffuse.a);
            else
                finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
        }
        """;
}
