using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// A component on a camera's object that passes the camera's frame through a material on its way
/// to the screen. Effects apply in the order they sit on the object; only active, enabled ones count.
/// </summary>
public interface IPostEffect
{
    /// <summary>The material to draw this frame of <paramref name="camera"/> through, with its properties set; null to skip.</summary>
    Material? PrepareFrame(Camera camera);
}
