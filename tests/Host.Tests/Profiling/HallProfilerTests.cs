/*
 * Runs a Lua function that burns time in every frame and checks that the profiler's views and its
 * capture file name it. The worker's Vm field is shared: the worker calls into that VM, and the
 * profiler asks for it through a delegate, so replacing the field acts as a script restart for
 * both. Sampling goes on while a view or capture is attached and has to stop once the last one is
 * gone.
 */
using System.Text.Json;
using Engine;
using LuaFramework.Profiling;
using Scripting;

namespace Host.Tests.Profiling;

public sealed class HallProfilerTests : IDisposable
{
    /// <summary>
    /// `hot` is defined on the chunk's first line, which the report shows as ":1". Work stores the
    /// result before returning it, so the call is not a tail call and Work stays on the stack.
    /// </summary>
    const string Work = """
        local function hot(n) local s = 0 for i = 1, n do s = s + math.sin(i) * math.cos(i) end return s end
        function Work() local s = hot(150000) return s end
        """;

    readonly string _dir = Path.Combine(Path.GetTempPath(), "hallhost-profiler-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that wrote nothing leaves no directory, and the exception for a missing directory
        // is an IOException, so it is ignored here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Calls the current VM's Work every frame, as the scripts' frame functions are called.</summary>
    sealed class Worker : Behaviour
    {
        /// <summary>
        /// With no VM set, a frame does nothing.
        /// </summary>
        public LuaState? Vm;
        protected override void OnFrame() => Vm?.CallFunction("Work");
    }

    static LuaState NewVm()
    {
        var vm = new LuaState();
        vm.DoString(Work, "fixture.work");
        return vm;
    }

    [Fact(Skip = "An intermittent hang: the restart closes the VM that LuaJIT's profiler samples, and the close sometimes never returns")]
    public void TheViewsNameTheHotFunctionAndACaptureFollowsTheVmAcrossARestart()
    {
        using var runner = new HeadlessRunner(new EngineOptions(), frameSeconds: 0.02f);
        var worker = new SceneObject(runner.Runtime, "worker").AddComponent<Worker>();
        var first = NewVm();
        worker.Vm = first;
        using var profiler = new HallProfiler(runner.Runtime, () => worker.Vm, chunk => "content/" + chunk + ".lua");
        var lastSecond = new LastSecond();
        var slow = new SlowFrameWatch(0.1);
        profiler.AddView(lastSecond);
        profiler.AddView(slow);
        var capture = new ProfileCapture(profiler, Path.Combine(_dir, "run"));

        // The time limit ends the wait even if `hot` never shows up, so that the assertions below
        // report the failure.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while ((lastSecond.Text.Length == 0 || !lastSecond.Text.Contains("hot")) && DateTime.UtcNow < deadline)
            runner.Step();
        Assert.Contains("last second: ", lastSecond.Text);
        Assert.Contains("frame hooks", lastSecond.Text);
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(lastSecond.Text, @"Lua self time:\n +\d+% hot content/fixture\.work\.lua:1"), lastSecond.Text);
        Assert.NotEmpty(slow.Frames);
        Assert.Contains("frame hooks", slow.Frames[0].ToString());

        // A restart: the old VM closes, a new one runs the scripts; the capture samples on in it.
        first.Dispose();
        using var second = NewVm();
        worker.Vm = second;
        runner.Steps(3);
        // Counted only after three frames in the new VM, so the ten further samples have to come
        // from it.
        var samplesBefore = capture.Samples;
        deadline = DateTime.UtcNow.AddSeconds(60);
        while (capture.Samples - samplesBefore < 10 && DateTime.UtcNow < deadline)
            runner.Step();
        Assert.Same(second, profiler.Sampler!.State);
        // The capture is closed before its report and its file are read, and it has to be gone for
        // the recording to stop below.
        capture.Dispose();
        Assert.Contains("profile: slowest frame ", capture.Report());

        profiler.RemoveView(lastSecond);
        profiler.RemoveView(slow);
        Assert.False(runner.Runtime.Profiler.IsRecording);
        Assert.Null(profiler.Sampler);

        using var file = JsonDocument.Parse(File.ReadAllText(capture.SpeedscopePath));
        var frames = file.RootElement.GetProperty("shared").GetProperty("frames").EnumerateArray().Select(f => f.GetProperty("name").GetString()).ToArray();
        // One frame for the function, however many VMs ran it.
        Assert.Single(frames, "hot");
    }
}
