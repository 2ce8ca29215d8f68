/*
 * Checks the timers a behaviour offers through Delay and Repeat, counting calls while frames are
 * advanced by hand at 0.1 s each. Timers belong to their behaviour: they pause with its object,
 * end with its destruction, and survive an exception in their own action.
 */
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Routines;

public class FrameTimerTests
{
    [Fact]
    public void Repeat_fires_after_the_first_delay_then_every_period()
    {
        using var runner = TestEngine.Create(out _);
        var host = new SceneObject("h").AddComponent<Host>();
        var frames = new List<long>();
        host.Repeat(() => frames.Add(runner.Runtime.Time.FrameCount), firstDelay: 0.2f, period: 0.3f);
        // From time 0 the first call is due at 0.2 s, frame 2, and the later ones 0.3 s apart, at
        // frames 5 and 8. The ninth step shows that no extra call follows.
        runner.Steps(9);
        Assert.Equal([2L, 5L, 8L], frames);
    }

    [Fact]
    public void Delay_fires_once_and_cancel_stops_a_timer()
    {
        using var runner = TestEngine.Create(out _);
        var host = new SceneObject("h").AddComponent<Host>();
        int once = 0, cancelled = 0;
        host.Delay(() => once++, 0.1f);
        var t = host.Repeat(() => cancelled++, 0.1f, 0.1f);
        runner.Step();
        // Both timers have fired once in frame 1, so after the cancel any further call would raise
        // the second counter above 1.
        t.Cancel();
        runner.Steps(5);
        Assert.Equal(1, once);
        Assert.Equal(1, cancelled);
    }

    [Fact]
    public void Timers_hold_while_the_object_is_inactive_and_end_with_the_behaviour()
    {
        using var runner = TestEngine.Create(out var log);
        var obj = new SceneObject("h");
        var host = obj.AddComponent<Host>();
        int calls = 0;
        host.Repeat(() => calls++, 0f, 0.1f);
        runner.Step();
        obj.SetActive(false);
        runner.Steps(3);
        Assert.Equal(1, calls);
        obj.SetActive(true);
        runner.Step();
        // Exactly one more call: the periods that passed during the three inactive frames are not
        // made up.
        Assert.Equal(2, calls);
        host.DestroyNow();
        runner.Steps(3);
        Assert.Equal(2, calls);
        Assert.Empty(log);
    }

    [Fact]
    public void Failing_timer_action_is_logged_and_keeps_repeating()
    {
        using var runner = TestEngine.Create(out var log);
        var host = new SceneObject("h").AddComponent<Host>();
        int calls = 0;
        // A period of zero means one call per frame, not an endless repeat within a frame, so
        // three steps give three calls and three log entries.
        host.Repeat(() => { calls++; throw new InvalidOperationException("tick"); }, 0f, 0f);
        runner.Steps(3);
        Assert.Equal(3, calls);
        Assert.Equal(3, log.Count(e => e.Severity == LogSeverity.Exception));
    }
}
