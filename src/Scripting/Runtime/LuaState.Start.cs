using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Scripting.Interop;

namespace Scripting;

// Starting the VM: the base script with frame events, value classes and script routines.
public sealed unsafe partial class LuaState
{
    /// <summary>The chunk name of code strings the host runs.</summary>
    public const string HostChunkName = "=host";

    // Registry ref of the base script's routine stepper; 0 until Start.
    private int _stepRef;

    /// <summary>True once <see cref="Start"/> ran.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The behaviour that owns the frame routines scripts start; null until registered.</summary>
    public Behaviour? RoutineOwner { get; private set; }

    /// <summary>
    /// Starts the VM: runs <paramref name="prelude"/> (if any) as one chunk, then the base script,
    /// which defines UpdateBeat / LateUpdateBeat, Vector2/3/4, Quaternion, Color, StartRoutine and the waits.
    /// </summary>
    public void Start(string? prelude = null, string preludeName = HostChunkName)
    {
        EnsureOpen();
        if (IsStarted) throw new InvalidOperationException("the VM is already started");
        if (prelude != null) DoString(prelude, preludeName);
        var L = Handle;
        LoadOrThrow(L, BaseScript.Source, BaseScript.ChunkName);
        LuaNative.lua_createtable(L, 0, 7);
        PushBindTable(L);
        LuaStack.RawSetField(L, -2, "bind");
        SetFunction(L, "start", &StartRoutineEntry);
        SetFunction(L, "stop", &StopRoutineEntry);
        PushFunction(L, &WaitEntry, GameSecondsTag);
        LuaStack.RawSetField(L, -2, "seconds");
        PushFunction(L, &WaitEntry, RealSecondsTag);
        LuaStack.RawSetField(L, -2, "realseconds");
        PushObject(L, EndOfFrame.Instance);
        LuaStack.RawSetField(L, -2, "endofframe");
        ProtectedCall(L, 1, 2);
        foreach (var name in new[] { "Vector2", "Vector3", "Vector4", "Quaternion", "Color" })
        {
            LuaStack.RawGetField(L, -1, name);
            SetValueClass(L, name);
        }
        LuaNative.lua_settop(L, -2);
        _stepRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        IsStarted = true;
    }

    /// <summary>Makes <paramref name="owner"/> the behaviour whose frame routines run the routines scripts start.</summary>
    public void RegisterRoutines(Behaviour owner) => RoutineOwner = owner;

    // Runs a script routine's coroutine one step at a time as the body of a frame routine.
    private sealed class ScriptRoutineBody : System.Collections.IEnumerator, IDisposable
    {
        private readonly LuaState _lua;
        // Registry ref of the coroutine; LUA_NOREF once finished.
        private int _thread;

        public ScriptRoutineBody(LuaState lua, int thread)
        {
            _lua = lua;
            _thread = thread;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_thread == LuaNative.LUA_NOREF || _lua.Handle == IntPtr.Zero) return false;
            var L = _lua.Handle;
            var top = LuaNative.lua_gettop(L);
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _lua._stepRef);
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _thread);
            _lua.ProtectedCall(L, 1, 3);
            try
            {
                if (LuaNative.lua_toboolean(L, top + 1) == 0)
                {
                    var message = LuaStack.ToString(L, top + 2) ?? "routine failed";
                    Dispose();
                    var split = message.IndexOf("\nstack traceback:", StringComparison.Ordinal);
                    throw split < 0 ? new LuaException(message) : new LuaException(message[..split], message[(split + 1)..]);
                }
                if (LuaNative.lua_toboolean(L, top + 3) != 0)
                {
                    Dispose();
                    Current = null;
                    return false;
                }
                Current = _lua.ToValue(L, top + 2);
                return true;
            }
            finally { LuaNative.lua_settop(L, top); }
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (_thread == LuaNative.LUA_NOREF) return;
            _lua.Unreference(_thread);
            _thread = LuaNative.LUA_NOREF;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StartRoutineEntry(IntPtr L)
    {
        try
        {
            var lua = FromCall(L);
            var owner = lua.RoutineOwner ?? throw new InvalidOperationException("script routines have no owner behaviour");
            if (LuaNative.lua_type(L, 1) != LuaNative.LUA_TTHREAD) throw new LuaArgumentException(1, "thread", LuaStack.TypeName(L, 1));
            var body = new ScriptRoutineBody(lua, lua.Reference(L, 1));
            var routine = owner.StartRoutine(body);
            LuaCallback.Begin(L);
            lua.PushObject(L, routine);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StopRoutineEntry(IntPtr L)
    {
        try
        {
            var lua = FromCall(L);
            if (lua.ToObject(L, 1) is FrameRoutine routine) routine.Stop();
            LuaCallback.Begin(L);
            return 1;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    // Tags of the wait entry: which clock the seconds count on.
    private const int GameSecondsTag = 1;
    private const int RealSecondsTag = 2;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WaitEntry(IntPtr L)
    {
        try
        {
            var lua = FromCall(L);
            var seconds = (float)lua.CheckNumber(L, 1, "number");
            object wait = CallTag(L) == RealSecondsTag ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);
            LuaCallback.Begin(L);
            lua.PushObject(L, wait);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }
}
