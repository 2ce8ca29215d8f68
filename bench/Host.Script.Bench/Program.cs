using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using LuaFramework;
using Scripting;
using BenchSupport;

// Each measurement runs its subject and its baseline in alternating rounds in this one process and
// reports the ratio of their median round times.
using var runner = new HeadlessRunner(new EngineOptions { EchoLogToConsole = false, UserDataRoot = Path.Combine(Path.GetTempPath(), "hallhost-bench") });
HostEngine.Use(runner.Runtime);
var lua = new SceneObject(runner.Runtime, "vm").AddComponent<LuaManager>().lua!;
lua.Start(LuaWrapCompatible.LuaWrapStr);

var tweens = TweenFrameBench.Run(runner.Runtime, lua, reuse: false);
var reused = TweenFrameBench.Run(runner.Runtime, lua, reuse: true);
var running = RunningTweenBench.Run(runner.Runtime, lua);
var text = TextWriteBench.Run(runner.Runtime, lua);
var floor = CrossingBench.Run(lua);
var fresh = NewObjectBench.Run(lua);
Console.WriteLine();
Console.WriteLine($"facade tweens made and run: {tweens.Subject:F1} us/frame from Lua, a new facade each, vs {tweens.Baseline:F1} us/frame from C#: ratio {tweens.Ratio:F2}");
Console.WriteLine($"facade tweens made and run: {reused.Subject:F1} us/frame from Lua, one facade reused, vs {reused.Baseline:F1} us/frame from C#: ratio {reused.Ratio:F2} (target <= 2.00)");
Console.WriteLine($"facade tweens running:      {running.Subject:F1} us/frame made from Lua vs {running.Baseline:F1} us/frame made from C#: ratio {running.Ratio:F2}");
Console.WriteLine($"per tween made and run: {tweens.Subject:F0} ns from Lua, {tweens.Baseline:F0} ns from C#; the binding's fixed costs alone: {floor.Subject:F0} ns a crossing into the host (a static read), {fresh.Subject:F0} ns handing Lua a new host object");
Console.WriteLine($"new host object: {fresh.Subject:F1} ns handed to Lua and collected vs {fresh.Baseline:F1} ns a bare userdata with its class's metatable: ratio {fresh.Ratio:F2} (target <= 2.00, <= 60 ns)");
Console.WriteLine($"node.text:     {text.Subject:F1} ns/write short cut vs {text.Baseline:F1} ns/write label.Text: ratio {text.Ratio:F2} (target <= 1.50)");

/// <summary>
/// A frame in which 1,000 moves are made and advanced: through the facade from a Lua loop, against
/// the same 1,000 tweens (same duration, ease and node) made from C#. Both kill their tweens after the frame.
/// The Lua loop takes a new facade for each tween, or passes one facade to reuse to every creator.
/// </summary>
static class TweenFrameBench
{
    const int Count = 1000;
    const float Frame = 1f / 60f;

    public static Result Run(EngineRuntime runtime, LuaState lua, bool reuse)
    {
        var engine = TweenEngine.For(runtime);
        var nodes = new Node[Count];
        var targets = new Vector3[Count];
        for (int i = 0; i < Count; i++)
        {
            nodes[i] = new SceneObject(runtime, $"n{i}").Node;
            targets[i] = new Vector3(i, i * 0.5f, 0f);
        }
        lua.SetGlobal("benchNodes", nodes);
        lua.DoString("""
            local T, nodes, targets = TweenFacade, benchNodes, {}
            for i = 1, #nodes do targets[i] = Vector3.New(i - 1, (i - 1) * 0.5, 0) end
            function benchMakeTweens()
              for i = 1, #nodes do T.LocalMoveTo(nodes[i], targets[i], 1) end
            end
            local reuse = T.NoneTo(nil, 0)
            function benchMakeTweensReused()
              for i = 1, #nodes do T.LocalMoveTo(nodes[i], targets[i], 1, reuse) end
            end
            """);
        var make = lua.GetFunction(reuse ? "benchMakeTweensReused" : "benchMakeTweens")!;

        void FromLua()
        {
            make.Invoke();
            engine.Update(TweenPhase.Normal, Frame, Frame);
            engine.KillAll();
        }
        void FromCSharp()
        {
            for (int i = 0; i < Count; i++)
                nodes[i].TweenLocalPosition(targets[i], 1f + KavrenFrame_TweenFacade.DurationPad).SetEase(Ease.Linear);
            engine.Update(TweenPhase.Normal, Frame, Frame);
            engine.KillAll();
        }
        return Rounds.Measure(FromLua, FromCSharp, iterations: 50, rounds: 15);
    }
}

/// <summary>
/// A frame of 1,000 endless yoyo moves made once through the facade from Lua, against the same moves
/// made from C# in a second engine: what a running facade tween costs per frame.
/// </summary>
static class RunningTweenBench
{
    const int Count = 1000;
    const float Frame = 1f / 60f;

