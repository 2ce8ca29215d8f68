/*
 * Checks the smaller runtime services: the data path, random numbers, time, screen size, the
 * current runtime and posted actions. Apart from the path rule, which is called directly with a
 * fake environment, a test creates a runner, changes a service and steps frames to see the effect.
 * Expected times build on one another from step to step, so inserting a step changes the later
 * figures.
 */
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Services;

public class ServiceTests
{
    /// <summary>
    /// An absolute XDG_DATA_HOME is used as it is; when it is null or relative, the path falls back
    /// to the one under HOME.
    /// </summary>
    public static TheoryData<PlatformKind, string?, string> DataPaths => new()
    {
        { PlatformKind.Linux, "/xdg", "/xdg/hall" },
        { PlatformKind.Linux, null, "/home/u/.local/share/hall" },
        { PlatformKind.Linux, "relative/dir", "/home/u/.local/share/hall" },
        { PlatformKind.MacOS, null, "/home/u/Library/Application Support/hall" },
    };

    [Theory]
    [MemberData(nameof(DataPaths))]
    public void Persistent_data_path_follows_the_platform_convention(PlatformKind kind, string? xdg, string expected)
    {
        // The lookup is passed in as a delegate, so the result does not depend on the variables of
        // the machine running the test.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, Platform.DefaultUserDataRoot("hall", kind, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void Random_ranges_respect_their_bounds_and_repeat_with_a_seed()
    {
        using var runner = TestEngine.Create(out _);
        var random = runner.Runtime.Random;
        var ints = Enumerable.Range(0, 2000).Select(_ => random.Range(3, 6)).ToHashSet();
        // The upper bound is excluded for ints, so 6 must not occur. With 2000 draws from three
        // values, missing one by chance is practically impossible.
        Assert.Equal(new HashSet<int> { 3, 4, 5 }, ints);
        // Equal bounds form an empty range, yet they return the bound and do not throw.
        Assert.Equal(7, random.Range(7, 7));
        Assert.All(Enumerable.Range(0, 2000).Select(_ => random.Range(-1f, 1f)), f => Assert.InRange(f, -1f, 1f));

        random.Reseed(9);
        var first = Enumerable.Range(0, 5).Select(_ => random.Range(0, 1000)).ToArray();
        random.Reseed(9);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => random.Range(0, 1000)).ToArray());
    }

    [Fact]
    public void Time_scales_game_time_but_not_real_time_and_caps_long_frames()
    {
        using var runner = TestEngine.Create(out _);
        var time = runner.Runtime.Time;
        runner.Step();
        Assert.Equal(1, time.FrameCount);
        Assert.Equal(0.1f, time.DeltaTime, 5);
        time.TimeScale = 0.5f;
        runner.Step();
        Assert.Equal(0.05f, time.DeltaTime, 5);
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 5);
        // Game time adds scaled frames, 0.1 + 0.05 = 0.15, while real time adds the full ones, 0.1
        // + 0.1 = 0.2.
        Assert.Equal(0.15f, time.GameTime, 5);
        Assert.Equal(0.2f, time.RealTime, 5);
        time.TimeScale = 1f;
        runner.Step(5f);
        // A frame of 5 seconds counts as one third of a second in both deltas and in game time.
        // Real time is not capped: 0.2 + 5 = 5.2.
        Assert.Equal(1f / 3f, time.DeltaTime, 5);
        Assert.Equal(1f / 3f, time.UnscaledDeltaTime, 5);
        Assert.Equal(0.15f + 1f / 3f, time.GameTime, 5);
        Assert.Equal(5.2f, time.RealTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1f);
    }

    [Fact]
    public void Screen_size_follows_the_graphics_backend_and_reports_changes()
    {
        var graphics = new NullGraphicsBackend { ScreenWidth = 800, ScreenHeight = 600 };
        using var runner = TestEngine.Create(out _, new EngineOptions { Graphics = graphics });
        var screen = runner.Runtime.Screen;
        int changes = 0;
        screen.SizeChanged += _ => changes++;
        runner.Step();
        Assert.Equal((800, 600), (screen.Width, screen.Height));
        graphics.ScreenWidth = 2340;
        graphics.ScreenHeight = 1080;
        runner.Step();
        runner.Step();
        Assert.Equal((2340, 1080), (screen.Width, screen.Height));
        // Three steps but one change: taking up the initial 800 by 600 raises no event, and
        // neither does the last step with an unchanged size.
        Assert.Equal(1, changes);
        Assert.Equal(3, graphics.FramesDrawn);
    }

    [Fact]
    public async Task Current_instance_follows_the_test_across_awaits_and_ends_with_dispose()
    {
        var runner = TestEngine.Create(out _);
        // The rest of the test may resume on another pool thread, so Current has to follow the
        // async flow and not the thread.
        await Task.Yield();
        Assert.Same(runner.Runtime, EngineRuntime.Current);
        Assert.Same(runner.Runtime, new SceneObject("x").Runtime);
        // Disposed by hand, since the state after disposal is what the next lines examine.
        runner.Dispose();
        Assert.Null(EngineRuntime.Current);
        Assert.Throws<InvalidOperationException>(() => new SceneObject("y"));
    }

    [Fact]
    public void Posted_actions_run_on_the_main_thread_in_the_next_frame_in_order()
    {
        using var runner = TestEngine.Create(out _);
        var rt = runner.Runtime;
        var ran = new List<(string, int)>();
        var t = new Thread(() =>
        {
            rt.Post(() => ran.Add(("a", Environment.CurrentManagedThreadId)));
            rt.Post(() => ran.Add(("b", Environment.CurrentManagedThreadId)));
        });
        t.Start();
        t.Join();
        // After Join both actions are surely posted, so an empty list shows that Post only queues
        // them.
        Assert.Empty(ran);
        runner.Step();
        Assert.Equal([("a", rt.MainThreadId), ("b", rt.MainThreadId)], ran);
    }
}
