namespace Engine.Tweens;

/// <summary>
/// Timing, state and callbacks shared by every tween and sequence. A tween's own time runs from 0 through
/// its start delay and then through its loops; values follow that time, so jumping to any time (forward or
/// back) shows the same values as playing up to it.
/// </summary>
public abstract class Tween
{
    /// <summary>The engine that advances this tween; empty for a tween owned by a sequence.</summary>
    internal TweenEngine? Engine;
    /// <summary>The sequence this tween plays in, if any; it then drives the tween's time.</summary>
    internal TweenSequence? Owner
    {
        get => _owner;
        set
        {
            _owner = value;
            UpdateLane();
        }
    }
    private TweenSequence? _owner;
    /// <summary>
    /// What the engine's walk asks of every tween, in one byte: the phase in the low bits, and the
    /// <see cref="OwnedLane"/> and <see cref="UnscaledLane"/> flags.
    /// </summary>
    internal byte Lane;
    internal const byte OwnedLane = 0x80, UnscaledLane = 0x40;
    /// <summary>Index of the tween's record in its engine's running array; -1 when it has none.</summary>
    internal int Slot = -1;
    /// <summary>The object whose values the tween writes; once it is destroyed the tween kills itself.</summary>
    internal EngineObject? Target;

    // Own time in seconds, delay included; 0 <= _elapsed <= Delay + full length. While the engine's record
    // has a window open, the record's copy is the current one.
    private double _elapsed;
    // Loops finished at _elapsed; counts up to Loops for a finished tween.
    private int _completedLoops;
    // Set once the delay first ran out: start values are taken then, and OnStart has fired.
    private bool _started;
    // The last render reached the end of the last loop.
    private bool _complete;
    // Killed tweens ignore every operation and leave their engine at its next update.
    private bool _killed;
    private bool _playing = true;

    private Action? _onUpdate;
    // The other callbacks, kept apart so that a step touches less memory; empty until one is set.
    private Callbacks? _on;

