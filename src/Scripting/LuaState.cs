using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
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
/// <remarks>
/// This file holds the VM's life: creation, the live-VM table its managed entries find it through, and
/// closing. The rest of the class, one concern per file under Runtime/:
/// Start (the base script, frame events, value classes, routines), Modules (native and C# modules),
/// Loader (the require searcher and file loading through the host's reader), Entries (managed entries
/// as Lua functions), Calls (chunks, protected calls, globals by path), Values (host values to and from
/// Lua), Objects (host objects as userdata and their reclamation), Classes (class export), Delegates
/// (typed callbacks from Lua functions), Arguments (overload mismatch messages), Arities (how many
/// arguments a function can see), Reflection (on-demand member access), References (registry
/// references and the collector), Debug (the debugger's hooks).
/// </remarks>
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
