using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Scripting.Interop;

namespace Scripting;

// Running chunks and calling into Lua, protected, with the traceback handler; globals by dotted path.
public sealed unsafe partial class LuaState
{
    // ---- running chunks -------------------------------------------------------------------

    /// <summary>Compiles and runs a chunk under <paramref name="chunkName"/>; returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") =>
        DoBytes(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Compiles and runs a chunk of source or bytecode bytes; returns its results.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> code, string chunkName)
    {
        EnsureOpen();
        var L = Handle;
        var top = LuaNative.lua_gettop(L);
        LoadOrThrow(L, code, chunkName);
        return CallAndCollect(L, top, 0);
    }

    /// <summary>Compiles a chunk into a function without running it.</summary>
    public LuaFunction Load(ReadOnlySpan<byte> code, string chunkName)
    {
        EnsureOpen();
        LoadOrThrow(Handle, code, chunkName);
        return new LuaFunction(this, LuaNative.luaL_ref(Handle, LuaNative.LUA_REGISTRYINDEX));
    }

    private static void LoadOrThrow(IntPtr L, string code, string chunkName) =>
        LoadOrThrow(L, Encoding.UTF8.GetBytes(code), chunkName);

    private static void LoadOrThrow(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        if (TryLoad(L, code, chunkName)) return;
        var message = LuaStack.ToString(L, -1) ?? "cannot compile " + chunkName;
        LuaNative.lua_settop(L, -2);
        throw new LuaException(message);
    }

    /// <summary>Compiles onto the stack: the function on success, the compiler's message on failure.</summary>
    internal static bool TryLoad(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        byte dummy = 0;
        fixed (byte* c = code)
        fixed (byte* n = name)
            return LuaNative.luaL_loadbuffer(L, c == null ? &dummy : c, (nuint)code.Length, n) == LuaNative.LUA_OK;
    }

    // ---- calling --------------------------------------------------------------------------

    /// <summary>
    /// Whether <see cref="ScriptTime"/> counts. Off by default: a call then reads no clock.
    /// </summary>
    public bool TimeScripts { get; set; }

    /// <summary>
    /// Time spent in calls from the host into Lua while <see cref="TimeScripts"/> was on, summed over the
    /// outermost calls: the host work those scripts asked for is part of it.
    /// </summary>
    public TimeSpan ScriptTime => Stopwatch.GetElapsedTime(0, _scriptTicks);

    private long _scriptTicks;

    /// <summary>When the host last entered Lua from outside any Lua call (<see cref="Stopwatch"/> ticks), while <see cref="TimeScripts"/> is on.</summary>
    internal long LastEntryTicks { get; private set; }

    /// <summary>Whether no call from the host through <see cref="ProtectedCall"/> is under way (Lua may still run a raw call of the runtime's own).</summary>
    internal bool AtRest => _depth == 0;

    /// <summary>The sampler of this VM's stacks, while one is attached.</summary>
    internal Profiling.LuaSampler? Sampler { get; set; }

    /// <summary>Where the collections the host asks for are marked as <see cref="Engine.Profiling.ProfilePhase.LuaGC"/>; null: not marked.</summary>
    public Engine.Profiling.FrameProfiler? Profiler { get; set; }

    /// <summary>
    /// Calls the function under <paramref name="nargs"/> arguments on top of the stack, protected,
    /// leaving <paramref name="nresults"/> results; a Lua error becomes a <see cref="LuaException"/>
    /// with the Lua message and traceback, and the stack is back where it was before the function.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ProtectedCall(IntPtr L, int nargs, int nresults)
    {
        if (_depth == 0 && L == Handle && LuaNative.lua_topointer(L, 1) == _restingHandler)
        {
            // At rest the error handler waits in slot 1 of the main thread.
            long start = TimeScripts ? LastEntryTicks = Stopwatch.GetTimestamp() : 0;
            _depth++;
            var status = LuaNative.lua_pcall(L, nargs, nresults, 1);
            _depth--;
            if (start != 0) _scriptTicks += Stopwatch.GetTimestamp() - start;
            if (status != LuaNative.LUA_OK) ThrowCallError(L, LuaNative.lua_gettop(L) - 1, status);
            return;
        }
        NestedProtectedCall(L, nargs, nresults);
    }

