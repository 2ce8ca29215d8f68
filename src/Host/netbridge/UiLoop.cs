using System.Collections.Concurrent;
using LuaFramework;
using Engine;

namespace IO;

/// <summary>
/// The crossing from other threads to the main thread for network work: a queue that any thread
/// fills with <see cref="Perform"/> and that the engine's repeating timer drains every
/// <see cref="DispatchInterval"/> seconds. The host puts one on the host object; a script may add
/// its own, which then serves every later <see cref="Perform"/>.
/// </summary>
public sealed class UiLoop : Behaviour
{
    // Many threads add, the main thread alone takes; lock-free, so an empty drain every frame costs nothing.
    private readonly ConcurrentQueue<Action?> _jobs = new();
    private FrameTimer? _timer;
    private float _dispatchInterval = 0.2f;

    private HallSession? _session;

    /// <summary>The current session's instance created last; it stays set after that instance is destroyed.</summary>
    public static UiLoop? Ins => HallSession.Current?.UiLoop;

    /// <summary>True from a UiLoop's start until it is destroyed (the current session's).</summary>
    public static bool Active => HallSession.Current?.UiLoopActive ?? false;

    /// <summary>Seconds between drains; zero or less drains every frame. A change takes effect at once.</summary>
    public float DispatchInterval
    {
        get => _dispatchInterval;
        set
        {
            _dispatchInterval = value;
            if (_timer is not null && !IsDestroyed)
                StartTimer();
        }
    }

    /// <summary>Queues <paramref name="action"/> for the main thread; callable from any thread, never runs it at once.</summary>
    public void Perform(Action? action) => _jobs.Enqueue(action);

    /// <summary>
    /// Runs the queue until it is empty, including what the actions queue themselves. An action that
    /// throws ends this drain (the engine logs it); the rest run at the next one.
    /// </summary>
    [Scripting.LuaHide]
    public void OnDispatch()
    {
        using var mark = Runtime.Profiler.Mark(Engine.Profiling.ProfilePhase.NetworkDispatch);
        var launcher = (_session ?? HallSession.Require()).Launcher;
        launcher.HoldOps();
        try
        {
            while (_jobs.TryDequeue(out var action))
                action?.Invoke();
        }
        finally
        {
            launcher.ReleaseOps();
        }
    }

    /// <summary>Drops what is queued, unrun: the scripts it was for have stopped.</summary>
    internal void Forget() => _jobs.Clear();

    protected override void OnCreated()
    {
        _session = HallSession.For(Runtime);
        _session.UiLoop = this;
    }

    protected override void OnStarted()
    {
        _session!.UiLoopActive = true;
        StartTimer();
    }

    protected override void OnDestroyed()
    {
        if (_session is not null)
            _session.UiLoopActive = false;
    }

    private void StartTimer()
    {
        _timer?.Cancel();
        float period = Math.Max(0f, _dispatchInterval);
        _timer = Repeat(OnDispatch, period, period);
    }
}
