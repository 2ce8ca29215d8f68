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
            return EncodeTable(L, script, t, 2, buffer, 3, "encode", hook: true);
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    // Encodes the table at `table`; results: the value at `resultArg` when appending to a buffer, or the bytes.
    private static int EncodeTable(IntPtr L, PbScript script, PbType t, int table, PbWriter? buffer, int resultArg,
        string function, bool hook)
    {
        var w = buffer ?? script.RentWriter();
        try
        {
            int mark = w.Length;
            PbBinding.Of(L).PushCurrent(L); // a hook that switches states must not let this one be collected
            script.Names.Open(L);
            try
            {
                new PbLuaEncoder(L, script, w, function).Encode(table, t, hook);
            }
            catch
            {
                w.Truncate(mark); // a failed encode appends nothing
                throw;
            }
            LuaCallback.Begin(L);
            if (buffer is not null)
                LuaNative.lua_pushvalue(L, resultArg);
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
    /// <c>decode(type [, data [, table]])</c>: data is a string, a slice (its current view) or a buffer; none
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
            var data = Data(L, b, 2, "decode", orNone: true);
            DecodeOnto(L, script, t, data, TargetTable(L, 3, "decode"));
            LuaCallback.Begin(L);
            LuaNative.lua_insert(L, -2);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>The index of the optional table argument to decode into; 0 when there is none.</summary>
    internal static int TargetTable(IntPtr L, int arg, string function) => LuaStack.Type(L, arg) switch
    {
        LuaNative.LUA_TNONE or LuaNative.LUA_TNIL => 0,
        LuaNative.LUA_TTABLE => arg,
        _ => throw PbArgs.Error(L, arg, function, "table"),
    };

    // Pushes the message decoded from data (into the table at `target` when not 0).
    internal static PbLuaDecoder DecodeOnto(IntPtr L, PbScript script, PbType t, ReadOnlySpan<byte> data, int target,
        bool unpacking = false)
    {
        PbBinding.Of(L).PushCurrent(L); // a hook that switches states must not let this one be collected
        script.Names.Open(L);
        var r = new PbReader(data);
        var decoder = new PbLuaDecoder(L, script) { Unpacking = unpacking };
        decoder.Message(ref r, t, target, 0);
        return decoder;
    }

    /// <summary>
    /// The bytes of a data argument: a string, a slice's current view or a buffer; with <paramref name="orNone"/>,
    /// none or nil reads as no bytes.
    /// </summary>
    internal static ReadOnlySpan<byte> Data(IntPtr L, PbBinding b, int arg, string function, bool orNone = false)
    {
        switch (LuaStack.Type(L, arg))
        {
            case LuaNative.LUA_TNONE or LuaNative.LUA_TNIL when orNone:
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
        throw PbArgs.Error(L, arg, function, "string/buffer/slice");
    }

    /// <summary>
    /// <c>pack(type, v1, ...)</c>: the bytes of a message whose fields, in field-number order, take the values
    /// (nil leaves one out). <c>pack(type, buffer, v1, ...)</c> appends them to the buffer instead and gives
    /// back its third argument. The type's own encode hook is not called.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pack(IntPtr L)
    {
        try
        {
            var b = PbBinding.Of(L);
            var script = b.Current(L);
            var t = PbArgs.MessageType(L, script.State, 1, "pack");
            var buffer = PbObjects.Get<PbBuffer>(L, 2, b.BufferMeta)?.Writer;
            int first = buffer is null ? 2 : 3;
            int top = LuaStack.Top(L);
            var fields = t.FieldsByNumber;
            LuaNative.lua_createtable(L, 0, fields.Length);
            int table = LuaStack.Top(L);
            for (int i = 0; i < fields.Length && i + first <= top; i++)
            {
                LuaStack.PushString(L, fields[i].Name);
                LuaNative.lua_pushvalue(L, i + first);
                LuaNative.lua_rawset(L, table);
            }
            return EncodeTable(L, script, t, table, buffer, 3, "pack", hook: false);
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// <c>unpack(type, data)</c>: one value per field of the decoded message, in field-number order. The
    /// type's own decode hook is not called; absent fields take the defaults <see cref="PbLuaDecoder.PushAbsent"/> gives.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unpack(IntPtr L)
    {
        try
        {
            var b = PbBinding.Of(L);
            var script = b.Current(L);
            var t = PbArgs.MessageType(L, script.State, 1, "unpack");
            var data = Data(L, b, 2, "unpack");
            var decoder = DecodeOnto(L, script, t, data, 0, unpacking: true);
            int message = LuaStack.Top(L);
            var fields = t.FieldsByNumber;
            PbLuaValues.EnsureStack(L, fields.Length + 4);
            LuaCallback.Begin(L);
            foreach (var f in fields)
            {
                LuaStack.PushString(L, f.Name);
                LuaNative.lua_rawget(L, message);
                if (LuaNative.lua_type(L, -1) != LuaNative.LUA_TNIL)
                    continue;
                LuaNative.lua_settop(L, -2);
                decoder.PushAbsent(f);
            }
            return 1 + fields.Length;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }
}
