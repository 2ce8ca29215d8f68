using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Engine.Tweens;

/// <summary>
/// Keeps the live tweens and advances them once per frame phase. Tweens made during an update start
/// advancing in the next one; killed tweens and tweens taken into a sequence leave at the end of an update.
/// Everything runs on the main thread.
/// </summary>
public sealed class TweenEngine
{
    // Records of the live tweens in order of creation, _count of them; later tweens write last, so they win
    // when two set one value. A tween's Slot is its index here.
    private RunningTween[] _running = new RunningTween[16];
    private int _count;
    // Set when a tween of the list may have been killed or taken into a sequence since the last compaction.
    internal bool MayHaveLeavers;
    // Above zero while an update or a kill-all walks the list: the list must then keep its order, and
    // grows only at its end.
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
    internal void Release()
    {
        for (int i = 0; i < _count; i++) Drop(i);
        Array.Clear(_running, 0, _count);
        _count = 0;
    }

    internal ref RunningTween RunningAt(int slot) => ref _running[slot];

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
            for (int i = 0; i < _count; i++)
                if (_running[i].Tween is { IsActive: true, Owner: null }) n++;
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
        // A walk in progress keeps reading the array by index, so a larger one replaces it safely.
        if (_count == _running.Length) Array.Resize(ref _running, _count * 2);
        _running[_count] = new RunningTween { Tween = tween, Lane = tween.Lane, HasOnUpdate = tween.HasOnUpdate };
        tween.Slot = _count++;
        return tween;
    }

    /// <summary>A new empty sequence.</summary>
    public TweenSequence Sequence() => Add(new TweenSequence());

    /// <summary>Advances the tweens of <paramref name="phase"/> by the frame's scaled or real seconds.</summary>
    public void Update(TweenPhase phase, float deltaTime, float unscaledDeltaTime)
    {
        // Tweens made by callbacks join the list behind this count and wait for the next update; nothing
        // leaves the list before Compact.
        int count = _count;
        ExceptionDispatchInfo? failure = null;
        _updating++;
        try
        {
            // The walk itself has no handler, which keeps it fast; a failure resumes it behind the tween that threw.
            int next = 0;
            while (next < count)
            {
                try
                {
                    Advance(next, count, phase, deltaTime, unscaledDeltaTime);
                    break;
                }
                catch (Exception e)
                {
                    failure ??= Report(e, _running[_current].Tween);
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

    // Kept out of the handler's method, whose protected region would keep the walk's locals off registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Advance(int from, int count, TweenPhase phase, float deltaTime, float unscaledDeltaTime)
    {
        double scaled = deltaTime, unscaled = unscaledDeltaTime;
        for (int i = from; i < count; i++)
        {
            // Read afresh each time: a callback may have made tweens and so a larger array.
            ref RunningTween r = ref _running[i];
            // One load answers the phase, the owner and the clock.
            int lane = r.Lane;
            if ((lane & ~Tween.UnscaledLane) != (int)phase) continue;
            _current = i;
            double delta = (lane & Tween.UnscaledLane) != 0 ? unscaled : scaled;
            if (r.Step != RunningStep.Render)
            {
                double elapsed = r.Elapsed + delta;
                if (elapsed < r.To && elapsed >= r.From)
                {
                    if (r.Step == RunningStep.Node)
                    {
                        Node node = r.Node!;
                        if (!node.IsDestroyed)
                        {
                            r.Elapsed = elapsed;
                            double progress = (elapsed - r.From) * r.InverseDuration;
                            if (r.Backward) progress = 1.0 - progress;
                            Vector3 value = Vector3Math.Interpolate(r.Start, r.End, EaseCurves.Within(r.Ease, (float)progress));
                            bool update = r.HasOnUpdate;
                            NodeFields.Write(node, r.Field, value);
                            // The write may have run a layout's handler, and so made tweens: index afresh.
                            if (update) _running[i].Tween.InvokeUpdate();
                            continue;
                        }
                    }
                    else if (r.Tween.StepInWindow(ref r, elapsed)) continue;
                }
            }
            r.Tween.Advance(delta);
        }
    }

    /// <summary>Kills every tween, completing each first when <paramref name="complete"/> is set.</summary>
    public void KillAll(bool complete = false)
    {
        // Callbacks may add tweens; those are left alive.
        int count = _count;
        _updating++;
        try
        {
            for (int i = 0; i < count; i++) _running[i].Tween.Kill(complete);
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
        for (int read = 0; read < _count; read++)
        {
            Tween t = _running[read].Tween;
            if (!t.IsActive || t.Owner is not null)
            {
                Drop(read);
                continue;
            }
            if (write != read)
            {
                _running[write] = _running[read];
                t.Slot = write;
            }
            write++;
        }
        Array.Clear(_running, write, _count - write);
        _count = write;
    }

    // Takes a leaving tween's time back from its record and unlinks the two.
    private void Drop(int slot)
    {
        Tween t = _running[slot].Tween;
        if (t.Slot != slot) return;
        t.LeaveRunning();
    }

    /// <summary>
    /// Unlinks <paramref name="tween"/> from its record at once, as it joins a sequence; the record stays,
    /// skipped by every walk, until the list is compacted.
    /// </summary>
    internal void Detach(Tween tween)
    {
        if (tween.Slot < 0) return;
        ref RunningTween running = ref _running[tween.Slot];
        running.Lane = Tween.OwnedLane;
        tween.LeaveRunning();
        MayHaveLeavers = true;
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
