/*
 * Checks a client on a line that refuses, drops or half works: stops that race a retry, and
 * requests left unanswered while the server goes on pushing. A ClientHarness starts the client on
 * its own thread and its dispatcher records the events that the tests wait for. Work that needs
 * the loop thread goes through TestLoop. The log tap is shared state that can hold up the loop
 * thread, so the tests that set it put it back to null in a finally block.
 */
using System.Net;
using DemoServer;
using ioframework;
using IOFramework.Tests.Infrastructure;
using NetConditions;

namespace IOFramework.Tests;

/// <summary>A Stop that always stops, and a request that cannot wait for ever on a half-dead line.</summary>
public class ClientReliabilityTests
{
    public ClientReliabilityTests() => TestLoop.EnsureStarted();

    /// <summary>True when <paramref name="count"/> does not move for <paramref name="milliseconds"/>.</summary>
    private static bool StaysAt(Func<int> count, int milliseconds)
    {
        // The count is read once as the baseline. The first change ends the wait with false; true
        // means only that nothing moved within the given time.
        int before = count();
        return !Wait.Until(() => count() != before, milliseconds);
    }

    [Fact]
    public void AStopLandingInsideARetryStillStops()
    {
        // Connections to a closed port are refused, so once OnError arrives the client is in its
        // retry cycle.
        using var harness = new ClientHarness("127.0.0.1", ClientHarness.ClosedPort());
        harness.StartOnThread();
        Assert.True(harness.Dispatcher.WaitFor("OnError"));

        // The retry's restart logs "Client stopped!" on the loop thread; hold it there while Stop runs.
        using var inWindow = new ManualResetEventSlim();
        using var stopped = new ManualResetEventSlim();
        // Interlocked.Exchange lets only the first matching line block. Later "Client stopped!"
        // lines pass, so the loop is not held a second time.
        int armed = 1;
        TestLoop.Log.Tap = line =>
        {
            if (line.Text == "Client stopped!" && Loop.Ins.InLoopThread && Interlocked.Exchange(ref armed, 0) == 1)
            {
                inWindow.Set();
                // The wait has a limit, so a test that fails before setting the event does not
                // hold the shared loop thread for good.
                stopped.Wait(TestLoop.Timeout);
            }
        };
        try
        {
            // From here the loop is parked inside the restart. Stop runs on the test thread and
            // the loop is let go only after Stop has returned, which puts the stop in the middle
            // of the retry.
            Assert.True(inWindow.Wait(TestLoop.Timeout));
            harness.Client.Stop();
            stopped.Set();
            TestLoop.Settle();
        }
        finally
        {
            TestLoop.Log.Tap = null;
        }

        Assert.True(StaysAt(() => harness.Dispatcher.Named("OnError").Count(), 300), "the client kept retrying after Stop");
    }

    [Fact]
    public void ManyClientsStoppedFromOtherThreadsWhileTheyRetryAllStayStopped()
    {
        // A loop thread slowed by its logger widens every window between a retry and its restart.
        TestLoop.Log.Tap = line =>
        {
            if (line.Text == "Client stopped!" && Loop.Ins.InLoopThread)
                Thread.SpinWait(20_000);
        };
        // Half refuse at once; half accept and close (a proxy whose server is not there).
        using var acceptsAndCloses = new FaultProxy(ClientHarness.ClosedPort());
        // Even indices get a refusing port and odd ones the proxy, 24 clients each. A
        // ReconnectDelay of 1 keeps them retrying almost without pause.
        var harnesses = System.Linq.Enumerable.Range(0, 48)
            .Select(i => new ClientHarness("127.0.0.1", i % 2 == 0 ? ClientHarness.ClosedPort() : acceptsAndCloses.Port, c => c.ReconnectDelay = 1))
            .ToArray();
        try
        {
            foreach (var harness in harnesses)
                harness.StartOnThread();
            // Refused clients report OnError and dropped ones OnClose. Three of either from each
            // client show that all of them are retrying before the first stop.
            Assert.True(Wait.Until(() => harnesses.All(h => h.Dispatcher.Events.Count(e => e.Name is "OnError" or "OnClose") >= 3), 20_000));

            // Chunks of 8 out of 48 clients give six threads that call Stop at the same time.
            var stoppers = harnesses.Chunk(8).Select(group => new Thread(() =>
            {
                foreach (var harness in group)
                    harness.Client.Stop();
            })).ToArray();
            foreach (var thread in stoppers)
                thread.Start();
            foreach (var thread in stoppers)
                Assert.True(thread.Join(TestLoop.Timeout));
            TestLoop.Settle();
        }
        finally
        {
            TestLoop.Log.Tap = null;
        }

        // Taken after the loop has settled. Comparing it again later also catches a reconnect that
        // reached the proxy without raising an event.
        long accepted = acceptsAndCloses.Accepted;
        Assert.True(StaysAt(() => harnesses.Sum(h => h.Dispatcher.Events.Count), 400), "a stopped client went on reconnecting");
        Assert.Equal(accepted, acceptsAndCloses.Accepted);
        foreach (var harness in harnesses)
            harness.Dispose();
    }

