/*
 * Fixes the exact bytes that session calls produce. A frame is a little-endian 16-bit length, a
 * slice counter and a slice of the message, where the length covers the counter and the slice but
 * not itself. The message starts with its kind byte. The session calls run on the loop thread, and
 * the raw peer reads frames singly or joined into a message.
 */
using ioframework;
using IOFramework.Tests.Infrastructure;

namespace IOFramework.Tests;

/// <summary>What a session puts on the wire, read back by a raw peer.</summary>
public class WireFormatTests
{
    /// <summary>
    /// The first column is only a key for the switch in the test; the second is the expected frame.
    /// In "request abc" the length 7 covers the counter, the kind, two serial bytes and three data
    /// bytes.
    /// </summary>
    public static TheoryData<string, string> SmallMessages => new()
    {
        { "request abc", "07 00 01 01 01 00 61 62 63" },
        { "response ok", "08 00 01 02 07 00 00 00 6F 6B" },
        { "push empty", "02 00 01 00" },
        { "pong", "03 00 01 04 09" },
        { "sub", "05 00 01 05 68 61 6C" },
        { "pub", "07 00 01 07 68 61 6C 01 02" },
    };

    [Theory]
    [MemberData(nameof(SmallMessages))]
    public void SmallMessagesGoOutAsTheirExactFrame(string message, string expected)
    {
        using var pair = new SessionPair();
        TestLoop.Run(() =>
        {
            switch (message)
            {
                case "request abc": pair.Session.Request("abc"u8.ToArray(), null); break;
                case "response ok": pair.Session.Response(0, 7, [0x6F, 0x6B]); break;
                case "push empty": pair.Session.Push([]); break;
                case "pong": pair.Session.Pong(9); break;
                case "sub": pair.Session.Sub("hal"); break;
                case "pub": pair.Session.Pub("hal", [1, 2]); break;
            }
        });

        Assert.Equal(Bytes.Hex(expected), pair.Peer.ReadFrame());
    }

    [Fact]
    public void FifthPingCarriesSerialFive()
    {
        using var pair = new SessionPair();
        TestLoop.Run(() =>
        {
            for (int i = 0; i < 5; i++)
                pair.Session.Ping(null);
        });

        for (int i = 1; i < 5; i++)
            pair.Peer.ReadFrame();
        // No pong is sent, so all five pings remain counted below.
        Assert.Equal(Bytes.Hex("03 00 01 03 05"), pair.Peer.ReadFrame());
        Assert.Equal(5, TestLoop.Call(() => pair.Session.KeepAliveCounter));
    }

    /// <summary>
    /// A slice holds at most 4095 bytes. For 5001 bytes the second slice has 906, so its length
    /// field is 907, or 8B 03, and the whole frame is 909 bytes. An exact multiple such as 8190
    /// gets no empty slice at the end.
    /// </summary>
    [Theory]
    [InlineData(4095, new[] { 4098 }, new[] { "0010 01" })]
    [InlineData(4096, new[] { 4098, 4 }, new[] { "0010 02", "0200 01" })]
    [InlineData(5001, new[] { 4098, 909 }, new[] { "0010 02", "8B03 01" })]
    [InlineData(8190, new[] { 4098, 4098 }, new[] { "0010 02", "0010 01" })]
    [InlineData(3 * 4095 + 1, new[] { 4098, 4098, 4098, 4 }, new[] { "0010 04", "0010 03", "0010 02", "0200 01" })]
    public void LongMessagesAreSlicedWithDescendingCounters(int length, int[] frameLengths, string[] prefixes)
    {
        using var pair = new SessionPair();
        var message = Bytes.Filled(length);
        var sent = new TaskCompletionSource<bool>();
        TestLoop.Run(() => pair.Session.Send(message, ok => sent.SetResult(ok)));

        var frames = frameLengths.Select(_ => pair.Peer.ReadFrame()).ToList();

        Assert.Equal(frameLengths, frames.Select(f => f.Length));
        Assert.Equal(prefixes.Select(Bytes.Hex).Select(Convert.ToHexString), frames.Select(f => Convert.ToHexString(f, 0, 3)));
        // Dropping three prefix bytes per frame must give back the message with nothing lost or
        // repeated at the cuts.
        Assert.Equal(message, frames.SelectMany(f => f.Skip(3)).ToArray());
        Assert.True(sent.Get());
    }

    [Fact]
    public void PushOf5000BytesIsThePatternThenThePayloadOverTwoFrames()
    {
        using var pair = new SessionPair();
        var payload = Bytes.Filled(5000);
        TestLoop.Run(() => pair.Session.Push(payload));

        var message = pair.Peer.ReadMessage();

        // The kind byte 0 counts towards the first slice, so the payload is split 4094 and 906.
        Assert.Equal([0, .. payload], message);
    }
}
