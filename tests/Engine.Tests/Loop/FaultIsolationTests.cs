/*
 * Runs one test body against several callbacks that throw from different places in the frame. Each
 * case is a label and an action that plants the fault in a fresh runtime; a healthy HookRecorder
 * and the null graphics backend then show whether three whole frames still ran.
 */
using System.Collections;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Loop;

/// <summary>Faults in code the frame loop calls are logged, and the frames go on.</summary>
public class FaultIsolationTests
{
    private sealed class ThrowingWait : IFrameWait
    {
        public bool IsDone => throw new InvalidOperationException("wait broke");
    }

    private static IEnumerator WaitOn(IFrameWait wait)
    {
        yield return wait;
    }

    public static TheoryData<string, Action<EngineRuntime>> Faults => new()
    {
        { "screen size handler", rt => rt.Screen.SizeChanged += _ => throw new InvalidOperationException("size") },
        { "phase handler", rt => rt.AddPhaseHandler(FramePhase.Render, () => throw new InvalidOperationException("render")) },
        { "wait object", rt => new SceneObject(rt, "w").AddComponent<Host>().StartRoutine(WaitOn(new ThrowingWait())) },
        { "posted action", rt => rt.Post(() => throw new InvalidOperationException("posted")) },
        {
            "scene load completion handler", rt =>
            {
                // The scene is empty and loads normally, so the fault comes from the completion
                // handler alone.
                rt.Scenes.Define("S", _ => { });
                rt.Scenes.LoadAsync("S").Completed += _ => throw new InvalidOperationException("completed");
            }
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Fault_is_logged_and_frames_go_on(string label, Action<EngineRuntime> inject)
    {
        var graphics = new NullGraphicsBackend();
        using var runner = TestEngine.Create(out var log, new EngineOptions { Graphics = graphics });
        var survivor = new SceneObject(label).AddComponent<HookRecorder>();
        // One case loads another scene, and the survivor has to outlive that load to go on
        // counting frames.
        survivor.SceneObject.KeepAcrossScenes();
        inject(runner.Runtime);
        // The width changes after the handlers are attached, which is what sets off the screen
        // size case.
        graphics.ScreenWidth = 100;
        runner.Steps(3);
        Assert.Equal(3, survivor.Journal.Count(j => j.EndsWith(":frame")));
        Assert.Contains(log, e => e.Severity == LogSeverity.Exception);
        // Drawing must go on too, even in the case where a render handler throws.
        Assert.Equal(3, graphics.FramesDrawn);
    }
}
