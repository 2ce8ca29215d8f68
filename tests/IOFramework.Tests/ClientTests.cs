/*
 * Takes the client through its life on loopback: opening, keep-alive, stopping, reconnecting, and
 * connects that are refused, hang or have an unusable address. Most tests start it through a
 * ClientHarness, look at real connections and bytes with a RawPeer, and compare the events the
 * dispatcher recorded. Calls that belong on the loop thread go through TestLoop.Run or Call.
 * Before a test claims that nothing more happened, it uses Settle or AwaitLoopTime to give the
 * loop time to do it.
 */
using System.Net;
using ioframework;
using IOFramework.Tests.Infrastructure;

namespace IOFramework.Tests;

public class ClientTests
{
    public ClientTests() => TestLoop.EnsureStarted();

    [Fact]
    public void StartOnItsOwnThreadOpensAndKeepsAliveFromTheLoopThread()
    {
        using var peer = new RawPeer();
        using var harness = new ClientHarness("127.0.0.1", peer.Port, c => c.KeepAliveInterval = 40);

        harness.StartOnThread();
        using var connection = peer.Accept();

        Assert.True(harness.Dispatcher.WaitFor("OnOpen"));
        // The client was started on another thread, yet OnOpen must be raised on the loop thread.
        Assert.Equal(TestLoop.ThreadId, harness.Dispatcher.Named("OnOpen").Single().ThreadId);
        // The peer sends nothing, so this first frame is the client's first ping; its last byte is
        // the ping's number, 1.
        Assert.Equal(Bytes.Hex("03 00 01 03 01"), connection.ReadFrame());
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, peer.Port), harness.Client.EndPoint);
    }

    [Fact]
    public void SilentPeerIsDroppedAfterTheDeadLineIsPassed()
    {
        using var peer = new RawPeer();
        using var harness = new ClientHarness("127.0.0.1", peer.Port, c =>
        {
            // The peer reads but never answers. With a dead line of 2 the client still sends a
            // third ping and drops the line only after that.
            c.KeepAliveInterval = 30;
            c.KeepAliveCountDeadLine = 2;
            c.AutoReconnectEnabled = false;
        });
        harness.StartOnThread();
        using var connection = peer.Accept();

        // Index 4 of a ping frame holds its running number.
        var pings = System.Linq.Enumerable.Range(0, 3).Select(_ => connection.ReadFrame()[4]).ToArray();

        Assert.Equal(new byte[] { 1, 2, 3 }, pings);
        Assert.True(connection.WaitClosed());
        Assert.True(harness.Dispatcher.WaitFor("OnClose"));
        // The client itself gave up on the line, but a silent peer is reported with the same
        // reason as one that closed.
        Assert.Equal(SessionCloseReason.ClosedByRemotePeer, harness.Dispatcher.Named("OnClose").Single().Value);
    }

    [Fact]
    public void StopClosesWithStopAndNeverReconnects()
    {
        using var peer = new RawPeer();
        using var harness = new ClientHarness("127.0.0.1", peer.Port);
        harness.StartOnThread();
        using var connection = peer.Accept();
        Assert.True(harness.Dispatcher.WaitFor("OnOpen"));
        // Marked before the stops, so that the log check below counts only lines written from here
        // on.
        int mark = TestLoop.Log.Mark();

        harness.Stop();
        // A second stop must change nothing: one OnClose and one "Client stopped!" line are
        // expected for both calls.
        harness.Stop();

        Assert.True(harness.Dispatcher.WaitFor("OnClose"));
        Assert.Equal(SessionCloseReason.Stop, harness.Dispatcher.Named("OnClose").Single().Value);
        Assert.True(connection.WaitClosed());
        // Waits 200 ms for a connection that must not come.
        Assert.False(peer.HasPendingConnection(200));
        Assert.Single(TestLoop.Log.Since(mark), l => l.Text == "Client stopped!");
        Assert.Null(harness.Client.Session);
    }

    [Fact]
    public void ReconnectReplacesTheSessionOnce()
    {
        using var peer = new RawPeer();
        using var harness = new ClientHarness("127.0.0.1", peer.Port);
        harness.StartOnThread();
        using var first = peer.Accept();
        Assert.True(harness.Dispatcher.WaitFor("OnOpen"));

        // Reconnect is called on the loop thread, where the session is replaced.
        TestLoop.Run(harness.Client.Reconnect);
        using var second = peer.Accept();

        Assert.True(harness.Dispatcher.WaitFor("OnOpen", 2));
        // Name and close reason are joined into one text, so a single comparison checks order,
        // number and reason: the old session closes with Stop before the new one opens.
        var events = harness.Dispatcher.Events.Select(e => e.Name + (e.Value is SessionCloseReason r ? ":" + r : "")).ToArray();
        Assert.Equal(new[] { "OnOpen", "OnClose:Stop", "OnOpen" }, events);
        Assert.True(first.WaitClosed());
        Assert.False(peer.HasPendingConnection(200));
    }

    [Fact]
    public void DroppedConnectionIsReconnectedAndRequestsMeanwhileFail()
    {
        using var peer = new RawPeer();
        // The delay of 300 ms leaves a gap between the close and the new session, in which the
        // request below has to be sent.
        using var harness = new ClientHarness("127.0.0.1", peer.Port, c => c.ReconnectDelay = 300);
        harness.StartOnThread();
        var first = peer.Accept();
        Assert.True(harness.Dispatcher.WaitFor("OnOpen"));

        first.Dispose();
        Assert.True(harness.Dispatcher.WaitFor("OnClose"));
        var answer = new TaskCompletionSource<ushort>();
        // During the gap Client.Session is still the closed session, not null. A request on it
        // fails with NetError.Write and is not carried over to the next session.
        TestLoop.Run(() => harness.Client.Session!.Request([1], r => answer.SetResult(r.Err)));
        using var second = peer.Accept();

        Assert.Equal((ushort)NetError.Write, answer.Get());
        Assert.True(harness.Dispatcher.WaitFor("OnOpen", 2));
        Assert.Equal(SessionCloseReason.ClosedByRemotePeer, harness.Dispatcher.Named("OnClose").Single().Value);
        Assert.False(TestLoop.Call(() => harness.Client.Session!.IsClosed));
    }

    [Fact]
    public void RefusedConnectionWithoutAutoReconnectIsReportedOnce()
    {
        using var harness = new ClientHarness("127.0.0.1", ClientHarness.ClosedPort(), c => c.AutoReconnectEnabled = false);
        int mark = TestLoop.Log.Mark();

        harness.StartOnThread();

        Assert.True(harness.Dispatcher.WaitFor("OnError"));
        // Gives an unwanted retry time to fail as well, which would add a second OnError.
        TestLoop.AwaitLoopTime(200);
        var error = Assert.Single(harness.Dispatcher.Named("OnError"));
        Assert.Equal("Connection failed, detail ConnectionRefused", error.Value);
        Assert.Contains(new LogLine(LogLevel.Error, "Connection failed, detail ConnectionRefused"), TestLoop.Log.Since(mark));
    }

    [Fact]
    public void StopEndsTheRetriesOfARefusedConnection()
    {
        using var harness = new ClientHarness("127.0.0.1", ClientHarness.ClosedPort());
        harness.StartOnThread();
        // Three errors prove that retries are running, so the stop has something to end.
        Assert.True(harness.Dispatcher.WaitFor("OnError", 3));

        harness.Stop();
        TestLoop.Settle();
        // Counted only after the loop has settled, because an attempt under way when Stop was
        // called may still report its failure.
        int errors = harness.Dispatcher.Named("OnError").Count();
        // Ten retry delays of loop time: a retry that survived the stop would have failed by then.
        TestLoop.AwaitLoopTime(200);

        Assert.Equal(errors, harness.Dispatcher.Named("OnError").Count());
    }

    [Fact]
    public void StopAbortsAConnectThatHangsAndNothingOpensAfterwards()
    {
        // A listener whose accept queue is full drops further handshakes, so the client's connect hangs.
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        // The fillers stay open until the end of the test so that their connections keep the
        // accept queue full.
        var fillers = new List<System.Net.Sockets.Socket>();
        try
        {
            for (int i = 0; i < 8; i++)
            {
                var filler = SocketExt.CreateTcpSocket(System.Net.Sockets.AddressFamily.InterNetwork);
                fillers.Add(filler);
                // A connect still unfinished after 300 ms shows that the queue is full, so no
                // further filler is needed.
                if (!((IAsyncResult)filler.ConnectAsync(IPAddress.Loopback, port)).AsyncWaitHandle.WaitOne(300))
                    break;
            }

            using var harness = new ClientHarness("127.0.0.1", port, c => c.AutoReconnectEnabled = false);
            harness.StartOnThread();
            TestLoop.AwaitLoopTime(300);
            // No event yet means that the connect is still pending, neither opened nor refused;
            // only then does the stop test a hanging connect.
            Assert.Empty(harness.Dispatcher.Events);

            harness.Stop();
            // The loop is not held up by the aborted connect, and the attempt never turns into a session.
            TestLoop.Settle();
            listener.Dispose();
            // Leaves time for a connect that survived the stop to finish or fail and show up as an
            // event.
            TestLoop.AwaitLoopTime(1500);
            Assert.Empty(harness.Dispatcher.Events);
            Assert.Null(harness.Client.Session);
        }
        finally
        {
            foreach (var filler in fillers)
                filler.Dispose();
        }
    }

    [Fact]
    public void StopFromAnotherThreadHoldsAgainstARetryAlreadyDue()
    {
        // Port 70000 is above the highest port, 65535, so each attempt fails while the address is
        // parsed and no network is involved.
        using var harness = new ClientHarness("127.0.0.1", 70000);
        harness.StartOnThread();
        Assert.True(harness.Dispatcher.WaitFor("OnError"));

        // Hold the loop past the retry's due time, so that the retry fires ahead of the queued stop.
        using var gate = new ManualResetEventSlim();
        Loop.Ins.Perform(() => gate.Wait(TestLoop.Timeout));
        Thread.Sleep(60);
        harness.Client.Stop();
        gate.Set();

        // The retry that was already due may still run and report an error here. The count is
        // therefore taken after this wait, and must then stay the same.
        TestLoop.AwaitLoopTime(100);
        int errors = harness.Dispatcher.Named("OnError").Count();
        TestLoop.AwaitLoopTime(200);
        Assert.Equal(errors, harness.Dispatcher.Named("OnError").Count());
    }

    [Fact]
    public void StopDuringAnAttemptLeavesTheClientStopped()
    {
        using var peer = new RawPeer();
        using var harness = new ClientHarness("127.0.0.1", peer.Port);

        // Both calls run in one callback on the loop, so nothing else on that thread can come
        // between them.
        TestLoop.Run(() =>
        {
            harness.Client.Start();
            harness.Client.Stop();
        });

        TestLoop.AwaitLoopTime(200);
        Assert.Empty(harness.Dispatcher.Named("OnOpen"));
        Assert.Null(harness.Client.Session);
    }

    [Fact]
    public void UnparsableAddressIsReportedAndRetried()
    {
        using var harness = new ClientHarness("127.0.0.1", 70000);
        int mark = TestLoop.Log.Mark();

        harness.StartOnThread();

        // The second error shows that an address that cannot be parsed is retried like a failed
        // connection.
        Assert.True(harness.Dispatcher.WaitFor("OnError", 2));
        Assert.All(harness.Dispatcher.Named("OnError"), e => Assert.Equal("Parse address 127.0.0.1:70000 failed.", e.Value));
        Assert.Contains(TestLoop.Log.Since(mark), l => l.Level == LogLevel.Exception && l.Text.StartsWith("ParseAddress"));
    }

    [Fact]
    public void ErrorReportedAfterStopSchedulesNoRetry()
    {
        using var harness = new ClientHarness("127.0.0.1", 70000);

        TestLoop.Run(() =>
        {
            harness.Client.Start();
            harness.Client.Stop();
        });

        Assert.True(harness.Dispatcher.WaitFor("OnError"));
        TestLoop.AwaitLoopTime(200);
        // The failed attempt still reports its error after the stop, but exactly once, as no retry
        // follows.
        Assert.Single(harness.Dispatcher.Named("OnError"));
    }

    [Fact]
    public void MisuseIsRefusedAtConstructionAndStart()
    {
        // ThrowsAny also accepts types derived from ArgumentException. The message must match in
        // full, so no parameter name may be appended to it.
        Assert.Equal("Config is null.", Assert.ThrowsAny<ArgumentException>(() => new Client(null!)).Message);

        // The constructor accepts port 0; it is Start that refuses it, with an exception to its
        // caller.
        var client = new Client(new Client.Config { Host = "127.0.0.1", Port = 0 });
        Assert.Equal("Address must be setted before start!", Assert.Throws<InvalidOperationException>(client.Start).Message);
        Assert.Equal("127.0.0.1:0", client.ToString());
    }

    [IPv6Fact]
    public void ConnectsOverIPv6Loopback()
    {
        using var peer = new RawPeer(IPAddress.IPv6Loopback);
        using var harness = new ClientHarness("::1", peer.Port);

        harness.StartOnThread();
        using var connection = peer.Accept();

        Assert.True(harness.Dispatcher.WaitFor("OnOpen"));
        TestLoop.Run(() => harness.Client.Session!.Push([7]));
        // The pushed byte 7 is the last of the frame, and the leading 03 00 matches the three
        // bytes that follow it.
        Assert.Equal(Bytes.Hex("03 00 01 00 07"), connection.ReadFrame());
        // For this IPv6 connection RemoteIp is expected to be empty, not "::1".
        Assert.Equal("", harness.Client.Session!.RemoteIp);
    }
}
