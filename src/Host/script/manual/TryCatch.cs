using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting;

namespace LuaFramework;

/// <summary>A hand-written script member: reads its arguments from the call it is given and pushes at most one result.</summary>
public delegate void ManualFunction(TryCatchInfo info);

/// <summary>A native entry of an adapter pool: the shared entry point and the tag that names the pool's slot.</summary>
public readonly unsafe struct LuaCSFunction(delegate* unmanaged[Cdecl]<IntPtr, int> entry, int tag)
{
    public delegate* unmanaged[Cdecl]<IntPtr, int> Entry { get; } = entry;
    public int Tag { get; } = tag;
}

/// <summary>
/// A fixed pool of native entries for hand-written members: filled with <see cref="Size"/> entries
/// when its first adapter is made; entry N forwards to the adapter at position N. Adapters are never
/// released, so a pool serves a fixed number of members for the life of the process.
/// </summary>
public sealed unsafe class AdapterPool
{
    public const int Size = 100;
    const string Exhausted = "TryCatch has no more LuaCSFunction, Please add more！";

    // Every pool of the process, so that an entry's tag finds its pool.
    static readonly List<AdapterPool> Pools = [];

    /// <summary>The pool the host's members use.</summary>
    public static readonly AdapterPool Shared = new();

    readonly int _number;

    public AdapterPool()
    {
        lock (Pools)
        {
            _number = Pools.Count;
            Pools.Add(this);
        }
    }

    /// <summary>The native entries, 0 to <see cref="Size"/> - 1; empty until the first adapter.</summary>
    public List<LuaCSFunction> funcList { get; } = [];

    /// <summary>Every adapter made, in order.</summary>
    public List<TryCatch> list { get; } = [];

    internal void Add(TryCatch adapter)
    {
        list.Add(adapter);
        if (funcList.Count == 0)
            InitFuncList();
        var position = list.Count - 1;
        if (position < funcList.Count)
            adapter.luaCsFunc = funcList[position];
        else
            Util.LogError(Exhausted);
    }

