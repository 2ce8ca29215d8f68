using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// A sprite in the world, drawn by every camera whose mask takes its layer: its size is the
/// sprite's pixels over its pixels per unit, placed by the node's position, rotation and scale,
/// tinted by its colour (alpha included). Within one camera, higher sorting orders draw on top.
/// </summary>
public sealed class WorldSprite : Behaviour, IDrawSource
{
    private readonly MeshBuilder _mesh = new();
    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX, _flipY;
    private bool _dirty = true;   // the mesh no longer matches sprite, colour or flips

    public Sprite? Sprite { get => _sprite; set { _sprite = value; _dirty = true; } }

    public Color Color { get => _color; set { _color = value; _dirty = true; } }

    public bool FlipX { get => _flipX; set { _flipX = value; _dirty = true; } }

    public bool FlipY { get => _flipY; set { _flipY = value; _dirty = true; } }

    public Material? Material { get; set; }

    public int SortOrder { get; set; }

    public MeshBuilder Mesh => _mesh;

    Camera? IDrawSource.TargetCamera => null;

    bool IDrawSource.InWorld => true;

    int IDrawSource.Layer => SceneObject.Layer;

    public void Prepare(Vector2 screenSize)
    {
        if (!_dirty) return;
        _dirty = false;
        _mesh.Clear();
        if (_sprite is not { IsDestroyed: false } sprite) return;
        var size = sprite.Size / sprite.PixelsPerUnit;
        // The sprite's pivot is measured from its top-left corner, y downwards.
        float left = -sprite.Pivot.X * size.X, top = sprite.Pivot.Y * size.Y;
        float right = left + size.X, bottom = top - size.Y;
        var tex = sprite.Texture;
        float u0 = sprite.Rect.XMin / tex.Width, u1 = sprite.Rect.XMax / tex.Width;
        float v0 = sprite.Rect.YMin / tex.Height, v1 = sprite.Rect.YMax / tex.Height;
        if (_flipX) (u0, u1) = (u1, u0);
        if (_flipY) (v0, v1) = (v1, v0);
        var (r, g, b, a) = _color.ToBytes();
        _mesh.AddRect(left, bottom, right, top, new Rgba32(r, g, b, a), new Vector2(u0, v0), new Vector2(u1, v1));
    }

    public void Collect(RenderPass pass)
    {
        if (_mesh.IndexCount == 0 || _color.A <= 0) return;
        pass.Items.Add(new DrawItem
        {
            Mesh = _mesh,
            World = Node.LocalToWorld,
            Texture = _sprite?.Texture,
            Material = Material,
            Tint = Rgba32.White,
        });
    }

    protected internal override void OnEnabled() => FrameRenderer.For(Runtime).Add(this);

    protected internal override void OnDisabled() => FrameRenderer.For(Runtime).Remove(this);
}
