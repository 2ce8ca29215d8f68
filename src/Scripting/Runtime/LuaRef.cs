using Scripting.Interop;

namespace Scripting;

/// <summary>
/// A reference held by the host to a Lua value. Dispose releases it on the VM's thread; a reference
/// dropped without Dispose is released at the VM's next call on its own thread.
/// </summary>
public abstract class LuaRef : IDisposable
{
    /// <summary>The VM of the value.</summary>
    public LuaState State { get; }

    // Registry slot of the value; LUA_NOREF once released.
    private int _reference;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        _reference = reference;
    }

    /// <summary>Registry slot of the value; throws once released.</summary>
    public int Reference => _reference != LuaNative.LUA_NOREF ? _reference : ThrowReleased();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int ThrowReleased() => throw new ObjectDisposedException(GetType().Name);

    public bool IsAlive => _reference != LuaNative.LUA_NOREF && State.Handle != IntPtr.Zero;

    /// <summary>Pushes the value onto the stack of <paramref name="L"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Push(IntPtr L) => State.PushReference(L, Reference);

    public void Dispose()
    {
        var r = _reference;
        if (r == LuaNative.LUA_NOREF) return;
        _reference = LuaNative.LUA_NOREF;
        State.Unreference(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (_reference != LuaNative.LUA_NOREF) State.ReleaseFromFinalizer(_reference);
    }
}

/// <summary>A Lua table held by the host.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Reads a field (metamethods run, protected).</summary>
    public object? this[object key]
    {
        get => State.TableGet(this, key);
        set => State.TableSet(this, key, value);
    }

    /// <summary>Number of array elements (the length operator without metamethods).</summary>
    public int Length => State.TableLength(this);
}

/// <summary>A Lua function held by the host.</summary>
public sealed unsafe class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>
    /// Pushes the function and returns the stack to push arguments on; finish with
    /// <see cref="LuaState.ProtectedCall"/> (and <see cref="LuaState.PopResult{TResult}"/> for a result).
    /// </summary>
    public IntPtr BeginCall() => State.BeginRefCall(this);

    /// <summary>
    /// The most arguments the function can see: its parameter count when it is a Lua function without
    /// varargs, <see cref="int.MaxValue"/> otherwise. A caller may leave out arguments beyond it, and the
    /// work of making them.
    /// </summary>
    public int ParameterLimit => State.ParameterLimit(this);

    /// <summary>Calls the function protected; returns every result.</summary>
    public object?[] Call(params object?[] args) => State.CallReference(this, args);

    /// <summary>Calls with no arguments and no results.</summary>
    public void Invoke()
    {
        var L = State.BeginRefCall(this);
        State.ProtectedCall(L, 0, 0);
    }

    public void Invoke<T1>(T1 a)
    {
        var L = State.BeginRefCall(this);
        State.Push(L, a);
        State.ProtectedCall(L, 1, 0);
    }

    public void Invoke<T1, T2>(T1 a, T2 b)
    {
        var L = State.BeginRefCall(this);
        State.Push(L, a);
        State.Push(L, b);
        State.ProtectedCall(L, 2, 0);
    }

    public void Invoke<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var L = State.BeginRefCall(this);
        State.Push(L, a);
        State.Push(L, b);
        State.Push(L, c);
        State.ProtectedCall(L, 3, 0);
    }

    public TResult Call<TResult>()
    {
        var L = State.BeginRefCall(this);
        State.ProtectedCall(L, 0, 1);
        return State.PopResult<TResult>(L);
    }

    public TResult Call<T1, TResult>(T1 a)
    {
        var L = State.BeginRefCall(this);
        State.Push(L, a);
        State.ProtectedCall(L, 1, 1);
        return State.PopResult<TResult>(L);
    }

    public TResult Call<T1, T2, TResult>(T1 a, T2 b)
    {
        var L = State.BeginRefCall(this);
        State.Push(L, a);
        State.Push(L, b);
        State.ProtectedCall(L, 2, 1);
        return State.PopResult<TResult>(L);
    }
}
