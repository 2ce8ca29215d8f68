/*
 * Decides, line by line, when running Lua scripts stop for the debugger, and holds them while the
 * client inspects them. Lua calls OnHook for a line, Hooked drops lines of no interest cheaply,
 * and OnLine weighs pause, step and breakpoints before calling Stop. Errors reach Stop through
 * StopEntry instead. Stop does not return until the client resumes, its session ends or the host
 * gives the stop up, so the script stays frozen inside the hook or callback meanwhile. After a
 * change to bound lines call RebuildLineMask, then UpdateHook; the latter also follows changes to
 * the step or pause state.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Scripting.Interop;

namespace Scripting.Debugging;

public sealed unsafe partial class LuaDebugger
{
    enum StepKind { None, Over, In, Out }

    // True while the line hook is installed.
    bool _hookOn;
    // Lines that hold a bound breakpoint in some file: the hook's test before anything else.
    bool[] _lineMask = [];
    // Breakpoint files by chunk name, as the hook met them (null: no file of breakpoints).
    readonly Dictionary<string, FileBreakpoints?> _byChunk = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays set until a stop of whatever reason or the end of the session clears it, so one
    /// request gives at most one stop.
    /// </summary>
    bool _pauseRequested;
    // Frames begun since the pause was asked for.
    int _pauseFrames;
    StepKind _step;
    // The thread and stack depth a step started from.
    IntPtr _stepThread;
    int _stepDepth;
    // The stopped thread (zero while the scripts run), its frames, and whether the client let it go.
    IntPtr _stopped;
    JsonArray? _frames;
    bool _resume;
    // Calls into the debugger's own Lua side under way: hooks they trigger are not the scripts'.
    int _inHelper;

    bool WantsHook => _vm is not null && _initialized && (_lineMaskAny || _step != StepKind.None || _pauseRequested);
    bool _lineMaskAny;

    void RebuildLineMask()
    {
        var max = 0;
        foreach (var file in _breakpoints.Values)
            foreach (var bp in file.Items)
                max = Math.Max(max, bp.BoundLine);
        var mask = new bool[max + 1];
        foreach (var file in _breakpoints.Values)
            foreach (var bp in file.Items)
                if (bp.BoundLine > 0) mask[bp.BoundLine] = true;
        _lineMask = mask;
        _lineMaskAny = max > 0;
    }

    // Puts the line hook on or off as the state asks; going on flushes compiled code, in which no hook runs.
    void UpdateHook()
    {
        var vm = _vm;
        if (vm is null || vm.Handle == IntPtr.Zero) return;
        var want = WantsHook;
        // Leaving here when nothing changes spares a flush of the compiled code on each call.
        if (want == _hookOn) return;
        _hookOn = want;
        if (want)
        {
            CallHelper(IsPaused ? _stopped : vm.Handle, vm, "flush");
            LuaNative.lua_sethook(vm.Handle, &OnHook, LuaNative.LUA_MASKLINE, 0);
        }
        else
        {
            LuaNative.lua_sethook(vm.Handle, null, 0, 0);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnHook(IntPtr L, LuaDebug* ar)
    {
        // A managed exception must not escape into the native caller, which would bring the
        // process down, so it ends here as a log line.
        try { Hooked(L, ar); }
        catch (Exception e) { LuaState.OfThread(L)?.Debugger?.Log("debugger: the line hook failed: " + e); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Hooked(IntPtr L, LuaDebug* ar)
    {
        var debugger = LuaState.OfThread(L)?.Debugger;
        if (debugger is null) return;
        var line = ar->CurrentLine;
        var mask = debugger._lineMask;
        // The unsigned comparison covers both bounds: a line of -1 becomes 4294967295 and fails
        // the length test.
        if ((uint)line < (uint)mask.Length && mask[line] || debugger._step != StepKind.None || debugger._pauseRequested)
            debugger.OnLine(L, ar, line);
    }

    void OnLine(IntPtr L, LuaDebug* ar, int line)
    {
        // Conditions, log messages and evaluations run Lua too; without this test their lines
        // could start a stop inside a stop.
        if (_inHelper > 0 || IsPaused) return;
        if (_pauseRequested || _step != StepKind.None)
        {
            // A pause or a step stops in the scripts' code, never in the runtime's own chunks.
            if (InRuntimeChunk(L, ar)) return;
            if (_pauseRequested)
            {
                Stop(L, "pause", null, null);
                return;
            }
            if (StepEnds(L))
            {
                Stop(L, "step", null, null);
                return;
            }
        }
        // Tested again because a pending step brings every line here; a step that has not ended
        // can still stop at a breakpoint.
        if ((uint)line >= (uint)_lineMask.Length || !_lineMask[line]) return;
        byte* what = stackalloc byte[] { (byte)'S', 0 };
        if (LuaNative.lua_getinfo(L, what, ar) == 0 || ar->Source == null) return;
        var chunk = Marshal.PtrToStringUTF8((IntPtr)ar->Source) ?? "";
        // Chunks without breakpoints are remembered as null, so the search runs once per chunk;
        // SetBreakpoints clears the cache.
        if (!_byChunk.TryGetValue(chunk, out var file))
        {
            file = _breakpoints.Values.FirstOrDefault(f => SourceMap.Matches(f, chunk));
            _byChunk[chunk] = file;
        }
        if (file is null) return;
        foreach (var bp in file.Items)
        {
            // A breakpoint not bound yet (its chunk is compiled and run in the same call) stops at its own line.
            if (bp.BoundLine != line || bp.Rejected) continue;
            if (bp.Condition is { } condition)
            {
                var holds = CallHelper(L, _vm!, "condition", condition);
                // A failed helper call (null) or a false condition skips the breakpoint, whereas a
                // condition that raises an error is reported and then treated as true.
                if (holds is null or "false") continue;
                if (holds.StartsWith("error: ", StringComparison.Ordinal))
                    Output($"breakpoint condition \"{condition}\" failed: {holds[7..]}", "stderr");
            }
            // Counted only after the condition passed, so a hit condition counts qualifying
            // passes, not visits to the line.
            bp.HitCount++;
            if (bp.Hits is { } hits && !hits.Holds(bp.HitCount)) continue;
            if (bp.LogMessage is { } template)
            {
                Output(CallHelper(L, _vm!, "logmessage", template) ?? template, "console");
                // A log point never stops, but later breakpoints on the same line still get their
                // turn.
                continue;
            }
            Stop(L, "breakpoint", null, bp.Id);
            return;
        }
    }

    static bool InRuntimeChunk(IntPtr L, LuaDebug* ar)
    {
        byte* what = stackalloc byte[] { (byte)'S', 0 };
        if (LuaNative.lua_getinfo(L, what, ar) == 0 || ar->Source == null) return false;
        var s = ar->Source;
        return s[0] == '=' && (Matches(s, BaseScript.ChunkName) || Matches(s, "=binding") || Matches(s, DebuggerScript.ChunkName));
    }

    static bool Matches(byte* s, string name)
    {
        // A shorter source fails at its terminating zero, before anything past it is read; the
        // last test rejects a longer one, such as "=binding2" against "=binding".
        for (var i = 0; i < name.Length; i++)
            if (s[i] != name[i]) return false;
        return s[name.Length] == 0;
    }

    /// <summary>
    /// From depth 3, Over ends at depth 3 or less and Out at 2 or less, both only on the starting
    /// thread; In ends at the next script line on whichever thread.
    /// </summary>
    bool StepEnds(IntPtr L)
    {
        if (_step == StepKind.In) return true;
        if (L != _stepThread) return false;
        var depth = Depth(L);
        return _step == StepKind.Over ? depth <= _stepDepth : depth < _stepDepth;
    }

    static int Depth(IntPtr L)
    {
        LuaDebug ar;
        var n = 0;
        while (LuaNative.lua_getstack(L, n, &ar) != 0) n++;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int StopEntry(IntPtr L)
    {
        try
        {
            var debugger = LuaState.FromCall(L).Debugger;
            // An error raised by the debugger's own Lua calls, or while already stopped, must not
            // open a second stop.
            if (debugger is not null && debugger._initialized && debugger._inHelper == 0 && !debugger.IsPaused)
            {
                var reason = LuaStack.ToString(L, 1) ?? "uncaught";
                var message = LuaStack.ToString(L, 2) ?? "(error object is a " + LuaStack.TypeName(LuaStack.Type(L, 2)) + " value)";
                debugger.Stop(L, "exception", message, null, reason == "caught" ? "Error caught by pcall" : "Uncaught error");
            }
            LuaNative.lua_settop(L, 0);
            LuaCallback.Begin(L);
            return 1;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    // Stops the scripts on thread L: reports the stop, then serves the client until it lets them go.
    void Stop(IntPtr L, string reason, string? text, int? breakpoint, string? description = null)
    {
        _pauseRequested = false;
        _step = StepKind.None;
        // From here IsPaused is true, which keeps the hook quiet and lets requests use this
        // thread.
        _stopped = L;
        _resume = false;
        var frames = CallHelper(L, _vm!, "capture");
        // Captured once per stop; StackTrace serves slices of this array, which is empty if the
        // capture failed.
        _frames = frames is not null && JsonNode.Parse(frames) is JsonArray a ? a : [];
        var body = new JsonObject { ["reason"] = reason, ["threadId"] = MainThreadId, ["allThreadsStopped"] = true };
        if (description is not null) body["description"] = description;
        if (text is not null) body["text"] = text;
        if (breakpoint is { } id) body["hitBreakpointIds"] = new JsonArray(id);
        SendEvent("stopped", body);
        var since = Stopwatch.GetTimestamp();
        try
        {
            Paused?.Invoke(reason);
        }
        catch (Exception e) { Log("debugger: a pause handler failed: " + e.Message); }
        while (!_resume)
        {
            Drain(L);
            BindFresh(L);
            if (_resume) break;
            // Messages still queued are handled before the session ends, since a vanished client
            // would otherwise leave the scripts stopped for good.
            if (!_server.HasClient && _server.Inbox.IsEmpty) { EndSession(); break; }
            bool keep;
            try { keep = WhilePaused?.Invoke() ?? true; }
            catch (Exception e) { Log("debugger: the paused loop failed: " + e.Message); keep = true; }
            if (!keep)
            {
                Log("debugger: the stop was given up; the scripts go on");
                break;
            }
            // Wakes early when a message arrives; the limit keeps WhilePaused running when none
            // does.
            _server.Arrived.WaitOne(15);
        }
        CallHelper(L, _vm!, "release");
        _stopped = IntPtr.Zero;
        _frames = null;
        _resume = false;
        try { Resumed?.Invoke(Stopwatch.GetElapsedTime(since)); }
        catch (Exception e) { Log("debugger: a resume handler failed: " + e.Message); }
        // The step was cleared on entry, so the hook comes off here if no breakpoint, new step or
        // pause needs it.
        UpdateHook();
    }

    void Resume(StepKind step)
    {
        if (!IsPaused) return;
        _step = step;
        if (step != StepKind.None)
        {
            _stepThread = _stopped;
            // Measured while the thread is still stopped, as the depth StepEnds compares against;
            // the scripts move only once Stop's loop sees the flag.
            _stepDepth = Depth(_stopped);
        }
        _resume = true;
        UpdateHook();
    }
}
