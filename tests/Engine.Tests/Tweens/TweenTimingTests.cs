/*
 * Checks the clockwork of single tweens: delay, loops, callbacks, killing, seeking, rounding, and
 * which clock and phase drive them. The tests make a tween, advance the engine by chosen amounts
 * of time and compare the value with one worked out by hand. Most of them use a linear ease, so
 * progress equals elapsed time over duration. The engine moves only when a test calls Update,
 * which makes the steps exact and independent of the real clock.
 */
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class TweenTimingTests
{
    private readonly TweenEngine _engine = new();
    private float _value;

    private ValueTween<float, FloatMath> Linear(float end, float duration) =>
        _engine.To(() => _value, v => _value = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Passes the same time as scaled and unscaled delta, so tests where the two must differ call
    /// Update themselves.
    /// </summary>
    private void Step(float seconds, int frames = 1)
    {
        for (int i = 0; i < frames; i++) _engine.Update(TweenPhase.Normal, seconds, seconds);
    }

    [Fact]
    public void ValueFollowsTimeFromTheValueFoundAfterTheDelay()
    {
        Linear(10f, 1f).SetDelay(0.5f);
        Step(0.25f);
        _value = 2f; // changed during the delay: this is where the tween starts
        // This uses up the last of the 0.5 s delay with no time left over, so the start value 2 is
        // read but not yet moved.
        Step(0.25f);
        Assert.Equal(2f, _value, 4);
        // Half of the way from 2 to 10 is 6.
        Step(0.5f);
        Assert.Equal(6f, _value, 4);
        Step(1f);
        Assert.Equal(10f, _value, 4);
        Assert.Equal(0, _engine.Count);
    }

    public static TheoryData<LoopType, float[]> LoopCases => new()
    {
        // value sampled every 0.5 s of a 0 -> 10 tween of 1 s, three loops
        { LoopType.Restart, new[] { 5f, 0f, 5f, 0f, 5f, 10f, 10f } },
        { LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f, 5f, 10f, 10f } },
        { LoopType.Incremental, new[] { 5f, 10f, 15f, 20f, 25f, 30f, 30f } },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void LoopsRepeatByTheirType(LoopType type, float[] expected)
    {
        // The samples fall at 0.5, 1.0 ... 3.5 s. The loops end at 1, 2 and 3 s, and the seventh
        // sample shows that the last value holds after the end.
        int steps = 0;
        var t = Linear(10f, 1f).SetLoops(3, type).OnStepComplete(() => steps++);
        var seen = new List<float>();
        for (int i = 0; i < expected.Length; i++)
        {
            Step(0.5f);
            seen.Add(MathF.Round(_value, 3));
        }
        // Restart shows the start right at a loop's end, except after the last loop.
        if (type == LoopType.Restart) expected[1] = expected[3] = 0f;
        Assert.Equal(expected, seen);
        // The last loop's end counts as a step as well.
        Assert.Equal(3, steps);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        var t = Linear(10f, 1f).SetLoops(-1, LoopType.Yoyo);
        // 401 * 0.25 = 100.25 s: a hundred whole loops, an even number, so the tween is running
        // forwards again and is a quarter of the way.
        Step(0.25f, 401);
        Assert.False(t.IsComplete);
        Assert.True(t.IsPlaying);
        Assert.Equal(2.5f, _value, 2);
        // An endless tween has no last loop to jump to, so Complete leaves it running.
        t.Complete();
        Assert.False(t.IsComplete);
    }

    [Fact]
    public void CallbacksFireInOrder()
    {
        var log = new List<string>();
        var t = Linear(1f, 1f).SetLoops(2)
            .OnStart(() => log.Add("start"))
            .OnPlay(() => log.Add("play"))
            .OnUpdate(() => log.Add("update"))
            .OnStepComplete(() => log.Add("step"))
            .OnComplete(() => log.Add("complete"))
            .OnPause(() => log.Add("pause"))
            .OnKill(() => log.Add("kill"))
            .OnRewind(() => log.Add("rewind"));
        // Total running time goes 0.6, 1.2, 2.2 s. The second step crosses the first loop's end
        // and the third crosses the end of the tween, where auto-kill adds the final "kill". In an
        // update the value's own callback comes before "step" and "complete", and "rewind" is
        // never logged because looping is not a rewind.
        Step(0.6f);
        t.Pause();
        Step(5f); // paused: nothing moves
        t.Play();
        Step(0.6f);
        Step(1f);
        Assert.Equal(new[]
        {
            "start", "play", "update", "pause", "play", "update", "step", "update", "step", "complete", "kill",
        }, log);
    }

    [Fact]
    public void KillCompletesOnlyWhenAsked()
    {
        var completed = new List<int>();
        var a = Linear(10f, 1f).OnComplete(() => completed.Add(1));
        Step(0.5f);
        // A plain Kill leaves the value where it stands and skips OnComplete, so the list below
        // holds no 1.
        a.Kill();
        Assert.Equal(5f, _value, 4);
        Step(1f);
        Assert.Equal(5f, _value, 4);
        Assert.False(a.IsActive);

        float other = 0f;
        var b = _engine.To(() => other, v => other = v, 8f, 1f).OnComplete(() => completed.Add(2));
        Step(0.5f);
        // Completing first writes the end value and fires OnComplete at once, without waiting for
        // an update.
        b.Kill(complete: true);
        Assert.Equal(8f, other);
        Assert.Equal(new[] { 2 }, completed);
        // Even an update of no time clears killed tweens out of the count.
        Step(0f);
        Assert.Equal(0, _engine.Count);
    }

    [Fact]
    public void RelativeTweensOfOneValueAddUp()
    {
        // By adds its own change to whatever the getter returns, so two tweens can share one value
        // without overwriting each other.
        _engine.By<float, FloatMath>(() => _value, v => _value = v, 10f, 1f).SetEase(Ease.Linear);
        _engine.By<float, FloatMath>(() => _value, v => _value = v, -4f, 2f).SetEase(Ease.InQuad);
        Step(0.5f);
        // After 0.5 of 2 s the second tween is at 0.25, and InQuad squares that to 0.0625: 5 -
        // 0.25 = 4.75.
        Assert.Equal(5f - 4f * 0.0625f, _value, 4);
        _value += 100f; // someone else moves it too; the tweens keep adding
        Step(1.5f);
        // Both full changes and the outside one: 10 - 4 + 100.
        Assert.Equal(106f, _value, 4);
    }

    [Fact]
    public void IntegerTweenRoundsAndReachesItsEnd()
    {
        int value = 0;
        var seen = new List<int>();
        // The setter runs in every update, even when the rounded number is the same, so ten steps
        // give ten entries. The exact value grows by 0.3 a step: 0.6 shows as 1, 1.5 as 2 and 2.7
        // as 3.
        _engine.To(() => value, v => { value = v; seen.Add(v); }, 3, 1f).SetEase(Ease.Linear);
        Step(0.1f, 10);
        // 0.3 -> 0, 0.5 -> 1 (half away from zero), 0.9 -> 1 ... 3 at the end
        Assert.Equal(new[] { 0, 1, 1, 1, 2, 2, 2, 2, 3, 3 }, seen);
    }

    [Fact]
    public void RewindRestartAndGotoMoveTheValue()
    {
        int rewinds = 0;
        var t = Linear(10f, 1f).SetDelay(1f).SetAutoKill(false).OnRewind(() => rewinds++);
        Step(1.5f);
        Assert.Equal(5f, _value, 4);

        // Goto counts from the end of the delay: 0.8 s is 8, not a moment inside the 1 s delay.
        t.Goto(0.8f, andPlay: false);
        Assert.Equal(8f, _value, 4);
        Assert.False(t.IsPlaying);
        Step(1f);
        Assert.Equal(8f, _value, 4);

        t.Rewind();
        Assert.Equal(0f, _value, 4);
        Assert.False(t.IsPlaying);

        t.Restart();
        Step(0.5f); // the delay counts again
        Assert.Equal(0f, _value, 4);
        // 0.5 + 1.5 s covers the delay and the duration exactly.
        Step(1.5f);
        Assert.Equal(10f, _value, 4);
        Assert.True(t.IsComplete);
        Assert.True(t.IsActive); // not killed without auto-kill
        // Rewind and Restart count one each; Goto does not fire OnRewind.
        Assert.Equal(2, rewinds);

        // Going back from the end makes a completed tween run again, from 2.5 to 5 in the next
        // 0.25 s.
        t.Goto(0.25f, andPlay: true);
        Assert.False(t.IsComplete);
        Step(0.25f);
        Assert.Equal(5f, _value, 4);
    }

    [Fact]
    public void FromShowsTheTargetAtOnceAndReturns()
    {
        _value = 3f;
        // From swaps the ends: the value jumps to 10 now and travels back to the 3 it had, so half
        // way is 6.5.
        Linear(10f, 1f).From();
        Assert.Equal(10f, _value);
        Step(0.5f);
        Assert.Equal(6.5f, _value, 4);
        Step(0.5f);
        Assert.Equal(3f, _value, 4);

        // A sequence has no single value to swap, so From refuses it.
        Tween rotation = _engine.Sequence();
        Assert.Throws<InvalidOperationException>(() => rotation.From());
    }

    [Fact]
    public void TimeScaleIndependenceAndPhaseAreTakenFromTheDefaultsAtCreation()
    {
        float early = 0f, late = 0f;
        var a = _engine.To(() => early, v => early = v, 1f, 1f).SetEase(Ease.Linear);
        // The new defaults reach tweens made after this call; the first keeps what it was created
        // with.
        _engine.UseUnscaledLateDefaults();
        var b = _engine.To(() => late, v => late = v, 1f, 1f).SetEase(Ease.Linear);
        Assert.Equal((false, TweenPhase.Normal), (a.IgnoreTimeScale, a.Phase));
        Assert.Equal((true, TweenPhase.Late), (b.IgnoreTimeScale, b.Phase));

        // The two deltas differ so that a tween reading the wrong clock, or moving in the wrong
        // phase, would show a wrong number.
        _engine.Update(TweenPhase.Normal, deltaTime: 0.1f, unscaledDeltaTime: 0.2f);
        Assert.Equal((0.1f, 0f), (early, late));
        _engine.Update(TweenPhase.Late, deltaTime: 0.1f, unscaledDeltaTime: 0.2f);
        Assert.Equal((0.1f, 0.2f), (early, late));
    }

    [Fact]
    public void TweenMadeInACallbackStartsInTheNextUpdate()
    {
        float second = 0f;
        Linear(1f, 0.5f).OnComplete(() => _engine.To(() => second, v => second = v, 1f, 1f).SetEase(Ease.Linear));
        // The first tween ends exactly here and its callback makes the second, which gets no time
        // from the update in progress.
        Step(0.5f);
        Assert.Equal(0f, second);
        Step(0.5f);
        Assert.Equal(0.5f, second, 4);
    }
}
