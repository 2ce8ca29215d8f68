/*
 * Pins down how CircularBuffer keeps its unread bytes between Head and Tail. Callers place bytes
 * in Buffer themselves and publish them with MoveByWrite; Read and MoveByRead consume from Head,
 * and Arrange shifts what is left to the front. Despite the name, writing does not wrap round, so
 * space before Head can be used again only after Arrange. Refused moves return false, and the
 * tests read the resulting errors from the shared TestLoop log.
 */
using ioframework;
using IOFramework.Tests.Infrastructure;

namespace IOFramework.Tests;

public class CircularBufferTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one of them.
    /// </summary>
    public CircularBufferTests() => TestLoop.EnsureStarted();

    [Fact]
    public void NewBufferIsEmptyWithTheWholeArrayWritable()
    {
        var buffer = new CircularBuffer(4096);
        Assert.Equal((0, 4096, false), (buffer.ReadableSize, buffer.WritableSize, buffer.Overload));
    }

    [Fact]
    public void ReadCopiesFromHeadAndAdvancesIt()
    {
        var buffer = new CircularBuffer(16);
        "hello"u8.CopyTo(buffer.Buffer);
        // The copy above goes straight into the array; the bytes become readable only when this
        // moves Tail from 0 to 5.
        Assert.True(buffer.MoveByWrite(5));
        var destination = new byte[8];

        // Offset 2 applies to the destination, not the source: three bytes land in
        // destination[2..5], Head goes from 0 to 3, and 5 - 3 = 2 stay readable.
        Assert.True(buffer.Read(destination, 2, 3));

        Assert.Equal("hel"u8.ToArray(), destination[2..5]);
        Assert.Equal((3, 5, 2), (buffer.Head, buffer.Tail, buffer.ReadableSize));
    }

    [Fact]
    public void ZeroLengthReadsSucceedAndChangeNothing()
    {
        var buffer = new CircularBuffer(16);
        Assert.True(buffer.Read(new byte[1], 0, 0));
        Assert.True(buffer.MoveByRead(0));
        Assert.Equal((0, 0), (buffer.Head, buffer.Tail));
    }

    [Fact]
    public void ReadingMoreThanReadableFailsWithALogAndKeepsHead()
    {
        var buffer = new CircularBuffer(16);
        buffer.MoveByWrite(3);
        int mark = TestLoop.Log.Mark();

        Assert.False(buffer.Read(new byte[8], 0, 4));
        Assert.False(buffer.MoveByRead(4));

        Assert.Equal(0, buffer.Head);
        var lines = TestLoop.Log.Since(mark);
        // Two calls were refused, yet together they must leave a single log line.
        Assert.Equal(new LogLine(LogLevel.Error, "No enough data to read!"), Assert.Single(lines));
    }

    [Fact]
    public void WritingPastCapacityFailsEvenWithFreeSpaceBeforeHead()
    {
        var buffer = new CircularBuffer(100);
        buffer.MoveByWrite(90);
        buffer.MoveByRead(90);
        int mark = TestLoop.Log.Mark();

        // Head and Tail both stand at 90, so only 100 - 90 = 10 bytes are writable. Asking for 11
        // fails although the 90 bytes before Head have been read, and Tail must stay put.
        Assert.False(buffer.MoveByWrite(11));

        Assert.Equal(90, buffer.Tail);
        Assert.Contains(new LogLine(LogLevel.Error, "No enough space to write!"), TestLoop.Log.Since(mark));
    }

    /// <summary>
    /// A fifth of 4096 is 819.2. A Tail of 3276 leaves 820 writable, just above it; 3277 leaves
    /// 819, just below.
    /// </summary>
    [Theory]
    [InlineData(3276, false)]
    [InlineData(3277, true)]
    public void OverloadStartsWhenLessThanAFifthIsWritable(ushort tail, bool overload)
    {
        var buffer = new CircularBuffer(4096) { Tail = tail };
        Assert.Equal(overload, buffer.Overload);
    }

    [Fact]
    public void ArrangeOfAnEmptyBufferResetsBothEnds()
    {
        // Initialisers run in the order written, so Tail is set first and Head never passes it.
        var buffer = new CircularBuffer(4096) { Tail = 3000, Head = 3000 };
        buffer.Arrange();
        Assert.Equal((0, 0), (buffer.Head, buffer.Tail));
    }

    [Fact]
    public void ArrangeMovesUnreadBytesToTheFront()
    {
        var buffer = new CircularBuffer(4096) { Tail = 4001, Head = 4000 };
        buffer.Buffer[4000] = 0xAB;
        buffer.Arrange();
        Assert.Equal((0, 1, (byte)0xAB), (buffer.Head, buffer.Tail, buffer.Buffer[0]));
    }

    [Fact]
    public void ArrangeHandlesOverlappingRuns()
    {
        var buffer = new CircularBuffer(16);
        for (byte i = 0; i < 10; i++)
            buffer.Buffer[i] = i;
        buffer.Tail = 10;
        buffer.Head = 3;

        // Seven bytes move from 3..9 to 0..6, so source and target share 3..6. A copy that
        // overwrote source bytes before reading them would spoil the result.
        buffer.Arrange();

        Assert.Equal(new byte[] { 3, 4, 5, 6, 7, 8, 9 }, buffer.Buffer[..7]);
        Assert.Equal(7, buffer.Tail);
    }
}
