using System.Collections;

namespace Engine;

/// <summary>
/// A component with the full lifecycle. Hooks, in order: created, enabled, started (once, before the
/// first every-frame hook), every frame, late frame, application paused/resumed, disabled, destroyed.
/// Override only what you need: the frame loop calls the every-frame and late hooks only on types that
/// override them.
/// </summary>
public abstract class Behaviour : Component
{
    // The flag the user sets; the hooks follow it only while the object is active.
    private bool _enabled = true;

    // True between the enabled hook and the disabled hook.
    internal bool HooksEnabled;

    // True once the started hook has run.
    internal bool Started;

    // True while waiting in the runtime's start queue.
    internal bool StartQueued;

    // Slots in the runtime's every-frame and late lists, or -1.
    internal int FrameSlot = -1;
    internal int LateSlot = -1;

    // Routines and timers owned by this behaviour; null until the first one.
    internal List<FrameRoutine>? Routines;
    internal List<FrameTimer>? Timers;

    internal HookTable Hooks => _hooks ??= HookTable.For(GetType());
    private HookTable? _hooks;

    /// <summary>Whether the behaviour wants to run. It runs when it is enabled and its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Created || !SceneObject.ActiveInHierarchy) return;
            if (value) Runtime.EnableBehaviour(this);
            else Runtime.DisableBehaviour(this);
        }
    }

    /// <summary>True while enabled on an active object (between the enabled and disabled hooks).</summary>
    public bool IsActiveAndEnabled => HooksEnabled;

    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }

    /// <summary>Called when the application goes to the background (true) or comes back (false).</summary>
    protected internal virtual void OnApplicationPaused(bool paused) { }

    protected internal virtual void OnDisabled() { }

    /// <summary>
    /// Starts a routine on this behaviour and runs it to its first yield at once. The routine dies with
    /// the behaviour, and when the object is deactivated.
    /// </summary>
    public FrameRoutine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on destroyed behaviour {GetType().Name}.");
        if (!SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on {GetType().Name} of inactive object \"{Name}\".");
        return Runtime.Routines.Start(this, body);
    }

    public void StopRoutine(FrameRoutine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/> seconds of game time, then every <paramref name="period"/> seconds.</summary>
    public FrameTimer Repeat(Action action, float firstDelay, float period)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Runtime.Timers.Start(this, action, firstDelay, Math.Max(0f, period), repeat: true);
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public FrameTimer Delay(Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Runtime.Timers.Start(this, action, delay, 0f, repeat: false);
    }

    public void CancelTimers()
    {
        if (Timers is null) return;
        foreach (var t in Timers.ToArray()) t.Cancel();
    }

    internal bool EnabledFlag => _enabled;

    internal override void Activate()
    {
        if (!Created)
        {
            Created = true;
            Runtime.Guard(this, static c => c.OnCreated());
            // The created hook may have disabled, destroyed or deactivated us.
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled && !HooksEnabled) Runtime.EnableBehaviour(this);
    }

    internal override void Deactivate()
    {
        if (HooksEnabled) Runtime.DisableBehaviour(this);
        StopAllRoutines();
    }

    internal override void Teardown()
    {
        if (IsDestroyed) return;
        if (HooksEnabled) Runtime.DisableBehaviour(this);
        StopAllRoutines();
        CancelTimers();
        base.Teardown();
    }
}
