using Engine.Assets;
using Engine.UI;

namespace Engine.Tweens;

/// <summary>Tweens of UI graphics' colour and alpha and of materials' colour properties.</summary>
public static class VisualTweens
{
    /// <summary>Fades the graphic's alpha to <paramref name="alpha"/> (0..1).</summary>
    public static ValueTween<float, FloatMath> TweenAlpha(this Graphic graphic, float alpha, float duration)
    {
        var t = new ValueTween<float, FloatMath>(() => graphic.Alpha, a => graphic.Alpha = a, alpha, duration, relative: false);
        t.Target = graphic;
        return TweenEngine.For(graphic.Runtime).Add(t);
    }

    /// <summary>Tweens the graphic's colour, alpha included, to <paramref name="color"/>.</summary>
    public static ValueTween<Color, ColorMath> TweenColor(this Graphic graphic, Color color, float duration)
    {
        var t = new ValueTween<Color, ColorMath>(() => graphic.Color, c => graphic.Color = c, color, duration, relative: false);
        t.Target = graphic;
        return TweenEngine.For(graphic.Runtime).Add(t);
    }

    /// <summary>
    /// Tweens the colour property <paramref name="property"/> of <paramref name="material"/> (white when
    /// unset) to <paramref name="color"/>; the tween stops when the material is destroyed.
    /// </summary>
    public static ValueTween<Color, ColorMath> TweenColor(this TweenEngine engine, Material material, string property,
        Color color, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentException.ThrowIfNullOrEmpty(property);
        var t = new ValueTween<Color, ColorMath>(() => material.GetColor(property), c => material.SetColor(property, c), color, duration, relative: false);
        t.Target = material;
        return engine.Add(t);
    }
}
