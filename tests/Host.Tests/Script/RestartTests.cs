using System.Text;
using Host.Tests.Infrastructure;
using LuaFramework;
using Scripting;

namespace Host.Tests.Script;

/// <summary>
/// A restart is a first start again: the scripts see the same surface (walked from Lua, not listed
/// here), and nothing the old scripts started reaches their closed VM.
/// </summary>
public sealed class RestartTests
{
    // Every name reachable from _G through tables and their metatables, with the type of its value,
    // breadth first over sorted keys, so the walk is the same wherever the VM put its tables. A table
    // reached again by a second name is named, not walked again.
    const string SurfaceWalk = """
        local seen, out, queue = {}, {}, { { _G, "_G" } }
        seen[_G] = true
        local head = 1
        local function visit(v, path)
          out[#out + 1] = path .. ":" .. type(v)
          if type(v) == "table" and not seen[v] then
            seen[v] = true
            queue[#queue + 1] = { v, path }
          end
        end
        while head <= #queue do
          local t, path = queue[head][1], queue[head][2]
          head = head + 1
          local keys = {}
          for k in pairs(t) do
            if type(k) == "string" then keys[#keys + 1] = k end
          end
          table.sort(keys)
          for _, k in ipairs(keys) do visit(rawget(t, k), path .. "." .. k) end
          local mt = getmetatable(t)
          if type(mt) == "table" then visit(mt, path .. ".<meta>") end
        end
        table.sort(out)
        return table.concat(out, "\n")
        """;

    // The hall's hooks and a Main that starts quietly, all in the scripts, so both starts define them alike.
    const string HallMain = """
        function _vLualoadedFinish() end
        function _vModuleLualoadedFinish() end
        local M = {}
        function M.Init() end
        function M.Start() print("main started") end
        return M
        """;

    static string[] Surface(LuaState lua) => ((string)lua.DoString(SurfaceWalk, "=walk")[0]!).Split('\n');

    [Fact]
    public void TheScriptsSeeTheSameGlobalsClassesAndMembersAfterARestartAsAtTheFirstStart()
    {
        using var h = new HostHarness();
        h.Loader.zipMap["main.lua"] = Encoding.UTF8.GetBytes(HallMain);
        h.StartHost();
        Assert.True(LuaManager.isStartOk);
        var first = Surface(LuaManager.inst!.lua!);
        // The walk reaches what a shorter rebuild lost: the manual members, the modules, the classes.
        Assert.Contains("_G.Engine.Node.SetActive:function", first);
        Assert.Contains("_G.Engine.Button.SetBtnEnable:function", first);
        Assert.Contains("_G.LuaFramework.Util:table", first);
        Assert.True(first.Length > 1000, $"the walk saw only {first.Length} names");

        Assert.True(LuaManager.inst.Restart());

        Assert.True(LuaManager.isStartOk);
        var again = Surface(LuaManager.inst.lua!);
        Assert.Equal([], first.Except(again));
        Assert.Equal([], again.Except(first));
    }

    [Fact]
    public void AfterARestartPrintReachesTheLogAndClassesRegisterByNameAsAtTheFirstStart()
    {
        using var h = new HostHarness();
        h.Loader.zipMap["main.lua"] = Encoding.UTF8.GetBytes(HallMain);
        h.StartHost();
        LuaManager.inst!.Restart();
        var lua = LuaManager.inst.lua!;

        Assert.Equal(2, h.Messages.Count(m => m.EndsWith("[Log]main started", StringComparison.Ordinal)));
        lua.DoString("""
            print('after', 2)
            reflection.call(reflection.findtype('LuaFramework.KavrenFrame_ManualWrap'), 'RegisterClass', 'System_Version')
            """);
        Assert.Contains(h.Messages, m => m.EndsWith("[Log]after\t2", StringComparison.Ordinal));
        Assert.Equal(2.0, lua.DoString("return Cs_System_Version.New({'int', 2}, {'int', 5}).Major")[0]);
        // The VM logs to the engine's log, as the first start's did.
        Assert.Same(h.Runtime.Log, lua.Log);
    }

    [Fact]
    public void NoEventOrAnswerOfTheOldScriptsReachesTheirClosedVmAndTheirTagStartsAgain()
    {
        using var net = new NetHarness();
        var server = net.Server();
        server.StartPushes(10);
        var address = NetHarness.Address(server);
        net.Do($"Net.start('hall', '{address}') Net.start('other', '{address}')");
        net.Until("Net.count(Net.events, 'OnPush') >= 4");
        // In flight as the restart comes: a measurement, and pushes every 10 ms.
        net.Do("Net.lag('hall')");
        var old = net.Lua;

        Assert.True(LuaManager.inst!.Restart());

        var fresh = LuaManager.inst.lua!;
        Assert.NotSame(old, fresh);
        Assert.Equal(IntPtr.Zero, old.Handle);
        fresh.DoString(NetHarness.Recorder, "=net");
        // The old scripts' tag is free: the hall's Main.Start starts it again.
        fresh.DoString($"Net.start('hall', '{address}')");
        net.Host.StepUntil(() => fresh.DoString("return Net.count(Net.events, 'OnPush')")[0] is >= 5.0, 20);
        // Frames on, while the old clients' last pushes and answers would arrive.
        for (var i = 0; i < 20; i++)
        {
            net.Host.Runner.Step();
            Thread.Sleep(5);
        }

        Assert.DoesNotContain(net.Host.Log, e => e.Message.Contains("disposed", StringComparison.OrdinalIgnoreCase)
            || e.StackTrace.Contains("ObjectDisposedException", StringComparison.Ordinal));
        Assert.DoesNotContain(net.Errors, m => m.Contains("already started", StringComparison.Ordinal));
        Assert.Equal(0.0, fresh.DoString("return #Net.lags")[0]);
    }

