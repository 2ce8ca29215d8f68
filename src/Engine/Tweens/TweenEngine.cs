using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Engine.Tweens;

/// <summary>
/// Keeps the live tweens and advances them once per frame phase. Tweens made during an update start
/// advancing in the next one; killed tweens and tweens taken into a sequence leave at the end of an update.
/// Everything runs on the main thread.
/// </summary>
public sealed class TweenEngine
{
    // Live tweens in order of creation; later tweens write last, so they win when two set one value.
    private readonly List<Tween> _tweens = new();
    // Set when a tween of the list may have been killed or taken into a sequence since the last compaction.
    internal bool MayHaveLeavers;
    // Above zero while an update or a kill-all walks the list: the list must then keep its length and order.
    private int _updating;
    // Index of the tween the update is advancing, so that a failure names it and the walk resumes behind it.
    private int _current;

    /// <summary>
    /// The tween engine of <paramref name="runtime"/>: its normal tweens advance after the every-frame hooks,
    /// its late tweens after the late hooks, by the frame's scaled or real time.
    /// </summary>
    public static TweenEngine For(EngineRuntime runtime) => runtime.Tweens;

    public TweenEngine() { }

    internal TweenEngine(EngineRuntime runtime)
    {
        // Seeded from the runtime's random source when first needed, so a seeded runtime shakes the same way every run.
        _randomSource = runtime.Random;
        Log = runtime.Log;
    }

    // The runtime's end: tweens are dropped without their callbacks.
    internal void Release() => _tweens.Clear();

    /// <summary>What <see cref="Ease.Unset"/> means for tweens of this engine.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;
    /// <summary>Taken by tweens made afterwards: advance with real time rather than scaled time.</summary>
    public bool DefaultIgnoreTimeScale { get; set; }
    /// <summary>Taken by tweens made afterwards: the frame phase they advance in.</summary>
    public TweenPhase DefaultPhase { get; set; } = TweenPhase.Normal;
    /// <summary>Source of the shakes' random paths; replace it with a seeded one for repeatable shakes.</summary>
    public Random Random
    {
        get => _random ??= _randomSource is { } source ? new Random(source.Range(0, int.MaxValue)) : new Random();
        set => _random = value;
    }

    private Random? _random;
    // The runtime's random source, drawn from once for the shakes' seed.
    private readonly RandomSource? _randomSource;
    /// <summary>
    /// Where a tween whose setter or callback throws is reported; the other tweens still advance. Without a
    /// log the first such failure is thrown again once every tween has had its turn.
    /// </summary>
    public EngineLog? Log { get; set; }

