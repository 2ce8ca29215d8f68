/*
 * Exposes a growable byte buffer to Lua as an object with methods and as a module table that can
 * itself be called. Open builds the module table and Metatable the object side; both point at the
 * same native callbacks, so b:reset() and buffer.reset(b) run the same code. A callback reads its
 * arguments, changes the PbBuffer's Writer, then calls LuaCallback.Begin and pushes its result,
 * returning one more than the values pushed. Exceptions are caught in each callback and handed to
 * LuaCallback.Fail, because a managed exception must not unwind into native Lua frames.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;

namespace Scripting.Modules.Pb;

/// <summary>A <c>pb.buffer</c> object: bytes that scripts append wire values to.</summary>
internal sealed class PbBuffer
{
    /// <summary>
    /// Reset and Delete replace this writer instead of clearing it, so a reference kept from before
    /// such a call no longer shows the buffer's contents.
    /// </summary>
    public PbWriter Writer { get; set; } = new(64);
}

/// <summary>The <c>pb.buffer</c> module: <c>new</c> and the methods of buffer objects.</summary>
internal static unsafe class PbBufferModule
{
    public static int Metatable(LuaState lua, IntPtr L) => PbObjects.NewMetatable(lua, L, "pb.Buffer",
        [new("pack", &Pack), new("result", &PbModule.Result), new("tohex", &PbModule.ToHex), new("reset", &Reset),
         new("delete", &Delete)],
        [new("__len", &Length), new("__tostring", &ToString)]);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(IntPtr L)
    {
        try
        {
            var lua = LuaState.FromCall(L);
            PbBinding.Of(L);
            // The 8 is a size hint for named entries, not a limit; seven Set calls follow.
            LuaNative.lua_createtable(L, 0, 8);
            PbModule.Set(lua, L, "new", &New);
            PbModule.Set(lua, L, "pack", &Pack);
            PbModule.Set(lua, L, "result", &PbModule.Result);
            PbModule.Set(lua, L, "tohex", &PbModule.ToHex);
            PbModule.Set(lua, L, "fromhex", &PbModule.FromHex);
            PbModule.Set(lua, L, "reset", &Reset);
            PbModule.Set(lua, L, "delete", &Delete);
            PbObjects.MakeCallable(lua, L, &Call);
            return LuaCallback.Done(L, 1);
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// Get gives null when argument 1 is not a buffer, which becomes an argument error here. Pack
    /// does not use this, since a missing buffer is legal there.
    /// </summary>
    private static PbBuffer Self(IntPtr L, PbBinding b, string function) =>
        PbObjects.Get<PbBuffer>(L, 1, b.BufferMeta) ?? throw PbArgs.Error(L, 1, function, "pb.Buffer");

    // Appends the bytes of the arguments from `first` on: strings, buffers or slices (their current view).
    private static void Append(IntPtr L, PbBinding b, PbWriter w, int first, string function)
    {
        // With no arguments from `first` on, the loop does not run and nothing is written. A bad
        // argument throws after earlier ones were already written, so callers pass a writer that
        // scripts cannot reach yet.
        int top = LuaStack.Top(L);
        for (int i = first; i <= top; i++)
            w.WriteRaw(PbModule.Data(L, b, i, function));
    }

    /// <summary><c>new(...)</c>: a buffer holding the bytes of the arguments.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr L)
    {
        try { return NewFrom(L, 1); }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    // buffer(...): the module table called as new.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(IntPtr L)
    {
        // Lua passes the called table itself as argument 1, so the script's own arguments start at
        // 2.
        try { return NewFrom(L, 2); }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    private static int NewFrom(IntPtr L, int first)
    {
        var b = PbBinding.Of(L);
        var buffer = new PbBuffer();
        // A bad argument throws here, before the buffer is pushed, so no half-filled object
        // reaches the script.
        Append(L, b, buffer.Writer, first, "new");
        LuaCallback.Begin(L);
        PbObjects.Push(L, buffer, b.BufferMeta);
        return 2;
    }

    /// <summary>
    /// <c>b:pack(fmt, ...)</c> appends the values (a failed pack appends nothing) and gives the buffer;
    /// <c>buffer.pack(fmt, ...)</c> without a buffer gives the bytes.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pack(IntPtr L)
    {
        try
        {
            var b = PbBinding.Of(L);
            // The two forms differ only in where arguments sit. For b:pack("v", x) the format is
            // argument 2, x is 3 and the shift is 0; for buffer.pack("v", x) they are 1, 2 and 1.
            // A bad x is thus reported as argument #3 in both.
            if (PbObjects.Get<PbBuffer>(L, 1, b.BufferMeta) is not { } buffer)
            {
                var bytes = new PbWriter(64);
                PbFormat.Pack(L, b, bytes, PbArgs.Bytes(L, 1, "pack"), 2, 1, "pack");
                LuaCallback.Begin(L);
                LuaStack.PushBytes(L, bytes.Written);
                return 2;
            }
            var w = buffer.Writer;
            var format = PbArgs.Bytes(L, 2, "pack");
            // PbFormat.Pack writes letter by letter, so an error at the third value, or an
            // unclosed "(" found at the end, comes after bytes were appended. The catch cuts the
            // writer back to this length.
            int mark = w.Length;
            try
            {
                PbFormat.Pack(L, b, w, format, 3, 0, "pack");
            }
            catch
            {
                w.Truncate(mark);
                throw;
            }
            LuaCallback.Begin(L);
            // Pushes the same userdata that came in as argument 1, so calls can be chained.
            LuaNative.lua_pushvalue(L, 1);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary><c>b:reset(...)</c>: empties the buffer, then appends the arguments. Gives the buffer.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Reset(IntPtr L)
    {
        try
        {
            var b = PbBinding.Of(L);
            var buffer = Self(L, b, "reset");
            // The arguments may be this very buffer: read them before emptying it.
            var fresh = new PbWriter(64);
            // If an argument is bad this throws before Writer is assigned, and the buffer keeps
            // its old contents.
            Append(L, b, fresh, 2, "reset");
            buffer.Writer = fresh;
            LuaCallback.Begin(L);
            LuaNative.lua_pushvalue(L, 1);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary><c>b:delete()</c>: empties the buffer and lets its memory go.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Delete(IntPtr L)
    {
        try
        {
            // Only the writer is swapped; the object stays usable, and a later pack appends to the
            // new writer.
            Self(L, PbBinding.Of(L), "delete").Writer = new PbWriter(16);
            return LuaCallback.Done(L, 0);
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Length(IntPtr L)
    {
        try
        {
            var w = Self(L, PbBinding.Of(L), "__len").Writer;
            LuaCallback.Begin(L);
            LuaNative.lua_pushnumber(L, w.Length);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToString(IntPtr L)
    {
        try
        {
            // Begin leaves the arguments in place, so index 1 is still the script's value when
            // Describe reads it. Self is not used, so no type check is made here.
            LuaCallback.Begin(L);
            LuaStack.PushString(L, PbObjects.Describe(L, 1, "pb.Buffer"));
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }
}
