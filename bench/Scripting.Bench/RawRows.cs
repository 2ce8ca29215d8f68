/*
 * Measures the rows that plain C functions can serve, in one LuaJIT state that Run(int) opens and
 * closes. Run registers function pointers as Lua globals, then loads a chunk defining text64,
 * bytes1k and Sum, which later rows use, so both steps must come before any timing. Rows going
 * from Lua to the host run through LuaLoop, which compiles a loop in Lua around the call; the row
 * going the other way loops in C#. The times come from Rows.Measure and are returned keyed by row
 * name.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Scripting.Interop;

namespace Scripting.Bench;

/// <summary>
/// The floor: LuaJIT calling C# function pointers registered as plain C functions, and the host calling
/// Lua through the bare API. No binding, no error safety, no type checks beyond the minimum.
/// </summary>
public static unsafe class RawRows
{
    public static Dictionary<string, double> Run(int count)
    {
        LuaJitLibrary.Load();
        var L = LuaNative.luaL_newstate();
        try
        {
            LuaNative.luaL_openlibs(L);
            Register(L, "Add", &Add);
            Register(L, "TakeString", &TakeString);
            Register(L, "GiveString", &GiveString);
            Register(L, "TakeBytes", &TakeBytes);
            Register(L, "GiveBytes", &GiveBytes);
            // Builds bytes1k from 1024 one-byte strings, so each byte value from 0 to 255 occurs
            // four times, zero bytes included.
            Run(L, """
                text64 = string.rep('s', 64)
                local t = {} for i = 0, 1023 do t[#t + 1] = string.char(i % 256) end
                bytes1k = table.concat(t)
                function Sum(a, b) return a + b end
                """);
            // Rows.Property gets no entry here; Report prints "-" for a row it can't find in these
            // results.
            var results = new Dictionary<string, double>();
            results[Rows.StaticCall] = LuaLoop(L, count, "local Add = Add for i = 1, n do Add(i, 1) end");
            LuaStack.GetFieldMayRaise(L, LuaNative.LUA_GLOBALSINDEX, "Sum");
            // luaL_ref pops Sum and keeps it in the registry under an integer, so the timed loop
            // fetches it by number instead of looking up a global name.
            var sum = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
            results[Rows.HostCallsLua] = Rows.Measure(count, n =>
            {
                var acc = 0.0;
                for (var i = 0; i < n; i++)
                {
                    LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, sum);
                    LuaNative.lua_pushnumber(L, i);
                    LuaNative.lua_pushnumber(L, 1);
                    if (LuaNative.lua_pcall(L, 2, 1, 0) != 0) throw new InvalidOperationException();
                    acc += LuaNative.lua_tonumber(L, -1);
                    // Pops the result, so the stack is as high after an iteration as before it.
                    // Without this it would grow by one value per call.
                    LuaNative.lua_settop(L, -2);
                }
                if (acc < 0) throw new InvalidOperationException();
            });
            results[Rows.StringToHost] = LuaLoop(L, count, "local f, s = TakeString, text64 for i = 1, n do f(s) end");
            results[Rows.StringFromHost] = LuaLoop(L, count, "local f = GiveString for i = 1, n do local s = f() end");
            results[Rows.BytesToHost] = LuaLoop(L, count, "local f, s = TakeBytes, bytes1k for i = 1, n do f(s) end");
            results[Rows.BytesFromHost] = LuaLoop(L, count, "local f = GiveBytes for i = 1, n do local s = f() end");
            return results;
        }
        finally { LuaNative.lua_close(L); }
    }

    private static void Register(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> f)
    {
        LuaNative.lua_pushcclosure(L, f, 0);
        LuaStack.SetFieldMayRaise(L, LuaNative.LUA_GLOBALSINDEX, name);
    }

    private static void Run(IntPtr L, string code)
    {
        var bytes = Encoding.UTF8.GetBytes(code);
        var name = "=raw\0"u8;
        fixed (byte* b = bytes)
        fixed (byte* nm = name)
        {
            // The call runs only if loading succeeded, and a failure of either leaves its message
            // on top of the stack, where index -1 reads it.
            if (LuaNative.luaL_loadbuffer(L, b, (nuint)bytes.Length, nm) != 0 || LuaNative.lua_pcall(L, 0, LuaNative.LUA_MULTRET, 0) != 0)
                throw new InvalidOperationException(LuaStack.ToString(L, -1));
        }
    }

    /// <summary>
    /// Wraps the body in a global Lua function of n and enters it once per round, so the cost of
    /// lua_pcall is spread over n iterations. The bodies copy globals into locals first, which
    /// keeps the global lookup out of the loop. RawLoop is replaced by the next row, after this one
    /// is measured.
    /// </summary>
    private static double LuaLoop(IntPtr L, int count, string body)
    {
        Run(L, "RawLoop = function(n) " + body + " end");
        return Rows.Measure(count, n =>
        {
            LuaStack.GetFieldMayRaise(L, LuaNative.LUA_GLOBALSINDEX, "RawLoop");
            LuaNative.lua_pushnumber(L, n);
            if (LuaNative.lua_pcall(L, 1, 0, 0) != 0) throw new InvalidOperationException(LuaStack.ToString(L, -1));
        });
    }

    /// <summary>
    /// Lua passes its arguments at stack indexes 1 and 2, and the returned int tells it how many
    /// values on top of the stack are results.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr L)
    {
        LuaNative.lua_pushnumber(L, BenchCalc.Add(LuaNative.lua_tonumber(L, 1), LuaNative.lua_tonumber(L, 2)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TakeString(IntPtr L)
    {
        BenchStrings.TakeString(LuaStack.ToString(L, 1)!);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GiveString(IntPtr L)
    {
        LuaStack.PushString(L, BenchStrings.GiveString());
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TakeBytes(IntPtr L)
    {
        BenchStrings.TakeBytes(LuaStack.ToBytes(L, 1)!);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GiveBytes(IntPtr L)
    {
        LuaStack.PushBytes(L, BenchStrings.GiveBytes());
        return 1;
    }
}
