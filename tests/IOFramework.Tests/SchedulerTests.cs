/*
 * Schedules, replaces, resets and stops actions, then checks when and how often they fired. Most
 * tests use the running loop: scheduler calls are posted to its thread through TestLoop, firings
 * land in a shared queue, and the test thread polls that queue. Their time limits are loose,
 * because the wheel may trail the clock by TestLoop.WheelTrail. Tests that need exact ticks use a
 * ManualWheel instead, which moves only when the test ticks it, all on the test thread.
 */
using System.Collections.Concurrent;
using ioframework;
using IOFramework.Tests.Infrastructure;

namespace IOFramework.Tests;

/// <summary>The scheduler on the running loop's wheel, so times are real milliseconds of loop time.</summary>
public class SchedulerTests
{
    private readonly Scheduler _scheduler = new();
    /// <summary>
    /// Filled on the loop thread and read on the test thread while timers are still running, so it
    /// has to be a concurrent collection.
    /// </summary>
    private readonly ConcurrentQueue<(string Name, long Time)> _fired = new();

    public SchedulerTests() => TestLoop.EnsureStarted();

    /// <summary>
    /// Each call builds a new closure, and so a different scheduler key, even for the same name. A
    /// test that later stops, resets or looks up its action must keep the delegate it scheduled.
    /// </summary>
    private Action Record(string name) => () => _fired.Enqueue((name, Loop.Ins.ElapsedMilliseconds));

    private long[] TimesOf(string name) => _fired.Where(f => f.Name == name).Select(f => f.Time).ToArray();

    [Fact]
    public void OneShotFiresOnceAndStaysStored()
    {
        var action = Record("once");
        long start = TestLoop.Call(() =>
        {
            _scheduler.Invoke(action, 300);
            return Loop.Ins.ElapsedMilliseconds;
        });

        Assert.True(Wait.Until(() => TimesOf("once").Length == 1));
        TestLoop.AwaitLoopTime(80);

        Assert.Single(TimesOf("once"));
        // The start is read after the call to Invoke and the wheel may trail by 150 ms, so a
        // firing from 150 ms onwards is accepted for the 300 ms delay.
        Assert.True(TimesOf("once")[0] - start >= 300 - TestLoop.WheelTrail);
        // A one-shot that has fired is still found under its action, with Invoked set; firing does
        // not remove it.
        Assert.True(TestLoop.Call(() => _scheduler.Contains(action) && _scheduler.Get(action)!.Invoked));
    }

    [Fact]
    public void InvokingTheSameActionAgainReplacesItsSchedule()
    {
        var recorder = new Recorder(_fired);
        // Both calls share one loop job, so the 20 ms timer cannot fire before the second call
        // replaces it.
        long start = TestLoop.Call(() =>
        {
            _scheduler.Invoke(recorder.First, 20);
            // A fresh delegate for the same method of the same object is the same key.
            _scheduler.Invoke(new Action(recorder.First), 400);
            return Loop.Ins.ElapsedMilliseconds;
        });

        Assert.True(Wait.Until(() => TimesOf("first").Length == 1));
        Assert.True(TimesOf("first")[0] - start >= 400 - TestLoop.WheelTrail);
        TestLoop.AwaitLoopTime(150);
        Assert.Single(TimesOf("first"));
    }

    [Fact]
    public void ResetDelayCountsTheNewDelayFromTheFirstStart()
    {
        var shortened = Record("shortened");
        var overdue = Record("overdue");
        long start = TestLoop.Call(() =>
        {
            _scheduler.Invoke(shortened, 3000);
            _scheduler.Invoke(overdue, 3000);
            return Loop.Ins.ElapsedMilliseconds;
        });
        // Takes the clock past the 50 ms that "overdue" is about to get, but not past the 300 ms
        // for "shortened".
        Thread.Sleep(100);

        long reset = TestLoop.Call(() =>
        {
            Assert.True(_scheduler.ResetDelay(shortened, 300));
            Assert.True(_scheduler.ResetDelay(overdue, 50));
            return Loop.Ins.ElapsedMilliseconds;
        });

        Assert.True(Wait.Until(() => TimesOf("shortened").Length == 1));
        Assert.True(Wait.Until(() => TimesOf("overdue").Length == 1));
        // Already past its new delay, so it fires at the next update; both long before their old 3000 ms.
        Assert.InRange(TimesOf("overdue").Single() - reset, 0, 3000 - TestLoop.WheelTrail);
        // The range is 150 to 2850 ms: the low end allows for the wheel's trail, and the high end
        // still rules out the old 3000 ms delay.
        Assert.InRange(TimesOf("shortened").Single() - start, 300 - TestLoop.WheelTrail, 3000 - TestLoop.WheelTrail);
    }

