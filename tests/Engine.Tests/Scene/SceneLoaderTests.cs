/*
 * Checks how scenes are defined, requested and swapped. A test creates a headless runtime,
 * registers builders under scene names, asks for a load and then steps frames, because the step
 * applies the swap and the call only requests it. SceneObject constructors take no runtime
 * argument, so the runner has to exist before the first object is made. Where hooks or routines
 * matter, HookRecorder supplies a journal and a started callback that launches the routine inside
 * a frame.
 */
using System.Collections;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Scene;

public class SceneLoaderTests
{
    [Fact]
    public void Load_switches_at_the_end_of_the_frame_and_keeps_survivors()
    {
        using var runner = TestEngine.Create(out _);
        var scenes = runner.Runtime.Scenes;
        scenes.Define("Launch", _ => new SceneObject("splash"));
        scenes.Define("Hall", _ => new SceneObject("hall-root"));
        scenes.Load("Launch");
        runner.Step();
        var splash = scenes.ActiveScene.Find("splash")!;
        // The host is made while Launch is active, like splash, so KeepAcrossScenes is what
        // separates their fates. Only the root is marked; its child has to survive through the
        // parent link alone.
        var host = new SceneObject("host");
        var hostChild = new SceneObject("music");
        hostChild.Node.SetParent(host.Node);
        var recorder = host.AddComponent<HookRecorder>();
        host.KeepAcrossScenes();

        bool stillOldInLate = false;
        // The handler overwrites the flag on each Late phase, and a single step follows, so the
        // value comes from the very frame that swaps scenes. True means the swap happens after
        // Late.
        runner.Runtime.AddPhaseHandler(FramePhase.Late, () => stillOldInLate = scenes.ActiveSceneName == "Launch");
        scenes.Load("Hall");
        Assert.Equal("Launch", scenes.ActiveSceneName);
        runner.Step();

        Assert.True(stillOldInLate);
        Assert.Equal("Hall", scenes.ActiveSceneName);
        Assert.True(splash.IsDestroyed);
        Assert.False(host.IsDestroyed);
        Assert.False(hostChild.IsDestroyed);
        Assert.True(host.KeptAcrossScenes);
        Assert.NotNull(scenes.ActiveScene.Find("hall-root"));
        Assert.DoesNotContain("host:destroyed", recorder.Journal);
        Assert.Contains("host:frame", recorder.Journal);
    }

    [Fact]
    public void Routine_on_a_survivor_sees_the_new_scene_one_frame_after_a_load()
    {
        using var runner = TestEngine.Create(out _);
        var scenes = runner.Runtime.Scenes;
        scenes.Define("Game", _ => new SceneObject("game-root"));
        var host = new SceneObject("host");
        host.KeepAcrossScenes();
        string? seen = null;
        // Frame 1 starts the routine, which requests the load and yields; the swap ends that
        // frame. Frame 2 resumes it, and only then is the name read, so it is null after one step
        // and "Game" after two.
        IEnumerator Change()
        {
            scenes.Load("Game");
            yield return null;
            seen = scenes.ActiveSceneName;
        }
        host.AddComponent<HookRecorder>().OnStartedDo = self => self.StartRoutine(Change());
        runner.Step();
        Assert.Null(seen);
        runner.Step();
        Assert.Equal("Game", seen);
    }

    [Fact]
    public void Async_load_completes_when_the_new_scene_is_active()
    {
        using var runner = TestEngine.Create(out _);
        var scenes = runner.Runtime.Scenes;
        scenes.Define("Game", _ => new SceneObject("game-root"));
        var host = new SceneObject("host");
        host.KeepAcrossScenes();
        var journal = new List<string>();
        IEnumerator Change()
        {
            var op = scenes.LoadAsync("Game");
            // The operation must be pending when returned, otherwise yielding on it would prove
            // nothing about waiting.
            Assert.False(op.IsDone);
            yield return op;
            journal.Add($"{scenes.ActiveSceneName}@{runner.Runtime.Time.FrameCount}");
        }
        host.AddComponent<HookRecorder>().OnStartedDo = self => self.StartRoutine(Change());
        runner.Step();
        Assert.Equal("", scenes.ActiveSceneName);
        runner.Steps(3);
        // Four frames run in all, yet there is one entry, stamped 3: the routine starts in frame
        // 1, is still waiting after it, and resumes once, in frame 3.
        Assert.Equal(["Game@3"], journal);
    }

    [Fact]
    public void Unknown_scene_is_logged_and_changes_nothing()
    {
        using var runner = TestEngine.Create(out var log);
        var scenes = runner.Runtime.Scenes;
        var obj = new SceneObject("keep-me");
        scenes.Load("Nowhere");
        var op = scenes.LoadAsync("Nowhere");
        runner.Step();
        Assert.False(obj.IsDestroyed);
        // A failed load still finishes its operation, with Error set.
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        // Load and LoadAsync log the same text, hence two matching entries for two requests.
        Assert.Equal(2, log.Count(e => e.Severity == LogSeverity.Error && e.Message == "Scene \"Nowhere\" cannot be loaded: no scene of that name is defined."));
    }

    private sealed class ListSource : ISceneSource
    {
        /// <summary>
        /// Contains decides whether the loader may ask for a name; Build then ignores its scene
        /// argument and relies on the constructor to place the object in the scene being built.
        /// </summary>
        public bool Contains(string sceneName) => sceneName == "FromSource";
        public void Build(string sceneName, Engine.Scene scene) => new SceneObject("built-by-source");
    }

    [Fact]
    public void Added_sources_supply_scenes_not_defined_in_code_and_builder_failures_are_logged()
    {
        using var runner = TestEngine.Create(out var log);
        var scenes = runner.Runtime.Scenes;
        scenes.AddSource(new ListSource());
        scenes.Define("Broken", _ =>
        {
            // This object exists before the builder throws. The scene still becomes active with
            // whatever was built so far, and the exception goes to the log instead of out of Step.
            new SceneObject("half");
            throw new InvalidOperationException("bad scene");
        });
        scenes.Load("FromSource");
        runner.Step();
        Assert.NotNull(scenes.ActiveScene.Find("built-by-source"));

        scenes.Load("Broken");
        runner.Step();
        Assert.Equal("Broken", scenes.ActiveSceneName);
        Assert.NotNull(scenes.ActiveScene.Find("half"));
        Assert.Contains(log, e => e.Severity == LogSeverity.Exception && e.Message.Contains("bad scene"));
    }

    [Fact]
    public void Only_root_objects_can_be_kept_across_scenes()
    {
        using var runner = TestEngine.Create(out var log);
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Node.SetParent(parent.Node);
        // The refused call does not throw: it logs a warning and leaves the flag false, because
        // the object has a parent.
        child.KeepAcrossScenes();
        Assert.False(child.KeptAcrossScenes);
        Assert.Contains(log, e => e.Severity == LogSeverity.Warning);
    }
}
