using Engine.Assets;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// A full-screen post effect of the camera on its object: every frame that camera renders passes through
/// <see cref="Material"/>'s shader on its way to the screen, which reads the frame as its main texture.
/// Before each frame the material's float "_Time" is set to the engine's game time. Several effects on one
/// camera apply in the order they were added.
/// </summary>
public class ScreenEffect : Behaviour, IPostEffect
{
    /// <summary>The float property set to game time in seconds before every frame.</summary>
    public const string TimeProperty = "_Time";

    /// <summary>The material the frame is drawn through; nothing happens without one.</summary>
    public Material? Material { get; set; }

    Material? IPostEffect.PrepareFrame(Camera camera)
    {
        var material = PrepareMaterial();
        material?.SetFloat(TimeProperty, camera.Runtime.Time.GameTime);
        return material;
    }

    /// <summary>The material to draw this frame through, with its properties set; null to skip the effect.</summary>
    protected virtual Material? PrepareMaterial() => Material;
}
