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
        recorder.OnFrameDo = r => { if (r.Runtime.Time.FrameCount == 3) r.Runtime.Quit(); };
        engine.Run();
        Assert.Equal(3, engine.Time.FrameCount);

        using var second = new EngineRuntime(new EngineOptions { Graphics = graphics, EchoLogToConsole = false });
        graphics.ShouldClose = true;
        second.Run();
        Assert.Equal(0, second.Time.FrameCount);
    }

    [Fact]
    public void A_frame_cannot_be_started_from_inside_a_frame()
    {
        using var runner = TestEngine.Create(out var log);
        var recorder = new SceneObject("nested").AddComponent<HookRecorder>();
        recorder.OnFrameDo = r => r.Runtime.RunFrame();
        runner.Step();
        Assert.Contains(log, e => e.Message == "InvalidOperationException: A frame is already running.");
        Assert.Equal(1, runner.Runtime.Time.FrameCount);
    }
}
