/*
 * Runs a headless engine with behaviours that burn a known amount of time and checks where the
 * frame profiler books it. A sink added to the profiler receives one frame profile per step, and
 * the test then compares its spans with the frame's own start and end. A second test covers the
 * times before a sink is added and after it is removed, when nothing may be recorded.
 */
using System.Diagnostics;
using Engine.Profiling;
using Engine.UI;

namespace Engine.Tests.Profiling;

public class FrameProfilerTests
{
    sealed class Frames : IFrameProfileSink
    {
        public readonly List<FrameProfile> Seen = [];
        /// <summary>
        /// The copy fixes the numbers as they stood at this call, so the list stays valid whatever
        /// happens to the passed object later.
        /// </summary>
        public void OnFrame(FrameProfile frame) => Seen.Add(frame.Copy());
    }

    static void Spin(double ms)
    {
        // Converts milliseconds to stopwatch ticks: at 10,000,000 ticks a second, 2 ms is 20,000.
        // Waiting on the clock in a loop guarantees at least that much elapsed time.
        var until = Stopwatch.GetTimestamp() + (long)(ms * Stopwatch.Frequency / 1000);
        while (Stopwatch.GetTimestamp() < until) { }
    }

    sealed class Busy : Behaviour
    {
        protected override void OnFrame() => Spin(2);
        protected override void OnLateFrame() => Spin(1);
    }

    [Fact]
    public void TheTopLevelPhasesAddUpToTheFrameAndTheWorkLandsInItsPhase()
    {
        using var runner = new HeadlessRunner(new EngineOptions(), frameSeconds: 0.02f);
        var rt = runner.Runtime;
        new SceneObject(rt, "busy").AddComponent<Busy>();
        // The interval is shorter than the 0.02 s frame, so the timer is due in every frame.
        new SceneObject(rt, "timer").AddComponent<Busy>().Repeat(() => Spin(1.5), 0, 0.001f);
        var canvas = new SceneObject(rt, "canvas", rectNode: true).AddComponent<Canvas>();
        new SceneObject(rt, "image", rectNode: true).AddComponent<Image>().RectNode!.SetParent(canvas.RectNode!, false);
        var frames = new Frames();
        rt.Profiler.AddSink(frames);
        runner.Steps(20);

        Assert.Equal(20, frames.Seen.Count);
        foreach (var frame in frames.Seen.Skip(2))
        {
            var top = frame.Spans.Where(s => s.Depth == 0).Sum(s => s.Ticks);
            // Up to 5% of a frame may fall between spans, but the top-level spans may never add up
            // to more than the frame.
            Assert.InRange(top, (frame.End - frame.Start) * 0.95, frame.End - frame.Start);
            Assert.All(frame.Spans.Where(s => s.Depth == 0), s => Assert.True(s.Phase.IsTopLevel(), s.Phase.Name()));
            // Self times add up to the frame too, nested phases taken out of their parents.
            Assert.InRange(frame.SelfTicks().Sum(), top - 1, top + 1);
            var self = frame.SelfTicks();
            var ms = (ProfilePhase p) => self[(int)p] * 1000.0 / Stopwatch.Frequency;
            // Two Busy behaviours spin 2 ms each, about 4 ms a frame, so 1.9 is a loose floor; the
            // late hooks likewise take about 2 ms against 0.9.
            Assert.True(ms(ProfilePhase.FrameHooks) >= 1.9, $"frame hooks {ms(ProfilePhase.FrameHooks)}");
            Assert.True(ms(ProfilePhase.LateHooks) >= 0.9, $"late hooks {ms(ProfilePhase.LateHooks)}");
            Assert.True(ms(ProfilePhase.Timers) >= 1.4, $"timers {ms(ProfilePhase.Timers)}");
        }
        Assert.Contains(frames.Seen, f => f.Spans.Any(s => s.Phase == ProfilePhase.UILayout));
    }

    [Fact]
    public void WithoutASinkNothingIsRecordedAndARemovedSinkHearsNoMore()
    {
        using var runner = new HeadlessRunner(new EngineOptions(), frameSeconds: 0.02f);
        var rt = runner.Runtime;
        Assert.False(rt.Profiler.IsRecording);
        using (var mark = rt.Profiler.Mark(ProfilePhase.AssetLoad)) { }
        var frames = new Frames();
        rt.Profiler.AddSink(frames);
        runner.Steps(2);
        rt.Profiler.RemoveSink(frames);
        runner.Steps(2);
        Assert.Equal(2, frames.Seen.Count);
        Assert.False(rt.Profiler.IsRecording);
    }
}
