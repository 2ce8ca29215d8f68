/*
 * Tests the sampling profiler on a real VM. A sampler is started, Lua functions are called, and
 * Drain adds the samples taken so far to a list. A sample names a node, a node names a frame, and
 * StackOf turns a node into its list of frames. Results depend on timing, so the tests check which
 * function leads or set a ceiling, and do not expect exact counts.
 */
using Scripting.Profiling;

namespace Scripting.Tests;

public class SamplerTests
{
    const string Fixture = """
        local function hot(n) local s = 0 for i = 1, n do s = s + math.sin(i) * math.cos(i) end return s end
        local function cold(n) local s = 0 for i = 1, n do s = s + i end return s end
        function Work() return hot(400000) + cold(20000) end
        """;

    static List<LuaSample> SampleWork(LuaState vm, LuaSampler sampler, int wanted)
    {
        var samples = new List<LuaSample>();
        sampler.Start();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Progress is measured by summed weight, not by the number of samples. The deadline ends
        // the loop on a machine where ticks are scarce, leaving the caller's asserts to judge what
        // was gathered.
        while (samples.Sum(s => s.Weight) < wanted && DateTime.UtcNow < deadline)
        {
            vm.CallFunction("Work");
            sampler.Drain(samples);
        }
        sampler.Stop();
        sampler.Drain(samples);
        return samples;
    }

    [Fact]
    public void TheHotFunctionTopsTheSelfTimeWithItsSourceMappedAndItsCallerBelowIt()
    {
        using var vm = new LuaState();
        vm.DoString(Fixture, "fixture.hot");
        // The mapper turns the chunk name "fixture.hot" into "content/fixture/hot.lua", the path
        // expected in the frames below.
        using var sampler = new LuaSampler(vm, 1, source => "content/" + source.Replace('.', '/') + ".lua");
        var samples = SampleWork(vm, sampler, 60);

        // Grouping is by frame because several nodes can share one, as when a function is reached
        // along different stacks.
        var self = samples.GroupBy(s => sampler.Nodes[s.Node].Frame).ToDictionary(g => g.Key, g => g.Sum(s => s.Weight));
        var top = sampler.Frames[self.MaxBy(p => p.Value).Key];
        Assert.Equal(new LuaFrameInfo("hot", "content/fixture/hot.lua", 1), top);

        // Its stacks run from the caller down: Work, then hot.
        var stack = new List<int>();
        var hotSample = samples.First(s => sampler.Frames[sampler.Nodes[s.Node].Frame].Name == "hot");
        sampler.StackOf(hotSample.Node, stack);
        Assert.Equal(["content/fixture/hot.lua:3", "hot"], stack.Select(f => sampler.Frames[f].Name).TakeLast(2));
        Assert.All(samples, s => Assert.True(s.Weight >= 1));
    }

    [Fact]
    public void TimeOutsideLuaIsNotFiledUnderTheNextFunctionAndAStoppedSamplerTakesNothing()
    {
        using var vm = new LuaState();
        vm.DoString("function Quick() return 1 end", "quick");
        using var sampler = new LuaSampler(vm);
        sampler.Start();
        var samples = new List<LuaSample>();
        // Host work between short calls: the timer ticks, but no sample may blame Quick for it.
        var until = DateTime.UtcNow.AddSeconds(0.5);
        while (DateTime.UtcNow < until)
        {
            var spin = DateTime.UtcNow.AddMilliseconds(20);
            while (DateTime.UtcNow < spin) { }
            vm.CallFunction("Quick");
        }
        sampler.Drain(samples);
        // Half a second holds about 25 spins of 20 ms, so charging host time to Quick would go far
        // past 5; the margin allows for ticks that land in the call itself.
        Assert.True(samples.Sum(s => s.Weight) <= 5, $"{samples.Sum(s => s.Weight)} samples blamed on a function that takes no time");

        sampler.Stop();
        vm.DoString(Fixture, "fixture.hot");
        vm.CallFunction("Work");
        // Drain appends, so the earlier samples must go first for the empty check to speak only of
        // Work, run after Stop.
        samples.Clear();
        sampler.Drain(samples);
        Assert.Empty(samples);
    }

    [Fact]
    public void AVmTakesOneSamplerAtATimeAndTheProcessSamplesOneVmAtATime()
    {
        using var vm = new LuaState();
        // No using here, as the test disposes it midway to free the VM for the second sampler.
        var first = new LuaSampler(vm);
        Assert.Throws<InvalidOperationException>(() => new LuaSampler(vm));
        var refs = vm.RegistryReferenceCount();
        first.Dispose();
        // Disposing gives back exactly one registry reference; a sampler that kept it would pin
        // its Lua value for the life of the VM.
        Assert.Equal(refs - 1, vm.RegistryReferenceCount());
        using var second = new LuaSampler(vm);
        Assert.True(second.Frames.Count == 0);

        // LuaJIT's profiler is the process's: one VM sampled at a time, the next once it stops.
        second.Start();
        using var otherVm = new LuaState();
        using var other = new LuaSampler(otherVm);
        Assert.Throws<InvalidOperationException>(other.Start);
        second.Stop();
        other.Start();
        Assert.True(other.IsRunning);
    }
}
