using ioframework;
using IOFramework.Tests.Infrastructure;

namespace IOFramework.Tests;

public class ExtractorTests
{
    public ExtractorTests() => TestLoop.EnsureStarted();

    // What a socket receive does: write into the free tail, commit, extract, compact when needed.
    private static PackerError Receive(CircularBuffer buffer, Extractor extractor, ReadOnlySpan<byte> bytes, out ushort count)
    {
        bytes.CopyTo(buffer.Buffer.AsSpan(buffer.Tail));
        Assert.True(buffer.MoveByWrite((ushort)bytes.Length));
        count = 0;
        var result = extractor.Process(buffer, ref count);
        if (buffer.Overload)
            buffer.Arrange();
        return result;
    }

    [Fact]
    public void LengthFieldSplitAcrossTwoReceivesYieldsOnePackage()
    {
        var buffer = new CircularBuffer(4096);
        var extractor = new Extractor(4096);

        Assert.Equal(PackerError.Running, Receive(buffer, extractor, [0x03], out var first));
        Assert.Equal(0, first);
        Assert.Equal(PackerError.Running, Receive(buffer, extractor, [0x00, 1, 3, 5], out var second));

        Assert.Equal(1, second);
        Assert.Equal(new byte[] { 1, 3, 5 }, extractor.Packages.Dequeue());
    }

    [Fact]
    public void SeveralFramesInOneReceiveComeOutInOrder()
    {
        var buffer = new CircularBuffer(4096);
        var extractor = new Extractor(4096);

        Receive(buffer, extractor, Bytes.Hex("0100 01  0200 01AA  0000  0300 01BBCC"), out var count);

        Assert.Equal(4, count);
        Assert.Equal(new[] { "01", "01AA", "", "01BBCC" }, extractor.Packages.Select(Convert.ToHexString));
        Assert.Equal(0, buffer.ReadableSize);
    }

    [Theory]
    [InlineData(4096, PackerError.Running)]
    [InlineData(4097, PackerError.Failed)]
    public void BodiesUpToTheLimitAreAccepted(int length, PackerError expected)
    {
        var buffer = new CircularBuffer(4096);
        var extractor = new Extractor(4096);
        int mark = TestLoop.Log.Mark();

        var result = Receive(buffer, extractor, [(byte)length, (byte)(length >> 8)], out _);

        Assert.Equal(expected, result);
        var warnings = TestLoop.Log.Since(mark).Where(l => l.Level == LogLevel.Warn).Select(l => l.Text);
        if (expected == PackerError.Failed)
            Assert.Equal("Processing buffer size : 4097 bytes,  bigger than 4096 bytes!", Assert.Single(warnings));
        else
            Assert.Empty(warnings);
    }

    [Fact]
    public void FullSizeFrameTrickledThroughTheRingArrivesWhole()
    {
        var buffer = new CircularBuffer(4096);
        var extractor = new Extractor(4096);
        var body = Bytes.Filled(4096);
        byte[] wire = [0x00, 0x10, .. body, 0x01, 0x00, 0x07];
        int total = 0;

        for (int offset = 0; offset < wire.Length; offset += 1000)
        {
            Receive(buffer, extractor, wire.AsSpan(offset, Math.Min(1000, wire.Length - offset)), out var count);
            total += count;
        }

        Assert.Equal(2, total);
        Assert.Equal(body, extractor.Packages.Dequeue());
        Assert.Equal(new byte[] { 7 }, extractor.Packages.Dequeue());
    }

    [Fact]
    public void ResetDropsTheFrameInProgressButKeepsCompletedOnes()
    {
        var buffer = new CircularBuffer(4096);
        var extractor = new Extractor(4096);
        Receive(buffer, extractor, Bytes.Hex("0100 01  0500 0102"), out _);

        extractor.Reset();
        Receive(buffer, extractor, Bytes.Hex("0100 09"), out var count);

        Assert.Equal(1, count);
        Assert.Equal(new[] { "01", "09" }, extractor.Packages.Select(Convert.ToHexString));
    }
}