    /// <summary>Tweens alive and not owned by a sequence.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (Tween t in _tweens)
                if (t.IsActive && t.Owner is null) n++;
            return n;
        }
    }

    /// <summary>Makes later tweens advance with real time and in the late phase of the frame.</summary>
    public void UseUnscaledLateDefaults()
    {
        DefaultIgnoreTimeScale = true;
        DefaultPhase = TweenPhase.Late;
    }

    /// <summary>Takes a new tween in with the current defaults; it plays from the next update on.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        if (tween.Engine is not null || tween.Owner is not null)
            throw new InvalidOperationException("The tween already belongs to an engine.");
        tween.Engine = this;
        tween.SetIgnoreTimeScaleCore(DefaultIgnoreTimeScale);
        tween.SetPhaseCore(DefaultPhase);
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>A new empty sequence.</summary>
    public TweenSequence Sequence() => Add(new TweenSequence());

    /// <summary>Advances the tweens of <paramref name="phase"/> by the frame's scaled or real seconds.</summary>
    public void Update(TweenPhase phase, float deltaTime, float unscaledDeltaTime)
    {
        // Tweens made by callbacks join the list behind this span and wait for the next update; nothing
        // leaves the list before Compact, so the span stays true even if the list grows meanwhile.
        ReadOnlySpan<Tween> tweens = CollectionsMarshal.AsSpan(_tweens);
        ExceptionDispatchInfo? failure = null;
        _updating++;
        try
        {
            // The walk itself has no handler, which keeps it fast; a failure resumes it behind the tween that threw.
            int next = 0;
            while (next < tweens.Length)
            {
                try
                {
                    Advance(tweens, next, phase, deltaTime, unscaledDeltaTime);
                    break;
                }
                catch (Exception e)
                {
                    failure ??= Report(e, tweens[_current]);
                    next = _current + 1;
                }
            }
        }
        finally
        {
            _updating--;
        }
        Compact();
        failure?.Throw();
    }

    private void Advance(ReadOnlySpan<Tween> tweens, int from, TweenPhase phase, float deltaTime, float unscaledDeltaTime)
    {
        for (int i = from; i < tweens.Length; i++)
        {
            Tween t = tweens[i];
            if (t.Phase != phase || t.Owner is not null) continue;
            _current = i;
            t.Advance(t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
        }
    }

    /// <summary>Kills every tween, completing each first when <paramref name="complete"/> is set.</summary>
    public void KillAll(bool complete = false)
    {
        // Callbacks may add tweens; those are left alive.
        int count = _tweens.Count;
        _updating++;
        try
        {
            for (int i = 0; i < count; i++) _tweens[i].Kill(complete);
        }
        finally
        {
            _updating--;
        }
        Compact();
    }

    // Logs the failure of a tween's step; without a log it is kept to be thrown after the walk.
    private ExceptionDispatchInfo? Report(Exception e, Tween tween)
    {
        if (Log is null) return ExceptionDispatchInfo.Capture(e);
        Log.Exception(e, tween.Target);
        return null;
    }

    private void Compact()
    {
        // Killing from a callback during an update: the update compacts once it has walked the list.
        if (!MayHaveLeavers || _updating > 0) return;
        MayHaveLeavers = false;
        int write = 0;
        for (int read = 0; read < _tweens.Count; read++)
        {
            Tween t = _tweens[read];
            if (!t.IsActive || t.Owner is not null) continue;
            _tweens[write++] = t;
        }
        if (write < _tweens.Count) _tweens.RemoveRange(write, _tweens.Count - write);
    }

    // ---- tweens of plain values ----

    /// <summary>Tweens a float from its value at the start to <paramref name="end"/>.</summary>
    public ValueTween<float, FloatMath> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTween<float, FloatMath>(getter, setter, end, duration, relative: false));

    /// <summary>Tweens an integer from its value at the start to <paramref name="end"/>, rounding on the way.</summary>
    public ValueTween<int, IntMath> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Add(new ValueTween<int, IntMath>(getter, setter, end, duration, relative: false));

    /// <summary>Tweens any value with its arithmetic <typeparamref name="TMath"/>.</summary>
    public ValueTween<T, TMath> To<T, TMath>(Func<T> getter, Action<T> setter, T end, float duration)
        where TMath : struct, IValueMath<T> =>
        Add(new ValueTween<T, TMath>(getter, setter, end, duration, relative: false));

    /// <summary>Adds <paramref name="change"/> to a value over time, on top of whatever else changes it.</summary>
    public ValueTween<T, TMath> By<T, TMath>(Func<T> getter, Action<T> setter, T change, float duration)
        where TMath : struct, IValueMath<T> =>
        Add(new ValueTween<T, TMath>(getter, setter, change, duration, relative: true));

    /// <summary>Shakes a vector value; see <see cref="ShakeTween"/>.</summary>
    public ShakeTween Shake(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, float duration,
        System.Numerics.Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Add(new ShakeTween(getter, setter, duration, strength, vibrato, randomness, snapping, fadeOut, Random));

    /// <summary>An empty timer tween of <paramref name="duration"/> seconds.</summary>
    public ValueTween<int, IntMath> Timer(float duration) => To(static () => 0, static _ => { }, 0, duration);
}
