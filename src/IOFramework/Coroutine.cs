using System.Collections;

namespace ioframework;

/// <summary>A cooperative task: an enumerator stepped once per loop iteration.</summary>
public sealed class Coroutine
{
    // Released once the task completes.
    private IEnumerator? _enumerator;
    private bool _completed;

    public Coroutine(Func<object?[], IEnumerator> function, object?[] args)
    {
        if (function is null)
            throw new ArgumentNullException(null, "enumerator is null");
        _enumerator = function(args);
    }

    public Coroutine(Func<IEnumerator> function)
    {
        if (function is null)
            throw new ArgumentNullException(null, "enumerator is null");
        _enumerator = function();
    }

    public bool Completed
    {
        get => _completed;
        set
        {
            _completed = value;
            if (value)
                _enumerator = null;
        }
    }

    public bool Update()
    {
        if (_completed)
            return false;
        if (Process(_enumerator))
            return true;
        Completed = true;
        return false;
    }

    /// <summary>Advances the innermost running enumerator of <paramref name="e"/>; false once it has ended or failed.</summary>
    public static bool Process(IEnumerator? e)
    {
        try
        {
            if (e is null)
                return false;
            if (e.Current is IEnumerator inner && Process(inner))
                return true;
            return e.MoveNext();
        }
        catch (Exception ex)
        {
            Logger.Ins.Exception("Coroutine.Process", ex);
            return false;
        }
    }
}

/// <summary>Steps the cooperative tasks of the process-wide loop. Loop thread only.</summary>
public sealed class CoroutineScheduler
{
    public static CoroutineScheduler Ins { get; } = new();

    private readonly LinkedList<Coroutine> _coroutines = new();
    // Started since the last step; joined to _coroutines at the next Update.
    private readonly LinkedList<Coroutine> _comming = new();
    // Finished or stopped; removed at the next Update.
    private readonly LinkedList<Coroutine> _dead = new();
    private readonly Scheduler _scheduler = new();

    internal CoroutineScheduler()
    {
    }

    internal int Count => _coroutines.Count + _comming.Count;
    internal int WaitTimers => _scheduler.Count;

    public Coroutine StartCoroutine(Func<object?[], IEnumerator> function, object?[] args)
    {
        var coroutine = new Coroutine(function, args);
        _comming.AddLast(coroutine);
        return coroutine;
    }

    public Coroutine StartCoroutine(Func<IEnumerator> function)
    {
        var coroutine = new Coroutine(function);
        _comming.AddLast(coroutine);
        return coroutine;
    }

    public void StopCoroutine(Coroutine coroutine) => _dead.AddLast(coroutine);

    /// <summary>An enumerator that keeps yielding true until <paramref name="milliseconds"/> have passed since its first step.</summary>
    public IEnumerator<bool> Wait(uint milliseconds) => new WaitEnumerator(_scheduler, milliseconds);

    public void Update()
    {
        foreach (var dead in _dead)
        {
            _coroutines.Remove(dead);
            _comming.Remove(dead);
        }

        foreach (var coming in _comming)
            _coroutines.AddLast(coming);
        _dead.Clear();
        _comming.Clear();

        foreach (var coroutine in _coroutines)
        {
            if (!coroutine.Completed)
            {
                if (coroutine.Update())
                    continue;
            }

            _dead.AddLast(coroutine);
        }
    }

    private sealed class WaitEnumerator : IEnumerator<bool>
    {
        private readonly Scheduler _scheduler;
        private readonly uint _milliseconds;
        // Its own delegate, so that each wait has its own scheduler entry.
        private readonly Action _fired;
        private bool _started;
        // True from the first step until the timer has fired.
        private bool _waiting;

        public WaitEnumerator(Scheduler scheduler, uint milliseconds)
        {
            _scheduler = scheduler;
            _milliseconds = milliseconds;
            _fired = OnFired;
        }

        public bool Current => true;
        object IEnumerator.Current => true;

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                _waiting = true;
                _scheduler.Invoke(_fired, _milliseconds);
            }

            return _waiting;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
        }

        private void OnFired()
        {
            _waiting = false;
            // A fired wait is done with its entry; keep the scheduler's map from growing.
            _scheduler.Stop(_fired);
        }
    }
}
