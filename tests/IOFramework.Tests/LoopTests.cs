using System.Collections.Concurrent;
using ioframework;
using IOFramework.Tests.Infrastructure;
using Timer = ioframework.Timer;
using Enumerable = System.Linq.Enumerable;

namespace IOFramework.Tests;

/// <summary>Loops of their own, so that stopping them leaves the shared loop alone.</summary>
public class LoopTests
{
    public LoopTests() => TestLoop.EnsureStarted();

    private static (Loop Loop, Thread Thread) StartLoop()
    {
        var loop = new Loop();
        var thread = new Thread(loop.Run) { IsBackground = true };
        thread.Start();
        return (loop, thread);
    }

    [Fact]
    public void JobsFromSeveralThreadsRunOneAtATimeOnTheLoopThreadInQueueOrder()
    {
        var (loop, thread) = StartLoop();
        var ran = new ConcurrentQueue<(int Producer, int Index, int Thread)>();
        int running = 0, overlaps = 0;

        var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                int index = i;
                loop.Perform(() =>
                {
                    if (Interlocked.Increment(ref running) != 1)
                        Interlocked.Increment(ref overlaps);
                    ran.Enqueue((p, index, Environment.CurrentManagedThreadId));
                    Interlocked.Decrement(ref running);
                });
            }
        })).ToList();
        producers.ForEach(p => p.Start());
        producers.ForEach(p => p.Join());

        Assert.True(Wait.Until(() => ran.Count == 2000));
        loop.Stop();
        Assert.True(thread.Join(2000));

        Assert.Equal(0, overlaps);
        Assert.All(ran, r => Assert.Equal(thread.ManagedThreadId, r.Thread));
        foreach (var group in ran.GroupBy(r => r.Producer))
            Assert.Equal(Enumerable.Range(0, 500), group.Select(r => r.Index));
    }

    [Fact]
    public void ThrowingJobIsLoggedAsFatalAndTheNextJobRuns()
    {
        var (loop, thread) = StartLoop();
        int mark = TestLoop.Log.Mark();
        var next = new ManualResetEventSlim();

        loop.Perform(() => throw new InvalidOperationException("bad job"));
        loop.Perform(next.Set);

        Assert.True(next.Wait(2000));
        loop.Stop();
        thread.Join(2000);
        Assert.Contains(TestLoop.Log.Since(mark), l => l.Level == LogLevel.Fatal && l.Text.StartsWith("bad job : "));
    }

    [Fact]
    public void StopDrainsQueuedJobsAndThoseThatFollowWithinTheIdleWait()
    {
        var (loop, thread) = StartLoop();
        var ran = new ConcurrentQueue<string>();
        int mark = TestLoop.Log.Mark();

        loop.Perform(() =>
        {
            loop.Stop();
            ran.Enqueue("stop");
        });
        loop.Perform(() => ran.Enqueue("queued"));
        loop.Perform(() => throw new InvalidOperationException("drain job"));
        loop.Perform(() => ran.Enqueue("after throw"));
        Thread.Sleep(50);
        loop.Perform(() => ran.Enqueue("within wait"));

        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(thread.Join(3000));

        Assert.Equal(new[] { "stop", "queued", "after throw", "within wait" }, ran);
        Assert.InRange(sw.ElapsedMilliseconds, 60, 1000);
        Assert.Contains(TestLoop.Log.Since(mark), l => l.Level == LogLevel.Fatal && l.Text.StartsWith("drain job : "));

        loop.Perform(() => ran.Enqueue("after end"));
        Thread.Sleep(30);
        Assert.DoesNotContain("after end", ran);
    }

    [Fact]
    public void IdleLoopAdvancesTimersAboutEveryPeriod()
    {
        var (loop, thread) = StartLoop();
        int fired = 0;
        var timer = new Timer(0, 4);
        timer.Arrived += _ => Interlocked.Increment(ref fired);
        loop.Perform(() => loop.TimerMgr.Add(timer));

        Thread.Sleep(300);
        loop.Stop();
        thread.Join(2000);

        // One firing per 5 ticks: about 60, however the ticks are batched into ~10 ms updates.
        Assert.InRange(fired, 30, 70);
        Assert.True(loop.ElapsedMilliseconds >= 300);
    }

    [Fact]
    public void ALoopRunsOnlyOnce()
    {
        var (loop, thread) = StartLoop();
        loop.Perform(loop.Stop);
        Assert.True(thread.Join(3000));
        Assert.Throws<InvalidOperationException>(loop.Run);
    }
}