    /// <summary>
    /// Null derives the limit from the keep-alive: 10,000 x 5 = 50,000 and 100 x 3 = 300. A
    /// configured value is kept as it is, including 0, which turns the limit off.
    /// </summary>
    public static TheoryData<uint?, uint, uint, uint> Timeouts => new()
    {
        { null, 10_000, 5, 50_000 },
        { null, 100, 3, 300 },
        { 0, 10_000, 5, 0 },
        { 1234, 10_000, 5, 1234 },
    };

    [Theory]
    [MemberData(nameof(Timeouts))]
    public void TheRequestTimeOutDefaultsToTheKeepAliveDeadLine(uint? configured, uint interval, uint deadLine, uint effective)
    {
        var client = new Client(new Client.Config { Host = "127.0.0.1", Port = 1, RequestTimeout = configured, KeepAliveInterval = interval, KeepAliveCountDeadLine = deadLine });
        Assert.Equal(effective, client.RequestTimeout);
    }

    /// <summary>A server that keeps pushing behind a proxy; the client's direction can be stalled.</summary>
    private sealed class PushingServer : IDisposable
    {
        public readonly GameServer Server = new();
        public readonly FaultProxy Proxy;

        public PushingServer()
        {
            // The server has to be started first, because the proxy is built on its port.
            Server.Start();
            Server.StartPushes(10);
            Proxy = new FaultProxy(Server.Port, seed: 16);
        }

        public void Dispose()
        {
            Proxy.Dispose();
            Server.Dispose();
        }
    }

    /// <summary>
    /// Sends all requests in one call on the loop thread and returns a task source for each. The
    /// session must already exist, so callers first wait for an event that proves it.
    /// </summary>
    private static TaskCompletionSource<ushort>[] Requests(ClientHarness harness, int count) => TestLoop.Call(() =>
        System.Linq.Enumerable.Range(0, count).Select(i =>
        {
            // Continuations run asynchronously so that code waiting for an answer does not run on
            // the loop thread.
            var answer = new TaskCompletionSource<ushort>(TaskCreationOptions.RunContinuationsAsynchronously);
            harness.Client.Session!.Request([Routes.Echo, (byte)i], r => answer.TrySetResult(r.Err));
            return answer;
        }).ToArray());

    [Fact]
    public void ARequestUnansweredPastTheTimeOutClosesTheSessionAndTheClientReconnects()
    {
        using var server = new PushingServer();
        using var harness = new ClientHarness("127.0.0.1", server.Proxy.Port, c =>
        {
            // RequestTimeout is not set here; the default derived from these two values is 100 x 3
            // = 300 ms.
            c.KeepAliveInterval = 100;
            c.KeepAliveCountDeadLine = 3;
        });
        harness.StartOnThread();
        Assert.True(harness.Dispatcher.WaitFor("OnPush", 3));
        int mark = TestLoop.Log.Mark();

        // Only the way to the server stalls. Pushes still arrive and keep the line looking alive,
        // so it is the unanswered requests that must end the session.
        server.Proxy.Stall(Direction.ToServer);
        var answers = Requests(harness, 16);

        Assert.All(answers, a => Assert.Equal((ushort)NetError.SessionClosed, a.Get()));
        Assert.True(harness.Dispatcher.WaitFor("OnClose"));
        Assert.Equal(SessionCloseReason.ClosedByRemotePeer, harness.Dispatcher.Named("OnClose").Single().Value);
        Assert.Contains(TestLoop.Log.Since(mark), l => l.Level == LogLevel.Warn && l.Text.StartsWith("Session:0 request unanswered for "));

        server.Proxy.Resume(Direction.ToServer);
        // The second OnOpen is the reconnect. New requests answered with 0 show that the new
        // session works in both directions.
        Assert.True(harness.Dispatcher.WaitFor("OnOpen", 2));
        Assert.All(Requests(harness, 4), a => Assert.Equal((ushort)0, a.Get()));
    }

    [Fact]
    public void WithTheTimeOutOffAPushingServerHidesTheDeadDirection()
    {
        using var server = new PushingServer();
        using var harness = new ClientHarness("127.0.0.1", server.Proxy.Port, c =>
        {
            // The keep-alive limit is 50 x 2 = 100 ms, so the 600 ms watched below is six times as
            // long.
            c.KeepAliveInterval = 50;
            c.KeepAliveCountDeadLine = 2;
            c.RequestTimeout = 0;
        });
        harness.StartOnThread();
        Assert.True(harness.Dispatcher.WaitFor("OnPush", 3));

        server.Proxy.Stall(Direction.ToServer);
        var answers = Requests(harness, 4);

        Assert.True(StaysAt(() => harness.Dispatcher.Named("OnClose").Count(), 600));
        Assert.All(answers, a => Assert.False(a.Task.IsCompleted));
        server.Proxy.Resume(Direction.ToServer);
        // The stalled bytes were held, not lost: after Resume the same four requests are answered
        // on the same session.
        Assert.All(answers, a => Assert.Equal((ushort)0, a.Get()));
    }
}
