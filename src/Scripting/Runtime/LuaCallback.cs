using System.Runtime.CompilerServices;
using Scripting.Interop;

namespace Scripting;

/// <summary>
/// The calling convention of every managed function that Lua calls.
/// <para>
/// A managed entry is an <c>[UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int F(IntPtr L)</c>.
/// It never raises a Lua error itself (a longjmp or unwind through a managed frame ends the process).
/// Instead its first result is a flag: on success it pushes <c>true</c> and then its results and returns
/// 1 + their count; on failure it returns <see cref="Fail(IntPtr, string)"/>, which leaves
/// <c>false, message</c>. Lua sees the entry only through a small Lua closure made by
/// <see cref="LuaState.PushFunction"/>, which drops the flag or raises the message as a Lua error.
/// </para>
/// </summary>
public static unsafe class LuaCallback
{
    /// <summary>Pushes the success flag; push the results after it and return 1 + their count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Begin(IntPtr L) => LuaNative.lua_pushboolean(L, 1);

    /// <summary>Marks the top <paramref name="results"/> values as the results of a successful call.</summary>
    public static int Done(IntPtr L, int results)
    {
        LuaNative.lua_pushboolean(L, 1);
        if (results > 0) LuaNative.lua_insert(L, -(results + 1));
        return results + 1;
    }

    /// <summary>Ends a call with a Lua error carrying <paramref name="message"/>; return its value.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Fail(IntPtr L, string message)
    {
        LuaNative.lua_settop(L, 0);
        LuaNative.lua_pushboolean(L, 0);
        LuaStack.PushString(L, message);
        return 2;
    }

    /// <summary>
    /// Ends a call whose arguments fit none of the member's signatures: the message begins with
    /// <paramref name="head"/> and goes on with what was passed and <paramref name="expects"/>.
    /// <paramref name="selfType"/> is the class of an instance member, null for a static one.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int FailArguments(IntPtr L, string head, string expects, Type? selfType) =>
        Fail(L, LuaState.FromCall(L).ArgumentsMessage(L, head, expects, selfType));

    /// <summary>Ends a call with a Lua error carrying the exception's message.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Fail(IntPtr L, Exception e) => Fail(L, MessageOf(e));

    /// <summary>
    /// The text of a bad argument ("bad argument #2 (number expected)"), made without raising: the native
    /// argument-error routine raises, which must never happen inside a managed entry.
    /// </summary>
    public static string ArgumentMessage(int position, string message) => $"bad argument #{position} ({message})";

    /// <summary>The text a script sees for a host failure.</summary>
    public static string MessageOf(Exception e) =>
        e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message;
}
