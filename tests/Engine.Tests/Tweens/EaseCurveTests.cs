/*
 * Checks `EaseCurves.Evaluate`, which maps a time from 0 to 1 to an eased progress value. The
 * Points table pins single curves to values worked out from their formulas, and the other tests
 * check rules that span many curves: the end points, the middle of the in-out curves and the
 * overshoot. The last test covers the two members that depend on an extra argument, `Unset` and
 * `Custom`.
 */
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class EaseCurveTests
{
    private static float Pi => MathF.PI;

    // Each curve at points inside the loop against its formula.
    public static TheoryData<Ease, float, float> Points => new()
    {
        { Ease.Linear, 0.3f, 0.3f },
        { Ease.InSine, 0.5f, 1f - MathF.Cos(0.5f * Pi / 2f) },
        { Ease.OutSine, 0.25f, MathF.Sin(0.25f * Pi / 2f) },
        { Ease.InOutSine, 0.25f, -0.5f * (MathF.Cos(Pi * 0.25f) - 1f) },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuart, 0.5f, 0.9375f },
        { Ease.InOutQuart, 0.75f, 1f - 0.5f * 0.0625f },
        { Ease.InQuint, 0.5f, 0.03125f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.InOutQuint, 0.25f, 0.5f * 0.03125f },
        { Ease.InExpo, 0.5f, MathF.Pow(2f, -5f) },
        { Ease.OutExpo, 0.5f, 1f - MathF.Pow(2f, -5f) },
        { Ease.InOutExpo, 0.25f, 0.5f * MathF.Pow(2f, -5f) },
        { Ease.InCirc, 0.5f, 1f - MathF.Sqrt(0.75f) },
        { Ease.OutCirc, 0.5f, MathF.Sqrt(0.75f) },
        { Ease.InOutCirc, 0.25f, 0.5f * (1f - MathF.Sqrt(0.75f)) },
        { Ease.InElastic, 0.5f, -MathF.Pow(2f, -5f) * MathF.Sin((-0.5f - 0.075f) * 2f * Pi / 0.3f) },
        { Ease.OutElastic, 0.5f, 1f + MathF.Pow(2f, -5f) * MathF.Sin((-0.5f - 0.075f) * 2f * Pi / 0.3f) },
        { Ease.InBack, 0.5f, 0.25f * (2.70158f * 0.5f - 1.70158f) },
        { Ease.OutBack, 0.5f, 1f - 0.25f * (2.70158f * 0.5f - 1.70158f) },
        { Ease.InBounce, 0.5f, 1f - 0.765625f },
        { Ease.OutBounce, 0.2f, 7.5625f * 0.04f },
        { Ease.OutBounce, 0.5f, 7.5625f * (0.5f - 1.5f / 2.75f) * (0.5f - 1.5f / 2.75f) + 0.75f },
        { Ease.OutBounce, 0.9f, 7.5625f * (0.9f - 2.25f / 2.75f) * (0.9f - 2.25f / 2.75f) + 0.9375f },
        { Ease.InOutBounce, 0.75f, 0.5f * (1f + 0.765625f) },
        // Flash: five strokes up and down, ending up.
        { Ease.Flash, 0.1f, 0.5f },
        { Ease.Flash, 0.3f, 0.5f },
        { Ease.Flash, 0.4f, 0f },
        { Ease.InFlash, MathF.Sqrt(0.3f), 0.5f },
        { Ease.Zero, 0.5f, 1f },
    };

    /// <summary>
    /// The expected values can be redone by hand. `InOutQuad` at 0.75 is 1 - 2 * 0.25 * 0.25 =
    /// 0.875. `Flash` at 0.3 has covered 0.3 * 5 = 1.5 strokes, so it is halfway down the second
    /// one, at 0.5; at 0.4 it has finished that stroke and is back at 0. `InFlash` is sampled at
    /// the root of 0.3, whose square leads to the same 0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Points))]
    public void CurveMatchesItsFormula(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);
    }

    [Fact]
    public void EveryCurveStartsAtZeroAndEndsAtOne()
    {
        // Walks the enum itself, so a newly added curve is held to these rules without a change
        // here. `Unset` and `Custom` are included, with neither a default nor a curve passed in.
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
            // `Ease.Zero` is exempt because it does not climb: the table above has it at 1 already
            // halfway through.
            if (ease != Ease.Zero) Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
            // In-out curves pass the middle at one half.
            if (ease.ToString().StartsWith("InOut", StringComparison.Ordinal) && ease != Ease.InOutFlash)
                Assert.Equal(0.5f, EaseCurves.Evaluate(ease, 0.5f), 4);
        }
    }

    [Fact]
    public void OvershootingCurvesLeaveTheRange()
    {
        // By the back formula, with 0.3 left to go, the result is 1 - 0.09 * (2.70158 * 0.3 -
        // 1.70158), about 1.08. Clamping the result to the range 0 to 1 would break these curves.
        Assert.True(EaseCurves.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(EaseCurves.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(EaseCurves.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }

    [Fact]
    public void UnsetUsesTheGivenDefaultAndCustomUsesItsCurve()
    {
        // The default is `InQuad`, so 0.5 becomes 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, EaseCurves.Evaluate(Ease.Unset, 0.5f, Ease.InQuad), 5);
        Assert.Equal(0.5f, EaseCurves.Evaluate(Ease.Custom, 0.25f, custom: t => t * 2f), 5);
        // With no curve given, `Custom` returns the time unchanged.
        Assert.Equal(0.25f, EaseCurves.Evaluate(Ease.Custom, 0.25f), 5);
    }
}
