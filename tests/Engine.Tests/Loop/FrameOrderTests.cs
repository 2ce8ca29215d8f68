/*
 * Pins down the order in which one frame runs its systems. Backends, phase handlers, hooks,
 * routines, tweens and physics write into one shared journal, which is then compared with the
 * expected sequence. The first two tests set up their objects, clear the journal and record a
 * single frame. The last one follows a launch scene over two frames, to show which hooks run
 * before and after drawing.
 */
using System.Collections;
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Infrastructure;
using Engine.Tweens;

namespace Engine.Tests.Loop;

public class FrameOrderTests
{
    /// <summary>
    /// One object stands in for graphics, audio and input, so their calls land in the same journal
    /// in true order.
    /// </summary>
    private sealed class JournalBackend(List<string> journal) : IGraphicsBackend, IAudioBackend, IInputBackend
    {
        public int ScreenWidth => 1280;
        public int ScreenHeight => 720;
        public bool ShouldClose => false;
        public void BeginFrame() => journal.Add("render:begin");
        public void EndFrame() => journal.Add("render:end");
        public void Update() => journal.Add("audio");
        public void Poll(Input input) => journal.Add("input:poll");
    }

    [Fact]
    public void One_frame_runs_its_steps_in_the_documented_order()
    {
        var journal = new List<string>();
        var backend = new JournalBackend(journal);
        using var runner = TestEngine.Create(out _, new EngineOptions { Graphics = backend, Audio = backend, Input = backend });
        var rt = runner.Runtime;
        foreach (var phase in new[] { FramePhase.Input, FramePhase.PointerEvents, FramePhase.Late, FramePhase.Render, FramePhase.Cleanup })
            rt.AddPhaseHandler(phase, () => journal.Add($"handler:{phase}"));
        var obj = new SceneObject("b");
        // While the object is inactive its created hook waits, so the journal is in place before
        // any hook writes.
        obj.SetActive(false);
        var recorder = obj.AddComponent<HookRecorder>();
        recorder.Journal = journal;
        IEnumerator Routine()
        {
            // This wait ends in the recorded frame, after the frame hooks and before the late
            // ones.
            yield return null;
            journal.Add("routine");
            yield return EndOfFrame.Instance;
            journal.Add("end-of-frame routine");
            // Made and destroyed at the end of the frame, this object shows that destruction is
            // carried out after end-of-frame routines and before the Cleanup handlers.
            new SceneObject("doomed").AddComponent<HookRecorder>().Journal = journal;
            rt.Scenes.FindObject("doomed")!.Destroy();
        }
        // Posted before the step, the action runs at the very start of the next frame, ahead of
        // input polling.
        rt.Post(() => journal.Add("posted"));
        obj.SetActive(true);
        recorder.StartRoutine(Routine());
        // Drops the entries written by activating the object, leaving the recorded frame alone.
        journal.Clear();

        runner.Step();

        // The filter leaves out doomed's created and enabled entries, since only its removal is
        // being placed here.
        Assert.Equal(
        [
            "posted", "input:poll", "handler:Input", "handler:PointerEvents",
            "b:started", "b:frame", "routine", "b:late", "handler:Late", "audio",
            "render:begin", "handler:Render", "render:end",
            "end-of-frame routine", "doomed:disabled", "doomed:destroyed", "handler:Cleanup",
        ], journal.Where(j => j != "doomed:created" && j != "doomed:enabled"));
    }

