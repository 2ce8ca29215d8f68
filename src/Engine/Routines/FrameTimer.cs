namespace Engine;

/// <summary>
/// A delayed or repeating call on a behaviour, measured in scaled game time and fired in the routine
/// step. It fires at most once a frame (missed periods are dropped), pauses while its object is inactive,
/// and ends with its behaviour.
/// </summary>
public sealed class FrameTimer
{
    internal FrameTimer(Behaviour owner, Action action, double due, float period, bool repeat)
    {
        Owner = owner;
        Action = action;
        Due = due;
        Period = period;
        Repeats = repeat;
    }

    public Behaviour Owner { get; }

    public float Period { get; }

    public bool Repeats { get; }

    public bool IsCancelled { get; private set; }

    internal Action Action { get; }

    // Game time of the next call.
    internal double Due;

    public void Cancel()
    {
        if (IsCancelled) return;
        IsCancelled = true;
        Owner.Timers?.Remove(this);
    }
}

/// <summary>Fires the timers of one engine instance; main thread only.</summary>
internal sealed class TimerScheduler
{
    private readonly EngineRuntime _runtime;

    // In order of creation; cancelled entries are dropped at the next step.
    private readonly List<FrameTimer> _timers = new();

    public TimerScheduler(EngineRuntime runtime) => _runtime = runtime;

    public FrameTimer Start(Behaviour owner, Action action, float delay, float period, bool repeat)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException($"Cannot start a timer on destroyed behaviour {owner.GetType().Name}.");
        var timer = new FrameTimer(owner, action, _runtime.Time.GameTimeExact + Math.Max(0f, delay), period, repeat);
        (owner.Timers ??= new()).Add(timer);
        _timers.Add(timer);
        return timer;
    }

    public void Step()
    {
        double now = _runtime.Time.GameTimeExact + 1e-7;
        int n = _timers.Count, w = 0;
        for (int i = 0; i < n; i++)
        {
            var t = _timers[i];
            if (!t.IsCancelled && t.Due <= now && t.Owner.SceneObject.ActiveInHierarchy)
            {
                if (t.Repeats)
                {
                    t.Due += t.Period;
                    if (t.Due <= now) t.Due = now + t.Period;
                }
                else
                {
                    t.Cancel();
                }
                _runtime.Guard(t, static x => x.Action());
            }
            if (!t.IsCancelled) _timers[w++] = t;
        }
        for (int i = n; i < _timers.Count; i++)
            if (!_timers[i].IsCancelled) _timers[w++] = _timers[i];
        _timers.RemoveRange(w, _timers.Count - w);
    }
}
