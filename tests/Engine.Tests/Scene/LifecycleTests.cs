/*
 * Pins down the order and number of behaviour hooks from creation to destruction. HookRecorder
 * writes each hook as object name and hook name into a journal, and tests compare it after
 * stepping the engine or changing active and enabled state. Created and enabled run at once when
 * an active object gets a behaviour, whereas started waits for a frame and comes before the first
 * frame hook. Tests that share one journal between recorders often keep the object inactive until
 * the journal is assigned, so that the early hooks land in it.
 */
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_documented_order_over_a_behaviours_life()
    {
        using var runner = TestEngine.Create(out _);
        var obj = new SceneObject("a");
        var r = obj.AddComponent<HookRecorder>();
        // Both entries exist before any step, so AddComponent itself runs these hooks.
        Assert.Equal(["a:created", "a:enabled"], r.Journal);

        runner.Step();
        runner.Step();
        runner.Runtime.SetApplicationPaused(true);
        runner.Runtime.SetApplicationPaused(false);
        r.Enabled = false;
        r.Enabled = true;
        // Destroy only marks the object. The step that follows still runs its frame and late
        // hooks, and the disabled and destroyed hooks come at the end of that frame.
        obj.Destroy();
        Assert.False(obj.IsDestroyed);
        runner.Step();

        Assert.Equal(
            ["a:created", "a:enabled", "a:started", "a:frame", "a:late", "a:frame", "a:late",
             "a:paused", "a:resumed", "a:disabled", "a:enabled", "a:frame", "a:late", "a:disabled", "a:destroyed"],
            r.Journal);
        Assert.True(obj.IsDestroyed);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void Inactive_object_runs_no_hook_until_activated_and_then_parents_go_first()
    {
        using var runner = TestEngine.Create(out _);
        var journal = new List<string>();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Node.SetParent(parent.Node);
        // The objects are inactive, so no hook has run yet and the shared journal will receive the
        // created entries too.
        parent.AddComponent<HookRecorder>().Journal = journal;
        child.AddComponent<HookRecorder>().Journal = journal;
        runner.Steps(3);
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(["p:created", "p:enabled", "c:created", "c:enabled"], journal);
        runner.Step();
        // Each kind of hook runs for all behaviours before the next kind begins, with the parent
        // ahead of the child within each.
        Assert.Equal(["p:created", "p:enabled", "c:created", "c:enabled", "p:started", "c:started", "p:frame", "c:frame", "p:late", "c:late"], journal);

        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["p:disabled", "c:disabled"], journal);
        runner.Step();
        // The extra step adds nothing, so deactivated behaviours get neither frame nor late hooks.
        Assert.Equal(["p:disabled", "c:disabled"], journal);
    }

    [Fact]
    public void Disabled_behaviour_is_created_but_not_started_until_enabled()
    {
        using var runner = TestEngine.Create(out _);
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var r = obj.AddComponent<HookRecorder>();
        r.Enabled = false;
        obj.SetActive(true);
        runner.Step();
        // Activating the object creates the behaviour in spite of its disabled state, but enabled,
        // started and the frame hooks wait for the Enabled flag.
        Assert.Equal(["a:created"], r.Journal);
        r.Enabled = true;
        runner.Step();
        Assert.Equal(["a:created", "a:enabled", "a:started", "a:frame", "a:late"], r.Journal);
    }

    [Fact]
    public void Started_runs_once_even_after_reactivation()
    {
        using var runner = TestEngine.Create(out _);
        var obj = new SceneObject("a");
        var r = obj.AddComponent<HookRecorder>();
        runner.Step();
        obj.SetActive(false);
        obj.SetActive(true);
        runner.Step();
        // Counts only the entries equal to the given value, so other journal entries do not
        // matter. Reactivation repeats enabled but neither of these two.
        Assert.Single(r.Journal, "a:started");
        Assert.Single(r.Journal, "a:created");
    }

    [Fact]
    public void Behaviour_added_during_a_frame_hook_starts_next_frame()
    {
        using var runner = TestEngine.Create(out _);
        var journal = new List<string>();
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var first = obj.AddComponent<HookRecorder>();
        first.Journal = journal;
        first.OnFrameDo = self =>
        {
            // Clears itself first, so the second frame does not create another object.
            self.OnFrameDo = null;
            var b = new SceneObject("b");
            // Inactive while it is set up, so that the created and enabled entries go to the
            // shared journal.
            b.SetActive(false);
            b.AddComponent<HookRecorder>().Journal = journal;
            b.SetActive(true);
        };
        obj.SetActive(true);
        runner.Step();
        runner.Step();
        // Created and enabled of b fall inside the frame hook of a, but b gets no late hook in
        // that frame. It is started at the beginning of the next one, before any frame hook runs.
        Assert.Equal(
            ["a:created", "a:enabled", "a:started", "a:frame", "b:created", "b:enabled", "a:late",
             "b:started", "a:frame", "b:frame", "a:late", "b:late"],
            journal);
    }

    [Fact]
    public void Destroying_a_subtree_disables_all_before_destroying_any_parents_first()
    {
        using var runner = TestEngine.Create(out _);
        var journal = new List<string>();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Node.SetParent(parent.Node);
        parent.AddComponent<HookRecorder>().Journal = journal;
        child.AddComponent<HookRecorder>().Journal = journal;
        // Drops earlier entries so that the comparison below covers destruction alone.
        journal.Clear();

        parent.DestroyNow();
        // Disabling goes through the whole subtree before the first destroyed hook, so a destroyed
        // hook of the parent never sees a child that is still enabled.
        Assert.Equal(["p:disabled", "c:disabled", "p:destroyed", "c:destroyed"], journal);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, runner.Runtime.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Destroyed_hooks_cannot_add_components_to_the_dying_object()
    {
        using var runner = TestEngine.Create(out var log);
        var obj = new SceneObject("a");
        obj.AddComponent<AddsOnDestroy>();
        obj.DestroyNow();
        Assert.True(obj.IsDestroyed);
        // The refused AddComponent throws inside the hook. The engine logs that exception,
        // DestroyNow returns normally, and the object is destroyed all the same.
        Assert.Contains(log, e => e.Severity == LogSeverity.Exception && e.Message.StartsWith("InvalidOperationException: Cannot add a component"));
    }

    /// <summary>
    /// Tries to add a component from within its own destroyed hook, the moment at which the object
    /// must refuse it.
    /// </summary>
    private sealed class AddsOnDestroy : Behaviour
    {
        protected override void OnDestroyed() => SceneObject.AddComponent<Host>();
    }

    [Fact]
    public void Deferred_destroy_keeps_the_object_usable_until_the_end_of_the_frame()
    {
        using var runner = TestEngine.Create(out _);
        var victim = new SceneObject("victim");
        var recorder = victim.AddComponent<HookRecorder>();
        var killer = new SceneObject("killer").AddComponent<HookRecorder>();
        bool aliveInLateOfSameFrame = false;
        killer.OnFrameDo = _ => victim.Destroy();
        // The Late phase follows the Frame phase in which the killer calls Destroy. The flag is
        // only ever raised, so later frames cannot reset it, and the frame check ties it to the
        // frame of the call.
        runner.Runtime.AddPhaseHandler(FramePhase.Late, () => aliveInLateOfSameFrame |= !victim.IsDestroyed && runner.Runtime.Time.FrameCount == 1);
        runner.Step();
        Assert.True(aliveInLateOfSameFrame);
        Assert.True(victim.IsDestroyed);
        Assert.Contains("victim:late", recorder.Journal);
        // The destroyed entry comes last, after the late hook, which places the destruction at the
        // end of the same frame.
        Assert.Equal("victim:destroyed", recorder.Journal[^1]);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        using var runner = TestEngine.Create(out _);
        var obj = new SceneObject("a");
        var r = obj.AddComponent<HookRecorder>();
        var other = obj.AddComponent<Host>();
        r.Destroy();
        // Until the end of the frame, a component marked for destruction is still found by
        // lookups.
        Assert.Same(r, obj.GetComponent<HookRecorder>());
        runner.Step();
        Assert.True(r.IsDestroyed);
        Assert.Null(obj.GetComponent<HookRecorder>());
        Assert.Same(other, obj.GetComponent<Host>());
        Assert.False(obj.IsDestroyed);
        // The node cannot be destroyed on its own. It goes only together with its object.
        Assert.Throws<InvalidOperationException>(() => obj.Node.DestroyNow());
    }

    [Fact]
    public void Exception_in_a_hook_is_logged_and_the_loop_goes_on()
    {
        using var runner = TestEngine.Create(out var log);
        var thrower = new SceneObject("t").AddComponent<Thrower>();
        // Created after the thrower, so its frame hook shows whether the loop continues past the
        // exception.
        var after = new SceneObject("after").AddComponent<HookRecorder>();
        runner.Steps(2);
        Assert.Equal(2, thrower.Frames);
        Assert.Equal(2, after.Journal.Count(j => j == "after:frame"));
        // One entry per frame shows that the throwing behaviour is not switched off after its
        // first failure.
        Assert.Equal(2, log.Count(e => e.Severity == LogSeverity.Exception && e.Message == "InvalidOperationException: boom"));
    }
}