    // 1 / Duration, or 0 for an empty loop; spares the per-frame divisions.
    private double _inverseDuration;
    private float _duration;
    // Duration × Loops, infinite for endless loops; kept with both.
    private double _fullDuration;
    private int _loops = 1;

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration
    {
        get => _duration;
        protected set
        {
            _duration = value;
            LeaveWindow();
            _inverseDuration = value > 0f ? 1.0 / value : 0.0;
            _fullDuration = _loops < 0 ? double.PositiveInfinity : (double)value * _loops;
        }
    }
    /// <summary>Seconds waited once before the first loop (and again after a rewind or restart).</summary>
    public float Delay { get; private set; }
    /// <summary>Number of loops; -1 plays forever.</summary>
    public int Loops
    {
        get => _loops;
        private set
        {
            _loops = value;
            LeaveWindow();
            _fullDuration = value < 0 ? double.PositiveInfinity : (double)_duration * value;
        }
    }
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; }
    /// <summary>The curve that <see cref="Ease.Custom"/> uses.</summary>
    public Func<float, float>? CustomEase { get; private set; }
    /// <summary>Whether the tween is killed once it completes. A tween in a sequence is never killed by this.</summary>
    public bool AutoKill { get; private set; } = true;
    /// <summary>Advances with real time instead of the engine's scaled time.</summary>
    public bool IgnoreTimeScale { get; private set; }
    public TweenPhase Phase { get; private set; }

    public bool IsPlaying => _playing && !_complete && !_killed;
    public bool IsComplete => _complete;
    /// <summary>False once killed.</summary>
    public bool IsActive => !_killed;
    public bool IsStarted => _started;
    /// <summary>Seconds of the tween's own time, delay included.</summary>
    public float Elapsed
    {
        get
        {
            if (Slot >= 0 && Engine!.RunningAt(Slot) is { Step: not RunningStep.Render } running) return (float)running.Elapsed;
            return (float)_elapsed;
        }
    }
    public int CompletedLoops => _completedLoops;

    /// <summary>Length of all loops, delay excluded; infinite for endless loops.</summary>
    public double FullDuration => _fullDuration;

    // ---- settings (fluent forms are in TweenSettings) ----

    internal void SetDelayCore(float delay)
    {
        Delay = MathF.Max(0f, delay);
        LeaveWindow();
        Owner?.TimingChanged();
    }
    internal void SetEaseCore(Ease ease, Func<float, float>? custom)
    {
        Ease = ease;
        if (custom is not null) CustomEase = custom;
        RefreshWindow();
    }
    internal void SetLoopsCore(int loops, LoopType type)
    {
        LeaveWindow();
        // Zero loops play once; an endless loop inside a sequence would hide everything after it.
        Loops = loops == 0 || loops < -1 ? 1 : loops;
        if (Owner is not null && Loops < 0) Loops = 1;
        LoopType = type;
        Owner?.TimingChanged();
    }
    internal void SetAutoKillCore(bool autoKill) => AutoKill = autoKill;
    internal void SetIgnoreTimeScaleCore(bool ignore)
    {
        IgnoreTimeScale = ignore;
        UpdateLane();
    }
    internal void SetPhaseCore(TweenPhase phase)
    {
        Phase = phase;
        UpdateLane();
    }
    private void UpdateLane()
    {
        Lane = (byte)((int)Phase | (_owner is null ? 0 : OwnedLane) | (IgnoreTimeScale ? UnscaledLane : 0));
        if (Slot >= 0) Engine!.RunningAt(Slot).Lane = Lane;
    }
    internal void SetCallback(TweenEvent kind, Action? callback)
    {
        switch (kind)
        {
            case TweenEvent.Update:
                _onUpdate = callback;
                if (Slot >= 0) Engine!.RunningAt(Slot).HasOnUpdate = callback is not null;
                return;
        }
        if (callback is null && _on is null) return;
        var on = _on ??= new Callbacks();
        switch (kind)
        {
            case TweenEvent.Complete: on.Complete = callback; break;
            case TweenEvent.StepComplete: on.StepComplete = callback; break;
            case TweenEvent.Start: on.Start = callback; break;
            case TweenEvent.Kill: on.Kill = callback; break;
            case TweenEvent.Pause: on.Pause = callback; break;
            case TweenEvent.Play: on.Play = callback; break;
            case TweenEvent.Rewind: on.Rewind = callback; break;
        }
    }

    // ---- control ----

    /// <summary>Resumes a paused tween. A completed tween stays where it is; rewind or restart it instead.</summary>
    public void Play()
    {
        if (_killed || _complete || _playing) return;
        _playing = true;
        if (_started) _on?.Play?.Invoke();
    }

    public void Pause()
    {
        if (_killed || !_playing) return;
        Halt();
        _on?.Pause?.Invoke();
    }

    /// <summary>Jumps to the end of the last loop, firing the step and completion callbacks. Endless tweens have no end and ignore it.</summary>
    public void Complete()
    {
        if (_killed || _complete || Loops < 0) return;
        Render(Delay + FullDuration, fireSteps: true);
    }

    /// <summary>Goes back to the start, delay included, shows the start values and pauses.</summary>
    public void Rewind()
    {
        if (_killed) return;
        ToStart();
        Halt();
        _on?.Rewind?.Invoke();
    }

    /// <summary>Goes back to the start, delay included, and plays.</summary>
    public void Restart()
    {
        if (_killed) return;
        ToStart();
        _on?.Rewind?.Invoke();
        Halt();
        Play();
    }

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete) Complete();
        if (_killed) return; // completing may have auto-killed it
        _killed = true;
        Halt();
        if (Engine is not null) Engine.MayHaveLeavers = true;
        _on?.Kill?.Invoke();
    }

    /// <summary>
    /// Turns a value tween around so that it runs from its target back to the value found now, showing the
    /// target at once. Sequences and shakes have no target and refuse.
    /// </summary>
    public virtual Tween From() => throw new InvalidOperationException($"A {GetType().Name} has no target value to run from.");

    /// <summary>Jumps to <paramref name="time"/> seconds after the delay, then plays or pauses.</summary>
    public void Goto(float time, bool andPlay)
    {
        if (_killed) return;
        Render(Delay + Math.Max(0.0, time), fireSteps: false);
        if (_killed) return;
        if (andPlay) Play(); else Pause();
    }

    private void Halt()
    {
        _playing = false;
        LeaveWindow();
    }

    // A tween that never started has no start values to show: it only goes back to the beginning of its
    // delay, and takes its start values when it really starts.
    private void ToStart()
    {
        if (_started)
        {
            Render(0, fireSteps: false);
            return;
        }
        LeaveWindow();
        _elapsed = 0;
    }

    // ---- time ----

    /// <summary>Advances a playing tween by <paramref name="delta"/> seconds, outside a window of its record.</summary>
    internal void Advance(double delta)
    {
        LeaveWindow();
        if (!_playing || _complete || _killed) return;
        Render(_elapsed + delta, fireSteps: true);
    }

    /// <summary>
    /// The step of a tween whose record has a window open, once the new time <paramref name="elapsed"/>
    /// fell inside it: no start, loop end or completion to handle. False, leaving the window as it was,
    /// when the target is gone.
    /// </summary>
    internal bool StepInWindow(ref RunningTween running, double elapsed)
    {
        if (Target is not null && Target.IsDestroyed) return false;
        running.Elapsed = elapsed;
        double progress = (elapsed - running.From) * running.InverseDuration;
        if (running.Backward) progress = 1.0 - progress;
        ApplyAt(running.Loop, progress);
        _onUpdate?.Invoke();
        return true;
    }

    internal void InvokeUpdate() => _onUpdate?.Invoke();

    internal bool HasOnUpdate => _onUpdate is not null;

    /// <summary>Its engine lets go of the tween's record: the tween keeps its time itself from now on.</summary>
    internal void LeaveRunning()
    {
        LeaveWindow();
        Slot = -1;
    }

    // The record's window covers the loop that the last render fell in, and is open only while the tween
    // plays strictly inside it with its settings unchanged: a time inside it needs no other check.
    private void OpenWindow(double from, double to, bool backward, int loop)
    {
        ref RunningTween running = ref Engine!.RunningAt(Slot);
        running.Elapsed = _elapsed;
        running.From = from;
        running.To = to;
        running.InverseDuration = _inverseDuration;
        running.Backward = backward;
        running.Loop = loop;
        running.Step = RunningStep.Window;
        FillWindow(ref running);
    }

    // Closes the record's window, taking its time back; every change of timing or play state does this.
    private void LeaveWindow()
    {
        if (Slot < 0) return;
        ref RunningTween running = ref Engine!.RunningAt(Slot);
        if (running.Step == RunningStep.Render) return;
        _elapsed = running.Elapsed;
        running.Step = RunningStep.Render;
    }

    // A setting the record copies changed while the window stays open.
    private protected void RefreshWindow()
    {
        if (Slot < 0) return;
        ref RunningTween running = ref Engine!.RunningAt(Slot);
        if (running.Step == RunningStep.Render) return;
        running.Step = RunningStep.Window;
        FillWindow(ref running);
    }

    /// <summary>Lets a tween whose values the record can write itself fill them in and take the <see cref="RunningStep.Node"/> step.</summary>
    private protected virtual void FillWindow(ref RunningTween running) { }

    /// <summary>
    /// Moves to <paramref name="elapsed"/> seconds of own time and applies the values there.
    /// <paramref name="fireSteps"/> fires step callbacks for loops finished on the way (natural advance).
    /// </summary>
    internal void Render(double elapsed, bool fireSteps)
    {
        if (_killed) return;
        if (Target is not null && Target.IsDestroyed)
        {
            Kill();
            return;
        }
        LeaveWindow();
        double full = FullDuration;
        double end = Delay + full;
        if (elapsed < 0) elapsed = 0;
        if (elapsed > end) elapsed = end;
        _elapsed = elapsed;
        double pos = elapsed - Delay;

        if (pos < 0)
        {
            // Inside the delay: a tween that ran before shows its start again.
            _completedLoops = 0;
            _complete = false;
            if (_started) ApplyAt(0, 0.0);
            return;
        }

        if (!_started)
        {
            _started = true;
            Startup();
            _on?.Start?.Invoke();
            if (_killed) return;
            if (_playing) _on?.Play?.Invoke();
            if (_killed) return;
        }

        bool reachedEnd = pos >= full;
        int loop;
        double progress;
        if (reachedEnd || Duration <= 0f)
        {
            reachedEnd = Loops >= 0;
            loop = Loops < 0 ? 0 : Loops - 1;
            progress = 1.0;
        }
        else
        {
            double loops = pos * _inverseDuration;
            loop = (int)loops;
            if (Loops >= 0 && loop > Loops - 1) loop = Loops - 1;
            progress = loops - loop;
            if (progress > 1.0) progress = 1.0;
        }
        bool backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        if (backward) progress = 1.0 - progress;

        ApplyAt(loop, progress);
        _onUpdate?.Invoke();
        if (_killed) return;

        int finished = reachedEnd ? Loops : loop;
        int before = _completedLoops;
        _completedLoops = finished;
        if (fireSteps && _on?.StepComplete is not null)
        {
            for (int i = before; i < finished; i++)
            {
                _on.StepComplete();
                if (_killed) return;
            }
        }

        if (!reachedEnd)
        {
            _complete = false;
            if (_duration > 0f && _playing && Slot >= 0)
            {
                double from = Delay + (double)loop * _duration;
                OpenWindow(from, Math.Min(from + _duration, end), backward, loop);
            }
            return;
        }
        if (_complete) return;
        _complete = true;
        // A callback above may have rendered the tween again, inside a loop.
        LeaveWindow();
        _on?.Complete?.Invoke();
        if (AutoKill && Owner is null) Kill();
    }

    private void ApplyAt(int loop, double progress)
    {
        double eased = Ease is Ease.Unset or Ease.Custom
            ? EaseCurves.Evaluate(Ease, (float)progress, Engine?.DefaultEase ?? Ease.OutQuad, CustomEase)
            : EaseCurves.Within(Ease, progress);
        Apply(loop, eased);
    }

    /// <summary>Takes the start values, once, when the delay first runs out.</summary>
    protected virtual void Startup() { }

    /// <summary>Shows the values of loop <paramref name="loop"/> (from 0) at <paramref name="eased"/> share of its change.</summary>
    protected abstract void Apply(int loop, double eased);

    private sealed class Callbacks
    {
        public Action? Complete, StepComplete, Start, Kill, Pause, Play, Rewind;
    }
}

/// <summary>The eight tween callbacks.</summary>
public enum TweenEvent
{
    Update, Complete, StepComplete, Start, Kill, Pause, Play, Rewind,
}
