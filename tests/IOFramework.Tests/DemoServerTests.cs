/*
 * Runs the demo server in the test process and talks to it with real clients over loopback,
 * covering routes, pushes, keep-alive and closing. Each test gets its own GameServer from the
 * constructor, and Connect hands out a client only after its OnOpen was seen, so the session can
 * be used at once. Session calls are posted to the shared test loop, and answers return to the
 * test thread through a TaskCompletionSource. Dispose ends the server first and then lets the loop
 * settle before the next test.
 */
using System.Collections.Concurrent;
using System.Text;
using DemoServer;
using ioframework;
using IOFramework.Tests.Infrastructure;

namespace IOFramework.Tests;

public sealed class DemoServerTests : IDisposable
{
    private readonly GameServer _server = new();

    public DemoServerTests()
    {
        TestLoop.EnsureStarted();
        _server.Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        TestLoop.Settle();
    }

    private ClientHarness Connect(Action<Client.Config>? configure = null)
    {
        var harness = new ClientHarness("127.0.0.1", _server.Port, configure);
        harness.StartOnThread();
        Assert.True(harness.Dispatcher.WaitFor("OnOpen"));
        return harness;
    }

    private static (ushort Err, string Data) Request(ClientHarness harness, byte[] payload)
    {
        // SetResult throws when called again, so the source accepts a single answer.
        var answer = new TaskCompletionSource<Result>();
        TestLoop.Run(() => harness.Client.Session!.Request(payload, answer.SetResult));
        var result = answer.Get();
        // Null data is turned into an empty string, so answers without a body compare equal to "".
        return (result.Err, Convert.ToHexString(result.Data ?? []));
    }

    /// <summary>
    /// The first request byte picks the route and the rest is its body. Integers are little-endian:
    /// 28000000 is 40, plus 2 gives 42, sent as 2A000000. The wrapping row adds 1 to 0x7FFFFFFF and
    /// gets 0x80000000, sent as 00000080.
    /// </summary>
    public static TheoryData<string, string, ushort, string> RouteCases => new()
    {
        { "echo", "01 68 69", 0, "6869" },
        { "add", "02 28000000 02000000", 0, "2A000000" },
        { "add wraps", "02 FFFFFF7F 01000000", 0, "00000080" },
        { "add with a short body", "02 01", Routes.BadRequest, "" },
        { "unknown route", "09 00", (ushort)NetError.NoHandler, "" },
        { "mapped by the owner", "32 05", 0, "0A" },
    };

    [Theory]
    [MemberData(nameof(RouteCases))]
    public void RequestsAreAnsweredByTheirRoute(string route, string request, ushort err, string data)
    {
        // Mapped before the client connects, so the route exists when the request arrives. It
        // doubles the byte: 05 becomes 0A.
        _server.Routes.Map(0x32, (_, body) => new Result(0, [(byte)(body[0] * 2)]));
        using var harness = Connect();
        Assert.Equal((err, data), Request(harness, Bytes.Hex(request)));
        // The name just labels the row in the test report; this line keeps the parameter in use.
        Assert.NotNull(route);
    }

    [Fact]
    public void DropRouteAnswersThenCloses()
    {
        // Without reconnecting there is one session and so one OnClose, which Single() below
        // relies on.
        using var harness = Connect(c => c.AutoReconnectEnabled = false);

        Assert.Equal(((ushort)0, ""), Request(harness, [Routes.Drop]));

        Assert.True(harness.Dispatcher.WaitFor("OnClose"));
        Assert.Equal(SessionCloseReason.ClosedByRemotePeer, harness.Dispatcher.Named("OnClose").Single().Value);
    }

    [Fact]
    public void PushesArriveOnTheTimerAndPushesAreEchoed()
    {
        using var harness = Connect();
        _server.StartPushes(30);
        TestLoop.Run(() => harness.Client.Session!.Push("hello"u8.ToArray()));

        // One "hello" was sent, so three pushes leave room for at least two timer ticks. The echo
        // and the ticks race, so the checks below ignore their order.
        Assert.True(harness.Dispatcher.WaitFor("OnPush", 3));
        _server.StopPushes();
        var pushes = harness.Dispatcher.Named("OnPush").Select(e => Encoding.UTF8.GetString((byte[])e.Value!)).ToList();
        Assert.Contains("hello", pushes);
        Assert.Contains(pushes, p => p.StartsWith("tick "));
    }

    [Fact]
    public void AnsweringServerKeepsTheSessionOpenAndReportsLag()
    {
        using var harness = Connect(c =>
        {
            c.KeepAliveInterval = 20;
            c.KeepAliveCountDeadLine = 1;
        });

        // At an interval of 20, this spans many keep-alive rounds with a deadline of 1, so missing
        // answers would show up as an OnClose.
        Thread.Sleep(400);
        var lag = new TaskCompletionSource<int>();
        TestLoop.Run(() => harness.Client.Session!.Ping(lag.SetResult));

        Assert.InRange(lag.Get(), 0, 1000);
        Assert.Empty(harness.Dispatcher.Named("OnClose"));
    }

    [Fact]
    public void DropAllClosesEveryConnection()
    {
        var closed = new ConcurrentQueue<SessionCloseReason>();
        // Counts the closings as the server sees them, apart from the clients' OnClose. They may
        // be raised on another thread, hence the concurrent queue and the polling at the end.
        _server.Closed += (_, reason) => closed.Enqueue(reason);
        using var one = Connect(c => c.AutoReconnectEnabled = false);
        using var two = Connect(c => c.AutoReconnectEnabled = false);

        _server.DropAll();

        Assert.True(one.Dispatcher.WaitFor("OnClose") && two.Dispatcher.WaitFor("OnClose"));
        Assert.True(Wait.Until(() => closed.Count == 2));
    }
}
