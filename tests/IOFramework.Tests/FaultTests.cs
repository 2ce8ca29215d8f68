/*
 * Feeds malformed or cut-off frames to a client from a raw socket peer and checks that its session
 * closes once, for an expected reason, after which the client reconnects. The bytes go out after
 * the first OnOpen, so a live session receives them. A valid message over the second connection
 * then shows that the new session works.
 */
using ioframework;
using IOFramework.Tests.Infrastructure;

namespace IOFramework.Tests;

/// <summary>A peer that breaks the framing: the session closes for the right reason and the client comes back.</summary>
public class FaultTests
{
    public FaultTests() => TestLoop.EnsureStarted();

    /// <summary>
    /// The first two bytes hold the body length, low byte first, and the body starts with a
    /// counter: 0x01, 0x10 is 0x1001 = 4097, one over the limit. The half frame announces 16 body
    /// bytes and brings 3.
    /// </summary>
    public static TheoryData<string, byte[], SessionCloseReason[]> Breakages => new()
    {
        { "random garbage", Bytes.Filled(512, seed: 42), [SessionCloseReason.PackError, SessionCloseReason.ReadError] },
        { "body over 4096", [0x01, 0x10, 0x01, 0x00], [SessionCloseReason.PackError] },
        { "counter 0", [0x02, 0x00, 0x00, 0x41], [SessionCloseReason.PackError] },
        { "empty frame", [0x00, 0x00], [SessionCloseReason.ReadError] },
        { "half frame then close", [0x10, 0x00, 0x01, 0x00, 0x61], [SessionCloseReason.ClosedByRemotePeer] },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void BrokenStreamClosesTheSessionAndTheClientReconnects(string breakage, byte[] bytes, SessionCloseReason[] reasons)
    {
        using var peer = new RawPeer();
        using var harness = new ClientHarness("127.0.0.1", peer.Port);
        int mark = TestLoop.Log.Mark();
        harness.StartOnThread();
        using var first = peer.Accept();
        Assert.True(harness.Dispatcher.WaitFor("OnOpen"));

        first.Send(bytes);
        // Ends the stream with 13 body bytes still owed; without this the frame would merely look
        // unfinished.
        if (breakage == "half frame then close")
            first.Socket.Shutdown(System.Net.Sockets.SocketShutdown.Send);

        Assert.True(harness.Dispatcher.WaitFor("OnClose"), breakage);
        Assert.Contains((SessionCloseReason)harness.Dispatcher.Named("OnClose").Single().Value!, reasons);
        using var second = peer.Accept();
        Assert.True(harness.Dispatcher.WaitFor("OnOpen", 2));
        second.SendMessage(0, 0x42);
        Assert.True(harness.Dispatcher.WaitFor("OnPush"));
        Assert.DoesNotContain(TestLoop.Log.Since(mark), l => l.Level == LogLevel.Fatal);
    }
}
