using System.Collections.Concurrent;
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

    /// <summary>The instance created last; it stays set after that instance is destroyed.</summary>
    public static UiLoop? Ins { get; private set; }

    /// <summary>True from a UiLoop's start until it is destroyed.</summary>
    public static bool Active { get; private set; }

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
        KavrenFrame_Launcher.HoldOps();
        try
        {
            while (_jobs.TryDequeue(out var action))
                action?.Invoke();
        }
        finally
        {
            KavrenFrame_Launcher.ReleaseOps();
        }
    }

    protected override void OnCreated() => Ins = this;

    protected override void OnStarted()
    {
        Active = true;
        StartTimer();
    }

    protected override void OnDestroyed() => Active = false;

    private void StartTimer()
    {
        _timer?.Cancel();
        float period = Math.Max(0f, _dispatchInterval);
        _timer = Repeat(OnDispatch, period, period);
    }
}
