/*
 * Drives a FaultProxy between two raw loopback sockets and checks what reaches each end, first
 * with clean or merely slowed forwarding and then under each fault. Pair builds the chain for a
 * test: a RawPeer as the server, the proxy in front of it, a client connected to the proxy, and
 * the connection the server accepts from it. Bytes sent on Client come out on Upstream and the
 * reverse. Faults are set on the proxy after the chain stands, while its settings go in through
 * configure before anyone connects.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
namespace NetConditions.Tests;

/// <summary>The proxy itself: what it forwards untouched and what each fault does to the stream.</summary>
public class FaultProxyTests
{
    private sealed class Pair : IDisposable
    {
        public readonly RawPeer Server = new();
        public readonly FaultProxy Proxy;
        public readonly RawConnection Client;
        public readonly RawConnection Upstream;

        /// <summary>
        /// The settings are applied before the client connects, so they hold from the first byte.
        /// </summary>
        public Pair(int seed = 1, Action<FaultProxy>? configure = null)
        {
            Proxy = new FaultProxy(Server.Port, seed);
            configure?.Invoke(Proxy);
            Client = Connect(Proxy.Port);
            Upstream = Server.Accept();
            // Both sockets can be connected before the proxy's own count shows it, so a test waits
            // for Open to reach 1 before it sets a fault.
            Assert.True(Wait.Until(() => Proxy.Open == 1));
        }

        public void Dispose()
        {
            Client.Dispose();
            Upstream.Dispose();
            Proxy.Dispose();
            Server.Dispose();
        }
    }

    private static RawConnection Connect(int port) => RawConnection.To(port);

    public static TheoryData<string> Clean => ["none", "one-byte writes", "latency"];

    [Theory]
    [MemberData(nameof(Clean))]
    public void ForwardsBothDirectionsByteForByte(string mode)
    {
        using var pair = new Pair(configure: proxy =>
        {
            if (mode == "one-byte writes")
                proxy.OneByteWrites = Direction.Both;
            if (mode == "latency")
                proxy.LatencyMs = 40;
        });
        var up = Bytes.Filled(20_000, seed: 3);
        var down = Bytes.Filled(30_000, seed: 4);

        var clock = Stopwatch.StartNew();
        pair.Client.Send(up);
        Assert.Equal(up, pair.Upstream.ReadExactly(up.Length));
        // The clock started before the send, so the 40 ms of latency must lie within it; no upper
        // bound is set.
        if (mode == "latency")
            Assert.True(clock.ElapsedMilliseconds >= 40, $"arrived after {clock.ElapsedMilliseconds} ms");
        pair.Upstream.Send(down);
        Assert.Equal(down, pair.Client.ReadExactly(down.Length));

        // An end of stream is passed on, and the other direction still works after it.
        pair.Client.Socket.Shutdown(SocketShutdown.Send);
        // Only the client's sending half is shut, so Upstream reads the end of the stream and can
        // still send.
        Assert.True(pair.Upstream.WaitClosed());
        pair.Upstream.Send(1, 2, 3);
        Assert.Equal([1, 2, 3], pair.Client.ReadExactly(3));
    }

    [Fact]
    public void AStallHoldsTheBytesUntilResume()
    {
        using var pair = new Pair();
        pair.Proxy.Stall(Direction.ToClient);
        pair.Upstream.Send(7, 8, 9);
        // Poll counts in microseconds, so this waits 200 ms; false means that neither data nor a
        // close arrived.
        Assert.False(pair.Client.Socket.Poll(200_000, SelectMode.SelectRead));

        // The other direction is not stalled.
        pair.Client.Send(1);
        Assert.Equal([1], pair.Upstream.ReadExactly(1));

        pair.Proxy.Resume(Direction.ToClient);
        Assert.Equal([7, 8, 9], pair.Client.ReadExactly(3));
    }

    [Fact]
    public void GarbageComesBeforeTheNextChunkAndRepeatsWithItsSeed()
    {
        byte[] Run(int seed)
        {
            using var pair = new Pair(seed);
            pair.Proxy.InjectGarbage(Direction.ToServer, 16);
            // The garbage is read before the client has sent anything, so it needs no traffic to
            // carry it. That 0xAA comes next shows that exactly 16 bytes were put in.
            var garbage = pair.Upstream.ReadExactly(16);
            pair.Client.Send(0xAA);
            Assert.Equal([0xAA], pair.Upstream.ReadExactly(1));
            return garbage;
        }

        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
    }

    [Fact]
    public void TruncationDropsATailAndTheStreamGoesOn()
    {
        using var pair = new Pair();
        pair.Proxy.TruncateNext(Direction.ToClient);
        var chunk = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        pair.Upstream.Send(chunk);
        // Waiting for one byte makes sure the shortened chunk is already on its way. Sent earlier,
        // the marker below could join that chunk and be dropped with its tail.
        var received = new List<byte>(pair.Client.ReadExactly(1));

        pair.Upstream.Send(0xEE);
        // The chunk holds only 0 to 99, so 0xEE (238) can't be mistaken for part of it.
        while (received[^1] != 0xEE)
            received.AddRange(pair.Client.ReadExactly(1));
        var head = received[..^1];
        // Between 1 and 99 of the 100 bytes must survive: something was cut, but not everything.
        Assert.InRange(head.Count, 1, chunk.Length - 1);
        Assert.Equal(chunk.Take(head.Count), head);
    }

    [Fact]
    public void CutsResetAndOutagesRefuseOnTheSamePort()
    {
        using var pair = new Pair();
        pair.Proxy.CutAll();
        Assert.True(pair.Client.WaitClosed());
        Assert.True(pair.Upstream.WaitClosed());
        Assert.True(Wait.Until(() => pair.Proxy.Open == 0));

        int port = pair.Proxy.Port;
        pair.Proxy.StopListening();
        var refused = Assert.Throws<SocketException>(() => Connect(port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);

        pair.Proxy.StartListening();
        Assert.Equal(port, pair.Proxy.Port);
        using var again = Connect(port);
        using var upstream = pair.Server.Accept();
        again.Send(5);
        Assert.Equal([5], upstream.ReadExactly(1));
        // The pair's connection and the one after the restart make two; the refused attempt isn't
        // counted.
        Assert.Equal(2, pair.Proxy.Accepted);
    }
}
