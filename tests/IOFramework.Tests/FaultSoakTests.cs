/*
 * Sends 3000 numbered echo requests through a proxy that disturbs the line in one of six ways,
 * then checks that each callback ran exactly once. Driver is both the client's dispatcher and the
 * source of the load: OnOpen starts Pump, and each answer frees a place and pumps again. Meanwhile
 * the test thread follows the answered count and causes a fault at each further seventh of the
 * total. At the end Stopped is set together with the stop on the loop thread, and unexpected
 * events after that count as late.
 */
using System.Buffers.Binary;
using DemoServer;
using ioframework;
using IOFramework.Tests.Infrastructure;
using NetConditions;

namespace IOFramework.Tests;

/// <summary>
/// A client of the library against the DemoServer behind a fault proxy: every request is answered
/// exactly once whatever the line does, the client comes back by itself, and Stop ends it all.
/// </summary>
public class FaultSoakTests
{
    private const int Window = 32;

    public FaultSoakTests() => TestLoop.EnsureStarted();

    /// <summary>Keeps <see cref="Window"/> requests in flight on whatever session is open; loop thread only.</summary>
    private sealed class Driver : DefaultDispatcher
    {
        private readonly int _total;
        private readonly int _maxPayload;
        private readonly Random _random;
        private int _issued;
        private int _inFlight;
        private int _answered;
        private int _opens;
        private int _closes;

        public Driver(int total, int maxPayload, int seed)
        {
            _total = total;
            _maxPayload = maxPayload;
            _random = new Random(seed);
            Calls = new int[total];
        }

        /// <summary>
        /// Set after construction, because the client's configuration needs the driver first. It
        /// must be set before Start, or the first OnOpen finds no session to pump.
        /// </summary>
        public Client? Client;
        /// <summary>
        /// One counter for each request index. At the end 0 would mean a lost answer and 2 a
        /// repeated one.
        /// </summary>
        public readonly int[] Calls;
        public int Mismatches;
        public readonly HashSet<ushort> Errors = [];
        public int LateEvents;
        public bool Stopped;

        /// <summary>
        /// Progress is written on the loop thread and polled from the test thread, hence the
        /// volatile reads.
        /// </summary>
        public int Answered => Volatile.Read(ref _answered);
        public int Opens => Volatile.Read(ref _opens);
        public int Closes => Volatile.Read(ref _closes);

        public override void OnOpen(Session session)
        {
            Interlocked.Increment(ref _opens);
            Pump();
        }

        public override void OnClose(Session session, SessionCloseReason reason)
        {
            // The close that Stop itself causes is expected; one with another reason is late.
            if (Stopped && reason != SessionCloseReason.Stop)
                LateEvents++;
            Interlocked.Increment(ref _closes);
        }

        public override void OnPush(Session session, byte[] data)
        {
        }

        public override void OnError(string message)
        {
            if (Stopped)
                LateEvents++;
        }

        private void Pump()
        {
            var session = Client?.Session;
            // A closed session ends the loop, and the next OnOpen takes it up again. Both counters
            // go up before Request is called, so they are already right if the answer comes back
            // during that call.
            while (session is { IsClosed: false } && _inFlight < Window && _issued < _total)
            {
                int index = _issued++;
                _inFlight++;
                // One route byte, four bytes of index, then filler. With a maximum of 48 the
                // length runs from 5 to 52.
                var payload = new byte[5 + _random.Next(_maxPayload)];
                payload[0] = Routes.Echo;
                BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(1), index);
                // The filler is the low byte of the index, for example 44 for index 300, so
                // mixed-up answers differ in their content too.
                payload.AsSpan(5).Fill((byte)index);
                session.Request(payload, result => OnAnswer(index, payload, result));
            }
        }

