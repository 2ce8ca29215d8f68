/*
 * Checks how length-prefixed frames are cut out of a byte stream: two little-endian length bytes,
 * then that many body bytes, with finished bodies queued in Packages. Extractor.Process is fed in
 * two ways, through a CircularBuffer that the Receive helper fills and compacts, and directly with
 * the span of a read. Either way an unfinished frame is carried over to the next call, so the
 * tests vary where the stream is split. The count tells how many frames were completed.
 */
using ioframework;
using IOFramework.Tests.Infrastructure;

namespace IOFramework.Tests;

public class ExtractorTests
{
    public ExtractorTests() => TestLoop.EnsureStarted();

    // What a socket receive does: write into the free tail, commit, extract, compact when needed.
    private static PackerError Receive(CircularBuffer buffer, Extractor extractor, ReadOnlySpan<byte> bytes, out ushort count)
    {
        // The bytes must be in place before MoveByWrite makes them readable. CopyTo throws if they
        // do not fit behind Tail, so callers pass pieces small enough.
        bytes.CopyTo(buffer.Buffer.AsSpan(buffer.Tail));
        Assert.True(buffer.MoveByWrite((ushort)bytes.Length));
        count = 0;
        var result = extractor.Process(buffer, ref count);
        // Done after Process, so that space held by bytes already extracted can be regained for
        // the next write.
        if (buffer.Overload)
            buffer.Arrange();
        return result;
    }

    [Fact]
    public void LengthFieldSplitAcrossTwoReceivesYieldsOnePackage()
    {
        var buffer = new CircularBuffer(4096);
        var extractor = new Extractor(4096);

        // The first receive brings just the low length byte 03. The 00 that opens the second
        // completes it to 3, and the body 1, 3, 5 follows.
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

        // Four frames with lengths 1, 2, 0 and 3. The one with length 0 is a valid frame: it
        // counts and yields an empty body.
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

        // Nothing but the length field is sent, 00 10 for 4096 or 01 10 for 4097, so the refusal
        // must come before any body byte arrives.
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
        // With its length field the first frame takes 4098 bytes, more than the 4096 the ring is
        // created with, so body bytes must be drained before the frame is complete. The 4101 bytes
        // go in as four pieces of 1000 and one of 101.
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
        // The second frame announces 5 bytes but brings 2. Without the Reset, the next three bytes
        // 01 00 09 would complete it as 0102010009, also with a count of 1, so the contents decide
        // below.
        Receive(buffer, extractor, Bytes.Hex("0100 01  0500 0102"), out _);

        extractor.Reset();
        Receive(buffer, extractor, Bytes.Hex("0100 09"), out var count);

        Assert.Equal(1, count);
        Assert.Equal(new[] { "01", "09" }, extractor.Packages.Select(Convert.ToHexString));
    }

    // The receive thread's way: frames cut straight out of each read, which may end anywhere, even
    // between the two bytes of a length field.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4097)]
    [InlineData(65536)]
    public void FramesCutFromReadsOfAnySizeArriveWholeAndInOrder(int readSize)
    {
        var extractor = new Extractor(4096);
        var full = Bytes.Filled(4096);
        // Bodies of 4096, 0, 2 and 1 bytes. Reads of 1 split each length field, a read of 4097
        // stops one byte short of the first body's end, and 65536 takes the whole stream at once.
        byte[] wire = [0x00, 0x10, .. full, 0x00, 0x00, 0x02, 0x00, 0xAA, 0xBB, 0x01, 0x00, 0x07];
        int total = 0;

        for (int offset = 0; offset < wire.Length; offset += readSize)
        {
            // Starts at zero for each read, so total adds up the frames completed by that read
            // alone.
            ushort count = 0;
            Assert.Equal(PackerError.Running, extractor.Process(wire.AsSpan(offset, Math.Min(readSize, wire.Length - offset)), ref count));
            total += count;
        }

        Assert.Equal(4, total);
        Assert.Equal(full, extractor.Packages.Dequeue());
        Assert.Equal(new[] { "", "AABB", "07" }, extractor.Packages.Select(Convert.ToHexString));
    }

    [Fact]
    public void ReadsRefuseABodyAboveTheLimitEvenWhenItsLengthFieldIsSplit()
    {
        var extractor = new Extractor(4096);
        int mark = TestLoop.Log.Mark();
        ushort count = 0;

        // This read ends with 01, the low byte of the next length. The 10 in the following read
        // makes it 0x1001, which is 4097.
        Assert.Equal(PackerError.Running, extractor.Process(Bytes.Hex("0100 05  01"), ref count));
        Assert.Equal(PackerError.Failed, extractor.Process(Bytes.Hex("10"), ref count));

        // The failure neither counts as a frame nor takes away the one completed before it.
        Assert.Equal(1, count);
        Assert.Equal("05", Convert.ToHexString(extractor.Packages.Dequeue()));
        Assert.Equal("Processing buffer size : 4097 bytes,  bigger than 4096 bytes!",
            Assert.Single(TestLoop.Log.Since(mark).Where(l => l.Level == LogLevel.Warn).Select(l => l.Text)));
    }
}
