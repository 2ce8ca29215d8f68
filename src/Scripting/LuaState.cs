using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Scripting.Interop;

namespace Scripting;

/// <summary>How many results a managed entry gives on success.</summary>
public enum ResultCount
{
    None = 0,
    One = 1,
    Any = -1,
}

/// <summary>
/// One Lua VM: created with the standard libraries and the binding runtime, runs chunks,
/// calls global functions, hands out references, collects garbage and closes.
/// Main thread only, like every script call.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    // Live VMs by id; the id travels as the upvalue of every managed entry so a callback finds its VM.
    private static LuaState?[] _states = new LuaState?[8];
    private static readonly object StatesLock = new();

    /// <summary>The main thread of the VM; zero once closed.</summary>
    public IntPtr Handle { get; private set; }

    /// <summary>Index of this VM among the live VMs; the upvalue of its managed entries.</summary>
    public int Id { get; }

    // Registry references of the runtime's Lua-side helpers; valid while Handle is open.
    private readonly int _wrapRef;
    private readonly int _tracebackRef;
    private readonly int _bindRef;

    // Protected calls under way on this VM; 0 means no Lua code is running ("at rest").
    private int _depth;
    // The error handler kept in slot 1 of the main thread at rest, so calls from the host need not push one.
    private void* _restingHandler;

    // References released by finalizers of LuaRef objects; freed on the main thread at the next call.
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    // Count of _pendingUnrefs, read on every call without touching the queue.
    private int _pendingCount;

    public LuaState() : this(new LuaStateOptions()) { }

    public LuaState(LuaStateOptions options)
    {
        LuaJitLibrary.Load(options.LuaJitPath);
        Log = options.Log;
        var L = LuaNative.luaL_newstate();
        if (L == IntPtr.Zero) throw new InvalidOperationException("LuaJIT could not create a state");
        Handle = L;
        Id = AddState(this);
        try
        {
            LuaNative.luaL_openlibs(L);
            IsJitCompiling = ProbeJit(L);

            LoadOrThrow(L, RuntimeScripts.Core, "=binding");
            if (LuaNative.lua_pcall(L, 0, 3, 0) != LuaNative.LUA_OK)
                throw new LuaException("binding runtime failed: " + LuaStack.ToString(L, -1));
            _bindRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
            _tracebackRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
            _wrapRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);

            InitObjects();
            InitArities();
            InitLoader();
            InitReflection();
            OpenModules(options);
            LuaNative.lua_settop(L, 0);
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _tracebackRef);
            _restingHandler = LuaNative.lua_topointer(L, 1);
        }
        catch
        {
            // A VM that could not be set up (a module missing, say) is closed, not left half open.
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Whether LuaJIT compiles this VM's hot code. Off when it cannot place machine code within jump
    /// range of its own library: in a .NET process the address space around it is sometimes all
    /// reserved by the runtime, and then every hot loop would retry, and fail, to allocate code again
    /// (about 30 times slower than not compiling at all), so the VM interprets instead.
    /// </summary>
    public bool IsJitCompiling { get; private set; }

    // Compiles a hot loop, the VM's first machine code; turns the compiler off when no trace could be made.
    // Gives 0 where the compiler is off anyway, 1 when it compiled, 2 when it could not and was turned off.
    private const string JitProbe = """
        if not jit or not jit.status() then return 0 end
        local traces = require("jit.util").traceinfo
        for _ = 1, 3 do
          local s = 0
          for i = 1, 1000 do s = s + i end
          if traces(1) then return 1 end
        end
        jit.off()
        jit.flush()
        return 2
        """;

    private bool ProbeJit(IntPtr L)
    {
        LoadOrThrow(L, JitProbe, "=jit probe");
        if (LuaNative.lua_pcall(L, 0, 1, 0) != LuaNative.LUA_OK)
            throw new LuaException("the JIT probe failed: " + LuaStack.ToString(L, -1));
        var outcome = LuaNative.lua_tointeger(L, -1);
        LuaNative.lua_settop(L, 0);
        if (outcome == 2) Log?.Warning("Lua JIT: no machine code could be placed near the library in this process; scripts run interpreted");
        return outcome == 1;
    }

    /// <summary>The VM whose managed entry is being called; read from the entry's upvalue.</summary>
    public static LuaState FromCall(IntPtr L)
    {
        var id = (int)(nint)LuaNative.lua_touserdata(L, LuaNative.UpvalueIndex(1));
        return _states[id] ?? throw new ObjectDisposedException(nameof(LuaState));
    }

    private static int AddState(LuaState state)
    {
        lock (StatesLock)
        {
            var states = _states;
            for (var i = 1; i < states.Length; i++)
                if (states[i] == null) { states[i] = state; return i; }
            var grown = new LuaState?[states.Length * 2];
            Array.Copy(states, grown, states.Length);
            var id = states.Length;
            grown[id] = state;
            _states = grown;
            return id;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureOpen()
    {
        if (Handle == IntPtr.Zero) throw new ObjectDisposedException(nameof(LuaState));
        if (Volatile.Read(ref _pendingCount) != 0) ReleasePending();
    }

    private void ReleasePending()
    {
        while (_pendingUnrefs.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref _pendingCount);
            LuaNative.luaL_unref(Handle, LuaNative.LUA_REGISTRYINDEX, r);
        }
    }

    // ---- managed entries ------------------------------------------------------------------

    /// <summary>
    /// Pushes a Lua function that calls the managed entry <paramref name="entry"/> (see <see cref="LuaCallback"/>).
    /// The entry finds this VM with <see cref="FromCall"/>.
    /// </summary>
    public void PushFunction(delegate* unmanaged[Cdecl]<IntPtr, int> entry) => PushFunction(Handle, entry);

    /// <summary>Pushes a managed entry onto the stack of <paramref name="L"/>; see <see cref="PushFunction(delegate* unmanaged[Cdecl]{IntPtr, int})"/>.</summary>
    public void PushFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> entry) => PushFunction(L, entry, 0);

    /// <summary>Pushes a managed entry that reads <paramref name="tag"/> back with <see cref="CallTag"/> (0: no tag).</summary>
    public void PushFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> entry, int tag) =>
        PushFunction(L, entry, tag, ResultCount.Any);

    /// <summary>
    /// As <see cref="PushFunction(IntPtr, delegate* unmanaged[Cdecl]{IntPtr, int}, int)"/>, for an entry that
    /// always gives <paramref name="results"/> results: its wrapper is cheaper.
    /// </summary>
    public void PushFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> entry, int tag, ResultCount results)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _wrapRef);
        PushUnwrapped(L, entry, tag);
        if (results == ResultCount.Any) LuaNative.lua_pushnil(L);
        else LuaNative.lua_pushinteger(L, (int)results);
        // The wrapper only builds a closure; it cannot fail short of memory.
        if (LuaNative.lua_pcall(L, 2, 1, 0) != LuaNative.LUA_OK)
            throw new LuaException(LuaStack.ToString(L, -1) ?? "cannot wrap a managed function");
    }

    /// <summary>
    /// Pushes the managed entry as a bare C closure, without the Lua wrapper: whoever calls it must check
    /// the flag (the class tables' accessors do). Never hand such a closure to scripts.
    /// </summary>
    internal void PushUnwrapped(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> entry, int tag)
    {
        LuaNative.lua_pushlightuserdata(L, (void*)(nint)Id);
        if (tag != 0)
        {
            LuaNative.lua_pushlightuserdata(L, (void*)(nint)tag);
            LuaNative.lua_pushcclosure(L, entry, 2);
        }
        else
        {
            LuaNative.lua_pushcclosure(L, entry, 1);
        }
    }

    /// <summary>Stores a managed entry in the table on top of the stack under <paramref name="name"/>.</summary>
    internal void SetFunction(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry)
    {
        PushFunction(L, entry);
        LuaStack.RawSetField(L, -2, name);
    }

    /// <summary>The tag given when the running managed entry was pushed.</summary>
    public static int CallTag(IntPtr L) => (int)(nint)LuaNative.lua_touserdata(L, LuaNative.UpvalueIndex(2));

    /// <summary>Pushes a native C function (a module opener, say) as it is, with this VM's id as upvalue.</summary>
    public void PushNativeFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        LuaNative.lua_pushlightuserdata(L, (void*)(nint)Id);
        LuaNative.lua_pushcclosure(L, function, 1);
    }

    /// <summary>Sets the global at a dotted path (tables on the way are made) to a managed entry.</summary>
    public void RegisterFunction(string path, delegate* unmanaged[Cdecl]<IntPtr, int> entry)
    {
        EnsureOpen();
        PushFunction(Handle, entry);
        SetPath(path);
    }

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

    // ---- references -----------------------------------------------------------------------

    /// <summary>Takes a reference to the value at <paramref name="index"/> (not popped).</summary>
    internal int Reference(IntPtr L, int index)
    {
        LuaNative.lua_pushvalue(L, index);
        return LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushReference(IntPtr L, int reference) =>
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, reference);

    internal void Unreference(int reference)
    {
        if (Handle == IntPtr.Zero) return;
        if (Environment.CurrentManagedThreadId == _ownerThread)
            LuaNative.luaL_unref(Handle, LuaNative.LUA_REGISTRYINDEX, reference);
        else
            Pend(reference);
    }

    private void Pend(int reference)
    {
        _pendingUnrefs.Enqueue(reference);
        Interlocked.Increment(ref _pendingCount);
    }

    // The thread that created the VM; references dropped elsewhere wait for it.
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;

    internal void ReleaseFromFinalizer(int reference)
    {
        if (Handle != IntPtr.Zero) Pend(reference);
    }

    // ---- memory ---------------------------------------------------------------------------

    /// <summary>Runs a full garbage collection and releases the host objects it freed.</summary>
    public void Collect()
    {
        EnsureOpen();
        using var mark = Profiler is { } p ? p.Mark(Engine.Profiling.ProfilePhase.LuaGC) : default;
        LuaNative.lua_gc(Handle, LuaNative.LUA_GCCOLLECT, 0);
        SweepSlots();
    }

    /// <summary>
    /// References held in the registry (what <c>luaL_ref</c> handed out and nobody released yet): its
    /// positive integer keys, less the free list's links, which are numbers.
    /// </summary>
    public int RegistryReferenceCount()
    {
        EnsureOpen();
        var L = Handle;
        var top = LuaNative.lua_gettop(L);
        var count = 0;
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, LuaNative.LUA_REGISTRYINDEX) != 0)
        {
            if (LuaNative.lua_type(L, -2) == LuaNative.LUA_TNUMBER && LuaNative.lua_tonumber(L, -2) >= 1
                && LuaNative.lua_type(L, -1) != LuaNative.LUA_TNUMBER)
                count++;
            LuaNative.lua_settop(L, -2);
        }
        LuaNative.lua_settop(L, top);
        return count;
    }

    /// <summary>Bytes in use by the VM.</summary>
    public long MemoryInUse
    {
        get
        {
            EnsureOpen();
            return LuaNative.lua_gc(Handle, LuaNative.LUA_GCCOUNT, 0) * 1024L + LuaNative.lua_gc(Handle, LuaNative.LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>Closes the VM; every reference and host object it held is released.</summary>
    public void Dispose()
    {
        if (Handle == IntPtr.Zero) return;
        var L = Handle;
        Debugger?.OnVmClosing(this);
        LuaNative.lua_close(L);
        Handle = IntPtr.Zero;
        ReleaseObjects();
        _delegateSources.Clear();
        Pb = null;
        HostCallState = null;
        lock (StatesLock) _states[Id] = null;
    }

    public void Close() => Dispose();
}
