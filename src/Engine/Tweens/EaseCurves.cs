using System.Runtime.CompilerServices;

namespace Engine.Tweens;

/// <summary>
/// The curves behind <see cref="Ease"/>: each maps the progress of a loop (0 to 1) to the share of the
/// change applied. In curves start slowly, out curves end slowly, in-out curves do both.
/// </summary>
public static class EaseCurves
{
    /// <summary>Overshoot of the back curves.</summary>
    public const float BackOvershoot = 1.70158f;
    /// <summary>Period of the elastic in and out curves, in units of the loop.</summary>
    public const float ElasticPeriod = 0.3f;
    /// <summary>Number of flashes of the flash curves; odd, so that they end at the end value.</summary>
    public const int FlashCount = 5;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>Evaluates <paramref name="ease"/> at <paramref name="t"/> (clamped to 0..1).</summary>
    /// <param name="unsetAs">the curve that <see cref="Ease.Unset"/> stands for</param>
    /// <param name="custom">the curve of <see cref="Ease.Custom"/>; linear when empty</param>
    public static float Evaluate(Ease ease, float t, Ease unsetAs = Ease.OutQuad, Func<float, float>? custom = null)
    {
        if (t <= 0f) return ease == Ease.Zero ? 1f : 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Unset: return unsetAs == Ease.Unset ? OutQuad(t) : Evaluate(unsetAs, t, Ease.OutQuad, custom);
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return OutQuad(t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return InOutPow(t, 3);
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return InOutPow(t, 4);
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return InOutPow(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
                    : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            case Ease.InElastic: return InElastic(t, ElasticPeriod);
            case Ease.OutElastic: return 1f - InElastic(1f - t, ElasticPeriod);
            case Ease.InOutElastic:
                return t < 0.5f
                    ? 0.5f * InElastic(2f * t, ElasticPeriod * 1.5f)
                    : 1f - 0.5f * InElastic(2f - 2f * t, ElasticPeriod * 1.5f);
            case Ease.InBack: return InBack(t, BackOvershoot);
            case Ease.OutBack: return 1f - InBack(1f - t, BackOvershoot);
            case Ease.InOutBack:
                return t < 0.5f
                    ? 0.5f * InBack(2f * t, BackOvershoot * 1.525f)
                    : 1f - 0.5f * InBack(2f - 2f * t, BackOvershoot * 1.525f);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * (1f + OutBounce(2f * t - 1f));
            case Ease.Flash: return Flash(t);
            case Ease.InFlash: return Flash(t * t);
            case Ease.OutFlash: return Flash(1f - (1f - t) * (1f - t));
            case Ease.InOutFlash: return Flash(t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t));
            case Ease.Zero: return 1f;
            case Ease.Custom: return custom is null ? t : custom(t);
            default: return t;
        }
    }

    private static float OutQuad(float t) => 1f - (1f - t) * (1f - t);

    /// <summary>
    /// <paramref name="ease"/> (neither unset nor custom) at <paramref name="progress"/> already within 0..1.
    /// Linear time stays in double precision so that timelines place their tweens exactly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double Within(Ease ease, double progress) => ease == Ease.Linear ? progress : Within(ease, (float)progress);

    /// <summary><paramref name="ease"/> (neither unset nor custom) at <paramref name="t"/> already within 0..1; the default curve inline, needing no clamping there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Within(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.OutQuad => OutQuad(t),
        _ => Evaluate(ease, t),
    };

    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    private static float InOutPow(float t, int n) =>
        t < 0.5f ? 0.5f * Pow(2f * t, n) : 1f - 0.5f * Pow(2f - 2f * t, n);

    // A decaying sine that starts at rest and reaches 1 at t = 1.
    private static float InElastic(float t, float period)
    {
        if (t <= 0f) return 0f;
        float s = period / 4f;
        return -MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - s) * TwoPi / period);
    }

    private static float InBack(float t, float s) => t * t * ((s + 1f) * t - s);

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // A triangle wave of FlashCount strokes between 0 and 1: up, down, up, ... ending up.
    private static float Flash(float t)
    {
        float x = t * FlashCount;
        int stroke = Math.Min((int)x, FlashCount - 1);
        float f = x - stroke;
        return (stroke & 1) == 0 ? f : 1f - f;
    }
}
