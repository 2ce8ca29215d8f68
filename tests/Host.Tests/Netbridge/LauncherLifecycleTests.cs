/*
 * Covers what starting, stopping and losing a client must leave behind: threads, connections,
 * events and answers. Most tests start a client from Lua, wait for its OnOpen, act on it, and then
 * compare the events and answers the script collected with what the server counted. Where a test
 * must show that something did not happen, it opens a second client called 'probe' or steps some
 * extra frames to give the unwanted effect time to appear. Servers that do not answer are used
 * where requests must stay in flight.
 */
using DemoServer;
using Host.Tests.Infrastructure;
using ioframework;

namespace Host.Tests.Netbridge;

/// <summary>Starting and stopping clients, and the answers that must come when a session ends.</summary>
// The loop thread's end and the library's logger are the process's: no other test may hold them meanwhile.
[Collection(ProcessWide.Name)]
public sealed class LauncherLifecycleTests : IDisposable
{
    readonly NetHarness _net = new();

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Returns two readers over counters that the handlers share: sessions open now, and sessions
    /// opened so far. Call it before a client connects, or earlier sessions are missed. The updates
    /// are interlocked since the server may raise its events on other threads.
    /// </summary>
    static (Func<int> Open, Func<int> Opened) Count(GameServer server)
    {
        int open = 0, opened = 0;
        server.Opened += _ =>
        {
            Interlocked.Increment(ref open);
            Interlocked.Increment(ref opened);
        };
        server.Closed += (_, _) => Interlocked.Decrement(ref open);
        return (() => Volatile.Read(ref open), () => Volatile.Read(ref opened));
    }

