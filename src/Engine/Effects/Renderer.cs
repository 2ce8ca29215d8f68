using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// A component that draws its object in the world with a material. Every camera whose mask takes the
/// object's layer draws it, in increasing <see cref="SortOrder"/> among the world's sources.
/// </summary>
public abstract class Renderer : Behaviour, IDrawSource
{
    /// <summary>The material drawn with; its colour properties can be read and written by name.</summary>
    public Material? Material { get; set; }

    public int SortOrder { get; set; }

    Camera? IDrawSource.TargetCamera => null;
    bool IDrawSource.InWorld => true;
    int IDrawSource.Layer => SceneObject.Layer;

    /// <summary>The material's colour property <paramref name="property"/>; white without a material or the property.</summary>
    public Color GetColor(string property) => Material?.GetColor(property) ?? Color.White;

    /// <summary>Sets a colour property of the material; false when there is no material.</summary>
    public bool SetColor(string property, Color color)
    {
        if (Material is null) return false;
        Material.SetColor(property, color);
        return true;
    }

    public abstract void Prepare(Vector2 screenSize);

    public abstract void Collect(RenderPass pass);

    protected internal override void OnEnabled() => FrameRenderer.For(Runtime).Add(this);

    protected internal override void OnDisabled() => FrameRenderer.For(Runtime).Remove(this);

    /// <summary>A quad of <paramref name="size"/> centred on <paramref name="center"/> in the X–Y plane, covering the whole texture.</summary>
    protected static void AddQuad(MeshBuilder mesh, Vector3 center, Vector2 size, Rgba32 color)
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        Span<Vertex> quad =
        [
            new Vertex(center + new Vector3(-hx, hy, 0f), color, new Vector2(0f, 0f)),
            new Vertex(center + new Vector3(hx, hy, 0f), color, new Vector2(1f, 0f)),
            new Vertex(center + new Vector3(hx, -hy, 0f), color, new Vector2(1f, 1f)),
            new Vertex(center + new Vector3(-hx, -hy, 0f), color, new Vector2(0f, 1f)),
        ];
        mesh.AddQuad(quad);
    }
}
