/*
 * Gives Lua scripts a byte buffer object they can append to and read back. Metatable and Open
 * register the same callbacks, so b:pack(...) and the module's pack(b, ...) run the same code with
 * the buffer as argument 1. Callbacks that can reject an argument do so before LuaCallback.Begin
 * and push their result after it. Each callback hands its exceptions to LuaCallback.Fail, because
 * one that escaped an UnmanagedCallersOnly method would bring the process down.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;

namespace Scripting.Modules.Pb;

/// <summary>A <c>pb.buffer</c> object: bytes that scripts append wire values to.</summary>
internal sealed class PbBuffer
{
    /// <summary>
    /// Reset and Delete put a new writer here instead of clearing the old one, so fetch it from the
    /// buffer in each call; a kept reference would go on showing the old bytes.
    /// </summary>
    public PbWriter Writer { get; set; } = new(64);
}

/// <summary>The <c>pb.buffer</c> module: <c>new</c> and the methods of buffer objects.</summary>
internal static unsafe class PbBufferModule
{
    /// <summary>
    /// "new" is left out of the methods because it takes no buffer as receiver; scripts reach it
    /// through the table that Open builds.
    /// </summary>
    public static int Metatable(LuaState lua, IntPtr L) => PbObjects.NewMetatable(lua, L, "pb.Buffer",
        [new("pack", &Pack), new("result", &Result), new("tohex", &ToHex), new("reset", &Reset), new("delete", &Delete)],
        [new("__len", &Length), new("__tostring", &ToString)]);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(IntPtr L)
    {
        try
        {
            var lua = LuaState.FromCall(L);
            PbBinding.Of(L);
            LuaNative.lua_createtable(L, 0, 8);
            PbModule.Set(lua, L, "new", &New);
            PbModule.Set(lua, L, "pack", &Pack);
            PbModule.Set(lua, L, "result", &Result);
            PbModule.Set(lua, L, "tohex", &ToHex);
            PbModule.Set(lua, L, "reset", &Reset);
            PbModule.Set(lua, L, "delete", &Delete);
            return LuaCallback.Done(L, 1);
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// Argument 1 is the receiver in a b:method() call. A null from Get, for a value that is no
    /// such buffer, becomes "bad argument #1 to 'pack' (pb.Buffer expected, got ...)".
    /// </summary>
    private static PbBuffer Self(IntPtr L, PbBinding b, string function) =>
        PbObjects.Get<PbBuffer>(L, 1, b.BufferMeta) ?? throw PbArgs.Error(L, 1, function, "pb.Buffer");

    // Appends the bytes of the arguments from `first` on: strings, buffers or slices (their current view).
    private static void Append(IntPtr L, PbBinding b, PbWriter w, int first, string function)
    {
        // When first lies above the top the loop does not run and nothing is appended. A bad
        // argument midway leaves the bytes of the earlier ones in w, so callers pass a writer they
        // can discard.
        int top = LuaStack.Top(L);
        for (int i = first; i <= top; i++)
            w.WriteRaw(PbModule.Data(L, b, i, function));
    }

    /// <summary><c>new(...)</c>: a buffer holding the bytes of the arguments.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr L)
    {
        try
        {
            var b = PbBinding.Of(L);
            var buffer = new PbBuffer();
            // Has to run before Begin, since Append takes everything up to the stack top as an
            // argument. If one is bad, the new buffer is dropped before the script gets it.
            Append(L, b, buffer.Writer, 1, "new");
            LuaCallback.Begin(L);
            PbObjects.Push(L, buffer, b.BufferMeta);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary><c>b:pack(fmt, ...)</c> appends the values; a failed pack appends nothing. Gives the buffer.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pack(IntPtr L)
    {
        try
        {
            var b = PbBinding.Of(L);
            var w = Self(L, b, "pack").Writer;
            string format = PbArgs.String(L, 2, "pack");
            // The length to return to on failure: with 5 bytes held and a bad second value after
            // the first wrote 3, the writer is cut from 8 back to 5, and the rethrown error still
            // reaches the script.
            int mark = w.Length;
            try
            {
                PbFormat.Pack(L, w, format, 3, "pack");
            }
            catch
            {
                w.Truncate(mark);
                throw;
            }
            // Begin leaves argument 1 at its index, so the buffer can be pushed from there as the
            // result. The returned 2 is one more than the values pushed here, as in the other
            // callbacks that use Begin.
            LuaCallback.Begin(L);
            LuaNative.lua_pushvalue(L, 1);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary><c>b:result([i [, j]])</c>: the bytes i..j as a string.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Result(IntPtr L)
    {
        try
        {
            var w = Self(L, PbBinding.Of(L), "result").Writer;
            // Without arguments the range is 1 to -1, the whole content. With 5 bytes, i = -3
            // becomes 3 and j = -1 becomes 5, giving start 2 and count 3; an empty buffer gives
            // (0, 0).
            var (start, count) = PbArgs.Range(L, 2, w.Length, "result");
            LuaCallback.Begin(L);
            LuaStack.PushBytes(L, w.Written.Slice(start, count));
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary><c>b:tohex([i [, j]])</c>: the bytes i..j in hexadecimal.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToHex(IntPtr L)
    {
        try
        {
            var w = Self(L, PbBinding.Of(L), "tohex").Writer;
            var (start, count) = PbArgs.Range(L, 2, w.Length, "tohex");
            LuaCallback.Begin(L);
            LuaStack.PushString(L, PbValues.ToHex(w.Written.Slice(start, count)));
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
            Append(L, b, fresh, 2, "reset");
            // Reached only once every argument has been read, so a bad one leaves the old contents
            // in place.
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
            // The object itself stays valid: a later pack simply starts again from an empty
            // writer.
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
            LuaCallback.Begin(L);
            LuaStack.PushString(L, PbObjects.Describe(L, 1, "pb.Buffer"));
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }
}
