using System.Numerics;
using Engine.Assets;
using Engine.Effects;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> of its object as square sprites facing the camera plane, each
/// of its particle's size and colour times the material's "_TintColor" (when the material has one).
/// </summary>
public sealed class ParticleRenderer : Renderer
{
    /// <summary>The material colour property that tints every particle.</summary>
    public const string TintProperty = "_TintColor";

    private readonly MeshBuilder _mesh = new();

    /// <summary>The picture of a particle; the material's main texture, or plain white, without one.</summary>
    public Sprite? Sprite { get; set; }

    public override void Prepare(Vector2 screenSize)
    {
        _mesh.Clear();
        var system = GetComponent<ParticleSystem>();
        if (system is null) return;
        Color tint = Material is not null && Material.Colors.ContainsKey(TintProperty) ? Material.GetColor(TintProperty) : Color.White;
        foreach (ref readonly Particle p in system.Particles)
        {
            var c = Color.FromVector4(p.Color) * tint;
            AddQuad(_mesh, p.Position, new Vector2(p.Size), Rgba32.FromFloats(c.R, c.G, c.B, c.A));
        }
    }

    public override void Collect(RenderPass pass)
    {
        if (_mesh.VertexCount == 0) return;
        pass.Items.Add(new DrawItem
        {
            Mesh = _mesh,
            World = Node.LocalToWorld,
            Texture = Sprite?.Texture ?? Material?.MainTexture,
            Material = Material,
            Tint = Rgba32.White,
        });
    }
}
