/*
 * Drives the Lua debugger end to end: a protocol client on a second thread sets breakpoints, steps
 * and inspects frames while the test's own thread runs the script. Session joins the two halves:
 * it starts the client, waits until it has configured the debugger, runs the VM part, then pumps
 * the debugger until the client is done. The client part therefore has to begin with Configure,
 * whose last request ends that wait. Expected line numbers refer to the Lua source held in Hot, or
 * to the chunk written in the test itself.
 */
using System.Text.Json.Nodes;
using Scripting.Debugging;

namespace Scripting.Tests.Debugging;

public sealed class DebuggerTests : IDisposable
{
    /// <summary>
    /// The script is loaded under the chunk name dbg.Hot; breakpoints are set by this path, and a
    /// stopped frame is expected to report it as its source.
    /// </summary>
    const string HotPath = "/studio/content/hall/halllua/dbg/Hot.lua";
    /// <summary>
    /// The tests name lines of this text, counted from 1: 3 is "local sum = 0", 5 the loop body, 7
    /// "return sum", 10 the call in twice and 11 its return. Adding or removing a line here shifts
    /// the numbers in the tests.
    /// </summary>
    const string Hot = """
        local M = {}
        function M.run(n)
          local sum = 0
          for i = 1, n do
            sum = sum + i
          end
          return sum
        end
        function M.twice(n)
          local a = M.run(n)
          return a * 2
        end
        return M
        """;

    /// <summary>
    /// Port 0 asks the system for a free port, so the clients read the actual number from the
    /// debugger's Port.
    /// </summary>
    readonly LuaDebugger _debugger = new(new LuaDebuggerOptions { Port = 0 });
    readonly LuaState _lua = new();

    public DebuggerTests() => _debugger.Attach(_lua);

    /// <summary>
    /// The debugger goes first, while the Lua state it is attached to still exists.
    /// </summary>
    public void Dispose()
    {
        _debugger.Dispose();
        _lua.Dispose();
    }

