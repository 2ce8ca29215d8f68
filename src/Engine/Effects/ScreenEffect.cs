using Engine.Assets;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// A full-screen post effect of the camera on its object: every frame that camera renders passes through
/// <see cref="Material"/>'s shader on its way to the screen, which reads the frame as its main texture.
/// Before each frame the material's float "_Time" is set to the engine's game time. Several effects on one
/// camera apply in the order they were added.
/// </summary>
public class ScreenEffect : Behaviour
{
    /// <summary>The float property set to game time in seconds before every frame.</summary>
    public const string TimeProperty = "_Time";

    /// <summary>The material the frame is drawn through; nothing happens without one.</summary>
    public Material? Material { get; set; }

    /// <summary>Adds the effects of <paramref name="camera"/>'s object to its pass, in order, and brings their time up to date.</summary>
    internal static void AddTo(Camera camera, RenderPass pass)
    {
        var components = camera.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ScreenEffect { IsActiveAndEnabled: true } effect) continue;
            var material = effect.PrepareMaterial();
            if (material is null) continue;
            material.SetFloat(TimeProperty, camera.Runtime.Time.GameTime);
            pass.PostEffects.Add(material);
        }
    }

    /// <summary>The material to draw this frame through, with its properties set; null to skip the effect.</summary>
    protected virtual Material? PrepareMaterial() => Material;
}
