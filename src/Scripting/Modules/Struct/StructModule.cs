/*
 * Gives scripts binary packing as a Lua table of three functions, which Open returns and also
 * stores as the global struct. Each entry checks its arguments, hands the work to StructFormat and
 * answers by the LuaCallback convention: a true flag, then the results, with the flag included in
 * the returned count. Exceptions are caught inside each entry and become false and a message,
 * because none may unwind into the native caller. No state is kept between calls.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Scripting.Interop;
using Scripting.Modules.Struct;

namespace Scripting
{
    internal static unsafe partial class BuiltInModules
    {
        static partial void AddStruct(List<ManagedModule> modules) =>
            modules.Add(new ManagedModule("struct", &StructModule.Open));
    }
}

namespace Scripting.Modules.Struct
{
    /// <summary>The <c>struct</c> module: <c>pack</c>, <c>unpack</c> and <c>size</c> for scripts.</summary>
    internal static unsafe class StructModule
    {
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        public static int Open(IntPtr L)
        {
            try
            {
                var lua = LuaState.FromCall(L);
                LuaNative.lua_createtable(L, 0, 3);
                Set(lua, L, "pack", &Pack);
                Set(lua, L, "unpack", &Unpack);
                Set(lua, L, "size", &Size);
                // Scripts written for this module use it as a global too.
                LuaNative.lua_pushvalue(L, -1);
                LuaStack.RawSetField(L, LuaNative.LUA_GLOBALSINDEX, "struct");
                // The global assignment consumed the copy, so the table is on top again; Done
                // slips true beneath it and returns 2.
                return LuaCallback.Done(L, 1);
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        private static void Set(LuaState lua, IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry)
        {
            lua.PushFunction(L, entry);
            // Expects the module table on top at entry; the pushed closure moves it to -2, and the
            // store pops the closure, leaving the stack ready for the next Set.
            LuaStack.RawSetField(L, -2, name);
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Pack(IntPtr L)
        {
            try
            {
                string format = Format(L, "pack");
                int top = LuaStack.Top(L);
                var args = new object?[Math.Max(0, top - 1)];
                // Stack slot 1 is the format, so pack(fmt, 7, "ab") has top 3 and fills args[0]
                // and args[1].
                for (int i = 2; i <= top; i++)
                    args[i - 2] = ToValue(L, i);
                byte[] packed = StructFormat.Pack(format, args);
                LuaCallback.Begin(L);
                LuaStack.PushBytes(L, packed);
                return 2;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Unpack(IntPtr L)
        {
            try
            {
                string format = Format(L, "unpack");
                // Compares the type itself, so a number is refused rather than converted to a
                // string.
                if (LuaStack.Type(L, 2) != LuaNative.LUA_TSTRING)
                    throw new StructException($"bad argument #2 to 'unpack' (string expected, got {LuaStack.TypeName(L, 2)})");
                long init = 1;
                int t3 = LuaStack.Type(L, 3);
                if (t3 is not (LuaNative.LUA_TNONE or LuaNative.LUA_TNIL))
                {
                    if (t3 != LuaNative.LUA_TNUMBER)
                        throw new StructException($"bad argument #3 to 'unpack' (number expected, got {LuaStack.TypeName(L, 3)})");
                    // Clamping first keeps huge doubles within range of the cast, which then drops
                    // the fraction: 2.9 gives 2, 1e300 gives 2147483647.
                    init = (long)Math.Clamp(LuaStack.ToNumber(L, 3), int.MinValue, int.MaxValue);
                }
                var (values, next) = StructFormat.Unpack(format, LuaStack.ToSpan(L, 2), init);
                // Reserves slots for the values plus the flag and the next position: three values
                // need five.
                if (LuaNative.lua_checkstack(L, values.Count + 2) == 0)
                    throw new StructException("too many results to unpack");
                LuaCallback.Begin(L);
                foreach (var v in values)
                {
                    if (v is double d) LuaStack.PushNumber(L, d);
                    else LuaStack.PushBytes(L, (byte[])v);
                }
                LuaStack.PushNumber(L, next);
                return values.Count + 2;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Size(IntPtr L)
        {
            try
            {
                long size = StructFormat.Size(Format(L, "size"));
                LuaCallback.Begin(L);
                LuaStack.PushNumber(L, size);
                return 2;
            }
            catch (Exception e) { return LuaCallback.Fail(L, e); }
        }

        private static string Format(IntPtr L, string function)
        {
            if (LuaStack.Type(L, 1) != LuaNative.LUA_TSTRING)
                throw new StructException($"bad argument #1 to '{function}' (string expected, got {LuaStack.TypeName(L, 1)})");
            // Latin-1 maps each byte to the character of the same number, so no format byte is
            // lost or merged.
            return Encoding.Latin1.GetString(LuaStack.ToSpan(L, 1));
        }

        /// <summary>
        /// Types without a case, such as tables, do not throw here; they are wrapped with their
        /// type name and passed on to StructFormat.
        /// </summary>
        private static object? ToValue(IntPtr L, int i) => LuaStack.Type(L, i) switch
        {
            LuaNative.LUA_TNIL => null,
            LuaNative.LUA_TNUMBER => LuaStack.ToNumber(L, i),
            LuaNative.LUA_TSTRING => LuaStack.ToBytes(L, i),
            LuaNative.LUA_TBOOLEAN => LuaStack.ToBoolean(L, i),
            _ => new OpaqueLuaValue(LuaStack.TypeName(L, i)),
        };
    }
}
