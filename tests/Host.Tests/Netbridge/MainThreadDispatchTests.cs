/*
 * Checks how the host carries network events, queued actions and library log lines to the main
 * thread, from where they reach Lua and the engine log. A test runs Lua chunks through the
 * harness, which share globals such as `ran`, `order` and the `Net` tables, then advances frames
 * and reads back those globals or the host's log. Work handed to the queue shows up only after a
 * drain, so a frame has to run between queuing and asserting. The network tests start a server,
 * connect a client tagged 'hall' and wait for an expected number of events or answers.
 */
using Engine;
using Host.Tests.Infrastructure;
using IO;
using ioframework;
using Scripting;

namespace Host.Tests.Netbridge;

/// <summary>The main-thread queue, the event callback's guard and the library's logger in the host.</summary>
// Alone: the library's lines of other tests' clients reach the one session holding the loop, which may be this one's.
[Collection(ProcessWide.Name)]
public sealed class MainThreadDispatchTests : IDisposable
{
    readonly NetHarness _net = new();

    public void Dispose() => _net.Dispose();

    // Frames run until the Lua condition holds.
    int FramesUntil(string condition)
    {
        // The condition is checked once before the first frame runs, so n checks stand for n - 1
        // frames: a condition that holds at the second check gives 1.
        int checks = 0;
        _net.Until(() =>
        {
            checks++;
            return _net.Do("return " + condition)[0] is true;
        });
        return checks - 1;
    }

    [Fact]
    public void TheHostsQueueDrainsEveryFifthOfASecondAndEveryFrameAtZeroOrLess()
    {
        var r = _net.Do("local u = IO.UiLoop.Ins return u ~= nil, IO.UiLoop.Active, u.DispatchInterval");
        Assert.Equal(true, r[0]);
        Assert.Equal(true, r[1]);
        // The tolerance admits a value kept in single precision, where 0.2 is off by about 3e-9.
        Assert.Equal(0.2, (double)r[2]!, 1e-6);

        // With frames of 0.05 s, the interval of 0.2 s is four frames long.
        _net.Host.Runner.FrameSeconds = 0.05f;
        _net.Do("ran = 0 IO.UiLoop.Ins:Perform(function() ran = 1 end)");
        // Waiting for this action leaves the test just behind a drain, so the next count starts
        // from a known point in the timer's cycle.
        FramesUntil("ran == 1");
        _net.Do("IO.UiLoop.Ins:Perform(function() ran = 2 end)");
        // The timer keeps its phase: the next drain is due 0.2 s after the last was due, which lies in the frame before.
        Assert.InRange(FramesUntil("ran == 2"), 3, 4);

        foreach (var interval in new[] { "0", "-1" })
        {
            // Each pass stores its own interval as a string, so the wait can't be met by the value
            // the previous pass left in `ran`.
            _net.Do($"IO.UiLoop.Ins.DispatchInterval = {interval} IO.UiLoop.Ins:Perform(function() ran = '{interval}' end)");
            Assert.Equal(1, FramesUntil($"ran == '{interval}'"));
        }
    }

    [Fact]
    public void ActionsRunInOrderQueuedOnesInTheSameDrainAndAFailureDefersTheRest()
    {
        // 'a' queues 'c' while the drain is running. 'c' goes behind 'b', which was queued
        // earlier, yet still runs in this one step, which gives a,b,c.
        _net.Do("""
            IO.UiLoop.Ins.DispatchInterval = 0
            order = {}
            local u = IO.UiLoop.Ins
            u:Perform(function() order[#order + 1] = 'a' u:Perform(function() order[#order + 1] = 'c' end) end)
            u:Perform(function() order[#order + 1] = 'b' end)
            """);
        _net.Host.Runner.Step();
        Assert.Equal("a,b,c", _net.Do("return table.concat(order, ',')")[0]);

        _net.Do("IO.UiLoop.Ins:Perform(function() error('boom') end) IO.UiLoop.Ins:Perform(function() order[#order + 1] = 'd' end)");
        // The failing action ends this drain: its error is logged and 'd' stays queued. The
        // following step runs 'd', so a failure delays later actions but doesn't lose them.
        _net.Host.Runner.Step();
        Assert.Equal("a,b,c", _net.Do("return table.concat(order, ',')")[0]);
        Assert.Contains(_net.Host.Log, e => e.Severity == LogSeverity.Exception && e.Message.Contains("boom"));
        _net.Host.Runner.Step();
        Assert.Equal("a,b,c,d", _net.Do("return table.concat(order, ',')")[0]);
    }

    [Fact]
    public void AScriptsOwnQueueServesTheLaterEvents()
    {
        var server = _net.Server();
        // The script adds its own queue component before it starts the client, with interval 0 so
        // that its actions run in the next frame.
        _net.Do($"""
            local so = Engine.SceneObject.New('network', true)
            own = so:AddComponent('UiLoop')
            own.DispatchInterval = 0
            Net.start('hall', '{NetHarness.Address(server)}')
            """);
        // The event's arrival shows that delivery works with the script's queue in place; the
        // check below shows that `Ins` is now that queue.
        _net.Until("#Net.events == 1");
        Assert.Equal(true, _net.Do("return IO.UiLoop.Ins == own")[0]);
    }

    [Fact]
    public void AFailingEventCallbackIsLoggedAndTheNextEventsStillArrive()
    {
        var server = _net.Server();
        // Pushing as soon as the session opens gives the callback a second event right behind the
        // OnOpen on which it fails.
        server.Opened += session => session.Push("after"u8.ToArray());
        _net.Do($"""
            local args = IO.LauncherArgs.New()
            args.ConnectionStr = '{NetHarness.Address(server)}'
            IO.Launcher.Start('hall', args, function(name, arg, payload)
                if name == 'OnOpen' then error('open handler broke') end
                Net.trigger(name, arg, payload)
            end)
            """);
        // One event is enough, because the error leaves the callback before Net.trigger can record
        // OnOpen; only the push is counted.
        _net.Until("#Net.events == 1");

        Assert.Equal("OnPush|0|after", _net.Events);
        Assert.Contains(_net.Host.Log, e => e.Severity == LogSeverity.Exception && e.Message.Contains("open handler broke"));
    }

