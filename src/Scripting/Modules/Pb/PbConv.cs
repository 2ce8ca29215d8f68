/*
 * Converts single values between their Lua form and the integer that represents them on the wire.
 * Open registers one callback, Convert, under every name in Functions, each time with a different
 * tag. Convert reads the tag back to pick the conversion and the name used in errors. The float
 * and double encoders take a Lua number directly; the others get a 64-bit pattern from Bits, which
 * the switch narrows or reinterprets.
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
    private enum Conversion
    {
        /// <summary>
        /// Values start at 1 and must keep the order of Functions, because Convert finds the name
        /// at index value - 1: DecodeUint32 is 4 and so reads entry 3, "decode_uint32". Add new
        /// members at the same place in both.
        /// </summary>
        EncodeInt32 = 1, DecodeInt32, EncodeUint32, DecodeUint32, EncodeSint32, DecodeSint32,
        EncodeSint64, DecodeSint64, EncodeFloat, DecodeFloat, EncodeDouble, DecodeDouble,
    }

    private static readonly (string Name, Conversion Conversion)[] Functions =
    [
        ("encode_int32", Conversion.EncodeInt32), ("decode_int32", Conversion.DecodeInt32),
        ("encode_uint32", Conversion.EncodeUint32), ("decode_uint32", Conversion.DecodeUint32),
        ("encode_sint32", Conversion.EncodeSint32), ("decode_sint32", Conversion.DecodeSint32),
        ("encode_sint64", Conversion.EncodeSint64), ("decode_sint64", Conversion.DecodeSint64),
        ("encode_float", Conversion.EncodeFloat), ("decode_float", Conversion.DecodeFloat),
        ("encode_double", Conversion.EncodeDouble), ("decode_double", Conversion.DecodeDouble),
    ];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(IntPtr L)
    {
        try
        {
            var lua = LuaState.FromCall(L);
            LuaNative.lua_createtable(L, 0, Functions.Length);
            foreach (var (name, conversion) in Functions)
            {
                lua.PushFunction(L, &Convert, (int)conversion);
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
            string function = Functions[(int)conversion - 1].Name;
            var mode = PbBinding.Of(L).Current(L).State.Options.Int64;
            if (conversion is Conversion.EncodeFloat or Conversion.EncodeDouble)
            {
                // Stricter than Bits: a string is refused here, even one that spells a number.
                if (LuaStack.Type(L, 1) != LuaNative.LUA_TNUMBER)
                    throw PbArgs.Error(L, 1, function, "number");
                double d = LuaStack.ToNumber(L, 1);
                LuaCallback.Begin(L);
                // A float pattern has 32 bits and fits a Lua number exactly: 1.0 gives 1065353216.
                // A double pattern can need all 64 bits, more than a Lua number holds exactly, so
                // it goes through PushInt64 and the int64 option.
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
                // Keeps the low 32 bits and sign-extends them to 64, so 4294967295 comes out as
                // -1.
                case Conversion.EncodeInt32: PbLuaValues.PushInt64(L, (int)v, false, mode); break;
                case Conversion.DecodeInt32: LuaNative.lua_pushnumber(L, (int)v); break;
                // Both directions only cut to the low 32 bits, read as unsigned: -1 becomes
                // 4294967295.
                case Conversion.EncodeUint32 or Conversion.DecodeUint32: LuaNative.lua_pushnumber(L, (uint)v); break;
                // ZigZag puts the sign in the lowest bit, so -3 becomes 5 and 3 becomes 6. The
                // uint cast keeps results above int.MaxValue positive.
                case Conversion.EncodeSint32: LuaNative.lua_pushnumber(L, (uint)PbLuaValues.ZigZag32((int)v)); break;
                case Conversion.DecodeSint32: LuaNative.lua_pushnumber(L, PbLuaValues.UnZigZag32((uint)v)); break;
                case Conversion.EncodeSint64: PbLuaValues.PushInt64(L, (long)PbLuaValues.ZigZag64((long)v), true, mode); break;
                case Conversion.DecodeSint64: PbLuaValues.PushInt64(L, PbLuaValues.UnZigZag64(v), false, mode); break;
                case Conversion.DecodeFloat: LuaNative.lua_pushnumber(L, BitConverter.UInt32BitsToSingle((uint)v)); break;
                // Only DecodeDouble gets here, as the two float encoders returned earlier; a new
                // conversion without its own case would also land here.
                default: LuaNative.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(v)); break;
            }
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    private static ulong Bits(IntPtr L, string function)
    {
        // Int128 has room for negative values as well as the full ulong range; null means the
        // argument was no usable number.
        Int128? v;
        try
        {
            v = PbLuaValues.ToInteger(L, 1);
        }
        catch (PbException e)
        {
            // ToInteger is not told the function name, so its message is wrapped with the name and
            // argument number here.
            throw new PbException($"bad argument #1 to '{function}' ({e.Message})");
        }
        return v is { } value ? PbValues.Bits(value) : throw PbArgs.Error(L, 1, function, "number");
    }
}
