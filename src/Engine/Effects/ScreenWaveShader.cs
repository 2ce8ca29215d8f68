using Engine.Assets;

namespace Engine.Effects;

/// <summary>
/// The screen-wave post effect shipped with the engine: the frame image is sampled along a travelling sine,
/// so the whole screen ripples. Floats: "_Frequency" (waves across the screen, in radians per screen),
/// "_Amplitude" (displacement as a share of the screen), "_Speed" (radians per second); "_Time" is the
/// engine's time in seconds, set by the renderer each frame.
/// </summary>
public static class ScreenWaveShader
{
    public const string Name = "engine/screen-wave";

    /// <summary>A new shader object of the effect.</summary>
    public static Shader Create() => new(Name, null, FragmentSource);

    /// <summary>A material of the effect with the given floats.</summary>
    public static Material CreateMaterial(float frequency, float amplitude, float speed)
    {
        var m = new Material(Create(), Name);
        m.SetFloat("_Frequency", frequency);
        m.SetFloat("_Amplitude", amplitude);
        m.SetFloat("_Speed", speed);
        return m;
    }

    /// <summary>GLSL 3.30 fragment stage; the default vertex stage passes the texture coordinates.</summary>
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Frequency;
        uniform float _Amplitude;
        uniform float _Speed;
        uniform float _Time;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            float phase = _Time * _Speed;
            uv.x += sin(uv.y * _Frequency + phase) * _Amplitude;
            uv.y += cos(uv.x * _Frequency + phase) * _Amplitude;
            finalColor = texture(texture0, clamp(uv, 0.0, 1.0)) * colDiffuse * fragColor;
        }
        """;
}
