/*
 * Exercises the launcher, its queue and its logger through calls that scripts make less often or
 * make wrongly. The network tests start a client from Lua, wait until the script's event count
 * reaches a known number, and then compare the logs, events or server counters. The queue and
 * logger tests need no server: they set DispatchInterval and step frames to control when queued
 * work runs. Since the tests advance by counting events, an extra or missing event shows up in the
 * next comparison or as a wait that does not end.
 */
using Host.Tests.Infrastructure;
using IO;

namespace Host.Tests.Netbridge;

/// <summary>The launcher's less travelled calls, as scripts make them: subjects, reconnects, mistakes, timers of the queue.</summary>
public sealed class LauncherSurfaceTests : IDisposable
{
    readonly NetHarness _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public void MistakesFailToTheScriptAndUnknownTagsOnlyLogAndAnswerNothing()
    {
        // Calling through pcall turns the error into a value, so one chunk can report both
        // failures: false and a message that names the bad argument.
        var r = _net.Do("""
            local args = IO.LauncherArgs.New()
            local noTag = { pcall(IO.Launcher.Start, nil, args, Net.trigger) }
            local noArgs = { pcall(IO.Launcher.Start, 'x', nil, Net.trigger) }
            return noTag[1], tostring(noTag[2]), noArgs[1], tostring(noArgs[2])
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("tag", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("arg", (string)r[3]!);

        var server = _net.Server();
        _net.Do($"Net.start('hall', '{NetHarness.Address(server)}')");
        _net.Until("#Net.events == 1");
        // Errors logged up to here are skipped below, so only those of the six calls that follow
        // are counted.
        int mark = _net.Errors.Count();
        _net.Do("""
            IO.Launcher.Request('nope', '\1x', function() Net.answers[#Net.answers + 1] = 'called' end)
            IO.Launcher.Push('nope', 'x')
            Net.lag('nope')
            IO.Launcher.Sub('nope', 'news')
            IO.Launcher.Reconnect('nope')
            IO.Launcher.Stop('nope')
            """);
        // The network runs operations in call order and hands results back in that order: once the
        // lag of a real client is back, anything the calls above made the network do has shown.
        _net.Do("Net.lag('hall')");
        _net.Until("#Net.lags == 1");

        var errors = _net.Errors.Skip(mark).ToList();
        // One line for each of the six calls; a call that logged twice or kept silent would change
        // the count.
        Assert.Equal(6, errors.Count(m => m.EndsWith("\t[Error]No TcpClient Tag nope", StringComparison.Ordinal)));
        // This is the text of a null reference exception, which would mean that a call went on
        // without a client.
        Assert.DoesNotContain(errors, m => m.Contains("Object reference not set", StringComparison.Ordinal));
        Assert.Equal("", _net.Answers);
    }

    [Fact]
    public void SubjectsReachTheServerAndAReconnectComesBackByItself()
    {
        var server = _net.Server();
        var subjects = new List<string>();
        // The handler may run on a server thread while the test reads the list, so both sides take
        // the lock.
        server.Subscribed += (_, subject) => { lock (subjects) subjects.Add(subject); };
        _net.Do($"Net.start('hall', '{NetHarness.Address(server)}')");
        _net.Until("#Net.events == 1");

        _net.Do("IO.Launcher.Sub('hall', 'news') IO.Launcher.Sub('hall', 'table 7')");
        _net.Until(() => { lock (subjects) return subjects.Count == 2; });
        _net.Do("IO.Launcher.Reconnect('hall')");
        // The three events are the first OnOpen, then the OnClose and the new OnOpen of the
        // reconnect.
        _net.Until("#Net.events == 3");

        Assert.Equal(["news", "table 7"], subjects);
        // The reason for the close is matched as any word, because the test does not fix which
        // side is reported as closing.
        Assert.Matches(@"^OnOpen\|0\|,OnClose\|[A-Za-z]+\|,OnOpen\|0\|$", _net.Events);
    }

    [Fact]
    public void ARequestMadeOutsideADrainGoesOutWithoutWaitingForAFrame()
    {
        var server = _net.Server();
        int arrived = 0;
        // Echoes the body of requests whose first byte is 40, and counts them so that the test can
        // see an arrival without the script's help.
        server.Routes.Map(40, (_, body) =>
        {
            Interlocked.Increment(ref arrived);
            return new ioframework.Result(0, body.ToArray());
        });
        _net.Do($"Net.start('hall', '{NetHarness.Address(server)}')");
        _net.Until("#Net.events == 1");

        // No frame runs from here on until the server has the request.
        _net.Do("Net.request('hall', '\\40now')");
        // A plain spin watches the counter and steps no frame, so the request can reach the server
        // only if the call itself sent it on.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref arrived) == 1, TimeSpan.FromSeconds(20)), "the request waited for a frame");
        _net.Until("#Net.answers == 1");
        Assert.Equal("0|now", _net.Answers);
    }

    [Fact]
    public void StartingAfterEveryClientWasStoppedRunsTheNetworkAgain()
    {
        var server = _net.Server();
        _net.Do($"Net.start('hall', '{NetHarness.Address(server)}')");
        _net.Until("#Net.events == 1");
        _net.Do("IO.Launcher.StopAll()");
        // The OnClose of the first StopAll is awaited, so the second one finds no client left.
        _net.Until("#Net.events == 2");
        // A second StopAll, with no network running, leaves nothing behind for the next one.
        _net.Do("IO.Launcher.StopAll()");

        _net.Do($"Net.start('hall', '{NetHarness.Address(server)}')");
        _net.Until("#Net.events == 3");
        _net.Do("Net.request('hall', '\\1again')");
        _net.Until("#Net.answers == 1");
        Assert.Equal("OnOpen|0|,OnClose|Stop|,OnOpen|0|", _net.Events);
        Assert.Equal("0|again", _net.Answers);
    }

    [Fact]
    public void ANewIntervalReplacesTheOldTimerAndADestroyedQueueIsInactive()
    {
        _net.Host.Runner.FrameSeconds = 0.05f;
        // The interval is set to 0 and then to 5. If the first timer lived on beside the second,
        // it would run the queued function within a frame or so.
        _net.Do("IO.UiLoop.Ins.DispatchInterval = 0 IO.UiLoop.Ins.DispatchInterval = 5 ran = false IO.UiLoop.Ins:Perform(function() ran = true end)");
        // Ten frames of 0.05 s make 0.5 s, far short of the 5 s interval, so the function must
        // still be waiting.
        _net.Host.Runner.Steps(10);
        Assert.Equal(false, _net.Do("return ran")[0]);

        var loop = UiLoop.Ins!;
        loop.DestroyNow();
        // Setting an interval on the destroyed queue must not start a timer again; the three
        // frames would let it run the waiting function.
        loop.DispatchInterval = 0;
        _net.Host.Runner.Steps(3);
        Assert.Equal([false, false], _net.Do("return IO.UiLoop.Active, ran"));
    }

    [Fact]
    public void TheEngineLoggerLeavesATextWithoutArgumentsAsItIs()
    {
        // Formatting '{0} stays' with an empty argument list would throw in string.Format, so the
        // text must pass through unformatted. Interval 0 lets the queue drain on the next frame.
        _net.Do("IO.UiLoop.Ins.DispatchInterval = 0 local log = IO.EngineLogger.New() log:Info('{0} stays', {}) log:Warn('{1} too', {})");
        // Taken after the calls and before the step, because the messages are expected in the log
        // only once a frame has run.
        int mark = _net.Host.Log.Count;
        _net.Host.Runner.Step();
        Assert.Equal(["{0} stays", "{1} too"], _net.Host.Log.Skip(mark).Select(e => e.Message).Where(m => m.Contains(" stays") || m.Contains(" too")));
    }

    [Fact]
    public void StoppingASessionsClientsClosesTheirConnectionsAndDeliversNothingMore()
    {
        var server = _net.Server();
        int closed = 0;
        server.Closed += (_, _) => Interlocked.Increment(ref closed);
        _net.Do($"Net.start('hall', '{NetHarness.Address(server)}') Net.start('lobby', '{NetHarness.Address(server)}')");
        _net.Until("#Net.events == 2");

        // Unlike StopAll from a script, which reports OnClose|Stop, this ends the clients without
        // a word to the script.
        _net.Host.Session.Launcher.StopClients();
        _net.Until(() => Volatile.Read(ref closed) == 2);
        // Both connections are already closed; these frames would deliver an OnClose that was
        // still queued.
        _net.Host.Runner.Steps(20);

        Assert.Equal("OnOpen|0|,OnOpen|0|", _net.Events);
        // The tags are free again for the scripts that come next.
        _net.Do($"Net.start('hall', '{NetHarness.Address(server)}')");
        // The third event is the OnOpen of the new client, so the tag 'hall' was accepted once
        // more.
        _net.Until("#Net.events == 3");
    }
}
