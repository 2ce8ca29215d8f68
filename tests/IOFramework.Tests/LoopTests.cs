/*
 * Tests the job loop itself: job order, survival of throwing jobs, draining after a stop, timer
 * progress and repeated runs. Each test starts a private loop on a background thread, posts work
 * with Perform and stops and joins it before judging the final state. Log lines still go to the
 * shared recorder that TestLoop installs, so the tests search it from a mark.
 */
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
        // A background thread, so a loop left running by a failed assertion cannot keep the test
        // process alive.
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
                // A for loop has one variable for all its rounds; without this copy a job would
                // record whatever i had become by the time it ran.
                int index = i;
                loop.Perform(() =>
                {
                    // The counter is 1 if this job is alone; a higher result means another job is
                    // inside at the same moment.
                    if (Interlocked.Increment(ref running) != 1)
                        Interlocked.Increment(ref overlaps);
                    ran.Enqueue((p, index, Environment.CurrentManagedThreadId));
                    Interlocked.Decrement(ref running);
                });
            }
        })).ToList();
        producers.ForEach(p => p.Start());
        producers.ForEach(p => p.Join());

        // 4 producers times 500 jobs. Waiting for the count before Stop keeps this test
        // independent of how a stopping loop drains.
        Assert.True(Wait.Until(() => ran.Count == 2000));
        loop.Stop();
        Assert.True(thread.Join(2000));

        Assert.Equal(0, overlaps);
        Assert.All(ran, r => Assert.Equal(thread.ManagedThreadId, r.Thread));
        // Order is defined per producer: the jobs of different threads may interleave, but each
        // thread's own must come out as 0 to 499.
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

        // The second job can signal only if the loop outlived the exception of the first.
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
        using var drained = new ManualResetEventSlim();

        loop.Perform(() =>
        {
            // Stopping from inside a job guarantees that the loop is still busy with it when the
            // stop is requested; the jobs below must run all the same.
            loop.Stop();
            ran.Enqueue("stop");
        });
        loop.Perform(() => ran.Enqueue("queued"));
        loop.Perform(() => throw new InvalidOperationException("drain job"));
        loop.Perform(() =>
        {
            ran.Enqueue("after throw");
            drained.Set();
        });
        // Posted from outside once the queue has run dry, while the loop waits out its idle time.
        Assert.True(drained.Wait(TestLoop.Timeout));
        loop.Perform(() => ran.Enqueue("within wait"));

        // Started after the last post, so it measures roughly the idle wait that remains until the
        // loop's thread ends.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(thread.Join(TestLoop.Timeout));

        Assert.Equal(new[] { "stop", "queued", "after throw", "within wait" }, ran);
        // The loop still waited its idle time after the last job.
        Assert.True(sw.ElapsedMilliseconds >= 60);
        Assert.Contains(TestLoop.Log.Since(mark), l => l.Level == LogLevel.Fatal && l.Text.StartsWith("drain job : "));

        // Perform still accepts a job when the run is over, but no thread is left to run it.
        loop.Perform(() => ran.Enqueue("after end"));
        Thread.Sleep(30);
        Assert.DoesNotContain("after end", ran);
    }

    [Fact]
    public void IdleLoopAdvancesTimersAboutEveryPeriod()
    {
        var (loop, thread) = StartLoop();
        int fired = 0;
        // A period of 4 gives a firing every 5 ticks, the first at once: 30 firings need about 145
        // ms, and 145 / 5 + 1 = 30 is just within the bound checked at the end.
        var timer = new Timer(0, 4);
        timer.Arrived += _ => Interlocked.Increment(ref fired);
        long added = -1;
        loop.Perform(() =>
        {
            // Read in the same job that adds the timer, so no loop work can slip between the start
            // time and the start.
            added = loop.ElapsedMilliseconds;
            loop.TimerMgr.Add(timer);
        });

        // No jobs arrive, yet the timer keeps firing: one firing per 5 ticks, however they are batched.
        Assert.True(Wait.Until(() => Volatile.Read(ref fired) >= 30, 10_000));
        loop.Stop();
        // Once the thread has ended, fired can no longer change while it is compared with the
        // clock.
        Assert.True(thread.Join(TestLoop.Timeout));

        // Never ahead of the clock, whatever the load.
        Assert.True(fired <= (loop.ElapsedMilliseconds - added) / 5 + 1, $"{fired} firings in {loop.ElapsedMilliseconds - added} ms");
    }

    [Fact]
    public void ALoopRunsOnOneThreadAtATimeAndAgainAfterItsRunEnded()
    {
        var (loop, thread) = StartLoop();
        var nested = new TaskCompletionSource<Exception?>();
        loop.Perform(() =>
        {
            try
            {
                // Runs on the loop's own thread while its first run is active, so it must throw.
                // The outcome travels through the task, because an exception leaving the job would
                // end up in the log.
                loop.Run();
                nested.SetResult(null);
            }
            catch (Exception e)
            {
                nested.SetResult(e);
            }
        });
        Assert.IsType<InvalidOperationException>(nested.Get());

        // The second and third stops run in the first run's drain: each ends one later run.
        loop.Perform(() =>
        {
            // Ends the first run, whose drain then executes the two posted stops. These stay
            // pending: one ends the second run and the other the third.
            loop.Stop();
            loop.Perform(loop.Stop);
            loop.Perform(loop.Stop);
        });
        Assert.True(thread.Join(TestLoop.Timeout));

        using var ran = new ManualResetEventSlim();
        loop.Perform(ran.Set);
        // Nothing runs the job between runs, yet it stays queued: the second run picks it up
        // before the pending stop ends that run.
        Assert.False(ran.Wait(50));
        var second = new Thread(loop.Run) { IsBackground = true };
        second.Start();
        Assert.True(ran.Wait(TestLoop.Timeout));
        Assert.True(second.Join(TestLoop.Timeout));
        var third = new Thread(loop.Run) { IsBackground = true };
        third.Start();
        Assert.True(third.Join(TestLoop.Timeout));
    }
}