    // A call while Lua code runs (from inside a managed entry): the error handler goes below the function.
    private void NestedProtectedCall(IntPtr L, int nargs, int nresults)
    {
        int status;
        var fn = LuaNative.lua_gettop(L) - nargs;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _tracebackRef);
        LuaNative.lua_insert(L, fn);
        long start = _depth == 0 && TimeScripts ? LastEntryTicks = Stopwatch.GetTimestamp() : 0;
        _depth++;
        status = LuaNative.lua_pcall(L, nargs, nresults, fn);
        _depth--;
        if (start != 0) _scriptTicks += Stopwatch.GetTimestamp() - start;
        if (status == LuaNative.LUA_OK)
        {
            LuaNative.lua_remove(L, fn);
            return;
        }
        ThrowCallError(L, fn - 1, status);
    }

    // Reads the error on top, restores the stack to <paramref name="top"/> and throws.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowCallError(IntPtr L, int top, int status)
    {
        string message, traceback = "";
        if (LuaNative.lua_type(L, -1) == LuaNative.LUA_TTABLE)
        {
            LuaNative.lua_rawgeti(L, -1, 1);
            message = LuaStack.ToString(L, -1) ?? "(error object is not a string)";
            LuaNative.lua_rawgeti(L, -2, 2);
            traceback = LuaStack.ToString(L, -1) ?? "";
        }
        else
        {
            message = LuaStack.ToString(L, -1) ?? (status == LuaNative.LUA_ERRMEM ? "not enough memory" : "error in error handling");
        }
        LuaNative.lua_settop(L, top);
        throw new LuaException(message, traceback);
    }

    private object?[] CallAndCollect(IntPtr L, int baseTop, int nargs)
    {
        ProtectedCall(L, nargs, LuaNative.LUA_MULTRET);
        var n = LuaNative.lua_gettop(L) - baseTop;
        if (n == 0) return [];
        var results = new object?[n];
        for (var i = 0; i < n; i++) results[i] = ToValue(L, baseTop + 1 + i);
        LuaNative.lua_settop(L, baseTop);
        return results;
    }

    /// <summary>Pushes the value at a dotted path of globals ("Main.Start"); nil when a step is missing. Never raises.</summary>
    public void PushPath(IntPtr L, string path)
    {
        LuaNative.lua_pushvalue(L, LuaNative.LUA_GLOBALSINDEX);
        foreach (var part in path.Split('.'))
        {
            if (LuaNative.lua_type(L, -1) != LuaNative.LUA_TTABLE)
            {
                LuaNative.lua_settop(L, -2);
                LuaNative.lua_pushnil(L);
                return;
            }
            LuaStack.PushString(L, part);
            // Module and class tables resolve names through their metatables, so this read is protected.
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _bindRef);
            LuaStack.RawGetField(L, -1, "index");
            LuaNative.lua_remove(L, -2);
            LuaNative.lua_insert(L, -3);
            if (LuaNative.lua_pcall(L, 2, 1, 0) != LuaNative.LUA_OK)
            {
                LuaNative.lua_settop(L, -2);
                LuaNative.lua_pushnil(L);
                return;
            }
        }
    }

    /// <summary>Sets the dotted global path to the value on top (popped), creating tables on the way.</summary>
    public void SetPath(string path)
    {
        var L = Handle;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _bindRef);
        LuaStack.RawGetField(L, -1, "setpath");
        LuaNative.lua_remove(L, -2);
        LuaNative.lua_insert(L, -2);
        LuaStack.PushString(L, path);
        LuaNative.lua_insert(L, -2);
        ProtectedCall(L, 2, 0);
    }

    /// <summary>
    /// Where the VM reports what scripts lack (a function the host calls that is not there) and failures no
    /// script can be told of (in __gc); <see cref="LuaStateOptions.Log"/> at first.
    /// </summary>
    public Engine.EngineLog? Log { get; set; }

    /// <summary>
    /// Calls the global function at a dotted path with the arguments; returns its results,
    /// or null when there is no function there (which <see cref="Log"/> is told).
    /// </summary>
    public object?[]? CallFunction(string path, params object?[] args)
    {
        EnsureOpen();
        var L = Handle;
        var top = LuaNative.lua_gettop(L);
        PushPath(L, path);
        if (LuaNative.lua_type(L, -1) != LuaNative.LUA_TFUNCTION && !IsCallable(L, -1))
        {
            LuaNative.lua_settop(L, top);
            Log?.Log("Lua function " + path + " does not exist");
            return null;
        }
        PushArguments(L, top, args);
        return CallAndCollect(L, top, args.Length);
    }

    // Pushes call arguments; a value that cannot be pushed leaves the stack as it was at <paramref name="top"/>.
    internal void PushArguments(IntPtr L, int top, object?[] args)
    {
        try
        {
            foreach (var a in args) Push(L, a);
        }
        catch
        {
            LuaNative.lua_settop(L, top);
            throw;
        }
    }

    /// <summary>A reference to the function at a dotted global path; null when there is none.</summary>
    public LuaFunction? GetFunction(string path)
    {
        EnsureOpen();
        PushPath(Handle, path);
        if (LuaNative.lua_type(Handle, -1) != LuaNative.LUA_TFUNCTION)
        {
            LuaNative.lua_settop(Handle, -2);
            return null;
        }
        return new LuaFunction(this, LuaNative.luaL_ref(Handle, LuaNative.LUA_REGISTRYINDEX));
    }

    /// <summary>A reference to the table at a dotted global path; null when there is none.</summary>
    public LuaTable? GetTable(string path)
    {
        EnsureOpen();
        PushPath(Handle, path);
        if (LuaNative.lua_type(Handle, -1) != LuaNative.LUA_TTABLE)
        {
            LuaNative.lua_settop(Handle, -2);
            return null;
        }
        return new LuaTable(this, LuaNative.luaL_ref(Handle, LuaNative.LUA_REGISTRYINDEX));
    }

    /// <summary>Reads a global at a dotted path as a host value.</summary>
    public object? GetGlobal(string path)
    {
        EnsureOpen();
        PushPath(Handle, path);
        var v = ToValue(Handle, -1);
        LuaNative.lua_settop(Handle, -2);
        return v;
    }

    /// <summary>Sets a global at a dotted path to a host value.</summary>
    public void SetGlobal(string path, object? value)
    {
        EnsureOpen();
        Push(Handle, value);
        SetPath(path);
    }

    private static bool IsCallable(IntPtr L, int index)
    {
        if (LuaNative.lua_getmetatable(L, index) == 0) return false;
        LuaStack.RawGetField(L, -1, "__call");
        var callable = LuaNative.lua_type(L, -1) == LuaNative.LUA_TFUNCTION;
        LuaNative.lua_settop(L, -3);
        return callable;
    }
}
