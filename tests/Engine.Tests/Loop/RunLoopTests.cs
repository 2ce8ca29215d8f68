/*
 * Checks when the run loop ends and what it calls around each frame. Two tests call Run on a real
 * EngineRuntime, using a HookRecorder to act from inside a frame; the third steps a headless
 * runner to try starting a frame within a frame.
 */
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Loop;

public class RunLoopTests
{
    [Fact]
    public void Run_stops_after_the_frame_that_asked_to_quit_or_when_the_window_closes()
    {
        var graphics = new NullGraphicsBackend();
        using var engine = new EngineRuntime(new EngineOptions { Graphics = graphics, EchoLogToConsole = false });
        engine.Time.TargetFrameRate = 0;
        var recorder = new SceneObject(engine, "quitter").AddComponent<HookRecorder>();
        // FrameCount already includes the running frame, so Quit is asked for in the third frame,
        // and that frame still completes.
        recorder.OnFrameDo = r => { if (r.Runtime.Time.FrameCount == 3) r.Runtime.Quit(); };
        engine.Run();
        Assert.Equal(3, engine.Time.FrameCount);

        using var second = new EngineRuntime(new EngineOptions { Graphics = graphics, EchoLogToConsole = false });
        // The close request is there before Run starts, so not even one frame runs.
        graphics.ShouldClose = true;
        second.Run();
        Assert.Equal(0, second.Time.FrameCount);
    }

    [Fact]
    public void Run_stops_at_its_frame_limit_calling_its_hooks_around_each_frame()
    {
        using var engine = new EngineRuntime(new EngineOptions { EchoLogToConsole = false });
        engine.Time.TargetFrameRate = 0;
        var seen = new List<string>();
        var recorder = new SceneObject(engine, "counter").AddComponent<HookRecorder>();
        recorder.OnFrameDo = r => seen.Add($"frame {r.Runtime.Time.FrameCount}");
        // Run returns the number of frames it ran, and both hooks receive the frame number counted
        // from 1.
        int run = engine.Run(new FrameLoopOptions
        {
            FrameLimit = 2,
            BeforeFrame = n => seen.Add($"before {n}"),
            AfterFrame = n => seen.Add($"after {n}"),
        });
        Assert.Equal(2, run);
        Assert.Equal(["before 1", "frame 1", "after 1", "before 2", "frame 2", "after 2"], seen);

        // Input queued before a frame is seen in that frame.
        bool pressed = false;
        recorder.OnFrameDo = r => pressed |= r.Runtime.Input.WasButtonPressed(PointerButton.Left);
        engine.Run(new FrameLoopOptions { FrameLimit = 1, BeforeFrame = _ => engine.Input.QueueButton(PointerButton.Left, true) });
        Assert.True(pressed);
        // A limit of 0 means no frames at all, not an endless run.
        Assert.Equal(0, engine.Run(new FrameLoopOptions { FrameLimit = 0 }));
    }

    [Fact]
    public void A_frame_cannot_be_started_from_inside_a_frame()
    {
        using var runner = TestEngine.Create(out var log);
        var recorder = new SceneObject("nested").AddComponent<HookRecorder>();
        // The inner call throws inside the hook; the loop logs the exception and the outer frame
        // is still counted once.
        recorder.OnFrameDo = r => r.Runtime.RunFrame();
        runner.Step();
        Assert.Contains(log, e => e.Message == "InvalidOperationException: A frame is already running.");
        Assert.Equal(1, runner.Runtime.Time.FrameCount);
    }
}
