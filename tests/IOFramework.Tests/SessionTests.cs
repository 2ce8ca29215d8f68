/*
 * Runs a real session against a peer that reads and writes raw bytes, and checks the bytes on the
 * wire, the callbacks, the dispatcher events and the log. Most session calls are posted to the
 * loop through TestLoop, while the test thread plays the peer. A frame is a two-byte little-endian
 * length, a slice counter and the payload, and the length counts the counter and payload. A
 * message starts with its type: 0 push, 1 request, 2 response, 3 ping, 4 pong. Checks that
 * something did not happen first wait for a later event or settle the loop.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using ioframework;
using IOFramework.Tests.Infrastructure;

namespace IOFramework.Tests;

/// <summary>The session protocol against a raw peer.</summary>
public class SessionTests
{
    /// <summary>
    /// Builds only the message, without frame length or slice counter: type 2, serial and error as
    /// little-endian 16-bit values, then the data. Serial 2, error 77 and data AA give 02 02 00 4D
    /// 00 AA.
    /// </summary>
    private static byte[] ResponseMessage(ushort serial, ushort err, params byte[] data)
    {
        var message = new byte[5 + data.Length];
        message[0] = 2;
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(1), serial);
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(3), err);
        data.CopyTo(message, 5);
        return message;
    }

    [Fact]
    public void ResponseCompletesItsRequestOnTheLoopThread()
    {
        using var pair = new SessionPair();
        var results = new ConcurrentQueue<(ushort Err, byte[]? Data, int Thread)>();
        TestLoop.Run(() =>
        {
            pair.Session.Request([1], r => results.Enqueue((r.Err, r.Data, Environment.CurrentManagedThreadId)));
            pair.Session.Request([2], r => results.Enqueue((r.Err, r.Data, Environment.CurrentManagedThreadId)));
        });
        pair.Peer.ReadFrame();
        pair.Peer.ReadFrame();

        // Answered in reverse order, so the results show that a response finds its request by
        // serial and not by position: error 77 belongs to the second request yet arrives first.
        pair.Peer.SendMessage(ResponseMessage(2, 77, 0xAA));
        pair.Peer.SendMessage(ResponseMessage(1, 0));

        Assert.True(Wait.Until(() => results.Count == 2));
        Assert.Equal(new ushort[] { 77, 0 }, results.Select(r => r.Err));
        // A response without data gives an empty array, not null; ToHexString would throw on null.
        Assert.Equal(new[] { "AA", "" }, results.Select(r => Convert.ToHexString(r.Data!)));
        Assert.All(results, r => Assert.Equal(TestLoop.ThreadId, r.Thread));
    }

    [Fact]
    public void SecondResponseForOneSerialIsDroppedWithAWarning()
    {
        using var pair = new SessionPair();
        int calls = 0;
        TestLoop.Run(() => pair.Session.Request([1], _ => calls++));
        pair.Peer.ReadFrame();
        int mark = TestLoop.Log.Mark();

        pair.Peer.SendMessage(ResponseMessage(1, 0));
        pair.Peer.SendMessage(ResponseMessage(1, 0));

        // The warning comes from the second response, so once it is logged the first has been
        // handled too and the call count is final.
        Assert.True(TestLoop.Log.WaitFor(mark, l => l == new LogLine(LogLevel.Warn, "1 not exist in request pool")));
        Assert.Equal(1, TestLoop.Call(() => calls));
    }

    [Fact]
    public void EmptyRequestFailsAtOnceAndSendsNothing()
    {
        using var pair = new SessionPair();
        var errors = new List<ushort>();
        TestLoop.Run(() =>
        {
            // Empty and null data both fail with error 4 inside the call itself, as the plain list
            // is complete when Run returns. Neither uses up a serial. A null callback is allowed.
            pair.Session.Request([], r => errors.Add(r.Err));
            pair.Session.Request(null, r => errors.Add(r.Err));
            pair.Session.Request([9], null);
        });

        Assert.Equal(new ushort[] { 4, 4 }, errors);
        // The first request that went out still carries serial 1.
        Assert.Equal(Bytes.Hex("05 00 01 01 01 00 09"), pair.Peer.ReadFrame());
    }

    [Fact]
    public void SerialsWrapAfter65535AndAStillPendingSerialConflicts()
    {
        using var pair = new SessionPair();
        var errors = new ConcurrentQueue<ushort>();
        ushort lastSerial = 0;
        // The requests fill more than 450,000 bytes on the wire, so a second thread drains the
        // peer while the loop is still sending.
        var reader = new Thread(() =>
        {
            // The serial sits at offset 4, after two length bytes, the slice counter and the type.
            // Serials run 1 to 65535 and then 0, so the 65536th frame carries 0.
            for (int i = 0; i < 65536; i++)
                lastSerial = BinaryPrimitives.ReadUInt16LittleEndian(pair.Peer.ReadFrame().AsSpan(4));
        });
        reader.Start();

        TestLoop.Run(() =>
        {
            // The last request comes round to serial 1, which is still unanswered, so it fails
            // with error 5 and is not sent. The other 65536 stay pending and report nothing.
            for (int i = 0; i < 65537; i++)
                pair.Session.Request([1], r => errors.Enqueue(r.Err));
        });

        Assert.True(reader.Join(TestLoop.Timeout));
        Assert.Equal(0, lastSerial);
        Assert.Equal(new ushort[] { 5 }, errors);
    }

    [Fact]
    public void PeerPingIsAnsweredWithItsSerial()
    {
        using var pair = new SessionPair();
        pair.Peer.SendMessage(3, 9);
        // The pong repeats the ping's one-byte serial: length 3, counter 1, type 4, serial 9.
        Assert.Equal(Bytes.Hex("03 00 01 04 09"), pair.Peer.ReadFrame());
    }

    [Fact]
    public void PongReportsTheLagAndSettlesTheKeepAliveCounter()
    {
        using var pair = new SessionPair();
        var lag = new TaskCompletionSource<int>();
        TestLoop.Run(() =>
        {
            pair.Session.Ping(null);
            pair.Session.Ping(null);
            pair.Session.Ping(l => lag.SetResult(l));
        });
        for (int i = 0; i < 3; i++)
            pair.Peer.ReadFrame();
        Thread.Sleep(120);

        pair.Peer.SendMessage(4, 3);
        // The ping waited at least the 120 ms sleep, and 115 leaves a little room for timer
        // precision. The upper bound excludes the value that marks a lost ping.
        Assert.InRange(lag.Get(), 115, Session.LostPingLag - 1);
        // Three pings raised the counter to 3 and one pong took it down to 2, although the pong
        // answered the last ping and not the first.
        Assert.Equal(2, TestLoop.Call(() => pair.Session.KeepAliveCounter));

        // Unknown serials still count as answers, but never below zero.
        for (int i = 0; i < 4; i++)
            pair.Peer.SendMessage(4, 200);
        Assert.True(Wait.Until(() => TestLoop.Call(() => pair.Session.KeepAliveCounter) == 0));
    }

    [Fact]
    public void PingOnASerialStillAwaitingItsPongIsNotSentAndAnswersAsLost()
    {
        using var pair = new SessionPair();
        var lags = new List<int>();
        int counter = TestLoop.Call(() =>
        {
            // Serials 1..255, then 0: every one of the 256 is now waiting.
            for (int i = 0; i < 256; i++)
                pair.Session.Ping(null);
            // This ping would take serial 1 again, which is still waiting. Its callback gets
            // LostPingLag, and the counter stays at 256 because nothing was sent.
            pair.Session.Ping(lags.Add);
            return pair.Session.KeepAliveCounter;
        });

        Assert.Equal(256, counter);
        // The list is not thread-safe, so it is copied on the loop thread that fills it.
        Assert.Equal(new[] { Session.LostPingLag }, TestLoop.Call(() => lags.ToArray()));
        for (int i = 0; i < 256; i++)
            pair.Peer.ReadFrame();
        // Next on the wire is what follows, not a second ping with serial 1.
        TestLoop.Run(() => pair.Session.Push([9]));
        Assert.Equal(Bytes.Hex("03 00 01 00 09"), pair.Peer.ReadFrame());
    }

    [Fact]
    public void SlicesAreJoinedUpToCounterOne()
    {
        using var pair = new SessionPair();
        // The slice counter runs down to 1, and only the first slice carries the type byte.
        // Counter 3 brings type 0 and 61, counter 2 brings 62 63 and counter 1 brings 64, which
        // join to 61626364.
        pair.Peer.Send(Bytes.Hex("0300 03 00 61   0300 02 62 63   0200 01 64"));
        // The second push has a type but no data, and its last slice is empty; it must still
        // arrive, as an empty array.
        pair.Peer.Send(Bytes.Hex("0200 02 00   0100 01"));

        Assert.True(pair.Dispatcher.WaitFor("OnPush", 2));
        var pushes = pair.Dispatcher.Named("OnPush").Select(e => Convert.ToHexString((byte[])e.Value!));
        Assert.Equal(new[] { "61626364", "" }, pushes);
    }

    [Fact]
    public void AnyMessageCountsAsASignOfLife()
    {
        using var pair = new SessionPair();
        // Lets the silence grow to a second first, so that a reading under 500 afterwards can only
        // come from a reset.
        Assert.True(Wait.Until(() => TestLoop.Call(() => pair.Session.ElapsedSinceLastResponse) >= 1000));

        // Type 7 is none of the types 0 to 4, yet its arrival alone resets the elapsed time.
        pair.Peer.SendMessage(7, 0x61, 0x62);
        Assert.True(Wait.Until(() => TestLoop.Call(() => pair.Session.ElapsedSinceLastResponse) < 500));
    }

    [Fact]
    public void PeerRequestsAreAnsweredByTheDispatcherAndAFailingHandlerAnswersError1()
    {
        using var pair = new SessionPair();
        pair.Dispatcher.OnRequestHandler = (_, data, reply) =>
        {
            if (data[0] == 0xEE)
                throw new InvalidOperationException("handler failed");
            // Answers with error 3 and the data doubled, so the response shows that code and data
            // both come from the handler.
            reply(new Result(3, [.. data, .. data]));
        };
        int mark = TestLoop.Log.Mark();

        pair.Peer.SendMessage(1, 0x05, 0x00, 0x10);
        Assert.Equal(Bytes.Hex("08 00 01 02 05 00 03 00 10 10"), pair.Peer.ReadFrame());
        // The handler throws on EE. The peer still gets a response for serial 6, with error 1 and
        // no data, and the exception is logged.
        pair.Peer.SendMessage(1, 0x06, 0x00, 0xEE);
        Assert.Equal(Bytes.Hex("06 00 01 02 06 00 01 00"), pair.Peer.ReadFrame());

        Assert.True(TestLoop.Log.WaitFor(mark, l => l == new LogLine(LogLevel.Exception, "Pattern.Request: handler failed")));
    }

    [Fact]
    public void ReplyCallbackRunsAfterTheResponseWasSent()
    {
        using var pair = new SessionPair();
        var callbackData = new TaskCompletionSource<object?>();
        // The callback receives the last argument, "after". Null data makes the response end after
        // its error code: counter, type, two serial and two error bytes give length 6.
        pair.Dispatcher.OnRequestHandler = (_, _, reply) => reply(new Result(0, null, d => callbackData.SetResult(d), "after"));

        pair.Peer.SendMessage(1, 0x01, 0x00, 0x00);

        Assert.Equal(Bytes.Hex("06 00 01 02 01 00 00 00"), pair.Peer.ReadFrame());
        Assert.Equal("after", callbackData.Get());
    }

    [Fact]
    public void MalformedMessagesAreLoggedAndTheSessionStaysOpen()
    {
        using var pair = new SessionPair();
        int mark = TestLoop.Log.Mark();

        // An empty message has no type, and the response after it has one byte where its serial
        // and error need four. Each is logged as an exception and skipped.
        pair.Peer.SendMessage();
        pair.Peer.SendMessage(2, 1);
        pair.Peer.SendMessage(0, 0x42);

        // The push was sent last, so its arrival means both bad messages have been handled and the
        // log count is complete.
        Assert.True(pair.Dispatcher.WaitFor("OnPush"));
        Assert.Equal(2, TestLoop.Log.Since(mark).Count(l => l.Level == LogLevel.Exception && l.Text.StartsWith("Dispatch")));
        Assert.False(pair.Session.IsClosed);
    }

    [Fact]
    public void CloseIsDeliveredOnceWithTheFirstReason()
    {
        using var pair = new SessionPair();
        var racers = System.Linq.Enumerable.Range(0, 4)
            .Select(i => new Thread(() => pair.Session.Close(i % 2 == 0 ? SessionCloseReason.ReadError : SessionCloseReason.WriteError)))
            .ToList();
        // Close may be called from any thread. This call comes before the racers start, so its
        // reason must win over all four of theirs.
        pair.Session.Close(SessionCloseReason.PackError);
        racers.ForEach(t => t.Start());
        racers.ForEach(t => t.Join());

        Assert.True(pair.Dispatcher.WaitFor("OnClose"));
        // A second close notice queued by a racer would run before this returns, and Assert.Single
        // would then catch it.
        TestLoop.Settle();
        Assert.Equal(SessionCloseReason.PackError, Assert.Single(pair.Dispatcher.Named("OnClose")).Value);
        Assert.True(pair.Peer.WaitClosed());
    }

    [Fact]
    public void CloseAnswersEveryPendingRequestAndPingOnceAfterOnClose()
    {
        using var pair = new SessionPair();
        var answers = new ConcurrentQueue<string>();
        pair.Dispatcher.OnRequestHandler = (_, _, _) => { };
        // Each answer notes how many close notices came before it: the notice must come first.
        string ClosesSeen() => " after " + pair.Dispatcher.Named("OnClose").Count() + " close";
        TestLoop.Run(() =>
        {
            for (int i = 0; i < 3; i++)
                pair.Session.Request([1], r => answers.Enqueue("request " + r.Err + ClosesSeen()));
            pair.Session.Ping(lag => answers.Enqueue("ping " + lag + ClosesSeen()));
        });
        // Reading all four frames makes sure the requests and the ping have gone out and wait for
        // answers when the peer leaves, rather than failing as unsent.
        for (int i = 0; i < 4; i++)
            pair.Peer.ReadFrame();
        int closesBefore = 0;

        pair.Peer.Dispose();

        Assert.True(Wait.Until(() => answers.Count == 4));
        TestLoop.Run(() => closesBefore = pair.Dispatcher.Named("OnClose").Count());
        Assert.Equal(1, closesBefore);
        // Requests cut off by the close get error 8, and the ping gets the largest int as its lag.
        // Each callback runs once, after the dispatcher has seen OnClose.
        Assert.Equal(new[] { "request 8 after 1 close", "request 8 after 1 close", "request 8 after 1 close", "ping 2147483647 after 1 close" }, answers);
        var close = Assert.Single(pair.Dispatcher.Named("OnClose"));
        Assert.Equal(SessionCloseReason.ClosedByRemotePeer, close.Value);
    }

    [Fact]
    public void RequestOnAClosedSessionFailsOnceWithWrite()
    {
        using var pair = new SessionPair();
        var answers = new ConcurrentQueue<ushort>();
        var pushed = new ConcurrentQueue<bool>();
        pair.Session.Close(SessionCloseReason.Stop);

        TestLoop.Run(() =>
        {
            pair.Session.Request([1], r => answers.Enqueue(r.Err));
            pair.Session.Push([1], pushed.Enqueue);
        });
        TestLoop.Settle();

        // A request made after the close gets error 2, unlike one that was already pending at the
        // close, which gets 8.
        Assert.Equal(new ushort[] { 2 }, answers);
        Assert.Equal(new[] { false }, pushed);
    }

    [Fact]
    public void MessagesQueuedBeforeACloseStillGoOutInOrder()
    {
        using var pair = new SessionPair();
        TestLoop.Run(() =>
        {
            pair.Session.Push([1]);
            pair.Session.Response(0, 4, [2]);
            // All three calls share one loop job, so both messages are still queued when the close
            // comes. They must be flushed before the socket shuts.
            pair.Session.Close(SessionCloseReason.Stop);
        });

        Assert.Equal(Bytes.Hex("03 00 01 00 01"), pair.Peer.ReadFrame());
        Assert.Equal(Bytes.Hex("07 00 01 02 04 00 00 00 02"), pair.Peer.ReadFrame());
        Assert.True(pair.Peer.WaitClosed());
    }

    [Fact]
    public void EverySendCallbackRunsEvenWhenOneThrows()
    {
        using var pair = new SessionPair();
        var heard = new ConcurrentQueue<string>();
        int mark = TestLoop.Log.Mark();

        TestLoop.Run(() =>
        {
            // The exception is caught and logged for this callback alone, so the callbacks of the
            // messages behind it still run.
            pair.Session.Push([1], _ => throw new InvalidOperationException("callback failed"));
            pair.Session.Push([2], ok => heard.Enqueue("second " + ok));
            pair.Session.Request([3], r => heard.Enqueue("request " + r.Err));
        });
        pair.Peer.ReadFrame();
        pair.Peer.ReadFrame();
        pair.Peer.ReadFrame();
        // Pushes take no serial, so the request holds serial 1 although it was sent third.
        pair.Peer.SendMessage(ResponseMessage(1, 0));

        Assert.True(Wait.Until(() => heard.Count == 2));
        Assert.Equal(new[] { "second True", "request 0" }, heard);
        Assert.Contains(new LogLine(LogLevel.Exception, "Send callback: callback failed"), TestLoop.Log.Since(mark));
    }

    [Fact]
    public void SendOnASocketDisposedUnderneathReportsFailureOnce()
    {
        using var pair = new SessionPair();
        var heard = new ConcurrentQueue<string>();
        int mark = TestLoop.Log.Mark();

        TestLoop.Run(() =>
        {
            pair.Session.UnderlineSocket!.Dispose();
            pair.Session.Push([1], ok => heard.Enqueue("push " + ok));
            pair.Session.Request([2], r => heard.Enqueue("request " + r.Err));
        });

        Assert.True(pair.Dispatcher.WaitFor("OnClose"));
        TestLoop.Settle();
        // The failed receive may close the session on its I/O thread between the two calls; then the
        // request fails at once and the push with the flush after it. Each hears of it exactly once.
        Assert.Equal(new[] { "push False", "request 2" }, heard.Order());
        Assert.DoesNotContain(TestLoop.Log.Since(mark), l => l.Level == LogLevel.Fatal);
    }

    [Fact]
    public void MessageBeyondTheSliceCounterIsNotSent()
    {
        using var pair = new SessionPair();
        var outcomes = new ConcurrentQueue<string>();
        int mark = TestLoop.Log.Mark();

        TestLoop.Run(() =>
        {
            pair.Session.Send(new byte[Session.MessageMaxSize + 1], ok => outcomes.Enqueue("send " + ok));
            // The type and two serial bytes add 3 to the data, so this message is also one byte
            // over the limit: MessageMaxSize - 2 + 3. The refused request answers with error 2
            // before Run returns.
            pair.Session.Request(new byte[Session.MessageMaxSize - 2], r => outcomes.Enqueue("request " + r.Err));
            pair.Session.Push([5]);
        });

        Assert.Equal(new[] { "send False", "request 2" }, outcomes);
        Assert.Equal(2, TestLoop.Log.Since(mark).Count(l => l.Level == LogLevel.Warn && l.Text.StartsWith("Message size : ")));
        // Nothing of the refused messages reached the wire.
        Assert.Equal(Bytes.Hex("03 00 01 00 05"), pair.Peer.ReadFrame());
    }

    [Fact]
    public void LargestMessageIsSentWhole()
    {
        using var pair = new SessionPair();
        var message = Bytes.Filled(Session.MessageMaxSize);
        var sent = new TaskCompletionSource<bool>();
        byte[]? received = null;
        // The peer reads on its own thread while the loop sends, since a message this large may
        // not fit in the socket buffers.
        var reader = new Thread(() => received = pair.Peer.ReadMessage());
        reader.Start();

        TestLoop.Run(() => pair.Session.Send(message, sent.SetResult));

        Assert.True(reader.Join(TestLoop.Timeout));
        Assert.Equal(message, received);
        Assert.True(sent.Get());
    }

    [Fact]
    public void IncomingMessageBeyondTheLimitClosesWithPackError()
    {
        using var pair = new SessionPair();
        // Length bytes 00 10 mean 4096: one counter byte and 4095 payload bytes, 4098 with the
        // length itself. The counter stays at 2, so no slice ends the message and the session
        // keeps collecting.
        var slice = new byte[4098];
        slice[0] = 0x00;
        slice[1] = 0x10;
        slice[2] = 2;
        for (int i = 0; i < 255; i++)
            pair.Peer.Send(slice);
        // After 255 slices, 255 × 4095 = 1,044,225 bytes, the session is still open; the next
        // slice goes over the limit.
        Assert.False(pair.Dispatcher.WaitFor("OnClose", 1, 100));

        pair.Peer.Send(slice);

        Assert.True(pair.Dispatcher.WaitFor("OnClose"));
        Assert.Equal(SessionCloseReason.PackError, pair.Dispatcher.Named("OnClose").Single().Value);
    }

    [Fact]
    public void RemoteIpIsTheIPv4AddressText()
    {
        using var pair = new SessionPair();
        // The text is the bare address, without the port.
        Assert.Equal("127.0.0.1", pair.Session.RemoteIp);
        Assert.Equal("Session:0", pair.Session.Name);
    }

    [IPv6Fact]
    public void RemoteIpOverIPv6IsEmpty()
    {
        using var pair = new SessionPair(IPAddress.IPv6Loopback);
        Assert.Equal("", pair.Session.RemoteIp);
    }

    // Pushes numbered 0..count-1, each in a frame of its own, as one write.
    private static byte[] NumberedPushes(int count)
    {
        var wire = new byte[count * 6];
        // The number is stored low byte first: 300 becomes 2C 01. The length of 4 covers the
        // counter, the type and these two bytes.
        for (int i = 0; i < count; i++)
            new byte[] { 4, 0, 1, 0, (byte)i, (byte)(i >> 8) }.CopyTo(wire, i * 6);
        return wire;
    }

    [Fact]
    public void ReceiverPausedByAStalledLoopLosesNothingAndReadsOnAfterwards()
    {
        using var pair = new SessionPair();
        using var gate = new ManualResetEventSlim();
        const int count = 3000;
        // Blocks the loop thread so that nothing is dispatched while frames arrive. The timeout
        // frees the loop even if the test fails before it sets the gate.
        Loop.Ins.Perform(() => gate.Wait(TestLoop.Timeout));
        pair.Peer.Send(NumberedPushes(count));
        // Far more frame bodies than the receiver keeps waiting: it pauses until the loop catches up.
        Thread.Sleep(200);
        gate.Set();

        Assert.True(pair.Dispatcher.WaitFor("OnPush", count, 10_000));
        var numbers = pair.Dispatcher.Named("OnPush").Select(e => (byte[])e.Value!).Select(d => d[0] | (d[1] << 8));
        Assert.Equal(System.Linq.Enumerable.Range(0, count), numbers);

        // One more push after the backlog shows that the receiver went back to reading and did not
        // just empty what it had stored.
        pair.Peer.SendMessage(0, 0xAB);
        Assert.True(pair.Dispatcher.WaitFor("OnPush", count + 1));
    }

    [Fact]
    public void CloseWhileTheReceiverIsPausedReportsOnceAndDispatchesNothingAfterIt()
    {
        using var pair = new SessionPair();
        using var gate = new ManualResetEventSlim();
        Loop.Ins.Perform(() => gate.Wait(TestLoop.Timeout));
        pair.Peer.Send(NumberedPushes(3000));
        Thread.Sleep(200);

        // Closes while the loop is still blocked. If the gate were opened first, some pushes could
        // be dispatched before the close.
        pair.Session.Close(SessionCloseReason.Stop);
        gate.Set();

        Assert.True(pair.Dispatcher.WaitFor("OnClose"));
        TestLoop.Settle();
        Assert.Equal(SessionCloseReason.Stop, pair.Dispatcher.Named("OnClose").Single().Value);
        // The pushes that had arrived before the close are dropped, not delivered late.
        Assert.Empty(pair.Dispatcher.Named("OnPush"));
        Assert.True(pair.Peer.WaitClosed());
    }
}
