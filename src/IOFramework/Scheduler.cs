namespace ioframework;

/// <summary>Binds one action to one wheel timer.</summary>
public sealed class TimerWrapper
{
    private readonly Timer _timer;
    private readonly Action _action;
    private readonly Action<Timer> _onTimer;
    // The wheel the timer runs on and the clock of its ticks: the loop's, or a test's.
    private readonly TimerManager _wheel;
    private readonly Func<long> _clock;

    private TimerWrapper(Action action, uint delay, uint? period, TimerManager wheel, Func<long> clock)
    {
        _action = action;
        _wheel = wheel;
        _clock = clock;
        Delay = delay;
        Period = period;
        _timer = new Timer(delay, period ?? 0);
        _onTimer = OnTimer;
        _timer.Arrived += _onTimer;
    }

    public uint Delay { get; }
    /// <summary>Absent for a one-shot wrapper.</summary>
    public uint? Period { get; }
    /// <summary>Loop time when started, in ms.</summary>
    public long StartTime { get; private set; }
    /// <summary>Set once the action has run.</summary>
    public bool Invoked { get; private set; }
    public bool Repeated => Period.HasValue;
    public long Elapsed => _clock() - StartTime;
    internal Action Action => _action;

    public static TimerWrapper Create(Action action, uint delay) => new(action, delay, null, Loop.Ins.TimerMgr, LoopClock);

    public static TimerWrapper Create(Action action, uint delay, uint period) => new(action, delay, period, Loop.Ins.TimerMgr, LoopClock);

    internal static TimerWrapper Create(Action action, uint delay, uint? period, TimerManager wheel, Func<long> clock) =>
        new(action, delay, period, wheel, clock);

    internal static readonly Func<long> LoopClock = () => Loop.Ins.ElapsedMilliseconds;

    public void Start()
    {
        _wheel.Add(_timer);
        StartTime = _clock();
    }

    public void Stop()
    {
        _timer.Arrived -= _onTimer;
        _timer.State = null;
        _wheel.Remove(_timer);
    }

    public void OnTimer(Timer timer)
    {
        _action();
        Invoked = true;
    }
}

/// <summary>
/// Timers keyed by the action they run; an action has at most one pending timer. Loop thread only.
/// </summary>
public sealed class Scheduler
{
    // Delegates compare equal when they call the same method on the same object.
    private readonly Dictionary<Action, TimerWrapper> _timers = new();
    private readonly TimerManager _wheel;
    private readonly Func<long> _clock;

    public Scheduler() : this(Loop.Ins.TimerMgr, TimerWrapper.LoopClock)
    {
    }

    /// <summary>A scheduler on a wheel of its own, whose ticks <paramref name="clock"/> reads.</summary>
    internal Scheduler(TimerManager wheel, Func<long> clock)
    {
        _wheel = wheel;
        _clock = clock;
    }

    internal int Count => _timers.Count;

    public void Invoke(Action action, uint delay) => Start(action, TimerWrapper.Create(action, delay, null, _wheel, _clock));

    public void Invoke(Action action, uint delay, uint period) => Start(action, TimerWrapper.Create(action, delay, period, _wheel, _clock));

    public void Invoke(Action action, DateTime time)
    {
        var now = DateTime.Now;
        var local = time.Kind == DateTimeKind.Utc ? time.ToLocalTime() : time;
        if (local < now)
        {
            Logger.Ins.Error("Attempt to invoke action before now!!!");
            return;
        }

        double ms = Math.Floor((local - now).TotalMilliseconds);
        Invoke(action, ms >= uint.MaxValue ? uint.MaxValue : (uint)ms);
    }

    public void Stop(Action action)
    {
        if (_timers.Remove(action, out var wrapper))
            wrapper.Stop();
    }

    public void Stop()
    {
        foreach (var wrapper in _timers.Values)
            wrapper.Stop();
        _timers.Clear();
    }

    public TimerWrapper? Get(Action action) => _timers.GetValueOrDefault(action);

    public bool Contains(Action action) => _timers.ContainsKey(action);

    /// <summary>Reschedules a pending one-shot so that its new delay counts from its first start.</summary>
    public bool ResetDelay(Action action, uint delay)
    {
        if (!_timers.TryGetValue(action, out var wrapper) || wrapper.Repeated || wrapper.Invoked)
            return false;
        long remaining = delay - wrapper.Elapsed;
        Invoke(action, remaining > 0 ? (uint)remaining : 0);
        return true;
    }

    /// <summary>
    /// Gives a repeating action a new period. Before its first firing the first firing keeps its time;
    /// afterwards the next firing comes one new period from now.
    /// </summary>
    public bool ResetPeriod(Action action, uint period)
    {
        if (!_timers.TryGetValue(action, out var wrapper) || !wrapper.Repeated)
            return false;
        uint delay = period;
        if (!wrapper.Invoked)
        {
            long remaining = wrapper.Delay - wrapper.Elapsed;
            delay = remaining > 0 ? (uint)remaining : 0;
        }

        Invoke(action, delay, period);
        return true;
    }

    private void Start(Action action, TimerWrapper wrapper)
    {
        Stop(action);
        _timers[action] = wrapper;
        wrapper.Start();
    }
}
