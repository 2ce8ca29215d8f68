/*
 * Calls the fallback dispatcher, the result type, a live session and the console logger, and
 * compares their replies, log lines or output. Calls on the session go through TestLoop and run on
 * the loop thread; the other tests work directly on the test thread. The dispatcher test takes a
 * log mark first and reads only what was logged since.
 */
using ioframework;
using IOFramework.Tests.Infrastructure;

namespace IOFramework.Tests;

/// <summary>The small parts of the library a caller leans on: its fallback dispatcher, results, session bookkeeping.</summary>
public class LibrarySurfaceTests
{
    /// <summary>
    /// Starting the loop also installs TestLoop.Log as the logger, which the warnings are read back
    /// from.
    /// </summary>
    public LibrarySurfaceTests() => TestLoop.EnsureStarted();

    [Fact]
    public void TheFallbackDispatcherWarnsOfEveryEventAndAnswersRequestsWithNoHandler()
    {
        int mark = TestLoop.Log.Mark();
        var dispatcher = new DefaultDispatcher();
        Result? reply = null;
        dispatcher.OnRequest(null!, [1], r => reply = r);
        dispatcher.OnPush(null!, [1]);
        dispatcher.OnClose(null!, SessionCloseReason.Stop);
        dispatcher.OnOpen(null!);
        dispatcher.OnError("lost");

        Assert.Equal((ushort)NetError.NoHandler, reply!.Err);
        Assert.Equal(
            ["You should override OnRequest.", "You should override OnPush.", "You should override OnClose.",
             "You should override OnOpen.", "You should override OnError."],
            TestLoop.Log.Since(mark).Where(l => l.Level == LogLevel.Warn && l.Text.StartsWith("You should", StringComparison.Ordinal)).Select(l => l.Text));
    }

    [Fact]
    public void AResultCarriesWhatItWasMadeWithAndCountsAsSuccessOnlyWithoutAnError()
    {
        Action<object?> callback = _ => { };
        var state = new object();
        // The last two entries are implicit conversions from a plain code and from a NetError.
        // They are given no callback, so the callback check stops after the first four.
        Result[] made =
        [
            new(0, callback), new(3, callback, state), new(0, [7], callback), new(4, [8], callback, state), (ushort)0, NetError.SessionClosed,
        ];

        Assert.Equal(new ushort[] { 0, 3, 0, 4, 0, (ushort)NetError.SessionClosed }, made.Select(r => r.Err));
        Assert.All(made[..4], r => Assert.Same(callback, r.Callback));
        Assert.Same(state, made[1].CallbackData);
        Assert.Same(state, made[3].CallbackData);
        Assert.Equal(new byte[] { 8 }, made[3].Data);
        // The seventh value covers a null result, which must convert to false.
        Assert.Equal(new[] { true, false, true, false, true, false, false },
            made.Append(null!).Select(r => (bool)r));
    }

    [Fact]
    public void ASessionStartsOnceAndTheOldestUnansweredRequestIsTheOneItsAgeCounts()
    {
        using var pair = new SessionPair();
        // TestLoop.Call waits on a task, so an exception thrown on the loop comes back inside an
        // AggregateException.
        var again = Assert.Throws<AggregateException>(() => TestLoop.Run(pair.Session.Start));
        Assert.Equal("A session starts only once.", Assert.IsType<InvalidOperationException>(again.InnerException).Message);
        Assert.Equal(0, TestLoop.Call(() => pair.Session.OldestPendingRequestAge));

        TestLoop.Run(() => pair.Session.Request([1], _ => { }));
        pair.Peer.ReadFrame();
        TestLoop.AwaitLoopTime(60);
        TestLoop.Run(() => pair.Session.Request([2], _ => { }));
        pair.Peer.ReadFrame();

        // The first request has waited about 60 ms and the second hardly at all, so the lower
        // bound of 50 fails if the newest were counted.
        long age = TestLoop.Call(() => pair.Session.OldestPendingRequestAge);
        Assert.InRange(age, 50, 60_000);
    }

    [Fact]
    public void TheConsoleLoggerLeavesAFormatWithoutArgumentsAsItIs()
    {
        var original = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            // Formatting this text with an empty argument list would throw on {0}, so it has to be
            // written unformatted.
            new DefaultLogger().Error("{0} kept", []);
        }
        finally
        {
            Console.SetOut(original);
        }

        Assert.Equal("{0} kept" + Environment.NewLine, captured.ToString());
    }
}
