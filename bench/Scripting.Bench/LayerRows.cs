/*
 * Times calls between Lua and the host through LuaState and returns one figure per row name. Run
 * registers the exports, starts the VM and runs a script that puts the functions and payloads into
 * globals; LuaLoop then compiles a small loop per row and hands it to Rows.Measure. The globals
 * must exist before the loops run, as these copy them into locals.
 */
namespace Scripting.Bench;

/// <summary>The rows through the binding layer: generated registration, the error-safe convention.</summary>
public static class LayerRows
{
    public static Dictionary<string, double> Run(int count)
    {
        using var lua = new LuaState();
        BenchExports.Register(lua);
        lua.Start();
        lua.SetGlobal("N", count);
        lua.DoString("""
            local C, S = Bench.BenchCalc, Bench.BenchStrings
            Add, TakeString, GiveString, TakeBytes, GiveBytes = C.Add, S.TakeString, S.GiveString, S.TakeBytes, S.GiveBytes
            counter = Bench.BenchCounter.New()
            text64 = string.rep('s', 64)
            local t = {} for i = 0, 1023 do t[#t + 1] = string.char(i % 256) end
            bytes1k = table.concat(t)
            function Sum(a, b) return a + b end
            """);
        var results = new Dictionary<string, double>();
        results[Rows.StaticCall] = LuaLoop(lua, count, "local Add = Add for i = 1, n do Add(i, 1) end");
        results[Rows.Property] = LuaLoop(lua, count, "local o = counter for i = 1, n do o.Value = o.Value + 1 end");
        using (var sum = lua.GetFunction("Sum")!)
        {
            // Sum is called from C#, so the loop is on this side. The total cannot go negative,
            // and testing it keeps the results in use.
            results[Rows.HostCallsLua] = Rows.Measure(count, n =>
            {
                var acc = 0.0;
                for (var i = 0; i < n; i++) acc += sum.Call<double, double, double>(i, 1);
                if (acc < 0) throw new InvalidOperationException();
            });
        }
        results[Rows.StringToHost] = LuaLoop(lua, count, "local f, s = TakeString, text64 for i = 1, n do f(s) end");
        results[Rows.StringFromHost] = LuaLoop(lua, count, "local f = GiveString for i = 1, n do local s = f() end");
        results[Rows.BytesToHost] = LuaLoop(lua, count, "local f, s = TakeBytes, bytes1k for i = 1, n do f(s) end");
        results[Rows.BytesFromHost] = LuaLoop(lua, count, "local f = GiveBytes for i = 1, n do local s = f() end");
        return results;
    }

    private static double LuaLoop(LuaState lua, int count, string body)
    {
        // The chunk returns a function, so compiling stays outside the timing and Measure can pass
        // in the n it wants.
        var loop = lua.DoString("return function(n) " + body + " end")[0] as LuaFunction
            ?? throw new InvalidOperationException("no loop");
        using (loop) return Rows.Measure(count, n => loop.Invoke((double)n));
    }
}