    // Runs the client's part on a thread of its own while this thread serves the VM, as the hall's main thread does.
    void Session(Action<DapTestClient> client, Action vm)
    {
        using var dap = new DapTestClient(_debugger.Port);
        Exception? failure = null;
        var done = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            // An exception must not escape this thread, as it would end the test process. It is
            // kept for the test thread, and done is set on either outcome so that the waits in
            // Session come to an end.
            try { client(dap); }
            catch (Exception e) { failure = e; dap.Dispose(); }
            finally { done.Set(); }
        });
        thread.Start();
        // The callback turns false once the client thread has ended, so a client that fails before
        // configurationDone shows up here with its failure.
        Assert.True(_debugger.WaitForConfiguration(() => !done.IsSet), "the client did not configure: " + failure);
        // A client that failed has dropped its connection: a stop then gives up and the VM goes on.
        vm();
        while (!done.Wait(10)) _debugger.Pump();
        // By now done is set, so the client's failure, if there was one, has been stored and can
        // be reported on the thread the test runner watches.
        if (failure is not null) throw new Xunit.Sdk.XunitException(failure.ToString());
    }

    static void Configure(DapTestClient dap, params JsonObject[] breakpoints) => Configure(dap, [], breakpoints);

    /// <summary>
    /// Goes through the handshake in protocol order: initialize, attach, the initialized event,
    /// breakpoints and filters, then configurationDone. The last must stay last, since Session
    /// starts the script once configuration is over and a breakpoint sent later could miss its
    /// line.
    /// </summary>
    static void Configure(DapTestClient dap, string[] exceptionFilters, params JsonObject[] breakpoints)
    {
        var caps = dap.Ok("initialize", new JsonObject { ["adapterID"] = "hallhost" });
        Assert.True(caps["supportsConditionalBreakpoints"]!.GetValue<bool>());
        dap.Ok("attach");
        dap.Event("initialized");
        if (breakpoints.Length > 0)
            dap.Ok("setBreakpoints", new JsonObject
            {
                ["source"] = new JsonObject { ["path"] = HotPath },
                ["breakpoints"] = new JsonArray(breakpoints),
            });
        if (exceptionFilters.Length > 0)
            dap.Ok("setExceptionBreakpoints", new JsonObject { ["filters"] = new JsonArray([.. exceptionFilters.Select(f => (JsonNode)f)]) });
        dap.Ok("configurationDone");
    }

    /// <summary>
    /// The first frame in the list is the innermost one, where execution stands.
    /// </summary>
    static JsonObject Top(DapTestClient dap) => dap.Ok("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]![0]!.AsObject();

    /// <summary>
    /// Follows the protocol's chain of references: frame to scopes, the first scope to its
    /// variables, then the variable by name. The value comes back as display text, hence
    /// comparisons with "500" rather than 500. A name that is not in the scope makes First throw.
    /// </summary>
    static string Local(DapTestClient dap, int frameId, string name)
    {
        var scopes = dap.Ok("scopes", new JsonObject { ["frameId"] = frameId })["scopes"]!.AsArray();
        var locals = scopes[0]!["variablesReference"]!.GetValue<int>();
        var vars = dap.Ok("variables", new JsonObject { ["variablesReference"] = locals })["variables"]!.AsArray();
        return vars.First(v => v!["name"]!.GetValue<string>() == name)!["value"]!.GetValue<string>();
    }

    [Fact]
    public void ABreakpointInACompiledLoopHitsWithItsConditionAndTheFrameCanBeReadAndChanged()
    {
        var hot = _lua.Load(System.Text.Encoding.UTF8.GetBytes(Hot), "dbg.Hot");
        _lua.SetGlobal("Hot", hot.Call()[0]);
        // Hot enough to be compiled before any breakpoint exists.
        var compiled = _lua.DoString("""
            local traces = 0
            local function count(what) if what == "stop" then traces = traces + 1 end end
            jit.attach(count, "trace")
            for _ = 1, 50 do Hot.run(10000) end
            jit.attach(count)
            return traces
            """, "=warm")[0];
        // Where the process leaves LuaJIT no room for machine code the VM interprets, and the breakpoint must hit all the same.
        if (_lua.IsJitCompiling)
            Assert.NotEqual(0.0, Convert.ToDouble(compiled));
        // Set by the VM part on this thread and read after Session returns.
        object?[]? result = null;
        Session(dap =>
        {
            Configure(dap, new JsonObject { ["line"] = 5, ["condition"] = "i == 500" });
            var stopped = dap.Event("stopped");
            Assert.Equal("breakpoint", stopped["reason"]!.GetValue<string>());
            var top = Top(dap);
            Assert.Equal(5, top["line"]!.GetValue<int>());
            Assert.Equal(HotPath, top["source"]!["path"]!.GetValue<string>());
            Assert.Equal("500", Local(dap, top["id"]!.GetValue<int>(), "i"));
            // 500 * 2 is 1000, and "124750" has 6 characters, which gives 1006. The expression
            // reads two locals of the frame and calls a global function.
            var eval = dap.Ok("evaluate", new JsonObject { ["expression"] = "i * 2 + #tostring(sum)", ["frameId"] = top["id"]!.GetValue<int>(), ["context"] = "watch" });
            Assert.Equal("1006", eval["result"]!.GetValue<string>());
            // The loop's sum so far is 1 + ... + 499; make it 0 and the result tells.
            dap.Ok("evaluate", new JsonObject { ["expression"] = "sum = 0", ["frameId"] = top["id"]!.GetValue<int>(), ["context"] = "repl" });
            // The request replaces the file's whole list, so an empty array clears its breakpoints
            // before the loop goes on.
            dap.Ok("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = HotPath }, ["breakpoints"] = new JsonArray() });
            dap.Ok("continue", new JsonObject { ["threadId"] = 1 });
        }, () => result = _lua.DoString("return Hot.run(1000)", "=run"));
        // 1 + ... + 1000 is 500500. The 124750 summed before the stop was thrown away, and 500 to
        // 1000 were added to 0, which leaves 375750.
        Assert.Equal(500500.0 - 124750, Convert.ToDouble(result![0]));
    }

    [Fact]
    public void StepsGoOverIntoAndOutOfCalls()
    {
        _lua.SetGlobal("Hot", _lua.Load(System.Text.Encoding.UTF8.GetBytes(Hot), "dbg.Hot").Call()[0]);
        Session(dap =>
        {
            Configure(dap, new JsonObject { ["line"] = 10 });
            dap.Event("stopped");
            Assert.Equal(10, Top(dap)["line"]!.GetValue<int>());
            dap.Ok("stepIn", new JsonObject { ["threadId"] = 1 });
            dap.Event("stopped");
            Assert.Equal(3, Top(dap)["line"]!.GetValue<int>());
            dap.Ok("next", new JsonObject { ["threadId"] = 1 });
            dap.Event("stopped");
            Assert.Equal(4, Top(dap)["line"]!.GetValue<int>());
            // Out of the call: the caller's next line, with the call's result in place.
            dap.Ok("stepOut", new JsonObject { ["threadId"] = 1 });
            dap.Event("stopped");
            var top = Top(dap);
            Assert.Equal(11, top["line"]!.GetValue<int>());
            Assert.Equal("55", Local(dap, top["id"]!.GetValue<int>(), "a"));
            dap.Ok("continue", new JsonObject { ["threadId"] = 1 });
        }, () => _lua.DoString("return Hot.twice(10)", "=run"));
    }

    [Fact]
    public void HitCountsAndLogMessagesDecideWhetherALineStops()
    {
        _lua.SetGlobal("Hot", _lua.Load(System.Text.Encoding.UTF8.GetBytes(Hot), "dbg.Hot").Call()[0]);
        Session(dap =>
        {
            Configure(dap, new JsonObject { ["line"] = 5, ["hitCondition"] = "3" }, new JsonObject { ["line"] = 7, ["logMessage"] = "sum is {sum}" });
            dap.Event("stopped");
            Assert.Equal("3", Local(dap, Top(dap)["id"]!.GetValue<int>(), "i"));
            dap.Ok("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = HotPath }, ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 7, ["logMessage"] = "sum is {sum}" }) });
            dap.Ok("continue", new JsonObject { ["threadId"] = 1 });
            JsonObject output;
            // Other output may come first, so events are read until the logged line turns up. Its
            // sum is 1 + 2 + 3 + 4 + 5 = 15.
            do output = dap.Event("output"); while (!output["output"]!.GetValue<string>().StartsWith("sum is", StringComparison.Ordinal));
            Assert.Equal("sum is 15\n", output["output"]!.GetValue<string>());
        }, () => _lua.DoString("return Hot.run(5)", "=run"));
    }

    [Fact]
    public void AnUncaughtErrorStopsWhereItWasRaised()
    {
        _lua.SetGlobal("Hot", _lua.Load(System.Text.Encoding.UTF8.GetBytes("local M = {}\nfunction M.fail(x)\n  local y = x + 1\n  error('bad ' .. y)\nend\nreturn M\n"), "dbg.Hot").Call()[0]);
        Session(dap =>
        {
            Configure(dap, ["uncaught"]);
            var stopped = dap.Event("stopped");
            Assert.Equal("exception", stopped["reason"]!.GetValue<string>());
            Assert.Contains("bad 42", stopped["text"]!.GetValue<string>());
            var top = Top(dap);
            Assert.Equal(4, top["line"]!.GetValue<int>());
            Assert.Equal("42", Local(dap, top["id"]!.GetValue<int>(), "y"));
            dap.Ok("continue", new JsonObject { ["threadId"] = 1 });
        }, () => Assert.Throws<LuaException>(() => _lua.DoString("Hot.fail(41)", "=run")));
    }

    [Fact]
    public void BadMessagesAreAnsweredAndASecondClientIsRefused()
    {
        Session(dap =>
        {
            Configure(dap);
            // Request rather than Ok, because a refusal is the expected answer and Ok would throw
            // on it.
            var unknown = dap.Request("frobnicate");
            Assert.False(unknown["success"]!.GetValue<bool>());
            Assert.Contains("unknown request", unknown["message"]!.GetValue<string>());
            // The JSON is cut short but its frame has the right length, so the stream stays in
            // step and the next request can still be read and answered.
            dap.SendRaw(DapTestClient.Frame("[1, 2"));
            var bad = dap.Request("stackTrace", new JsonObject { ["threadId"] = 1 });
            Assert.True(bad["success"]!.GetValue<bool>());
            // The refusal reaches the second client as an output event; the threads request after
            // it shows that the first client is still served.
            using var second = new DapTestClient(_debugger.Port);
            Assert.Contains("another debugger client", second.Event("output")["output"]!.GetValue<string>());
            Assert.NotNull(dap.Ok("threads")["threads"]);
        }, () => { });
    }
}
