using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;

namespace Scripting.Modules.Pb;

// encode, decode, pack, unpack.
internal static unsafe partial class PbModule
{
    /// <summary><c>encode(type, table [, buffer])</c>: the bytes, or the buffer with the bytes appended.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L)
    {
        try
        {
            var b = PbBinding.Of(L);
            var script = b.Current(L);
            var t = PbArgs.MessageType(L, script.State, 1, "encode");
            if (LuaStack.Type(L, 2) != LuaNative.LUA_TTABLE)
                throw PbArgs.Error(L, 2, "encode", "table");
            PbWriter? buffer = null;
            if (!PbArgs.Absent(L, 3) && (buffer = PbObjects.Get<PbBuffer>(L, 3, b.BufferMeta)?.Writer) is null)
                throw PbArgs.Error(L, 3, "encode", "pb.Buffer");
            return EncodeTable(L, script, t, 2, buffer, 3);
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    // Encodes the table at `table`; results: the buffer at `bufferArg`, or the bytes.
    private static int EncodeTable(IntPtr L, PbScript script, PbType t, int table, PbWriter? buffer, int bufferArg)
    {
        var w = buffer ?? script.RentWriter();
        try
        {
            int mark = w.Length;
            PbBinding.Of(L).PushCurrent(L); // a hook that switches states must not let this one be collected
            script.Names.Open(L);
            try
            {
                new PbLuaEncoder(L, script, w).Encode(table, t);
            }
            catch
            {
                w.Truncate(mark); // a failed encode appends nothing
                throw;
            }
            LuaCallback.Begin(L);
            if (buffer is not null)
                LuaNative.lua_pushvalue(L, bufferArg);
            else
                LuaStack.PushBytes(L, w.Written);
            return 2;
        }
        finally
        {
            if (buffer is null)
                script.ReturnWriter(w);
        }
    }

    /// <summary>
    /// <c>decode(type, data [, table])</c>: data is a string, a slice (its current view) or a buffer; none
    /// decodes as no bytes. Into a given table the decoded fields merge with what it holds, and it is returned.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L)
    {
        try
        {
            var b = PbBinding.Of(L);
            var script = b.Current(L);
            var t = PbArgs.MessageType(L, script.State, 1, "decode");
            var data = Data(L, b, 2, "decode");
            int target = LuaStack.Type(L, 3) switch
            {
                LuaNative.LUA_TNONE or LuaNative.LUA_TNIL => 0,
                LuaNative.LUA_TTABLE => 3,
                _ => throw PbArgs.Error(L, 3, "decode", "table"),
            };
            DecodeOnto(L, script, t, data, target);
            LuaCallback.Begin(L);
            LuaNative.lua_insert(L, -2);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    // Pushes the message decoded from data (into the table at `target` when not 0).
    private static void DecodeOnto(IntPtr L, PbScript script, PbType t, ReadOnlySpan<byte> data, int target)
    {
        PbBinding.Of(L).PushCurrent(L); // a hook that switches states must not let this one be collected
        script.Names.Open(L);
        var r = new PbReader(data);
        try
        {
            new PbLuaDecoder(L, script).Message(ref r, t, target, 0);
        }
        catch (PbException e)
        {
            throw new PbException($"invalid bytes for type '{t.Name}': {e.Message}");
        }
    }

    /// <summary>The bytes of a data argument: a string, a slice's current view or a buffer; none reads as no bytes.</summary>
    internal static ReadOnlySpan<byte> Data(IntPtr L, PbBinding b, int arg, string function)
    {
        switch (LuaStack.Type(L, arg))
        {
            case LuaNative.LUA_TNONE or LuaNative.LUA_TNIL:
                return [];
            case LuaNative.LUA_TSTRING:
                return LuaStack.ToSpan(L, arg);
            case LuaNative.LUA_TUSERDATA:
                if (PbObjects.Get<PbSlice>(L, arg, b.SliceMeta) is { } slice)
                    return slice.Remaining;
                if (PbObjects.Get<PbBuffer>(L, arg, b.BufferMeta) is { } buffer)
                    return buffer.Writer.Written;
                break;
        }
        throw PbArgs.Error(L, arg, function, "string, pb.Slice or pb.Buffer");
    }

    /// <summary><c>pack(type, ...)</c>: the bytes of a message whose fields, in field-number order, take the values.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pack(IntPtr L)
    {
        try
        {
            var script = PbBinding.Of(L).Current(L);
            var t = PbArgs.MessageType(L, script.State, 1, "pack");
            int top = LuaStack.Top(L);
            var fields = t.FieldsByNumber;
            LuaNative.lua_createtable(L, 0, fields.Length);
            int table = LuaStack.Top(L);
            for (int i = 0; i < fields.Length && i + 2 <= top; i++)
            {
                LuaStack.PushString(L, fields[i].Name);
                LuaNative.lua_pushvalue(L, i + 2);
                LuaNative.lua_rawset(L, table);
            }
            return EncodeTable(L, script, t, table, null, 0);
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// <c>unpack(data, type, ...)</c>: the values of the decoded message's fields in field-number order, or
    /// of the fields named (or numbered) by the further arguments, in their order.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unpack(IntPtr L)
    {
        try
        {
            var b = PbBinding.Of(L);
            var script = b.Current(L);
            var t = PbArgs.MessageType(L, script.State, 2, "unpack");
            var data = Data(L, b, 1, "unpack");
            int top = LuaStack.Top(L);
            var wanted = new List<PbField>();
            if (top <= 2)
                wanted.AddRange(t.FieldsByNumber);
            for (int i = 3; i <= top; i++)
            {
                var f = LuaStack.Type(L, i) == LuaNative.LUA_TNUMBER ? t.Field((int)LuaStack.ToNumber(L, i))
                    : t.Field(PbArgs.String(L, i, "unpack"));
                wanted.Add(f ?? throw new PbException($"bad argument #{i} to 'unpack' (no field '{LuaStack.ToString(L, i)}' in '{t.Name}')"));
            }
            DecodeOnto(L, script, t, data, 0);
            int message = LuaStack.Top(L);
            PbLuaValues.EnsureStack(L, wanted.Count + 4);
            LuaCallback.Begin(L);
            foreach (var f in wanted)
            {
                if (LuaStack.Type(L, message) == LuaNative.LUA_TTABLE)
                {
                    LuaStack.PushString(L, f.Name);
                    LuaNative.lua_rawget(L, message);
                }
                else
                {
                    LuaNative.lua_pushnil(L); // a decode hook gave something else than a table
                }
            }
            return 1 + wanted.Count;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }
}
