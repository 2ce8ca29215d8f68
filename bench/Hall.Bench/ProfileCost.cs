using System.Diagnostics;
using Engine;
using Engine.Profiling;
using LuaFramework;
using LuaFramework.Profiling;

// What the profiler costs the DUMA table's frames: blocks of frames without a capture and with one
// (Lua stacks sampled at 1 ms, every frame's phases written to both files) taking turns, so drift of
// the machine falls on both alike; and what an idle mark costs against an empty loop.
static partial class Bench
{
    const int CostBlocks = 6;

    static string ProfileCost(EngineRuntime engine, PhaseProbe probe, int frames, Action dealing, string work)
    {
        var off = new List<FrameTime>();
        var on = new List<FrameTime>();
        long samples = 0, own = 0;
        var marks = 0.0;
        var perBlock = Math.Max(10, frames / CostBlocks);
        var profiler = HallSession.For(engine).Profiler;
        for (var block = 0; block < CostBlocks * 2; block++)
        {
            if (block % 2 == 0)
            {
                off.AddRange(probe.Measure(perBlock, dealing));
                continue;
            }
            var counter = new SpanCounter();
            using (var capture = new ProfileCapture(profiler, Path.Combine(work, "capture-" + block)))
            {
                // After the capture: it runs last, when the samples are drained and the capture has written the frame.
                profiler.AddView(counter);
                on.AddRange(probe.Measure(perBlock, dealing));
            }
            own += counter.AfterFrameTicks;
            samples += counter.Samples;
            marks += counter.MeanSpans;
            profiler.RemoveView(counter);
        }
        double offMean = off.Average(Total), onMean = on.Average(Total);

        // An idle mark is a field read and a branch: timed over many against the same loop without it.
        var idle = new FrameProfiler();
        const int N = 50_000_000;
        var empty = Stopwatch.StartNew();
        for (var i = 0; i < N; i++) Keep(i);
        empty.Stop();
        var marked = Stopwatch.StartNew();
        for (var i = 0; i < N; i++)
            using (idle.Mark(ProfilePhase.Input))
                Keep(i);
        marked.Stop();
        var markNs = Math.Max(0, (marked.Elapsed - empty.Elapsed).TotalNanoseconds / N);
        var spans = marks / CostBlocks;
        var ownMs = own * 1000.0 / Stopwatch.Frequency / on.Count;
        var idleUs = markNs * spans / 1000;
        return $"""
            profiler cost on the DUMA table, {CostBlocks} blocks of {perBlock} frames each way, taking turns:
              no capture               mean {offMean,6:0.000} ms  p50 {Percentile(off, 0.5),6:0.000} ms
              capture (1 ms sampling)  mean {onMean,6:0.000} ms  p50 {Percentile(on, 0.5),6:0.000} ms  {samples} Lua samples, {spans:0} phase marks a frame
              capture / no capture: {onMean / offMean:0.000} ({(onMean - offMean) / offMean * 100:+0.0;-0.0}% of the frame; goal <= 3%)
              the capture's own work after each frame (draining the samples, writing both files): {ownMs * 1000:0} us, {ownMs / offMean * 100:0.0}% of the frame without it
            idle profiler: {markNs:0.00} ns a mark beyond an empty loop's {empty.Elapsed.TotalNanoseconds / N:0.00} ns; {spans:0} marks a frame = {idleUs:0.000} us, {idleUs / 1000 / offMean * 100:0.0000}% of the frame
            """;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void Keep(int i) { }

    sealed class SpanCounter : IProfileView
    {
        long _spans;
        int _frames;
        public long Samples { get; private set; }
        public long AfterFrameTicks { get; private set; }
        public double MeanSpans => _frames == 0 ? 0 : (double)_spans / _frames;

        public void OnFrame(FrameProfile frame, IReadOnlyList<Scripting.Profiling.LuaSample> samples, Scripting.Profiling.LuaSampler? sampler)
        {
            AfterFrameTicks += Stopwatch.GetTimestamp() - frame.End;
            _frames++;
            _spans += frame.Spans.Count;
            foreach (var s in samples) Samples += s.Weight;
        }
    }
}