        private void OnAnswer(int index, byte[] payload, Result result)
        {
            if (Stopped)
                LateEvents++;
            Calls[index]++;
            Errors.Add(result.Err);
            // The echo comes back without the route byte, so it is compared with the payload from
            // its second byte on.
            if (result.Err == 0 && !result.Data.AsSpan().SequenceEqual(payload.AsSpan(1)))
                Mismatches++;
            _inFlight--;
            // A failed request counts as answered too and is not sent again, so the total is
            // reached even when sessions break.
            Interlocked.Increment(ref _answered);
            Pump();
        }
    }

    public static TheoryData<string> Modes => ["cuts", "listener outages", "read stalls", "one-byte writes", "garbage bytes", "truncated frames"];

    [Theory]
    [MemberData(nameof(Modes))]
    public void EveryRequestIsAnsweredOnceAndTheClientComesBack(string mode)
    {
        const int total = 3000;
        const int faults = 6;
        using var server = new GameServer();
        server.Start();
        using var proxy = new FaultProxy(server.Port, seed: mode.Length);
        // Small payloads keep down the number of single-byte writes; the other modes use up to
        // 6004 bytes.
        var driver = new Driver(total, mode == "one-byte writes" ? 48 : 6000, seed: mode.Length);
        var client = new Client(new Client.Config
        {
            Host = "127.0.0.1",
            Port = proxy.Port,
            ReconnectDelay = 5,
            KeepAliveInterval = 100,
            KeepAliveCountDeadLine = 2,
            // Over a long outage a request may wait more than the keep-alive allows; the stall alone tests that.
            RequestTimeout = 5000,
            Dispatcher = driver,
        });
        driver.Client = client;
        if (mode == "one-byte writes")
            proxy.OneByteWrites = Direction.Both;

        var starter = new Thread(client.Start);
        starter.Start();
        bool finished = true;
        for (int fault = 1; fault <= faults && finished; fault++)
        {
            // The steps are sevenths of the total: 428 answers before the first fault and 2571
            // before the sixth, which leaves a last part to run after it.
            finished = Wait.Until(() => driver.Answered >= total * fault / (faults + 1), 20_000);
            // Read before the fault, so that the waits below notice a close that follows it.
            int closes = driver.Closes;
            switch (mode)
            {
                case "cuts":
                    proxy.CutAll();
                    break;
                case "listener outages":
                    // Listening ends before the cut, otherwise the client could reconnect at once
                    // and there would be no outage.
                    proxy.StopListening();
                    proxy.CutAll();
                    finished &= Wait.Until(() => driver.Closes > closes);
                    proxy.StartListening();
                    break;
                case "read stalls":
                    // Beyond the keep-alive: the client must give up on the line and come back.
                    proxy.Stall(Direction.ToClient);
                    finished &= Wait.Until(() => driver.Closes > closes, 20_000);
                    proxy.Resume(Direction.ToClient);
                    break;
                case "garbage bytes":
                    // Odd faults hit the way to the server and even ones the way to the client,
                    // three each.
                    proxy.InjectGarbage(fault % 2 == 0 ? Direction.ToClient : Direction.ToServer, 64);
                    break;
                case "truncated frames":
                    proxy.TruncateNext(fault % 2 == 0 ? Direction.ToClient : Direction.ToServer);
                    break;
            }
        }

        // The result is only kept here and asserted after the stop, so the client is stopped even
        // when the run falls short.
        finished &= Wait.Until(() => driver.Answered >= total, 30_000);
        TestLoop.Run(() =>
        {
            driver.Stopped = true;
            client.Stop();
        });
        Assert.True(starter.Join(TestLoop.Timeout));
        TestLoop.Settle();
        long accepted = proxy.Accepted;
        bool quiet = !Wait.Until(() => Volatile.Read(ref driver.LateEvents) > 0 || proxy.Accepted > accepted, 300);

        Assert.True(finished, $"{mode}: only {driver.Answered} of {total} answered");
        // These fields are written on the loop thread without locks, so they are also read there.
        TestLoop.Run(() =>
        {
            Assert.All(driver.Calls, calls => Assert.Equal(1, calls));
            Assert.Equal(0, driver.LateEvents);
            // Without a checksum, bytes that the proxy adds or drops can still read as a valid answer.
            if (mode is not ("garbage bytes" or "truncated frames"))
            {
                Assert.Equal(0, driver.Mismatches);
                Assert.Subset(new HashSet<ushort> { 0, (ushort)NetError.Write, (ushort)NetError.SessionClosed }, driver.Errors);
            }
        });
        Assert.True(quiet, $"{mode}: the client acted after Stop");
        // Single-byte writes slow the line but do not break it, so that mode need not reconnect.
        if (mode != "one-byte writes")
            Assert.True(driver.Opens > 1, $"{mode}: the client never reconnected");
        Assert.True(Wait.Until(() => proxy.Open == 0), $"{mode}: a connection outlived Stop");
    }
}
