/*
 * Checks how a sequence plays tweens on one shared timeline: in turn, at a set time, looped,
 * backwards and rewound. The helpers make linear tweens of two fields, so an expected value is
 * simply the share of the tween's time that has passed. A tween is first made on the engine and
 * then handed to the sequence, which advances it from then on. The hand-over has to come before
 * the tween's first update.
 */
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class TweenSequenceTests
{
    private readonly TweenEngine _engine = new();
    private float _a, _b;

    private ValueTween<float, FloatMath> A(float end, float duration) =>
        _engine.To(() => _a, v => _a = v, end, duration).SetEase(Ease.Linear);

    private ValueTween<float, FloatMath> B(float end, float duration) =>
        _engine.To(() => _b, v => _b = v, end, duration).SetEase(Ease.Linear);

    private void Near(float a, float b)
    {
        Assert.Equal(a, _a, 3);
        Assert.Equal(b, _b, 3);
    }

    private void Step(float seconds, int frames = 1)
    {
        for (int i = 0; i < frames; i++) _engine.Update(TweenPhase.Normal, seconds, seconds);
    }

    [Fact]
    public void AppendedTweensPlayInTurnWithAnIntervalBetween()
    {
        var log = new List<string>();
        var seq = _engine.Sequence()
            .Append(A(10f, 1f).OnComplete(() => log.Add("a")))
            .AppendInterval(0.5f)
            .Append(B(10f, 1f).OnStart(() => log.Add("b starts")))
            .OnComplete(() => log.Add("sequence"));
        // 1 + 0.5 + 1: the interval counts towards the length like a tween.
        Assert.Equal(2.5f, seq.Duration, 5);
        Assert.Equal(1, _engine.Count); // the sequence drives its tweens

        Step(0.5f);
        Near(5f, 0f);
        Step(0.9f); // 1.4: inside the interval
        Near(10f, 0f);
        Assert.Equal(new[] { "a" }, log);
        Step(0.6f); // 2.0: b half way
        Assert.Equal(5f, _b, 4);
        Step(0.5f);
        Assert.Equal(10f, _b, 4);
        // The tweens' own callbacks fire as the timeline passes them, and the sequence's comes
        // last.
        Assert.Equal(new[] { "a", "b starts", "sequence" }, log);
        Assert.Equal(0, _engine.Count);
    }

    [Fact]
    public void InsertPlacesATweenAtItsTimeOverlappingOthers()
    {
        var seq = _engine.Sequence()
            .Append(A(10f, 2f))
            .Insert(0.5f, B(10f, 1f));
        Assert.Equal(2f, seq.Duration, 5);
        // At 1 s a is half way through its 2 s, and b, which began at 0.5, is half way through its
        // 1 s.
        Step(1f);
        Near(5f, 5f);
        Step(0.5f);
        Near(7.5f, 10f);
    }

    [Fact]
    public void LoopedSequencePlaysTheWholeTimelineAgain()
    {
        int bStarts = 0, bCompletes = 0;
        var seq = _engine.Sequence()
            .Append(A(10f, 1f))
            .AppendInterval(0.5f)
            .Append(B(10f, 1f).OnStart(() => bStarts++).OnComplete(() => bCompletes++))
            .SetLoops(2);
        // One loop lasts 2.5 s and b begins at 1.5, so at 2.4 it is 0.9 of the way.
        Step(2.4f);
        Near(10f, 9f);
        Step(0.6f); // second loop at 0.5: both back at their start, a moving again
        Near(5f, 0f);
        Step(2f);
        Near(10f, 10f);
        Assert.True(seq.IsComplete);
        // OnStart fires once for the life of the tween, OnComplete once in each loop.
        Assert.Equal((1, 2), (bStarts, bCompletes));
    }

    [Fact]
    public void YoyoSequenceRunsItsTimelineBackwards()
    {
        _engine.Sequence().Append(A(10f, 1f)).Append(B(10f, 1f)).SetLoops(2, LoopType.Yoyo);
        Step(1.5f);
        Near(10f, 5f);
        Step(1f); // 0.5 s into the backward loop: b on its way back
        Near(10f, 5f);
        // 3.5 s is 1.5 s into the backward loop, which is 0.5 on the timeline: b is back at 0 and
        // a is half way down.
        Step(1f);
        Near(5f, 0f);
        Step(1f);
        Near(0f, 0f);
    }

    [Fact]
    public void RewindingASequenceRestoresItsTweensStarts()
    {
        _a = 1f;
        // Without auto-kill the finished sequence stays usable and can be rewound.
        var seq = _engine.Sequence().Append(A(10f, 1f)).Append(B(10f, 1f)).SetAutoKill(false);
        Step(3f);
        Near(10f, 10f);
        seq.Rewind();
        Near(1f, 0f);
        seq.Play(); // still at its start
        // a runs from its restored start of 1: 1 + 9 * 0.5 = 5.5.
        Step(0.5f);
        Assert.Equal(5.5f, _a, 4);
    }

    [Fact]
    public void ATweenJoinsOneSequenceOnlyBeforeItStarts()
    {
        var t = A(1f, 1f);
        var first = _engine.Sequence().Append(t);
        Assert.Throws<InvalidOperationException>(() => _engine.Sequence().Append(t));
        var started = B(1f, 1f);
        // This update runs both the first sequence and the loose tween, so the append below comes
        // too late.
        Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => first.Append(started));
    }
}