    void InitFuncList()
    {
        for (var n = 0; n < Size; n++)
            funcList.Add(new LuaCSFunction(&Entry, (_number << 8 | n) + 1));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Entry(IntPtr L)
    {
        try { return Forward(L); }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    static int Forward(IntPtr L)
    {
        var tag = LuaState.CallTag(L) - 1;
        return Pools[tag >> 8].list[tag & 0xFF].Call(L);
    }
}

/// <summary>What a hand-written member knows of the call it serves, and its argument readers.</summary>
public unsafe class TryCatchInfo
{
    /// <summary>The class the member extends.</summary>
    public Type? type;
    public string name = "";
    public bool isStatic;
    public ManualFunction? manualFunc;

    // The call being served, on the context an adapter hands its handler (one per VM, so two VMs on
    // two threads never share one): plain fields, so the argument readers cost no lookup.
    internal IntPtr CallState;
    internal LuaState? CallLua;
    internal int CallResults;

    /// <summary>The Lua state of the call being served.</summary>
    public IntPtr L => CallState;

    /// <summary>The VM of the call being served.</summary>
    public LuaState Lua => CallLua!;

    /// <summary>Number of arguments of the call.</summary>
    public int ArgsCount => LuaStack.Top(L);

    /// <summary>The host object the member is called on; nothing for a static member.</summary>
    public object? Self() => isStatic ? null : Lua.ToObject(L, 1);

    /// <summary>The host object at argument 1 as <typeparamref name="T"/>; anything else is a failure.</summary>
    public T Self<T>() where T : class =>
        Lua.ToObject(L, 1) as T ?? throw new LuaArgumentException(1, typeof(T).Name, LuaStack.TypeName(L, 1));

    public object? Vobject(int pos) => Lua.ToObject(L, pos);

    /// <summary>nil gives nothing; a string, a number or a host text gives its text.</summary>
    public string? Vstring(int pos)
    {
        if (LuaStack.IsNilOrNone(L, pos))
            return null;
        if (LuaStack.IsString(L, pos) || LuaStack.IsNumber(L, pos))
            return LuaStack.ToString(L, pos);
        return Lua.ToObject(L, pos) as string ?? throw Bad(pos, "string");
    }

    public bool Vbool(int pos) =>
        LuaStack.IsBoolean(L, pos) ? LuaStack.ToBoolean(L, pos) : throw Bad(pos, "boolean");

    public int Vint(int pos) =>
        LuaStack.IsNumber(L, pos) ? (int)LuaStack.ToNumber(L, pos) : throw Bad(pos, "number");

    public float Vfloat(int pos) =>
        LuaStack.IsNumber(L, pos) ? (float)LuaStack.ToNumber(L, pos) : throw Bad(pos, "number");

    /// <summary>nil gives nothing; a function gives a reference to it held by the host.</summary>
    public LuaFunction? Vfunction(int pos) =>
        LuaStack.IsNilOrNone(L, pos) ? null
        : LuaStack.IsFunction(L, pos) ? Lua.To<LuaFunction>(L, pos)
        : throw Bad(pos, "function");

    /// <summary>The value at <paramref name="pos"/> as <paramref name="target"/>, by the binding layer's conversion.</summary>
    public object? Vtype(int pos, Type target) => Lua.ToType(L, pos, target);

    /// <summary>Pushes the member's one result.</summary>
    public void Out(object? value)
    {
        Lua.Push(L, value);
        CallResults = 1;
    }

    LuaArgumentException Bad(int pos, string expected)
    {
        var absolute = LuaStack.Absolute(L, pos);
        return new LuaArgumentException(absolute, expected, LuaStack.TypeName(L, pos));
    }
}

/// <summary>
/// The adapter of one hand-written member: it owns a native entry of the pool, and its protected
/// call runs the handler so that no failure ever reaches the script as a Lua error. A failure is
/// logged as a bad-argument text naming the class and member, and the call gives no result.
/// </summary>
public sealed unsafe class TryCatch : TryCatchInfo
{
    /// <summary>The class being extended (set by the registration's BeginClass, on the registering thread).</summary>
    [ThreadStatic] public static Type? classType;

    public static List<LuaCSFunction> funcList => AdapterPool.Shared.funcList;
    public static List<TryCatch> list => AdapterPool.Shared.list;

    /// <summary>The pool entry registered with Lua; none when the pool was used up.</summary>
    public LuaCSFunction? luaCsFunc;

    public TryCatch(ManualFunction handler, string name, bool isStatic, AdapterPool? pool = null)
    {
        type = classType;
        this.name = name;
        this.isStatic = isStatic;
        manualFunc = handler;
        (pool ?? AdapterPool.Shared).Add(this);
    }

    /// <summary>Position in its pool's list, which is also its entry's number.</summary>
    public int Position(AdapterPool? pool = null) => (pool ?? AdapterPool.Shared).list.IndexOf(this);

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal int Call(IntPtr state)
    {
        // A member of a class registered by name may run host code that calls back into scripts and
        // so into another member: the outer call's state comes back when the inner one ends.
        var lua = LuaState.FromCall(state);
        var c = lua.HostCallState as ManualCall ?? CallOf(lua);
        var outer = (c.CallState, c.CallResults, c.CallLua, c.isStatic);
        c.CallState = state;
        c.CallResults = 0;
        c.CallLua = lua;
        c.isStatic = isStatic;
        try
        {
            manualFunc!(c);
            return LuaCallback.Done(state, c.CallResults);
        }
        catch (Exception e)
        {
            Util.Log(LuaCallback.ArgumentMessage(1, LuaCallback.MessageOf(e)) + "(" + type?.FullName + "." + name + ")");
            LuaStack.SetTop(state, 0);
            return LuaCallback.Done(state, 0);
        }
        finally
        {
            (c.CallState, c.CallResults, c.CallLua, c.isStatic) = outer;
        }
    }

    static ManualCall CallOf(LuaState lua)
    {
        var call = new ManualCall();
        lua.HostCallState = call;
        return call;
    }

    /// <summary>The context a VM's hand-written members are served with: the call's state, and whether the member is static.</summary>
    sealed class ManualCall : TryCatchInfo;
}