    [Fact]
    public void ARestartDropsTheWorkQueuedForTheMainThreadAndTheCallbacksTheOldScriptsLeft()
    {
        using var h = new HostHarness();
        h.Loader.zipMap["main.lua"] = Encoding.UTF8.GetBytes(HallMain);
        h.StartHost();
        var lua = LuaManager.inst!.lua!;
        lua.DoString("NotificationToLua.OnPause = function() print('old pause') end");
        // Work queued for the main thread on the old scripts' behalf, by host code and the network.
        Main.PendingAction(() => lua.DoString("print('old action')"));
        Main.DelayRun(0, () => lua.DoString("print('old delayed')"));
        IO.UiLoop.Ins!.Perform(() => lua.DoString("print('old network answer')"));

        LuaManager.inst.Restart();
        h.Runtime.SetApplicationPaused(true);
        for (var i = 0; i < 5; i++)
            h.Runner.Step();

        Assert.DoesNotContain(h.Messages, m => m.Contains("old ", StringComparison.Ordinal));
        Assert.Null(KavrenFrame_NotificationToLua.OnPause);
        Assert.DoesNotContain(h.Log, e => e.Severity is Engine.LogSeverity.Error or Engine.LogSeverity.Exception);
    }

    [Fact]
    public void AWebRequestOfTheOldScriptsStillOnItsWayIsAbortedAndItsCallbackNeverRuns()
    {
        using var server = new LoopbackHttpServer(new() { ["/slow"] = (200, "late", null) });
        using var h = new HostHarness();
        h.Loader.zipMap["main.lua"] = Encoding.UTF8.GetBytes(HallMain);
        h.StartHost();
        var old = LuaManager.inst!.lua!;
        old.DoString($"request = Engine.WebRequest.Get('{server.Url("/slow")}') request:Send(function(r) print('old answer ' .. r.Text) end)");
        var request = (Engine.Web.WebRequest)old.DoString("return request")[0]!;

        LuaManager.inst.Restart();
        // Frames on until the server has answered and the answer would have been delivered.
        h.StepUntil(() => server.Seen.Count > 0);
        for (var i = 0; i < 20; i++)
        {
            h.Runner.Step();
            Thread.Sleep(5);
        }

        Assert.True(request.IsDone);
        Assert.Equal("aborted", request.Error);
        Assert.DoesNotContain(h.Messages, m => m.Contains("old answer", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Log, e => e.Severity is Engine.LogSeverity.Error or Engine.LogSeverity.Exception);
    }

    [Fact]
    public void TwoSessionsLiveSideBySideInOneProcessEachWithItsOwnStateAndDisposingOneLeavesTheOther()
    {
        using var a = new HostHarness();
        a.StartHost();
        var aVm = LuaManager.inst!.lua!;
        var aSession = HallSession.Current!;
        HallSession? bSession = null;
        LuaState? bVm = null;
        // A second flow of execution, as a test running beside this one.
        var other = new Thread(() =>
        {
            using var b = new HostHarness();
            b.StartHost();
            bSession = HallSession.Current;
            bVm = LuaManager.inst!.lua;
            Util.dataPath = "/elsewhere/";
            Main.PendingAction(() => { });
            bVm!.DoString("shared = 'b'");
        });
        other.Start();
        other.Join();

        Assert.NotSame(aSession, bSession);
        Assert.NotSame(aVm, bVm);
        Assert.True(bSession!.IsDisposed);
        Assert.Equal(IntPtr.Zero, bVm!.Handle);
        Assert.Same(aSession, HallSession.Current);
        Assert.NotEqual("/elsewhere/", Util.dataPath);
        Assert.Empty(Main.PendingActions);
        Assert.Null(aVm.DoString("return shared")[0]);
        Assert.True(LuaManager.isStartOk);
    }

    [Fact]
    public void DisposingASessionClosesItsVmAndStopsItsClients()
    {
        using var net = new NetHarness();
        var server = net.Server();
        net.Do($"Net.start('hall', '{NetHarness.Address(server)}')");
        net.Until("Net.count(Net.events, 'OnOpen') >= 1");
        var session = net.Host.Session;
        var vm = net.Lua;

        session.Dispose();

        Assert.Equal(IntPtr.Zero, vm.Handle);
        Assert.Equal(0, session.Launcher.Count);
        Assert.Null(HallSession.Current);
    }
}