    [Fact]
    public void ResetDelayOnAManualWheelLandsOnTheTickCountedFromTheFirstStart()
    {
        var wheel = new ManualWheel();
        var scheduler = wheel.NewScheduler();
        var shortened = wheel.Recorder("shortened");
        var overdue = wheel.Recorder("overdue");
        scheduler.Invoke(shortened, 3000);
        scheduler.Invoke(overdue, 3000);
        wheel.TickTo(100);

        Assert.True(scheduler.ResetDelay(shortened, 300));
        Assert.True(scheduler.ResetDelay(overdue, 50));
        wheel.TickTo(3500);

        // 200 ticks were left of the new 300: they count from the next tick the wheel processes.
        Assert.Equal(new[] { 301L }, wheel.TicksOf("shortened"));
        // At tick 100 the new delay of 50 has already run out, so nothing is left to wait and it
        // fires on the next tick, 101.
        Assert.Equal(new[] { 101L }, wheel.TicksOf("overdue"));
    }

    /// <summary>
    /// Each row holds a label, the first delay, the tick to run to and the expected firings. In the
    /// first row the reset comes at tick 100 with 900 left, counted from 101, which gives 1001.
    /// Each repeat then counts its 50 from the tick after a firing, so firings are 51 apart: 1052,
    /// 1103. In the second row the reset at tick 150 gives 151 + 50 = 201, then 252.
    /// </summary>
    public static TheoryData<string, uint, long, long[]> PeriodResets => new()
    {
        // Before the first firing the first firing keeps its time; the new period follows it.
        { "before the first firing", 1000, 1110, [1001, 1052, 1103] },
        // After it, the next firing is one new period from the reset.
        { "after the first firing", 100, 260, [100, 201, 252] },
    };

    [Theory]
    [MemberData(nameof(PeriodResets))]
    public void ResetPeriodOnAManualWheelLandsOnExactTicks(string row, uint firstDelay, long until, long[] ticks)
    {
        var wheel = new ManualWheel();
        var scheduler = wheel.NewScheduler();
        var periodic = wheel.Recorder("periodic");
        scheduler.Invoke(periodic, firstDelay, 1000);
        // Puts the reset on the side of the first firing that the row is about: a first delay of
        // 100 has fired by tick 150, while one of 1000 is still waiting at tick 100.
        wheel.TickTo(firstDelay < 150 ? 150 : 100);

        Assert.True(scheduler.ResetPeriod(periodic, 50));
        wheel.TickTo(until);

        Assert.True(ticks.SequenceEqual(wheel.TicksOf("periodic")), row + ": " + string.Join(", ", wheel.TicksOf("periodic")));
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
            // A delay cannot be reset on a repeating action, on a one-shot that has fired or on an
            // action never scheduled, and a period cannot be given to a one-shot. Only the
            // repeating action takes a new period.
            Assert.False(_scheduler.ResetDelay(repeating, 10));
            Assert.False(_scheduler.ResetDelay(fired, 10));
            Assert.False(_scheduler.ResetDelay(Record("unknown"), 10));
            Assert.False(_scheduler.ResetPeriod(fired, 10));
            Assert.True(_scheduler.ResetPeriod(repeating, 20));
        });

        Assert.True(Wait.Until(() => TimesOf("repeating").Length >= 3, 10_000));
        TestLoop.Run(() => _scheduler.Stop());
        // Stop without an argument also drops the stored entries, unlike a one-shot's firing.
        Assert.False(TestLoop.Call(() => _scheduler.Contains(repeating)));
    }

    [Fact]
    public void StoppedActionDoesNotFire()
    {
        var action = Record("stopped");
        // Scheduling and stopping in one loop job leaves the timer no chance to fire in between.
        TestLoop.Run(() =>
        {
            _scheduler.Invoke(action, 30);
            _scheduler.Stop(action);
        });
        TestLoop.AwaitLoopTime(80);
        Assert.Empty(TimesOf("stopped"));
    }

    [Fact]
    public void WallClockTimeInThePastIsRefused()
    {
        int mark = TestLoop.Log.Mark();
        var action = Record("past");
        TestLoop.Run(() => _scheduler.Invoke(action, DateTime.Now.AddSeconds(-1)));
        Assert.Contains(new LogLine(LogLevel.Error, "Attempt to invoke action before now!!!"), TestLoop.Log.Since(mark));
        // The refused call stores nothing, so the same action can be scheduled again below.
        Assert.False(TestLoop.Call(() => _scheduler.Contains(action)));

        TestLoop.Run(() => _scheduler.Invoke(action, DateTime.Now.AddMilliseconds(40)));
        Assert.True(Wait.Until(() => TimesOf("past").Length == 1));
    }

    [Fact]
    public void AWallClockTimeBeyondTheWheelsReachWaitsAsLongAsTheWheelCan()
    {
        var action = Record("far");
        TestLoop.Run(() => _scheduler.Invoke(action, DateTime.Now.AddDays(60)));
        // Sixty days are 5,184,000,000 ms, more than the 4,294,967,295 a uint holds, so the delay
        // is capped instead of wrapping to a short one.
        Assert.Equal(uint.MaxValue, TestLoop.Call(() => _scheduler.Get(action)!.Delay));
        TestLoop.Run(() => _scheduler.Stop(action));
    }

    /// <summary>
    /// Method groups taken from one instance compare equal, which the closures made by Record do
    /// not. The replacement test depends on that.
    /// </summary>
    private sealed class Recorder(ConcurrentQueue<(string, long)> fired)
    {
        public void First() => fired.Enqueue(("first", Loop.Ins.ElapsedMilliseconds));
    }
}
