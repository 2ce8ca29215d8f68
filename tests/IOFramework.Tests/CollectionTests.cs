/*
 * Exercises the library's small containers and helpers: the blocking queue, the pool of socket
 * contexts, the rate monitor and the sequence and dictionary helpers. The usings bind Enumerable
 * and Monitor to the library's types, so the LINQ class has to be written out as
 * System.Linq.Enumerable here. The constructor makes sure the shared test loop runs before each
 * test. The monitor test reads its output back from that loop's log, starting at a mark taken
 * beforehand.
 */
using System.Diagnostics;
using System.Net.Sockets;
using ioframework;
using IOFramework.Tests.Infrastructure;
using Enumerable = ioframework.Enumerable;
using Monitor = ioframework.Monitor;

namespace IOFramework.Tests;

public class CollectionTests
{
    public CollectionTests() => TestLoop.EnsureStarted();

    [Fact]
    public void TryTakeOnAnEmptyQueueWaitsAboutTheGivenTime()
    {
        var queue = new BlockingCollection<int>();
        var sw = Stopwatch.StartNew();
        Assert.False(queue.TryTake(out _, 30));
        // The lower bound sits below the requested 30 ms to allow for timer granularity; the wide
        // upper bound only has to catch a wait that hangs.
        Assert.InRange(sw.ElapsedMilliseconds, 20, 1000);
    }

    [Fact]
    public void AddDuringAWaitReturnsTheItemAtOnce()
    {
        var queue = new BlockingCollection<int>();
        var sw = Stopwatch.StartNew();
        var producer = new Thread(() =>
        {
            Thread.Sleep(30);
            queue.Add(7);
        });
        producer.Start();

        // The timeout of 5000 ms is far above the producer's 30 ms, so ending within 2000 ms shows
        // that Add woke the waiter.
        Assert.True(queue.TryTake(out var item, 5000));
        Assert.Equal(7, item);
        Assert.InRange(sw.ElapsedMilliseconds, 20, 2000);
        producer.Join();
    }

    [Fact]
    public void QueueIsFirstInFirstOutAndTakeNeverBlocks()
    {
        var queue = new BlockingCollection<string>();
        queue.Add("a");
        queue.Add("b");
        Assert.Equal(2, queue.Count);
        Assert.True(queue.Take(out var first));
        Assert.True(queue.Take(out var second));
        Assert.False(queue.Take(out var none));
        Assert.Equal(("a", "b", (string?)null), (first, second, none));
    }

    [Fact]
    public void PoolKeepsAtMost128IdleContextsAndCreatesWhenEmpty()
    {
        var pool = new SocketAsyncEventArgsPool();
        var fresh = pool.Pop();
        Assert.NotNull(fresh);

        var contexts = System.Linq.Enumerable.Range(0, 129).Select(_ => new SocketAsyncEventArgs()).ToList();
        // Two contexts carry the state because SocketAsyncEventArgs does not accept a Buffer and a
        // BufferList at the same time.
        contexts[0].UserToken = "token";
        contexts[0].BufferList = new List<ArraySegment<byte>> { new(new byte[4]) };
        contexts[1].SetBuffer(new byte[8], 0, 8);
        contexts.ForEach(pool.Push);

        Assert.Equal(128, pool.Count);
        // The ?? chain yields the first of the three properties that is not null, so one
        // Assert.Null covers them all.
        Assert.All(contexts.Take(2), e => Assert.Null(e.UserToken ?? e.BufferList ?? (object?)e.Buffer));
        // The 129th was disposed of rather than kept.
        Assert.Throws<ObjectDisposedException>(() => contexts[128].SetBuffer(new byte[1], 0, 1));
    }

    [Fact]
    public void MonitorDumpReportsPerSecondRatesAndResets()
    {
        var monitor = new Monitor();
        for (int i = 0; i < 50; i++)
            monitor.IncWroted();
        for (int i = 0; i < 25; i++)
            monitor.IncReaded();
        int mark = TestLoop.Log.Mark();

        monitor.Dump();

        var line = Assert.Single(TestLoop.Log.Since(mark));
        Assert.Equal(LogLevel.Info, line.Level);
        // 50 writes and 25 reads come out as 10/s and 5/s, a division by 5 that does not depend on
        // the few milliseconds the test takes. The job figure is left open, as the loop is shared.
        Assert.StartsWith("Write : 10/s Read : 5/s Jobs : ", line.Text);
        Assert.Equal((0, 0), (monitor.Wroted, monitor.Readed));
    }

    /// <summary>
    /// The last two true/false rows are lazy: they have no stored count, so the answer needs an
    /// enumeration. Range(0, 3) filtered by x &gt; 1 skips 0 and 1 and still yields 2, hence false.
    /// </summary>
    public static TheoryData<IEnumerable<int>?, bool> Sequences => new()
    {
        { null, true },
        { Array.Empty<int>(), true },
        { new List<int>(), true },
        { System.Linq.Enumerable.Empty<int>().Select(x => x), true },
        { new[] { 1 }, false },
        { System.Linq.Enumerable.Range(0, 3).Where(x => x > 1), false },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void IsNullOrEmptyCoversMissingCollectionsAndLazySequences(IEnumerable<int>? sequence, bool empty) =>
        Assert.Equal(empty, Enumerable.IsNullOrEmpty(sequence));

    [Fact]
    public void AddRangesAppendsNonEmptySequencesInOrder()
    {
        var list = new List<int> { 0 };
        // Null and empty arguments add nothing, and the call below without any sequence leaves the
        // list as it is.
        Enumerable.AddRanges(list, [1, 2], null, [], new List<int> { 3 });
        Enumerable.AddRanges(list);
        Assert.Equal(new[] { 0, 1, 2, 3 }, list);
    }

    [Fact]
    public void RandomPicksComeFromTheMapAndRandomValuesYieldsEachOnce()
    {
        var map = System.Linq.Enumerable.Range(0, 20).ToDictionary(i => i, i => "v" + i);
        Assert.Contains(Enumerable.RandomKey(map), map.Keys);
        Assert.Contains(Enumerable.RandomValue(map), map.Values);
        // Both sides are sorted because the order is random; equality then proves that no value is
        // missing or repeated.
        Assert.Equal(map.Values.Order(), Enumerable.RandomValues(map).Order());

        var empty = new Dictionary<int, string>();
        Assert.Equal("Empty dictinary.", Assert.Throws<InvalidOperationException>(() => Enumerable.RandomKey(empty)).Message);
        Assert.Null(Enumerable.RandomValue(empty));
        Assert.Empty(Enumerable.RandomValues(empty));
    }
}
