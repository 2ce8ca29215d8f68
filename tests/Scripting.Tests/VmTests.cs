/*
 * Exercises the VM layer from both sides: C# running Lua chunks and functions, and Lua calling
 * unmanaged C# entries registered by name. An entry finds its VM with FromCall, opens its results
 * with LuaCallback.Begin, and turns an exception into a Lua error with LuaCallback.Fail. Errors
 * going the other way surface as LuaException with a message and a traceback. Every test makes its
 * own LuaState, so no Lua globals pass between them.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Scripting;

namespace Scripting.Tests;

public unsafe class VmTests
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr L)
    {
        // No exception may leave an UnmanagedCallersOnly method, since there is no managed caller
        // to receive it and the process would end. CheckNumber throws on a wrong type, and that
        // too goes through Fail.
        try
        {
            var s = LuaState.FromCall(L);
            var a = s.CheckNumber(L, 1, "number");
            var b = s.CheckNumber(L, 2, "number");
            LuaCallback.Begin(L);
            LuaStack.PushNumber(L, a + b);
            // The count is one above the number of results: 2 for a single sum here, 1 for no
            // results in Nothing. The extra one belongs to the protocol that Begin opens.
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Throw(IntPtr L)
    {
        try { throw new InvalidOperationException("host says no"); }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Nothing(IntPtr L)
    {
        LuaCallback.Begin(L);
        return 1;
    }

    [Fact]
    public void AMissingLuaJitLibraryIsReportedAtVmCreationAndLeavesTheLayerWorking()
    {
        var missing = Path.Combine(Path.GetTempPath(), "no-such-dir", "libluajit-5.1.so.2");
        var e = Assert.ThrowsAny<Exception>(() => new LuaState(new LuaStateOptions { LuaJitPath = missing }));
        // A type initializer that fails is not run again, and later uses of the type throw the
        // same error. Had the load failed there, the VM created below could not work either.
        Assert.IsNotType<TypeInitializationException>(e);
        Assert.Contains("libluajit-5.1-2", e.Message);
        using var lua = new LuaState();
        Assert.Equal(3.0, lua.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void TheJitCompilesHotLoopsOrIsOffAsTheVmSays()
    {
        using var lua = new LuaState();
        // Where the process leaves no room for machine code, the VM turns its compiler off rather than retry each loop.
        var r = lua.DoString("""
            local s = 0
            for i = 1, 5000 do s = s + i end
            return jit.status(), require("jit.util").traceinfo(1) ~= nil
            """);
        Assert.Equal(lua.IsJitCompiling, r[0]);
        Assert.Equal(lua.IsJitCompiling, r[1]);
    }

    [Fact]
    public void ChunkResultsComeBackAsHostValues()
    {
        using var lua = new LuaState();
        var r = lua.DoString("return 1.5, 'héllo', true, nil, {}", "values");
        // The nil in the middle must keep its place, so five values come back and the table stays
        // at index 4.
        Assert.Equal(5, r.Length);
        Assert.Equal(1.5, r[0]);
        Assert.Equal("héllo", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Null(r[3]);
        Assert.IsType<LuaTable>(r[4]);
    }

    [Fact]
    public void ManagedEntryIsCalledWithArgumentsAndResults()
    {
        using var lua = new LuaState();
        lua.RegisterFunction("Host.Add", &Add);
        lua.RegisterFunction("Host.Nothing", &Nothing);
        Assert.Equal(5.0, lua.DoString("return Host.Add(2, 3)")[0]);
        // select('#') tells no result from a single nil, which would count as 1.
        Assert.Equal(0.0, lua.DoString("return select('#', Host.Nothing())")[0]);
    }

    [Fact]
    public void HostFailureIsALuaErrorThatPcallCatches()
    {
        using var lua = new LuaState();
        lua.RegisterFunction("Fail", &Throw);
        lua.RegisterFunction("Add", &Add);
        // The second pcall passes a valid first argument and a table as the second, so the message
        // must name #2. Host text arrives as written, without a chunk position in front.
        var r = lua.DoString("""
            local ok, e = pcall(Fail)
            local ok2, e2 = pcall(Add, 1, {})
            return ok, e, ok2, e2
            """);
        Assert.Equal(false, r[0]);
        Assert.Equal("host says no", r[1]);
        Assert.Equal(false, r[2]);
        Assert.Equal("bad argument #2 (number expected, got table)", r[3]);
    }

    [Fact]
    public void LuaErrorInHostCallCarriesMessageAndTraceback()
    {
        using var lua = new LuaState();
        // The leading "=" makes Lua use the rest of the chunk name as it stands, giving "game:1:"
        // in messages.
        lua.DoString("function Outer() Inner() end function Inner() error('broken here') end", "=game");
        var e = Assert.Throws<LuaException>(() => lua.CallFunction("Outer"));
        Assert.Equal("game:1: broken here", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.True(e.LuaTraceback.Contains("Inner"), e.LuaTraceback);
        // The VM stays usable and its stack balanced.
        Assert.Equal(3.0, lua.DoString("return 1 + 2")[0]);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallBack(IntPtr L)
    {
        try
        {
            LuaState.FromCall(L).CallFunction("Inner");
            LuaCallback.Begin(L);
            return 1;
        }
        catch (LuaException e)
        {
            // Kept before Fail hands the error back to Lua, because the exception caught outside
            // Outer is a different one with its own traceback.
            _nestedTraceback = e.LuaTraceback;
            return LuaCallback.Fail(L, e);
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// Static because an unmanaged entry has no instance to write to, and per thread so that a test
    /// on another thread cannot overwrite it. The callback runs on the thread that called
    /// CallFunction, so the test reads the same slot.
    /// </summary>
    [ThreadStatic] private static string? _nestedTraceback;

    [Fact]
    public void TracebackSurvivesAClearedStackAndNestedCalls()
    {
        using var lua = new LuaState();
        lua.RegisterFunction("CallBack", &CallBack);
        lua.DoString("function Inner() error('deep') end function Outer() CallBack() end", "=game");
        // Empties the Lua stack, so anything the layer had left there for later calls is gone. The
        // tracebacks below must not depend on it.
        Scripting.Interop.LuaNative.lua_settop(lua.Handle, 0);
        var e = Assert.Throws<LuaException>(() => lua.CallFunction("Inner"));
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("game:1", e.LuaTraceback);
        var outer = Assert.Throws<LuaException>(() => lua.CallFunction("Outer"));
        // The error passes from Inner through the host entry and out of Outer, and its message
        // gains no second position or prefix on the way.
        Assert.Equal("game:1: deep", outer.Message);
        Assert.Contains("CallBack", outer.LuaTraceback);
        Assert.StartsWith("stack traceback:", _nestedTraceback);
        Assert.Contains("game:1", _nestedTraceback);
        Assert.Equal(2.0, lua.DoString("return 2")[0]);
    }

    [Fact]
    public void CompileErrorNamesTheChunk()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoString("return +", "=broken.lua"));
        Assert.StartsWith("broken.lua:1:", e.Message);
    }

    [Fact]
    public void CallFunctionByDottedPathOrNothing()
    {
        using var lua = new LuaState();
        lua.DoString("M = { Sum = function(a, b) return a + b, 'x' end }");
        // The integers 3 and 4 become Lua numbers, so the sum returns as the double 7.0, and both
        // results are kept.
        Assert.Equal(new object?[] { 7.0, "x" }, lua.CallFunction("M.Sum", 3, 4));
        Assert.Null(lua.CallFunction("M.Missing"));
        // A missing table along the path gives null just as a missing function does, instead of
        // raising an index error.
        Assert.Null(lua.CallFunction("Nope.Sum"));
    }

    [Fact]
    public void MillionRaisedAndCaughtErrorsKeepMemorySteady()
    {
        using var lua = new LuaState();
        lua.RegisterFunction("Fail", &Throw);
        // A warm-up lets one-time allocations happen before the baseline, and the full collection
        // keeps garbage out of it.
        lua.DoString("for i = 1, 10000 do pcall(Fail) end collectgarbage()");
        var before = lua.MemoryInUse;
        var caught = lua.DoString("""
            local n = 0
            for i = 1, 1000000 do if not pcall(Fail) then n = n + 1 end end
            collectgarbage()
            return n
            """)[0];
        Assert.Equal(1000000.0, caught);
        // The bound is 64 KiB over a million errors, so even one byte kept per error would exceed
        // it. Memory may also fall below the baseline, hence the negative side.
        Assert.InRange(lua.MemoryInUse - before, -65536, 65536);
    }
}
