/*
 * Checks that a shake tween stays within its strength on each axis, ends where it began, can snap
 * to whole units and repeats exactly from the same random seed. The tests advance an engine by
 * hand and read back the value that its setters write. xUnit builds a new instance for each test,
 * so the seeded engine and the start value are fresh every time.
 */
using System.Numerics;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class ShakeTests
{
    private readonly TweenEngine _engine = new() { Random = new Random(7) };
    private Vector3 _value = new(100f, 50f, 0f);

    private void Step(float seconds, int frames = 1)
    {
        for (int i = 0; i < frames; i++) _engine.Update(TweenPhase.Normal, seconds, seconds);
    }

    [Fact]
    public void ShakeStaysWithinItsStrengthAndReturnsToWhereItStarted()
    {
        var start = _value;
        var shake = _engine.Shake(() => _value, v => _value = v, 1f, new Vector3(10f, 4f, 0f), vibrato: 20, randomness: 90f);
        float maxX = 0f, maxY = 0f;
        bool moved = false;
        // 99 steps of 0.01 s stop just short of the 1 s duration, so the offsets are measured
        // while the shake runs; the 0.05 s step below carries it past its end.
        for (int i = 0; i < 99; i++)
        {
            Step(0.01f);
            Vector3 off = _value - start;
            maxX = MathF.Max(maxX, MathF.Abs(off.X));
            maxY = MathF.Max(maxY, MathF.Abs(off.Y));
            moved |= off.Length() > 1f;
            Assert.Equal(0f, off.Z);
        }
        Assert.True(moved);
        Assert.InRange(maxX, 0f, 10.001f);
        Assert.InRange(maxY, 0f, 4.001f);
        Assert.Equal(20, shake.Corners.Count);
        Step(0.05f);
        Assert.True(Vector3.Distance(start, _value) < 1e-3f);
        Assert.True(shake.IsComplete);
    }

    [Fact]
    public void SnappedShakeMovesByWholeUnitsAndAddsToOtherMotion()
    {
        _engine.Shake(() => _value, v => _value = v, 1f, new Vector3(5f), vibrato: 10, snapping: true);
        _engine.By<Vector3, Vector3Math>(() => _value, v => _value = v, new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        Step(0.25f);
        // The linear move has added 10 * 0.25 = 2.5 by now, so taking off 102.5 leaves the shake's
        // share alone.
        var off = _value - new Vector3(102.5f, 50f, 0f);
        Assert.Equal(MathF.Round(off.X), off.X, 4);
        Assert.Equal(MathF.Round(off.Y), off.Y, 4);
        Step(1f);
        Assert.Equal(new Vector3(110f, 50f, 0f), _value);
    }

    [Fact]
    public void SameSeedGivesTheSamePath()
    {
        // Two engines, because a second shake on one engine would draw later numbers from its
        // Random.
        var a = new TweenEngine { Random = new Random(3) };
        var b = new TweenEngine { Random = new Random(3) };
        Vector3 va = default, vb = default;
        var sa = a.Shake(() => va, v => va = v, 0.5f, new Vector3(3f));
        var sb = b.Shake(() => vb, v => vb = v, 0.5f, new Vector3(3f));
        a.Update(TweenPhase.Normal, 0.1f, 0.1f);
        b.Update(TweenPhase.Normal, 0.1f, 0.1f);
        Assert.Equal(sa.Corners, sb.Corners);
        Assert.Equal(va, vb);
    }
}
