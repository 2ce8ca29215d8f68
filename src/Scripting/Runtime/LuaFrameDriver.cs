using Engine;

namespace Scripting;

/// <summary>
/// The per-frame driver: a behaviour that forwards every-frame and late-frame ticks to the script
/// functions <c>Update(deltaTime, unscaledDeltaTime)</c> and <c>LateUpdate()</c> (the base script's
/// UpdateBeat and LateUpdateBeat). A Lua error is raised as a host exception, which the frame loop logs.
/// </summary>
public sealed class LuaFrameDriver : Behaviour
{
    // The script's frame functions, looked up when attached; null when the script defines none.
    private LuaFunction? _update;
    private LuaFunction? _lateUpdate;

    /// <summary>The VM driven; null until attached.</summary>
    public LuaState? State { get; private set; }

    /// <summary>Starts forwarding frame ticks to <paramref name="lua"/>.</summary>
    public void Attach(LuaState lua)
    {
        Release();
        State = lua;
        _update = lua.GetFunction("Update");
        _lateUpdate = lua.GetFunction("LateUpdate");
    }

    protected override void OnFrame()
    {
        if (_update is not { IsAlive: true } f) return;
        using var mark = Runtime.Profiler.Mark(Engine.Profiling.ProfilePhase.ScriptUpdate);
        f.Invoke(Runtime.Time.DeltaTime, Runtime.Time.UnscaledDeltaTime);
    }

    protected override void OnLateFrame()
    {
        if (_lateUpdate is not { IsAlive: true } f) return;
        using var mark = Runtime.Profiler.Mark(Engine.Profiling.ProfilePhase.ScriptUpdate);
        f.Invoke();
    }

    protected override void OnDestroyed() => Release();

    private void Release()
    {
        _update?.Dispose();
        _lateUpdate?.Dispose();
        _update = _lateUpdate = null;
        State = null;
    }
}
