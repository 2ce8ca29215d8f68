using Engine;
using LuaFramework;
using Scripting;

namespace App;

/// <summary>
/// Where the last frames' time went: the scripts (every call from the host into Lua, with the host work
/// it asked for), the drawing (the render step, from the graphics frame's begin to its end) and the
/// engine (the rest of the frame). Pacing, the wait for the next frame, is in none of them.
/// </summary>
sealed class FrameTimes
{
    readonly (double Frame, double Scripts, double Draw)[] _frames;
    int _count;
    LuaState? _vm;
    TimeSpan _scriptsBefore;

    public FrameTimes(int frames) => _frames = new (double, double, double)[frames];

    /// <summary>Before a frame: the scripts' clock runs from here.</summary>
    public void BeforeFrame()
    {
        var vm = LuaManager.inst?.lua;
        if (vm is null) return;
        vm.TimeScripts = true;
        // A restarted VM counts from its own zero.
        if (!ReferenceEquals(vm, _vm)) _scriptsBefore = TimeSpan.Zero;
        _vm = vm;
        _scriptsBefore = vm.ScriptTime;
    }

    /// <summary>After a frame: keeps its split, dropping the oldest beyond the frames asked for.</summary>
    public void AfterFrame(EngineRuntime engine)
    {
        var scripts = _vm is { } vm && ReferenceEquals(vm, LuaManager.inst?.lua) ? vm.ScriptTime - _scriptsBefore : TimeSpan.Zero;
        _frames[_count++ % _frames.Length] = (engine.LastFrameTime.TotalMilliseconds, scripts.TotalMilliseconds, engine.LastDrawTime.TotalMilliseconds);
    }

    /// <summary>The report line: means per frame, the median and the slowest whole frame, and the frame rate's budget.</summary>
    public string Report(EngineRuntime engine)
    {
        var kept = _frames.AsSpan(0, Math.Min(_count, _frames.Length)).ToArray();
        if (kept.Length == 0) return "frame times: no frame ran";
        double frame = kept.Average(f => f.Frame), scripts = kept.Average(f => f.Scripts), draw = kept.Average(f => f.Draw);
        var sorted = kept.Select(f => f.Frame).Order().ToArray();
        return FormattableString.Invariant(
            $"frame times over the last {kept.Length} frames: {frame:F3} ms a frame (scripts {scripts:F3}, engine {frame - scripts - draw:F3}, drawing {draw:F3}); median {sorted[sorted.Length / 2]:F3} ms, slowest {sorted[^1]:F3} ms; budget {Budget(engine)}");
    }

    static string Budget(EngineRuntime engine) =>
        engine.Time.TargetFrameRate > 0 ? FormattableString.Invariant($"{1000.0 / engine.Time.TargetFrameRate:F3} ms") : "none";
}