    public static Result Run(EngineRuntime runtime, LuaState lua)
    {
        using var other = new EngineRuntime(new EngineOptions { EchoLogToConsole = false });
        var nodes = new Node[Count];
        for (int i = 0; i < Count; i++)
        {
            nodes[i] = new SceneObject(runtime, $"r{i}").Node;
            new SceneObject(other, $"c{i}").Node.TweenLocalPosition(new Vector3(i, i * 0.5f, 0f), 1f + KavrenFrame_TweenFacade.DurationPad)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        var fromLua = TweenEngine.For(runtime);
        fromLua.KillAll();
        lua.SetGlobal("benchRunning", nodes);
        lua.DoString("""
            local nodes = benchRunning
            for i = 1, #nodes do TweenFacade.LocalMoveTo(nodes[i], Vector3.New(i - 1, (i - 1) * 0.5, 0), 1):Loop(-1, 1) end
            """);
        var fromCSharp = TweenEngine.For(other);
        return Rounds.Measure(() => fromLua.Update(TweenPhase.Normal, Frame, Frame), () => fromCSharp.Update(TweenPhase.Normal, Frame, Frame),
            iterations: 200, rounds: 15);
    }
}

/// <summary>
/// What any facade creator pays before it does its work: one call from Lua into the host (a static
/// property read), against the same loop reading a local.
/// </summary>
static class CrossingBench
{
    const int Calls = 1000;

    public static Result Run(LuaState lua)
    {
        lua.DoString($$"""
            local time = Engine.Time
            function benchCrossing() local d for i = 1, {{Calls}} do d = time.deltaTime end return d end
            function benchLocal() local d, v = nil, 0.5 for i = 1, {{Calls}} do d = v end return d end
            """);
        var crossing = lua.GetFunction("benchCrossing")!;
        var local = lua.GetFunction("benchLocal")!;
        var r = Rounds.Measure(() => crossing.Invoke(), () => local.Invoke(), iterations: 200, rounds: 15);
        // Per call, in nanoseconds.
        return new Result(r.Subject * 1000 / Calls, r.Baseline * 1000 / Calls);
    }
}

/// <summary>
/// A new host object handed to Lua and left to the collector, against the least LuaJIT itself asks for
/// it: a userdata of the handle's size given its class's metatable, cached, with no identity, slot or
/// reclaiming of ours. Both are pushed from C# and popped, so the collector frees them alike.
/// </summary>
static unsafe class NewObjectBench
{
    const int Calls = 1000;

    sealed class Fresh;

    // Where the bare row leaves its object, so that it is made on the heap like the host row's.
    static object? s_last;

    public static Result Run(LuaState lua)
    {
        var L = lua.Handle;
        Scripting.Interop.LuaNative.lua_createtable(L, 0, 0);
        var meta = Scripting.Interop.LuaNative.luaL_ref(L, Scripting.Interop.LuaNative.LUA_REGISTRYINDEX);
        Type? metaType = null;
        void PushHost()
        {
            for (int i = 0; i < Calls; i++)
            {
                lua.PushObject(L, new Fresh());
                LuaStack.Pop(L);
            }
        }
        void PushBare()
        {
            for (int i = 0; i < Calls; i++)
            {
                var o = new Fresh();
                s_last = o;
                // The cache a binding keeps of the class's metatable.
                if (o.GetType() != metaType) metaType = o.GetType();
                *(long*)Scripting.Interop.LuaNative.lua_newuserdata(L, 8) = i;
                Scripting.Interop.LuaNative.lua_rawgeti(L, Scripting.Interop.LuaNative.LUA_REGISTRYINDEX, meta);
                Scripting.Interop.LuaNative.lua_setmetatable_of_userdata(L, -2);
                LuaStack.Pop(L);
            }
        }
        var r = Rounds.Measure(PushHost, PushBare, iterations: 200, rounds: 15);
        // Per object, in nanoseconds.
        return new Result(r.Subject * 1000 / Calls, r.Baseline * 1000 / Calls);
    }
}

/// <summary>1,000 writes of a text from Lua: the short cut <c>node.text</c> against the generated <c>label.Text</c>.</summary>
static class TextWriteBench
{
    const int Writes = 1000;

    public static Result Run(EngineRuntime runtime, LuaState lua)
    {
        var so = new SceneObject(runtime, "label", rectNode: true);
        var label = so.AddComponent<TextLabel>();
        lua.SetGlobal("benchNode", so.Node);
        lua.SetGlobal("benchLabel", label);
        lua.DoString($$"""
            local node, label = benchNode, benchLabel
            function benchShortCut() for i = 1, {{Writes}} do node.text = (i % 2 == 0) and 'even' or 'odd' end end
            function benchGenerated() for i = 1, {{Writes}} do label.Text = (i % 2 == 0) and 'even' or 'odd' end end
            """);
        var shortCut = lua.GetFunction("benchShortCut")!;
        var generated = lua.GetFunction("benchGenerated")!;
        var r = Rounds.Measure(shortCut.Invoke, generated.Invoke, iterations: 200, rounds: 15);
        // Per write, in nanoseconds.
        return new Result(r.Subject * 1000 / Writes, r.Baseline * 1000 / Writes);
    }
}
