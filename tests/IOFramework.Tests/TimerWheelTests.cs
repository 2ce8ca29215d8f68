/*
 * Tests the timer wheel on a clock that moves only when told to, so that results do not depend on
 * real time. Each test builds its own ManualWheel, adds named timers, and moves the clock with
 * JumpTo, a single update however far, or TickTo, which passes through the ticks between. The
 * wheel records the name and tick of each firing, and the tests compare those records.
 */
using ioframework;
using IOFramework.Tests.Infrastructure;
using Timer = ioframework.Timer;
using Enumerable = System.Linq.Enumerable;

namespace IOFramework.Tests;

public class TimerWheelTests
{
    public TimerWheelTests() => TestLoop.EnsureStarted();

    [Fact]
    public void TimersFireInTheFirstUpdateAtOrPastTheirTick()
    {
        var wheel = new ManualWheel();
        wheel.Add("zero", 0);
        wheel.Add("five", 5);

        wheel.JumpTo(0);
        Assert.Equal(new[] { 0L }, wheel.TicksOf("zero"));
        wheel.JumpTo(4);
        Assert.Empty(wheel.TicksOf("five"));
        // Ticks 5 and 6 get no update of their own, so the timer fires at 7 and is recorded with
        // that tick, not with its due time.
        wheel.JumpTo(7);
        Assert.Equal(new[] { 7L }, wheel.TicksOf("five"));
    }

    [Theory]
    [InlineData(300u)]
    [InlineData(20_000u)]
    [InlineData(1_100_000u)]
    public void TimersOnUpperLevelsCascadeDownAndFireOnTheirTick(uint due)
    {
        var wheel = new ManualWheel();
        wheel.Add("far", due);
        // Running 300 ticks past the due time would also reveal a second firing.
        wheel.TickTo(due + 300);
        Assert.Equal(new[] { (long)due }, wheel.TicksOf("far"));
    }

    /// <summary>
    /// A timer is re-armed in the tick after it fires, so the gap is the period plus one: 100, 201,
    /// 302, with 403 beyond the end of the run.
    /// </summary>
    [Fact]
    public void PeriodicTimerFiresPeriodPlusOneTicksApart()
    {
        var wheel = new ManualWheel();
        wheel.Add("p", 100, 100);
        wheel.TickTo(350);
        Assert.Equal(new[] { 100L, 201, 302 }, wheel.TicksOf("p"));
    }

    [Fact]
    public void PeriodOf255FiresOncePerRevolution()
    {
        var wheel = new ManualWheel();
        wheel.Add("p", 10, 255);
        // Stops at the first firing to catch a timer that fires again in the tick that re-arms it:
        // 10 and 266 are 256 apart and so share a place in a wheel of 256 ticks.
        wheel.TickTo(10);
        Assert.Equal(new[] { 10L }, wheel.TicksOf("p"));
        wheel.TickTo(800);
        Assert.Equal(new[] { 10L, 266, 522, 778 }, wheel.TicksOf("p"));
    }

    [Fact]
    public void TimerAddedFromACallbackWithDue255WaitsItsFullDelay()
    {
        var wheel = new ManualWheel();
        wheel.Add("first", 20, 0, _ => wheel.Add("second", 255));
        wheel.TickTo(600);
        // Added during tick 20, the delay counts from tick 21, hence 21 + 255 = 276. Firing at
        // once would mean a whole turn was lost.
        Assert.Equal(new[] { 276L }, wheel.TicksOf("second"));
    }

    [Fact]
    public void RemovedTimersDoNotFire()
    {
        var wheel = new ManualWheel();
        // Removing a periodic timer from its own callback must also stop it from being re-armed.
        wheel.Add("self", 10, 10, t => wheel.Manager.Remove(t));
        var queued = wheel.Add("queued", 50);
        wheel.Add("other", 5, 0, _ => wheel.Manager.Remove(queued));

        wheel.TickTo(200);

        Assert.Equal(new[] { 10L }, wheel.TicksOf("self"));
        Assert.Empty(wheel.TicksOf("queued"));
        Assert.False(queued.IsStarted);
    }

    [Fact]
    public void TimerRemovedByAnEarlierCallbackOfTheSameTickDoesNotFire()
    {
        var wheel = new ManualWheel();
        Timer? second = null;
        // The callback reads the variable only when it runs, at tick 30, by which time the next
        // line has set it.
        wheel.Add("first", 30, 0, _ => wheel.Manager.Remove(second!));
        second = wheel.Add("second", 30);
        wheel.TickTo(40);
        Assert.Equal(new[] { "first" }, wheel.Fired.Select(f => f.Name));
    }

    [Fact]
    public void LongPauseProcessesEverySkippedTickInOrder()
    {
        var wheel = new ManualWheel();
        wheel.Add("late", 500);
        wheel.Add("early", 10);
        wheel.Add("periodic", 100, 100);

        wheel.JumpTo(1000);

        // The periodic timer is re-armed from each processed tick: 100, 201, 302, 403, then 504 … 908.
        string[] expected = ["early", "periodic", "periodic", "periodic", "periodic", "late", .. Enumerable.Repeat("periodic", 5)];
        Assert.Equal(expected, wheel.Fired.Select(f => f.Name));
        // Nine periodic firings fall in the jump, the last at 908, so the tenth is due at 1009.
        // This shows that the jump left the schedule intact.
        wheel.JumpTo(1009);
        Assert.Equal(10, wheel.TicksOf("periodic").Length);
    }

    [Fact]
    public void AStartedTimerIsNotRestarted()
    {
        var wheel = new ManualWheel();
        var timer = wheel.Add("t", 10);
        wheel.TickTo(5);
        // Had this second Add restarted the timer, it would have fired at 15 or later instead of
        // 10.
        wheel.Manager.Add(timer);
        wheel.TickTo(30);
        Assert.Equal(new[] { 10L }, wheel.TicksOf("t"));
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndTheWheelGoesOn()
    {
        var wheel = new ManualWheel();
        wheel.Add("bad", 3, 0, _ => throw new InvalidOperationException("boom"));
        wheel.Add("good", 3);
        int mark = TestLoop.Log.Mark();

        wheel.TickTo(10);

        // Both timers are due in the same tick, so the exception must not cost the second one its
        // turn.
        Assert.Equal(new[] { "bad", "good" }, wheel.Fired.Select(f => f.Name));
        Assert.Contains(TestLoop.Log.Since(mark), l => l.Level == LogLevel.Error && l.Text.StartsWith("Timer exception, boom : "));
    }
}
