/*
 * Checks when iterator routines run, wait, nest, stop and fail inside the frame loop. A test
 * creates an engine, starts iterators on a Host behaviour, advances frames by hand with Step or
 * Steps, and then reads a journal of labels stamped with frame numbers, a counter raised in a
 * finally block, or the state of the returned routine. Game time moves 0.1 s per step at the
 * normal time scale, so the expected frame numbers follow from the wait lengths. Starting a
 * routine before the first step puts its opening part in frame 0.
 */
using System.Collections;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Routines;

public class FrameRoutineTests
{
    /// <summary>
    /// Writes one entry on each side of a single wait. The text before the yield is built when the
    /// body first runs, the text after it when the scheduler resumes the iterator, so the pair
    /// shows both the frame and the phase of the resumption.
    /// </summary>
    private static IEnumerator Mark(List<string> journal, EngineRuntime rt, object? wait, string label)
    {
        journal.Add($"{label}:start@{rt.Time.FrameCount}");
        yield return wait;
        journal.Add($"{label}:resume@{rt.Time.FrameCount}:{rt.CurrentPhase}");
    }

    /// <summary>
    /// Each row holds a label, a factory for the yielded value, and the frame and phase of the
    /// resumption for a routine started in frame 1. A wait of 0.35 s is due between frames 4 and 5
    /// and so ends in frame 5, while 0.3 s is due on frame 4 itself. The factory takes the
    /// operation as an argument because that object is created anew inside the test.
    /// </summary>
    public static TheoryData<string, Func<AsyncOperation?, object?>, int, FramePhase> Waits => new()
    {
        { "null", _ => null, 2, FramePhase.Routines },
        { "next frame", _ => NextFrame.Instance, 2, FramePhase.Routines },
        { "end of frame", _ => EndOfFrame.Instance, 1, FramePhase.EndOfFrame },
        { "0.35 s of game time at 0.1 s frames", _ => new WaitSeconds(0.35f), 5, FramePhase.Routines },
        { "0.3 s of game time lands exactly", _ => new WaitSeconds(0.3f), 4, FramePhase.Routines },
        { "zero seconds still waits a frame", _ => new WaitSeconds(0f), 2, FramePhase.Routines },
        { "operation completed before the routine step of frame 3", op => op, 3, FramePhase.Routines },
        { "unknown yield waits a frame", _ => 42, 2, FramePhase.Routines },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Routine_started_in_frame_one_resumes_when_its_wait_is_over(string label, Func<AsyncOperation?, object?> wait, int frame, FramePhase phase)
    {
        using var runner = TestEngine.Create(out _);
        var rt = runner.Runtime;
        var host = new SceneObject(label).AddComponent<Host>();
        var op = new AsyncOperation();
        var journal = new List<string>();
        // Starting from a Frame handler places the start inside frame 1, ahead of that frame's
        // EndOfFrame phase, which is why the end of frame row can resume in the same frame.
        // Completing the operation in the handler of frame 3 comes before the Routines phase, so
        // its waiter goes on in frame 3 and not in frame 4.
        rt.AddPhaseHandler(FramePhase.Frame, () =>
        {
            if (rt.Time.FrameCount == 1) host.StartRoutine(Mark(journal, rt, wait(op), "r"));
            if (rt.Time.FrameCount == 3) op.Complete();
        });
        // Eight frames go past the latest expected resumption, frame 5, and the exact two-entry
        // comparison would also show a second resumption.
        runner.Steps(8);
        Assert.Equal(["r:start@1", $"r:resume@{frame}:{phase}"], journal);
    }

    [Fact]
    public void Real_seconds_ignore_the_time_scale_and_game_seconds_follow_it()
    {
        using var runner = TestEngine.Create(out _);
        var rt = runner.Runtime;
        var host = new SceneObject("h").AddComponent<Host>();
        runner.Step();
        // At half scale a 0.1 s step adds only 0.05 s of game time. The real wait of 0.2 s is
        // therefore over after two steps and the game wait after four, which is what the two pairs
        // of steps below separate.
        rt.Time.TimeScale = 0.5f;
        var game = host.StartRoutine(Mark(new(), rt, new WaitSeconds(0.2f), "g"));
        var real = host.StartRoutine(Mark(new(), rt, new WaitRealSeconds(0.2f), "r"));
        runner.Steps(2);
        Assert.True(real.IsFinished);
        Assert.False(game.IsFinished);
        runner.Steps(2);
        Assert.True(game.IsFinished);
    }

    [Fact]
    public void Start_runs_the_body_to_its_first_yield_at_once()
    {
        using var runner = TestEngine.Create(out _);
        var journal = new List<string>();
        var host = new SceneObject("h").AddComponent<Host>();
        // No step is taken here, so the entry at frame 0 can only come from StartRoutine running
        // the body itself.
        host.StartRoutine(Mark(journal, runner.Runtime, null, "r"));
        Assert.Equal(["r:start@0"], journal);
    }

    /// <summary>
    /// Yields one inner iterator that waits and one that ends without yielding. The second shows
    /// that an iterator with nothing to wait for costs the outer routine no frame.
    /// </summary>
    private static IEnumerator Outer(List<string> journal, EngineRuntime rt)
    {
        journal.Add("outer:begin");
        yield return Inner(journal, rt);
        journal.Add($"outer:after-inner@{rt.Time.FrameCount}");
        yield return Inner(journal, rt, waits: false);
        journal.Add("outer:after-instant-inner");
    }

    /// <summary>
    /// With waits set it needs two resumptions to reach its end. Without it, the first advance runs
    /// the whole body.
    /// </summary>
    private static IEnumerator Inner(List<string> journal, EngineRuntime rt, bool waits = true)
    {
        journal.Add("inner:begin");
        if (waits)
        {
            yield return null;
            yield return null;
        }
        journal.Add($"inner:end@{rt.Time.FrameCount}");
    }

    [Fact]
    public void Nested_routine_runs_to_its_end_before_the_outer_one_goes_on_in_the_same_frame()
    {
        using var runner = TestEngine.Create(out _);
        var journal = new List<string>();
        var host = new SceneObject("h").AddComponent<Host>();
        var outer = host.StartRoutine(Outer(journal, runner.Runtime));
        runner.Steps(3);
        // Started in frame 0, the inner iterator passes its two yields in frames 1 and 2. The
        // outer routine goes on in frame 2, and the instant inner one begins and ends there too,
        // so the third step adds nothing.
        Assert.Equal(
            ["outer:begin", "inner:begin", "inner:end@2", "outer:after-inner@2", "inner:begin", "inner:end@2", "outer:after-instant-inner"],
            journal);
        Assert.True(outer.IsFinished);
    }

    [Fact]
    public void Waiting_on_a_routine_of_another_behaviour_resumes_when_it_ends_or_is_stopped()
    {
        using var runner = TestEngine.Create(out _);
        var rt = runner.Runtime;
        var a = new SceneObject("a").AddComponent<Host>();
        var b = new SceneObject("b").AddComponent<Host>();
        var longOne = b.StartRoutine(Forever());
        var journal = new List<string>();
        // The waiter belongs to a different host than the routine it waits on, so the wait has to
        // hold across behaviours.
        a.StartRoutine(Mark(journal, rt, longOne, "w"));
        runner.Steps(3);
        // One entry after three frames means the waiter is still suspended, since the routine it
        // waits on has no end of its own.
        Assert.Single(journal);
        longOne.Stop();
        Assert.True(longOne.WasStopped);
        runner.Step();
        // Stop is called after frame 3, yet the resumption is stamped 4: stopping releases the
        // waiter in the next Routines phase and does not run it from within Stop.
        Assert.Equal(["w:start@0", "w:resume@4:Routines"], journal);
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// Shared by reference with the iterators, so a test can read how many finally blocks have run
    /// after the iterators themselves are gone.
    /// </summary>
    private sealed class Counter { public int Finally; }

    /// <summary>
    /// Has no normal way out of its loop, so the finally block runs only when the suspended
    /// iterator is disposed. C# runs it on disposal only if the body has already entered the try,
    /// which StartRoutine ensures by running to the first yield.
    /// </summary>
    private static IEnumerator Guarded(Counter c)
    {
        try
        {
            while (true) yield return null;
        }
        finally
        {
            c.Finally++;
        }
    }

    private static IEnumerator OuterOf(IEnumerator inner)
    {
        yield return inner;
    }

    [Fact]
    public void Stopping_a_routine_stops_the_nested_iterator_it_runs()
    {
        using var runner = TestEngine.Create(out _);
        var host = new SceneObject("h").AddComponent<Host>();
        var c = new Counter();
        var outer = host.StartRoutine(OuterOf(Guarded(c)));
        runner.Step();
        // The yielded iterator counts as a running routine of its own, giving two for one
        // StartRoutine call.
        Assert.Equal(2, runner.Runtime.RunningRoutineCount);
        outer.Stop();
        // The value 1 shows both that the nested iterator was disposed along with the outer
        // routine and that this happened once, before Stop returned.
        Assert.Equal(1, c.Finally);
        Assert.Equal(0, runner.Runtime.RunningRoutineCount);
    }

    [Fact]
    public void Stop_and_stop_all_end_routines_and_run_their_finally_blocks()
    {
        using var runner = TestEngine.Create(out _);
        var host = new SceneObject("h").AddComponent<Host>();
        var c = new Counter();
        var one = host.StartRoutine(Guarded(c));
        host.StartRoutine(Guarded(c));
        host.StartRoutine(Guarded(c));
        runner.Step();
        host.StopRoutine(one);
        // Only the named routine has ended so far. The other two, built from the same iterator
        // method, are still counted as running.
        Assert.Equal(1, c.Finally);
        Assert.Equal(2, runner.Runtime.RunningRoutineCount);
        host.StopAllRoutines();
        Assert.Equal(3, c.Finally);
        Assert.Equal(0, runner.Runtime.RunningRoutineCount);
    }

    /// <summary>
    /// Ways to end a routine from outside, each given both the object and the behaviour. The parent
    /// row relies on the test having placed the object under a parent.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, Host>> Deaths => new()
    {
        { "object deactivated", (o, _) => o.SetActive(false) },
        { "parent deactivated", (o, _) => o.Node.Parent!.SceneObject.SetActive(false) },
        { "object destroyed", (o, _) => o.DestroyNow() },
        { "behaviour destroyed", (_, h) => h.DestroyNow() },
        { "object destroyed at end of frame", (o, _) => o.Destroy() },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void Routines_die_with_their_behaviour_or_object(string label, Action<SceneObject, Host> kill)
    {
        using var runner = TestEngine.Create(out _);
        var parent = new SceneObject("p");
        var obj = new SceneObject(label);
        obj.Node.SetParent(parent.Node);
        var host = obj.AddComponent<Host>();
        var c = new Counter();
        var routine = host.StartRoutine(Guarded(c));
        runner.Step();
        kill(obj, host);
        // The last row uses the deferred Destroy, which takes effect at the end of a frame, so a
        // further step is needed before the results are read. For the other rows it also shows
        // that the finally block does not run a second time.
        runner.Step();
        Assert.True(routine.IsFinished);
        Assert.True(routine.WasStopped);
        Assert.Equal(1, c.Finally);
        Assert.Equal(0, runner.Runtime.RunningRoutineCount);
    }

    /// <summary>
    /// The yield lets StartRoutine return normally, so the exception is thrown later, while the
    /// scheduler is advancing the routine.
    /// </summary>
    private static IEnumerator FailsOnSecondStep()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    [Fact]
    public void Failing_routine_is_logged_ends_and_others_keep_running()
    {
        using var runner = TestEngine.Create(out var log);
        var host = new SceneObject("h").AddComponent<Host>();
        var failing = host.StartRoutine(FailsOnSecondStep());
        var survivor = host.StartRoutine(Forever());
        // The failure comes in frame 1. The two frames after it give the surviving routine the
        // chance to be harmed by it.
        runner.Steps(3);
        Assert.True(failing.IsFinished);
        // The exception stays readable on the routine as well as being logged, so the caller that
        // started it can inspect it.
        Assert.IsType<InvalidOperationException>(failing.Failure);
        Assert.False(survivor.IsFinished);
        Assert.Contains(log, e => e.Severity == LogSeverity.Exception && e.Message == "InvalidOperationException: routine failed");
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused()
    {
        using var runner = TestEngine.Create(out _);
        var obj = new SceneObject("o");
        var host = obj.AddComponent<Host>();
        obj.SetActive(false);
        // The refusal is thrown to the caller at the start, unlike an exception inside a running
        // routine, which goes to the log.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Forever()));
    }
}