    [Fact]
    public void APushForAScreenThatIsGoneIsDroppedWithAWarningNotAFailure()
    {
        var server = _net.Server();
        // The first push hits the destroyed label and the second shows that delivery goes on after
        // it.
        server.Opened += session => { session.Push("first"u8.ToArray()); session.Push("second"u8.ToArray()); };
        _net.Do($"""
            local label = Engine.SceneObject.New('Online', false):AddComponent('TextLabel')
            label.SceneObject:Destroy()
            local args = IO.LauncherArgs.New()
            args.ConnectionStr = '{NetHarness.Address(server)}'
            IO.Launcher.Start('hall', args, function(name, arg, payload)
                if name == 'OnPush' and tostring(payload) == 'first' then label.Text = 'x' end
                Net.trigger(name, arg, payload)
            end)
            """);
        // The two events are OnOpen and the second push. For the first push the callback fails at
        // `label.Text`, before it reaches Net.trigger.
        _net.Until("#Net.events == 2");

        Assert.DoesNotContain(_net.Host.Log, e => e.Severity == LogSeverity.Exception);
        Assert.Contains(_net.Host.Log, e => e.Severity == LogSeverity.Warning
            && e.Message.Contains("net: a push for a screen that is gone was dropped (", StringComparison.Ordinal)
            && e.Message.Contains("attempt to use a destroyed Engine.TextLabel 'Online'", StringComparison.Ordinal));
    }

    [Fact]
    public void ARequestFromTheServerIsLeftUnansweredWithAWarning()
    {
        var server = _net.Server();
        // The result callback can run on another thread than the test's, so the list is locked
        // where the callback adds to it and where the test polls it.
        var answered = new List<ushort>();
        server.Opened += session => session.Request("ask"u8.ToArray(), result =>
        {
            lock (answered)
                answered.Add(result.Err);
        });
        _net.Do($"Net.start('hall', '{NetHarness.Address(server)}')");
        _net.Until(() => _net.Host.Messages.Contains("Client shouldn't handle request!"));
        // Anything the client sent for the server's request would arrive before this request.
        _net.Do("Net.request('hall', '\\1x')");
        _net.Until("#Net.answers == 1");
        lock (answered)
            Assert.Empty(answered);

        // Stopping the client closes the session, and only that completes the server's pending
        // request, with SessionClosed instead of an answer.
        _net.Do("IO.Launcher.Stop('hall')");
        _net.Until(() =>
        {
            lock (answered)
                return answered.Count == 1;
        });
        Assert.Equal([(ushort)NetError.SessionClosed], answered);
        Assert.Contains(_net.Host.Log, e => e.Severity == LogSeverity.Warning && e.Message == "Client shouldn't handle request!");
    }

    [Fact]
    public void CloseReasonsReachTheScriptByNameOrNumber()
    {
        var names = new List<string>();
        var dispatcher = new KavrenFrame_Dispatcher((name, arg, payload) => names.Add($"{name}|{arg}|{payload.Buffer.Length}"));
        // Values 0 to 5 have names in the enum, while 6 has none and so comes out as its number.
        foreach (var reason in System.Linq.Enumerable.Range(0, 7))
            dispatcher.OnClose(null!, (SessionCloseReason)reason);
        // OnClose only queues the callback. With interval 0, the single step below delivers all
        // seven, in the order they were queued.
        _net.Do("IO.UiLoop.Ins.DispatchInterval = 0");
        _net.Host.Runner.Step();

        Assert.Equal(["OnClose|Stop|0", "OnClose|ClosedByRemotePeer|0", "OnClose|ReadError|0", "OnClose|WriteError|0",
            "OnClose|PackError|0", "OnClose|Replaced|0", "OnClose|6|0"], names);
    }

    [Fact]
    public void TheEngineLoggerWritesEachLevelToTheEngineLogAtTheNextDrain()
    {
        // Without arguments the text is kept as it is, braces included; with a table the
        // placeholders are filled, so '{0}+{1}' becomes "1+two".
        _net.Do("""
            IO.UiLoop.Ins.DispatchInterval = 0
            local log = IO.EngineLogger.New()
            log:Startup()
            log:Debug('d') log:Info('i {0}') log:Warn(42) log:Error('e') log:Fatal('f')
            log:Info('{0}+{1}', { 1, 'two' })
            log:Shutdown()
            """);
        new KavrenFrame_EngineLogger().Exception("not written", new InvalidOperationException("bad state"));
        // The mark is taken after all the logging calls and before the drain. A line written at
        // once instead of queued would lie before the mark and be missing from the result.
        int mark = _net.Host.Log.Count;
        _net.Host.Runner.Step();

        (LogSeverity, string)[] expected = [(LogSeverity.Plain, "d"), (LogSeverity.Plain, "i {0}"), (LogSeverity.Warning, "42"), (LogSeverity.Error, "e"),
            (LogSeverity.Error, "f"), (LogSeverity.Plain, "1+two"), (LogSeverity.Exception, "InvalidOperationException: bad state")];
        // The network library's own lines of tests running beside this one may share the drain.
        var written = _net.Host.Log.Skip(mark).Select(e => (e.Severity, e.Message)).Where(e => expected.Any(x => x.Item2 == e.Message)).ToList();
        Assert.Equal(expected, written);
    }
}
