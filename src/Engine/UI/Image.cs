using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine pieces: the sprite's borders keep their size, the middle and the edges stretch.</summary>
    Sliced,
}

/// <summary>A sprite drawn over its node's rectangle, whole or sliced, tinted by its colour.</summary>
public sealed class Image : Graphic, IPreferredSize
{
    private Sprite? _sprite;
    private ImageType _type;
    private bool _fillCenter = true;
    private bool _preserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            MarkMeshDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set { _type = value; MarkMeshDirty(); }
    }

    /// <summary>For a sliced image: whether the middle piece is drawn.</summary>
    public bool DrawCentre
    {
        get => _fillCenter;
        set { _fillCenter = value; MarkMeshDirty(); }
    }

    /// <summary>For a simple image: keep the sprite's proportions inside the rectangle.</summary>
    public bool KeepAspect
    {
        get => _preserveAspect;
        set { _preserveAspect = value; MarkMeshDirty(); }
    }

    public override Texture? DrawTexture => _sprite?.Texture ?? Material?.MainTexture;

    /// <summary>UI units per sprite pixel: a sprite of 100 pixels per unit is drawn one unit per pixel.</summary>
    private float UnitsPerPixel => _sprite is null ? 1f : 100f / _sprite.PixelsPerUnit;

    public float PreferredWidth => _sprite is null ? -1 : _sprite.Size.X * UnitsPerPixel;

    public float PreferredHeight => _sprite is null ? -1 : _sprite.Size.Y * UnitsPerPixel;

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SizeToSprite()
    {
        if (_sprite is null) return;
        var node = RectNode;
        node.SetSize(0, PreferredWidth);
        node.SetSize(1, PreferredHeight);
        MarkMeshDirty();
    }

    protected override void PopulateMesh(MeshBuilder mesh)
    {
        if (_sprite is null)
        {
            base.PopulateMesh(mesh);
            return;
        }
        var r = RectNode.Rect;
        if (_type == ImageType.Sliced && _sprite.Border != Vector4.Zero) Sliced(mesh, r);
        else Simple(mesh, r);
    }

    private void Simple(MeshBuilder mesh, Rect r)
    {
        var sprite = _sprite!;
        if (_preserveAspect && sprite.Size.Y > 0 && r.Height > 0)
        {
            float want = sprite.Size.X / sprite.Size.Y, have = r.Width / r.Height;
            if (want > have)
            {
                float h = r.Width / want;
                r = new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
            }
            else
            {
                float w = r.Height * want;
                r = new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
            }
        }
        var (u0, v0, u1, v1) = Uv(sprite.Rect);
        AddQuad(mesh, r.XMin, r.YMin, r.XMax, r.YMax, u0, v0, u1, v1);
    }

    private void Sliced(MeshBuilder mesh, Rect r)
    {
        var sprite = _sprite!;
        var sr = sprite.Rect;
        // Border: left, top, right, bottom in sprite pixels.
        var b = sprite.Border;
        float k = UnitsPerPixel;
        float left = b.X * k, top = b.Y * k, right = b.Z * k, bottom = b.W * k;
        // A rectangle smaller than its borders shrinks them in proportion.
        if (left + right > r.Width && left + right > 0) { float f = r.Width / (left + right); left *= f; right *= f; }
        if (top + bottom > r.Height && top + bottom > 0) { float f = r.Height / (top + bottom); top *= f; bottom *= f; }

        Span<float> xs = [r.XMin, r.XMin + left, r.XMax - right, r.XMax];
        Span<float> ys = [r.YMax, r.YMax - top, r.YMin + bottom, r.YMin];
        var tex = sprite.Texture;
        Span<float> us = [sr.X / tex.Width, (sr.X + b.X) / tex.Width, (sr.XMax - b.Z) / tex.Width, sr.XMax / tex.Width];
        Span<float> vs = [sr.Y / tex.Height, (sr.Y + b.Y) / tex.Height, (sr.YMax - b.W) / tex.Height, sr.YMax / tex.Height];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !_fillCenter) continue;
                if (xs[col + 1] <= xs[col] || ys[row] <= ys[row + 1]) continue;
                AddQuad(mesh, xs[col], ys[row + 1], xs[col + 1], ys[row], us[col], vs[row], us[col + 1], vs[row + 1]);
            }
        }
    }

    /// <summary>A quad from (x0, y0) bottom-left to (x1, y1) top-right; (u0, v0) is the top-left texture point.</summary>
    private void AddQuad(MeshBuilder mesh, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1) =>
        mesh.AddRect(x0, y0, x1, y1, ToRgba(Color), new Vector2(u0, v0), new Vector2(u1, v1));

    private (float U0, float V0, float U1, float V1) Uv(Rect pixels)
    {
        var tex = _sprite!.Texture;
        return (pixels.X / tex.Width, pixels.Y / tex.Height, pixels.XMax / tex.Width, pixels.YMax / tex.Height);
    }
}
