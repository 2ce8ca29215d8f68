/*
 * Checks how IEnumerator methods are stepped as coroutines. Most tests call Update by hand on a
 * private CoroutineScheduler, so each call is one visible tick, and the bodies record their
 * progress in _steps for the assertions. The wait test instead uses the shared
 * CoroutineScheduler.Ins, which advances with the running loop, and therefore reaches it through
 * TestLoop. xUnit creates a new instance of the class per test, so scheduler and step list start
 * empty.
 */
using System.Collections;
using ioframework;
using IOFramework.Tests.Infrastructure;

namespace IOFramework.Tests;

public class CoroutineTests
{
    private readonly CoroutineScheduler _scheduler = new();
    private readonly List<string> _steps = new();

    public CoroutineTests() => TestLoop.EnsureStarted();

    /// <summary>
    /// Records a step before each yield and one more after the last, so a count of n takes n + 1
    /// steps to finish: ("a", 3) gives a0, a1, a2, aend.
    /// </summary>
    private IEnumerator Yields(string name, int count)
    {
        for (int i = 0; i < count; i++)
        {
            _steps.Add($"{name}{i}");
            yield return null;
        }

        _steps.Add($"{name}end");
    }

    [Fact]
    public void TaskIsSteppedOncePerUpdateAndRemovedAfterFinishing()
    {
        _scheduler.StartCoroutine(() => Yields("a", 3));
        Assert.Equal(1, _scheduler.Count);

        var perUpdate = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            _steps.Clear();
            _scheduler.Update();
            perUpdate.Add(string.Join(",", _steps) + "|" + _scheduler.Count);
        }

        // The fourth update runs the body to its end but still counts the task; the fifth runs
        // nothing and drops it, hence "aend|1" before "|0".
        Assert.Equal(new[] { "a0|1", "a1|1", "a2|1", "aend|1", "|0" }, perUpdate);
    }

    [Fact]
    public void ThrowingStepIsLoggedAndTheTaskIsNotSteppedAgain()
    {
        int steps = 0;
        // The first step ends at the yield and the second throws, so steps must stay at 2 through
        // the two updates that follow.
        IEnumerator Failing()
        {
            steps++;
            yield return null;
            steps++;
            throw new InvalidOperationException("task failed");
        }

        int mark = TestLoop.Log.Mark();
        var task = _scheduler.StartCoroutine(Failing);
        for (int i = 0; i < 4; i++)
            _scheduler.Update();

        Assert.Equal(2, steps);
        Assert.True(task.Completed);
        Assert.Contains(new LogLine(LogLevel.Exception, "Coroutine.Process: task failed"), TestLoop.Log.Since(mark));
    }

    [Fact]
    public void TaskStoppedBeforeItsFirstStepNeverRuns()
    {
        // An iterator's body does not start until its first step, so stopping the task here must
        // leave _steps empty.
        var task = _scheduler.StartCoroutine(() => Yields("s", 2));
        _scheduler.StopCoroutine(task);
        _scheduler.Update();
        _scheduler.Update();
        Assert.Empty(_steps);
        Assert.Equal(0, _scheduler.Count);
    }

    [Fact]
    public void TaskStartedFromATaskWaitsForTheNextUpdate()
    {
        IEnumerator Parent()
        {
            _steps.Add("parent");
            // This runs in the middle of the scheduler's own Update. If the new task joined the
            // same pass, child0 would already be recorded at the first assertion.
            _scheduler.StartCoroutine(() => Yields("child", 1));
            yield return null;
        }

        _scheduler.StartCoroutine(Parent);
        _scheduler.Update();
        Assert.Equal(new[] { "parent" }, _steps);
        _scheduler.Update();
        Assert.Equal(new[] { "parent", "child0" }, _steps);
    }

    [Fact]
    public void YieldedEnumeratorRunsInPlaceOfItsTaskUntilItEnds()
    {
        IEnumerator Outer()
        {
            _steps.Add("outer");
            yield return Yields("inner", 2);
            _steps.Add("outer resumed");
        }

        // Driven without a scheduler: Update returns true as long as the task has more to do.
        var task = new Coroutine(Outer);
        var timeline = new List<string>();
        while (task.Update())
        {
            timeline.Add(string.Join(",", _steps));
            _steps.Clear();
        }

        // The update that returns false skips the loop body, so its steps are collected here. The
        // inner enumerator's end and the outer's resumption share that one step, which makes four
        // entries, not five.
        timeline.Add(string.Join(",", _steps));
        Assert.Equal(new[] { "outer", "inner0", "inner1", "innerend,outer resumed" }, timeline);
    }

    [Fact]
    public void MissingTaskFunctionIsRefused()
    {
        var error = Assert.ThrowsAny<ArgumentException>(() => new Coroutine(null!));
        // ArgumentException appends the parameter name to its message when it is given one, so the
        // exact match also requires that none is passed.
        Assert.Equal("enumerator is null", error.Message);
        Assert.ThrowsAny<ArgumentException>(() => new Coroutine(null!, []));
    }

    [Fact]
    public void WaitResumesAfterItsTimeAndLeavesNoTimerBehind()
    {
        // -1 means "not reached yet". The loop thread writes resumed while the test thread polls
        // it, hence the Volatile.Read below.
        long entered = -1, resumed = -1;
        IEnumerator Waiting()
        {
            entered = Loop.Ins.ElapsedMilliseconds;
            yield return CoroutineScheduler.Ins.Wait(50);
            resumed = Loop.Ins.ElapsedMilliseconds;
        }

        // Other work on the shared scheduler may have timers of its own, so the count is compared
        // with its earlier value and not with zero.
        int before = TestLoop.Call(() => CoroutineScheduler.Ins.WaitTimers);
        TestLoop.Run(() => CoroutineScheduler.Ins.StartCoroutine(Waiting));

        Assert.True(Wait.Until(() => Volatile.Read(ref resumed) >= 0));
        Assert.InRange(resumed - entered, 50, 1000);
        Assert.Equal(before, TestLoop.Call(() => CoroutineScheduler.Ins.WaitTimers));
    }
}
