/*
 * Times seven kinds of crossing between C# and Lua and prints a line for each. Host methods, a
 * counter object, test strings and Sum are made Lua globals first, since the timed bodies look
 * them up by name. Six rows loop inside Lua through LuaLoop; the host-to-Lua row loops in C#.
 */
using System.Globalization;
using NLua;

namespace Scripting.Bench;

/// <summary>The same rows through NLua (KeraLua, Lua 5.4); run in a child process, printed one per line.</summary>
public static class NLuaRows
{
    public static void Run(int count)
    {
        using var lua = new Lua();
        lua.RegisterFunction("Add", typeof(BenchCalc).GetMethod(nameof(BenchCalc.Add)));
        lua.RegisterFunction("TakeString", typeof(BenchStrings).GetMethod(nameof(BenchStrings.TakeString)));
        lua.RegisterFunction("GiveString", typeof(BenchStrings).GetMethod(nameof(BenchStrings.GiveString)));
        lua.RegisterFunction("TakeBytes", typeof(BenchStrings).GetMethod(nameof(BenchStrings.TakeBytes)));
        lua.RegisterFunction("GiveBytes", typeof(BenchStrings).GetMethod(nameof(BenchStrings.GiveBytes)));
        lua["counter"] = new BenchCounter();
        // The 1 KiB string holds each byte value from 0 to 255 four times, zero bytes included.
        lua.DoString("""
            text64 = string.rep('s', 64)
            local t = {} for i = 0, 1023 do t[#t + 1] = string.char(i % 256) end
            bytes1k = table.concat(t)
            function Sum(a, b) return a + b end
            """);
        Print(Rows.StaticCall, LuaLoop(lua, count, "local Add = Add for i = 1, n do Add(i, 1) end"));
        Print(Rows.Property, LuaLoop(lua, count, "local o = counter for i = 1, n do o.Value = o.Value + 1 end"));
        var sum = lua.GetFunction("Sum");
        Print(Rows.HostCallsLua, Rows.Measure(count, n =>
        {
            var acc = 0.0;
            for (var i = 0; i < n; i++) acc += Convert.ToDouble(sum.Call((double)i, 1.0)[0], CultureInfo.InvariantCulture);
            // Uses the sum so the results are consumed; it cannot be negative, as n = 4 gives 1 +
            // 2 + 3 + 4 = 10.
            if (acc < 0) throw new InvalidOperationException();
        }));
        Print(Rows.StringToHost, LuaLoop(lua, count, "local f, s = TakeString, text64 for i = 1, n do f(s) end"));
        Print(Rows.StringFromHost, LuaLoop(lua, count, "local f = GiveString for i = 1, n do local s = f() end"));
        Print(Rows.BytesToHost, LuaLoop(lua, count, "local f, s = TakeBytes, bytes1k for i = 1, n do f(s) end"));
        Print(Rows.BytesFromHost, LuaLoop(lua, count, "local f = GiveBytes for i = 1, n do local s = f() end"));
    }

    private static void Print(string row, double ns) => Console.WriteLine(Rows.Line(row, ns));

    private static double LuaLoop(Lua lua, int count, string body)
    {
        // The body is compiled once, outside the timing, and must loop to n itself. Each round is
        // then a single call from the host, its cost spread over n operations.
        var loop = (NLua.LuaFunction)lua.DoString("return function(n) " + body + " end")[0];
        return Rows.Measure(count, n => loop.Call((double)n));
    }
}
