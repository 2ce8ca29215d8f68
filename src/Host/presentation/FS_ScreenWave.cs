using Engine.Assets;
using Engine.Effects;

namespace LuaFramework;

/// <summary>
/// The full-screen wave on the camera of its object: every frame the camera renders goes through
/// the wave shader on its way to the screen. A game's effect ripples faster and finer than the hall's.
/// </summary>
public sealed class FS_ScreenWave : ScreenEffect
{
    public bool IsGameEffect;
    /// <summary>The wave shader; the engine's own when none is given.</summary>
    public Shader? _shader;
    public float _Frequency = 40f;
    public float _Amplitude = 0.01f;
    public float _Speed = 3f;
    Material? _material;

    protected override void OnEnabled()
    {
        _Speed = 3f;
        if (IsGameEffect)
        {
            _Frequency = 50f;
            _Amplitude = 0.003f;
        }
        else
        {
            _Frequency = 40f;
            _Amplitude = 0.002f;
        }
    }

    protected override Material? PrepareMaterial()
    {
        _material ??= new Material(_shader ??= ScreenWaveShader.Create(), "FS_ScreenWave");
        _material.SetFloat("_Frequency", _Frequency);
        _material.SetFloat("_Amplitude", _Amplitude);
        _material.SetFloat("_Speed", _Speed);
        Material = _material;
        return _material;
    }
}