    /// <summary>
    /// Marks the physics slot: the ball overlaps the trigger at the origin, so a stay event comes
    /// with the fixed step.
    /// </summary>
    private sealed class StayJournal : Behaviour, ITriggerStay2DHandler
    {
        public List<string> Journal = null!;
        public void OnTriggerStay2D(Collider2D other) => Journal.Add("physics");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_frame_systems_keep_their_slots_whichever_a_scene_touches_first(bool tweensFirst)
    {
        var journal = new List<string>();
        var backend = new JournalBackend(journal);
        using var runner = TestEngine.Create(out _, new EngineOptions { Graphics = backend, Audio = backend, Input = backend });
        runner.FrameSeconds = 0.02f; // one fixed step a frame
        var rt = runner.Runtime;
        void UseTweens()
        {
            var tweened = new SceneObject(rt, "tweened");
            // The long duration keeps both tweens running through all four short frames, so each
            // writes its entry in the recorded one.
            tweened.Node.TweenLocalPosition(new Vector3(100f, 0f, 0f), 100f).OnUpdate(() => journal.Add("tween"));
            tweened.Node.TweenLocalPosition(new Vector3(0f, 100f, 0f), 100f).SetPhase(TweenPhase.Late).OnUpdate(() => journal.Add("late tween"));
        }
        void UsePhysics()
        {
            var gate = new SceneObject(rt, "gate");
            gate.AddComponent<BoxCollider2D>().IsTrigger = true;
            gate.AddComponent<StayJournal>().Journal = journal;
            var ball = new SceneObject(rt, "ball");
            ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
            ball.AddComponent<Body2D>();
            // Without gravity the ball stays inside the gate and the stay events go on.
            Physics2DWorld.For(rt).Gravity = Vector2.Zero;
        }
        // Both orders of first use are checked against the same list, so a system's slot may not
        // depend on when it was first touched.
        if (tweensFirst) { UseTweens(); UsePhysics(); }
        else { UsePhysics(); UseTweens(); }
        var recorder = new SceneObject(rt, "b").AddComponent<HookRecorder>();
        recorder.Journal = journal;
        IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                journal.Add("routine");
            }
        }
        recorder.StartRoutine(Routine());
        // The warm-up frames get the started hook and the trigger's enter event out of the way,
        // leaving a steady frame to record.
        runner.Steps(3);
        journal.Clear();

        runner.Step();

        Assert.Equal(
        [
            "input:poll", "b:frame", "tween", "routine", "physics", "b:late", "late tween", "audio", "render:begin", "render:end",
        ], journal);
    }

    [Fact]
    public void Launch_objects_come_up_in_order_with_the_second_after_the_first_frame_is_drawn()
    {
        var graphics = new NullGraphicsBackend();
        using var runner = TestEngine.Create(out _, new EngineOptions { Graphics = graphics });
        var rt = runner.Runtime;
        var journal = new List<string>();
        rt.Scenes.Define("Launch", _ =>
        {
            var host = new SceneObject("host");
            // Kept inactive, host and second run none of their hooks until the launcher activates
            // them.
            host.SetActive(false);
            host.AddComponent<HookRecorder>().Journal = journal;
            var second = new SceneObject("second");
            second.SetActive(false);
            second.AddComponent<HookRecorder>().Journal = journal;
            new SceneObject("launcher").AddComponent<HookRecorder>().OnStartedDo = launcher =>
            {
                IEnumerator Splash()
                {
                    rt.Scenes.FindObject("host")!.SetActive(true);
                    // Holds the routine until the frame has been drawn, so second comes up only
                    // after that.
                    yield return EndOfFrame.Instance;
                    journal.Add($"drawn frames: {graphics.FramesDrawn}");
                    rt.Scenes.FindObject("second")!.SetActive(true);
                }
                launcher.StartRoutine(Splash());
            };
        });
        rt.Scenes.Load("Launch");
        runner.Step();
        // The launcher has not started in the first frame, so neither object has written anything
        // yet.
        Assert.Empty(journal);
        runner.Step();
        // Activated from a started hook, host still gets its started, frame and late hooks in that
        // same frame. Second is activated after drawing, so it gets only created and enabled. The
        // count is 2 because the current frame is already drawn.
        Assert.Equal(["host:created", "host:enabled", "host:started", "host:frame", "host:late", "drawn frames: 2", "second:created", "second:enabled"], journal);
    }
}
