using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>A skeletal figure, as far as the engine needs it: a tint that its renderer applies.</summary>
public sealed class Skeleton : Behaviour
{
    /// <summary>Multiplies the colours the figure is drawn with.</summary>
    public Color Tint { get; set; } = Color.White;
}

/// <summary>Draws the <see cref="Skeleton"/> of its object as its sprite, tinted by the skeleton's tint.</summary>
public sealed class SkeletonRenderer : Renderer
{
    private readonly MeshBuilder _mesh = new();

    /// <summary>The picture of the figure; the material's main texture, or plain white, without one.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Size of the figure in the node's units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The colour the figure's vertices get: the skeleton's tint times the material's main colour.</summary>
    public Color DrawColor
    {
        get
        {
            var tint = GetComponent<Skeleton>()?.Tint ?? Color.White;
            return Material is null ? tint : tint * Material.Color;
        }
    }

    public override void Prepare(Vector2 screenSize)
    {
        _mesh.Clear();
        var c = DrawColor;
        AddQuad(_mesh, Vector3.Zero, Size, Rgba32.FromFloats(c.R, c.G, c.B, c.A));
    }

    public override void Collect(RenderPass pass)
    {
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
