/*
 * Converts between Lua values and the integers that protobuf fields carry, with one native
 * function behind all the module's names. Open registers Convert once per row of Functions, with
 * the Conversion as the closure's tag, and Convert reads that tag back to choose its branch. Float
 * and double encoding read a Lua number directly; the other conversions first get 64 raw bits from
 * Bits and then narrow or reinterpret them. Arguments are read before LuaCallback.Begin, and the
 * result is pushed after it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;

namespace Scripting.Modules.Pb;

/// <summary>
/// The <c>pb.conv</c> module: a value and the integer a field of a type carries for it on the wire, both
/// ways. 64-bit results follow the current state's <c>int64_as_*</c> option; arguments may be numbers or
/// "#" strings.
/// </summary>
internal static unsafe class PbConvModule
{
    /// <summary>
    /// The value travels through Lua as an integer tag. A new member needs a row in Functions,
    /// where Convert looks up its name, and a case in Convert, or it falls into the default branch.
    /// </summary>
    private enum Conversion
    {
        Int32 = 1, Uint32, EncodeSint32, DecodeSint32, EncodeSint64, DecodeSint64, EncodeFloat, DecodeFloat,
        EncodeDouble, DecodeDouble,
    }

    // The decode forms of int32 and uint32 are the very functions of the encode forms.
    private static readonly (string Name, string? Alias, Conversion Conversion)[] Functions =
    [
        ("encode_int32", "decode_int32", Conversion.Int32), ("encode_uint32", "decode_uint32", Conversion.Uint32),
        ("encode_sint32", null, Conversion.EncodeSint32), ("decode_sint32", null, Conversion.DecodeSint32),
        ("encode_sint64", null, Conversion.EncodeSint64), ("decode_sint64", null, Conversion.DecodeSint64),
        ("encode_float", null, Conversion.EncodeFloat), ("decode_float", null, Conversion.DecodeFloat),
        ("encode_double", null, Conversion.EncodeDouble), ("decode_double", null, Conversion.DecodeDouble),
    ];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(IntPtr L)
    {
        try
        {
            var lua = LuaState.FromCall(L);
            // Room for twelve names: ten rows, two of which have an alias.
            LuaNative.lua_createtable(L, 0, 12);
            foreach (var (name, alias, conversion) in Functions)
            {
                lua.PushFunction(L, &Convert, (int)conversion);
                if (alias is not null)
                {
                    // The stack holds table, function, copy, so the table is at -3 for the alias.
                    // Storing it pops the copy, which puts the table at -2 for the main name.
                    LuaNative.lua_pushvalue(L, -1);
                    LuaStack.RawSetField(L, -3, alias);
                }
                LuaStack.RawSetField(L, -2, name);
            }
            return LuaCallback.Done(L, 1);
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Convert(IntPtr L)
    {
        try
        {
            var conversion = (Conversion)LuaState.CallTag(L);
            // The tag does not tell an alias from its main name, so an argument error in
            // decode_int32 names encode_int32.
            string function = Functions.First(x => x.Conversion == conversion).Name;
            var mode = PbBinding.Of(L).Current(L).State.Options.Int64;
            if (conversion is Conversion.EncodeFloat or Conversion.EncodeDouble)
            {
                // Stricter than Bits: a "#" string, or even a numeric string, is refused here.
                if (LuaStack.Type(L, 1) != LuaNative.LUA_TNUMBER)
                    throw PbArgs.Error(L, 1, function, "number");
                double d = LuaStack.ToNumber(L, 1);
                LuaCallback.Begin(L);
                // The value is rounded to single precision before its bits are taken: 1.0 gives
                // 1065353216. A double's 64 bits can exceed what a Lua number holds exactly, so
                // they go through PushInt64 and the state's option.
                if (conversion == Conversion.EncodeFloat)
                    LuaNative.lua_pushnumber(L, BitConverter.SingleToUInt32Bits((float)d));
                else
                    PbLuaValues.PushInt64(L, (long)BitConverter.DoubleToUInt64Bits(d), true, mode);
                return 2;
            }
            ulong v = Bits(L, function);
            LuaCallback.Begin(L);
            switch (conversion)
            {
                // Keeps the low 32 bits, sign-extends them and pushes them as unsigned 64-bit, as
                // a negative int32 travels on the wire: -1 becomes 18446744073709551615. Uint32
                // below keeps the same bits without extending, so -1 becomes 4294967295.
                case Conversion.Int32: PbLuaValues.PushInt64(L, (int)v, true, mode); break;
                case Conversion.Uint32: LuaNative.lua_pushnumber(L, (uint)v); break;
                // Zigzag interleaves the signs so that small magnitudes stay small: 0, -1, 1, -2
                // become 0, 1, 2, 3. Encoded results are pushed as unsigned, decoded ones as
                // signed.
                case Conversion.EncodeSint32: LuaNative.lua_pushnumber(L, (uint)PbLuaValues.ZigZag32((int)v)); break;
                case Conversion.DecodeSint32: LuaNative.lua_pushnumber(L, PbLuaValues.UnZigZag32((uint)v)); break;
                case Conversion.EncodeSint64: PbLuaValues.PushInt64(L, (long)PbLuaValues.ZigZag64((long)v), true, mode); break;
                case Conversion.DecodeSint64: PbLuaValues.PushInt64(L, PbLuaValues.UnZigZag64(v), false, mode); break;
                case Conversion.DecodeFloat: LuaNative.lua_pushnumber(L, BitConverter.UInt32BitsToSingle((uint)v)); break;
                // Only DecodeDouble gets here, since the float and double encoders returned above.
                default: LuaNative.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(v)); break;
            }
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// Text that does not parse as an integer gets an error quoting it; other unusable arguments
    /// get the usual type error for argument 1.
    /// </summary>
    private static ulong Bits(IntPtr L, string function) => PbLuaValues.ReadInteger(L, 1, out ulong bits) switch
    {
        PbLuaValues.IntegerRead.Ok => bits,
        PbLuaValues.IntegerRead.BadText => throw new PbException($"integer format error: '{LuaStack.ToString(L, 1)}'"),
        _ => throw PbArgs.Error(L, 1, function, "number/string"),
    };
}
