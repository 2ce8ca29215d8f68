using System.Collections.Concurrent;
using ioframework;
using IOFramework.Tests.Infrastructure;

namespace IOFramework.Tests;

/// <summary>The scheduler on the running loop's wheel, so times are real milliseconds of loop time.</summary>
public class SchedulerTests
{
    private readonly Scheduler _scheduler = new();
    private readonly ConcurrentQueue<(string Name, long Time)> _fired = new();

    public SchedulerTests() => TestLoop.EnsureStarted();

    private Action Record(string name) => () => _fired.Enqueue((name, Loop.Ins.ElapsedMilliseconds));

    private long[] TimesOf(string name) => _fired.Where(f => f.Name == name).Select(f => f.Time).ToArray();

    [Fact]
    public void OneShotFiresOnceAndStaysStored()
    {
        var action = Record("once");
        long start = TestLoop.Call(() =>
        {
            _scheduler.Invoke(action, 30);
            return Loop.Ins.ElapsedMilliseconds;
        });

        Assert.True(Wait.Until(() => TimesOf("once").Length == 1));
        Thread.Sleep(80);

        Assert.Single(TimesOf("once"));
        // Due times count from the last processed tick, which may trail the clock by one slice.
        Assert.InRange(TimesOf("once")[0] - start, 30 - 2 * Loop.Period, 1000);
        Assert.True(TestLoop.Call(() => _scheduler.Contains(action) && _scheduler.Get(action)!.Invoked));
    }

    [Fact]
    public void InvokingTheSameActionAgainReplacesItsSchedule()
    {
        var recorder = new Recorder(_fired);
        TestLoop.Run(() =>
        {
            _scheduler.Invoke(recorder.First, 20);
            // A fresh delegate for the same method of the same object is the same key.
            _scheduler.Invoke(new Action(recorder.First), 120);
        });

        Thread.Sleep(60);
        Assert.Empty(TimesOf("first"));
        Assert.True(Wait.Until(() => TimesOf("first").Length == 1));
        Thread.Sleep(150);
        Assert.Single(TimesOf("first"));
    }

    [Fact]
    public void ResetDelayCountsTheNewDelayFromTheFirstStart()
    {
        var shortened = Record("shortened");
        var overdue = Record("overdue");
        long start = TestLoop.Call(() =>
        {
            _scheduler.Invoke(shortened, 1000);
            _scheduler.Invoke(overdue, 1000);
            return Loop.Ins.ElapsedMilliseconds;
        });
        Thread.Sleep(100);

        long reset = TestLoop.Call(() =>
        {
            Assert.True(_scheduler.ResetDelay(shortened, 300));
            Assert.True(_scheduler.ResetDelay(overdue, 50));
            return Loop.Ins.ElapsedMilliseconds;
        });

        Assert.True(Wait.Until(() => TimesOf("shortened").Length == 1));
        // Already past its new delay, so it fires at the next update, long before its old 1000 ms.
        Assert.InRange(TimesOf("overdue").Single() - reset, 0, 500);
        Assert.InRange(TimesOf("shortened").Single() - start, 300 - 2 * Loop.Period, 700);
    }

    [Fact]
    public void ResetsRefuseWhatTheyCannotChange()
    {
        var repeating = Record("repeating");
        var fired = Record("fired");
        TestLoop.Run(() =>
        {
            _scheduler.Invoke(repeating, 1000, 1000);
            _scheduler.Invoke(fired, 0);
        });
        Assert.True(Wait.Until(() => TimesOf("fired").Length == 1));

        TestLoop.Run(() =>
        {
            Assert.False(_scheduler.ResetDelay(repeating, 10));
            Assert.False(_scheduler.ResetDelay(fired, 10));
            Assert.False(_scheduler.ResetDelay(Record("unknown"), 10));
            Assert.False(_scheduler.ResetPeriod(fired, 10));
            Assert.True(_scheduler.ResetPeriod(repeating, 20));
        });

        Assert.True(Wait.Until(() => TimesOf("repeating").Length >= 3, 2000));
        TestLoop.Run(() => _scheduler.Stop());
        Assert.False(TestLoop.Call(() => _scheduler.Contains(repeating)));
    }

    [Fact]
    public void StoppedActionDoesNotFire()
    {
        var action = Record("stopped");
        TestLoop.Run(() =>
        {
            _scheduler.Invoke(action, 30);
            _scheduler.Stop(action);
        });
        Thread.Sleep(80);
        Assert.Empty(TimesOf("stopped"));
    }

    [Fact]
    public void WallClockTimeInThePastIsRefused()
    {
        int mark = TestLoop.Log.Mark();
        var action = Record("past");
        TestLoop.Run(() => _scheduler.Invoke(action, DateTime.Now.AddSeconds(-1)));
        Assert.Contains(new LogLine(LogLevel.Error, "Attempt to invoke action before now!!!"), TestLoop.Log.Since(mark));
        Assert.False(TestLoop.Call(() => _scheduler.Contains(action)));

        TestLoop.Run(() => _scheduler.Invoke(action, DateTime.Now.AddMilliseconds(40)));
        Assert.True(Wait.Until(() => TimesOf("past").Length == 1));
    }

    private sealed class Recorder(ConcurrentQueue<(string, long)> fired)
    {
        public void First() => fired.Enqueue(("first", Loop.Ins.ElapsedMilliseconds));
    }
}
