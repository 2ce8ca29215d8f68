/*
 * Measures what a NetProfile does to real traffic, over sockets through a FaultProxy and over HTTP
 * through the handler that NetworkConditions wraps around another one. A profile can be set on a
 * single proxy or on a NetworkConditions, which passes it to the proxies and handlers made from it
 * and counts its cuts. The tests time transfers with a stopwatch, switch profiles while
 * connections are open, and compare the cut schedules of two runs with the same seed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace NetConditions.Tests;

/// <summary>
/// What a profile does to the traffic. Bounds are generous above (the machine may be loaded) and firm
/// below: the proxy may be late, never early. The figures against the stated ones are the bench's.
/// </summary>
public class ShapingTests
{
    /// <summary>
    /// Connects first and then waits for the proxy's own connection to reach the server. The caller
    /// disposes both ends.
    /// </summary>
    private static (RawConnection Client, RawConnection Upstream) Through(FaultProxy proxy, RawPeer server)
    {
        var client = RawConnection.To(proxy.Port);
        return (client, server.Accept());
    }

    [Fact]
    public void LatencyIsTheRoundTripAndBandwidthLimitsEachDirection()
    {
        using var server = new RawPeer();
        using var proxy = new FaultProxy(server.Port) { Profile = NetProfile.Parse("latency=200ms,jitter=20ms,bandwidth=512kbit") };
        var (client, upstream) = Through(proxy, server);
        using var c = client;
        using var u = upstream;

        var clock = Stopwatch.StartNew();
        c.Send(1);
        u.ReadExactly(1);
        u.Send(2);
        c.ReadExactly(1);
        // One byte goes each way, so the two legs together make up the 200 ms; neither leg is
        // checked alone.
        Assert.InRange(clock.ElapsedMilliseconds, 185, 3000);

        // 32 KB at 512 kbit/s is half a second on the wire, plus half the round trip.
        var bytes = Bytes.Filled(32 * 1024, seed: 2);
        clock.Restart();
        // A blocking Send may not return until the reader has drained enough of the data, so it
        // runs on its own thread while this one reads.
        var sender = new Thread(() => u.Send(bytes));
        sender.Start();
        Assert.Equal(bytes, c.ReadExactly(bytes.Length));
        // 32,768 bytes are 262,144 bits, which take 512 ms at 512,000 bit/s; with about 100 ms for
        // one leg that makes some 610 ms, well above the lower bound.
        Assert.InRange(clock.ElapsedMilliseconds, 450, 8000);
        // The thread has to be done with the socket before the using declarations dispose it.
        sender.Join();
    }

    [Fact]
    public void OfflineResetsConnectionsAndSwitchingBackLetsThemThrough()
    {
        using var server = new RawPeer();
        using var proxy = new FaultProxy("localhost", server.Port);
        var (client, upstream) = Through(proxy, server);
        using var u = upstream;
        // The switch to offline must find an open connection, or there would be nothing to reset.
        Assert.True(Wait.Until(() => proxy.Open == 1));
        proxy.Profile = NetProfile.Parse("offline");
        Assert.True(client.WaitClosed());
        client.Dispose();

        // While offline the proxy still accepts the connection and then closes it, so To succeeds
        // and the close is seen on the socket. That differs from StopListening, where the connect
        // itself is refused.
        using (var refused = RawConnection.To(proxy.Port))
            Assert.True(refused.WaitClosed());
        // Nothing arrives within 200 ms, so the closed attempt wasn't passed on to the server.
        Assert.Throws<TimeoutException>(() => server.Accept(200));

        proxy.Profile = NetProfile.None;
        var (again, upstream2) = Through(proxy, server);
        using var a = again;
        using var u2 = upstream2;
        a.Send(9);
        Assert.Equal([9], u2.ReadExactly(1));
    }

    [Fact]
    public void CutsAndStallsStrikeEveryProxyOfTheConditions()
    {
        using var server = new RawPeer();
        using var conditions = new NetworkConditions(NetProfile.Parse("cut-every=300ms"), seed: 3);
        var proxy = conditions.Proxy("127.0.0.1", server.Port);
        var (client, upstream) = Through(proxy, server);
        Assert.True(client.WaitClosed());
        Assert.True(upstream.WaitClosed());
        // The sockets may close before the counter is seen to change, so the count is waited for.
        Assert.True(Wait.Until(() => conditions.Cuts >= 1));
        client.Dispose();
        upstream.Dispose();

        // This also replaces the cut schedule, so the new connection can outlive the 300 ms that
        // ended the first one.
        conditions.Profile = NetProfile.Parse("stall=400ms@100ms");
        var (c, u) = Through(proxy, server);
        using var c2 = c;
        using var u2 = u;
        // The stall begins at 100 ms and lasts 400 ms, so after 250 ms it is in force with about
        // 250 ms to go. The byte sent now must wait out that rest, of which at least 100 ms is
        // required.
        Thread.Sleep(250);
        var clock = Stopwatch.StartNew();
        c2.Send(5);
        Assert.Equal([5], u2.ReadExactly(1));
        Assert.InRange(clock.ElapsedMilliseconds, 100, 5000);
        int cuts = conditions.Cuts;
        // A pause of 400 ms is longer than the old 300 ms interval, so a cut schedule still
        // running would raise the count.
        Thread.Sleep(400);
        Assert.Equal(cuts, conditions.Cuts);
    }

    [Fact]
    public void OneSeedGivesOneScheduleOfCuts()
    {
        // Collects the times of the first four cuts. No proxy is needed, as the schedule runs
        // without connections.
        List<long> Run(int seed)
        {
            var clock = Stopwatch.StartNew();
            var at = new List<long>();
            using var conditions = new NetworkConditions(NetProfile.Parse("cut-every=100ms-400ms"), seed);
            conditions.Cut += () =>
            {
                // The event may be raised on another thread while the list is being read, so both
                // sides take the lock.
                lock (at)
                    at.Add(clock.ElapsedMilliseconds);
            };
            Assert.True(Wait.Until(() => conditions.Cuts >= 4, 10_000));
            lock (at)
                return [.. at.Take(4)];
        }

        // The gaps are drawn from the seed; the clock only adds the machine's delays to them.
        static long[] Gaps(List<long> at) => [.. at.Zip(at.Skip(1), (a, b) => b - a)];
        var first = Gaps(Run(11));
        var second = Gaps(Run(11));
        for (int i = 0; i < first.Length; i++)
            Assert.InRange(Math.Abs(first[i] - second[i]), 0, 90);
    }
}

public class ConditionedHttpTests
{
    /// <summary>
    /// Stands in for the network behind the conditions and replies at once, so any delay comes from
    /// the conditions. Calls counts the requests that got through to it.
    /// </summary>
    private sealed class Answer(byte[] body) : HttpMessageHandler
    {
        public int Calls;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Calls);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) });
        }
    }

    [Fact]
    public async Task RequestsTakeTheRoundTripAndTheBandwidthAndFailOfflineOrCut()
    {
        var answer = new Answer(new byte[16 * 1024]);
        using var conditions = new NetworkConditions(NetProfile.Parse("latency=200ms,bandwidth=256kbit"), seed: 1);
        using var client = new HttpClient(conditions.Http(answer));

        // 16 KB at 256 kbit/s is half a second, after the round trip.
        var clock = Stopwatch.StartNew();
        var body = await client.GetByteArrayAsync("http://example.invalid/a");
        Assert.Equal(16 * 1024, body.Length);
        // 16,384 bytes are 131,072 bits, or 512 ms at 256,000 bit/s; with the 200 ms round trip
        // that is about 712 ms.
        Assert.InRange(clock.ElapsedMilliseconds, 650, 8000);

        conditions.Profile = NetProfile.Parse("offline");
        var offline = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync("http://example.invalid/b"));
        Assert.Contains("offline", offline.Message);
        // The count is still 1 from the first request, so the offline one failed before reaching
        // the inner handler.
        Assert.Equal(1, answer.Calls);

        conditions.Profile = NetProfile.Parse("latency=2s");
        // Left unawaited so that it is still inside its 2 s latency when the cut comes 100 ms
        // later.
        var onItsWay = client.GetAsync("http://example.invalid/c");
        await Task.Delay(100);
        conditions.CutNow();
        var cut = await Assert.ThrowsAsync<HttpRequestException>(() => onItsWay);
        Assert.Contains("cut", cut.Message);

        // A body trickling in is cut too.
        conditions.Profile = NetProfile.Parse("bandwidth=8kbit");
        // At 8,000 bit/s the 131,072 bits need over 16 seconds, so the body is still arriving
        // after 300 ms.
        var trickling = client.GetByteArrayAsync("http://example.invalid/d");
        await Task.Delay(300);
        Assert.False(trickling.IsCompleted);
        conditions.CutNow();
        // The exception type is left open, and ToString also searches inner exceptions for the
        // reason.
        var broken = await Assert.ThrowsAnyAsync<Exception>(() => trickling);
        Assert.Contains("cut", broken.ToString());
    }
}