    [Fact]
    public void StartAfterStopAllRunsANewLoopAndTheLastStopAllEndsItsThread()
    {
        var server = _net.Server();
        var address = NetHarness.Address(server);
        _net.Do($"Net.start('hall', '{address}')");
        _net.Until("#Net.events == 1");
        // Each round stops the client and its loop and starts both again under the same tag,
        // without a frame in between.
        _net.Do($"for i = 1, 5 do IO.Launcher.StopAll() Net.start('hall', '{address}') end");
        // A client of the loop may connect in its drain before the next StopAll stops it (then its
        // OnOpen is followed by its OnClose): wait for the last one, the one open session left.
        _net.Until("Net.count(Net.events, 'OnOpen') >= 2 and Net.count(Net.events, 'OnOpen') - Net.count(Net.events, 'OnClose') == 1", seconds: 90);
        _net.Do("Net.request('hall', '\\1again')");
        _net.Until("#Net.answers == 1");
        Assert.Equal("0|again", _net.Answers);
        // Only the first two events are certain; how many of the clients in between got as far as
        // connecting varies from run to run.
        Assert.StartsWith("OnOpen|0|,OnClose|Stop|,", _net.Events);

        // The loop thread is a foreground thread: a process whose scripts stopped everything must be able to end.
        _net.Do("IO.Launcher.StopAll()");
        // Reads a private static field by its name, so renaming it in the launcher breaks this
        // test with a null reference.
        var loopThread = (Thread)typeof(IO.KavrenFrame_Launcher)
            .GetField("_mainThread", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        Assert.True(loopThread.Join(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void ASecondStartOfARegisteredTagIsRefusedBeforeItConnects()
    {
        var server = _net.Server();
        var (open, _) = Count(server);
        var address = NetHarness.Address(server);
        _net.Do($"Net.start('hall', '{address}')");
        _net.Until("#Net.events == 1");

        var r = _net.Do($"return pcall(Net.start, 'hall', '{address}')");
        // By the time the probe has opened, a connection made by the refused start would have had
        // time to show as a third session.
        _net.Do($"Net.start('probe', '{address}')");
        _net.Until("#Net.events == 2");

        Assert.Equal(false, r[0]);
        Assert.Contains("TcpClient Tag hall is already started", (string)r[1]!);
        _net.Until(() => open() == 2);
        _net.Do("IO.Launcher.Stop('hall')");
        // One session left means that the tag still belonged to the first client and that Stop
        // closed it.
        _net.Until(() => open() == 1);
    }

    [Fact]
    public void StopDoesNotWaitForAStartThatIsStillResolvingAndThatStartConnectsNothing()
    {
        var server = _net.Server();
        var (_, opened) = Count(server);
        // Holds the start thread at its log message about ParseAddress, before it connects, so
        // that Stop is sure to come in the middle of a start.
        var hold = new HoldingLog(Logger.Ins, "ParseAddress");
        Logger.Ins = hold;
        try
        {
            _net.Do($"Net.start('slow', '{NetHarness.Address(server)}')");
            Assert.True(SpinWait.SpinUntil(() => hold.Holding, TimeSpan.FromSeconds(20)));
            _net.Do("IO.Launcher.Stop('slow')");
            // Stop has returned while the start thread is still held, so it cannot have waited for
            // it.
            Assert.True(hold.Holding, "Stop waited for the start thread");
            hold.Release();
            Assert.True(SpinWait.SpinUntil(() => hold.Passed, TimeSpan.FromSeconds(20)));
        }
        finally
        {
            // Needed when an assertion above fails: the start thread would otherwise stay held.
            // After a normal run it is just a second release.
            hold.Release();
        }

        _net.Do($"Net.start('probe', '{NetHarness.Address(server)}')");
        _net.Until("#Net.events == 1");
        _net.Do("Net.request('probe', '\\1x') Net.request('slow', '\\1x')");
        _net.Until("#Net.answers == 1");
        _net.Host.Runner.Steps(20);

        Assert.Equal("OnOpen|0|", _net.Events);
        // The one session is the probe's, so the start that was stopped did not connect once it
        // was let go.
        Assert.Equal(1, opened());
        Assert.Contains(_net.Errors, m => m.EndsWith("\t[Error]No TcpClient Tag slow"));
    }

    [Fact]
    public void AStopRightAfterAStartLeavesNoConnectionBehind()
    {
        var server = _net.Server();
        var (open, _) = Count(server);
        var address = NetHarness.Address(server);
        _net.Do($"for i = 1, 20 do Net.start('t' .. i, '{address}') IO.Launcher.Stop('t' .. i) end");
        _net.Do($"Net.start('probe', '{address}')");
        // At least one, not exactly one: a client of the loop may have connected before its Stop,
        // which adds an OnOpen of its own.
        _net.Until("Net.count(Net.events, 'OnOpen') >= 1");
        _net.Do("Net.request('probe', '\\1x')");
        _net.Until("#Net.answers == 1");

        // Sessions of the stopped clients may take a moment to close on the server, so the count
        // is awaited; the probe's is the one that stays.
        _net.Until(() => open() == 1);
    }

    [Fact]
    public void RequestsAndPingsInFlightAreAnsweredOnceWhenThePeerCloses()
    {
        using var silent = new SilentServer();
        _net.Do($"Net.start('hole', '127.0.0.1:{silent.Port}')");
        _net.Until("#Net.events == 1");
        // Two requests of 8 bytes on the wire and a ping of 5, then 8 + 5 more.
        _net.Do("Net.request('hole', '\\1a') Net.request('hole', '\\1b') Net.lag('hole')");
        // Waiting for the exact count, 8 + 8 + 5 = 21, makes sure that everything is on the wire
        // before the server closes. Closing earlier would test requests that were not yet sent.
        _net.Until(() => silent.Received == 21);
        silent.CloseAll();
        _net.Until("#Net.answers == 2 and #Net.lags == 1 and Net.count(Net.events, 'OnOpen') == 2");

        _net.Do("Net.request('hole', '\\1c') Net.lag('hole')");
        _net.Until(() => silent.Received == 34);
        _net.Do("IO.Launcher.Stop('hole')");
        _net.Until("#Net.answers == 3 and #Net.lags == 2");
        // Extra frames give a second answer to the same request the chance to show up.
        _net.Host.Runner.Steps(30);

        Assert.Equal("8|,8|,8|", _net.Answers);
        // A ping whose session ends reports int.MaxValue as its lag, so its callback still runs
        // once.
        Assert.Equal("2147483647,2147483647", _net.List("lags"));
        Assert.Equal("OnOpen|0|,OnClose|ClosedByRemotePeer|,OnOpen|0|,OnClose|Stop|", _net.Events);
    }

    [Fact]
    public void ARequestUnansweredForItsTimeOutClosesTheSessionAndTheClientComesBack()
    {
        using var silent = new SilentServer();
        // Keep-alives are put off for ten minutes, so only the request's time-out of 300 ms can
        // end the session.
        _net.Do($"Net.start('mute', '127.0.0.1:{silent.Port}', {{ RequestTimeout = 300, KeepAliveInterval = 600000 }})");
        _net.Until("#Net.events == 1");
        _net.Do("Net.request('mute', '\\1a')");

        _net.Until("#Net.answers == 1 and Net.count(Net.events, 'OnOpen') == 2");
        _net.Do("IO.Launcher.Stop('mute')");
        Assert.Equal("8|", _net.Answers);
        // The OnClose of the Stop just made may or may not have been delivered yet, so only the
        // beginning is compared.
        Assert.StartsWith("OnOpen|0|,OnClose|ClosedByRemotePeer|,OnOpen|0|", _net.Events);
        Assert.Equal(2, silent.Accepted);
    }
}
