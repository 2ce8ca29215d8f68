using System.Numerics;

namespace Engine.Assets;

/// <summary>
/// A region of a texture drawn as one picture. <see cref="Rect"/> is in pixels from the texture's top-left
/// corner; <see cref="Pivot"/> is normalised over the region, (0, 0) top-left; <see cref="Border"/> holds
/// the left, top, right and bottom insets in pixels that a sliced image keeps unscaled.
/// </summary>
public sealed class Sprite : Asset
{
    private Sprite(string? name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border) : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>Size of the region in pixels.</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>A sprite of a region of <paramref name="texture"/>; the region must lie inside it.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"the region {rect} is empty or outside the {texture.Width} x {texture.Height} texture");
        if (!(pixelsPerUnit > 0))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        return new Sprite(name ?? texture.Name, texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>A sprite of the whole texture with its pivot at the centre.</summary>
    public static Sprite Create(Texture texture, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, default, name);
}
