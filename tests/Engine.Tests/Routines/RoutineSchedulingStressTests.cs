/*
 * Runs a seeded random mix of routines for 200 frames and checks each resumption against the
 * frame, phase and game time at which the wait was due. Workers draw their waits from one shared
 * World, which also gathers faults and counts. Top-level workers are started during the early
 * frames and some are stopped between steps. At the end, the routines started, stopped and
 * completed must add up, with none left running.
 */
using System.Collections;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Routines;

/// <summary>Many routines with mixed waits, nesting and stops, each checking that it resumed exactly when due.</summary>
public class RoutineSchedulingStressTests
{
    /// <summary>
    /// State shared by the workers of one run. The single Random makes the choices depend on the
    /// seed and on the order in which routines are resumed, so a change in scheduling order changes
    /// the whole run.
    /// </summary>
    private sealed class World(HeadlessRunner runner, int seed)
    {
        public readonly Random Random = new(seed);
        public readonly List<string> Faults = new();
        public int Completed;
        public int Steps;
        public EngineRuntime Rt => runner.Runtime;
        public long Frame => Rt.Time.FrameCount;
    }

    /// <summary>
    /// Records frame, phase and time before each wait and compares them afterwards. Nesting stops
    /// at depth 2, where only the three plain waits can be drawn, which keeps the recursion finite.
    /// </summary>
    private static IEnumerator Worker(World w, int id, int steps, int depth)
    {
        for (int step = 0; step < steps; step++)
        {
            w.Steps++;
            long frame = w.Frame;
            var phase = w.Rt.CurrentPhase;
            double time = w.Rt.Time.GameTime;
            switch (w.Random.Next(depth < 2 ? 5 : 3))
            {
                case 0:
                    yield return null;
                    Check(w, w.Frame == frame + 1 && w.Rt.CurrentPhase == FramePhase.Routines, id, "next frame", frame);
                    break;
                case 1:
                    yield return EndOfFrame.Instance;
                    // A routine already resumed in the EndOfFrame phase must wait for that phase
                    // of the next frame. From an earlier phase, the one of the current frame is
                    // still ahead.
                    long expected = phase == FramePhase.EndOfFrame ? frame + 1 : frame;
                    Check(w, w.Rt.CurrentPhase == FramePhase.EndOfFrame && w.Frame == expected, id, "end of frame", frame);
                    break;
                case 2:
                    float seconds = w.Random.Next(0, 5) * 0.1f;
                    yield return new WaitSeconds(seconds);
                    // The small tolerance absorbs rounding in summed times. The frame test makes a
                    // wait of 0 s still cost a frame.
                    Check(w, w.Rt.Time.GameTime + 1e-4 >= time + seconds && w.Frame > frame, id, $"wait {seconds}", frame);
                    // The first frame at which the time was due: the previous frame was not yet due.
                    Check(w, w.Frame == frame + 1 || w.Rt.Time.GameTime - 0.1 + 1e-4 < time + seconds, id, $"late wait {seconds}", frame);
                    break;
                case 3:
                    yield return Worker(w, id * 10 + step, w.Random.Next(1, 4), depth + 1);
                    break;
                default:
                    var host = w.Rt.Scenes.FindObject("hosts/h" + w.Random.Next(0, 8))!.GetComponent<Host>()!;
                    var child = host.StartRoutine(Worker(w, id * 10 + step, w.Random.Next(1, 4), depth + 1));
                    yield return child;
                    Check(w, child.IsFinished, id, "child routine", frame);
                    break;
            }
        }
        // Nested and child workers run this method too, so only depth 0 is counted. A stopped
        // worker never gets here.
        if (depth == 0) w.Completed++;
    }

    private static void Check(World w, bool ok, int id, string what, long startFrame)
    {
        // Faults are collected instead of thrown, because an exception inside a routine would be
        // caught and logged by the engine and would not reach the test.
        if (!ok) w.Faults.Add($"routine {id}: {what} from frame {startFrame} resumed at frame {w.Frame} in {w.Rt.CurrentPhase}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Mixed_waits_resume_exactly_when_due_and_bookkeeping_stays_consistent(int seed)
    {
        using var runner = TestEngine.Create(out var log);
        var w = new World(runner, seed);
        var root = new SceneObject("hosts");
        var hosts = Enumerable.Range(0, 8).Select(i =>
        {
            var o = new SceneObject("h" + i);
            o.Node.SetParent(root.Node);
            return o.AddComponent<Host>();
        }).ToArray();
        var starter = new SceneObject("starter").AddComponent<HookRecorder>();
        var tops = new List<FrameRoutine>();
        // Adds ten routines a frame up to frame 20. The id is the index in the list, since the
        // count is read before Add runs.
        starter.OnFrameDo = _ =>
        {
            if (w.Frame > 20) return;
            for (int i = 0; i < 10; i++)
                tops.Add(hosts[w.Random.Next(hosts.Length)].StartRoutine(Worker(w, tops.Count, w.Random.Next(1, 12), 0)));
        };
        var stopped = new HashSet<FrameRoutine>();
        for (int f = 0; f < 200; f++)
        {
            runner.Step();
            if (f % 7 == 3 && tops.Count > 0)
            {
                var victim = tops[w.Random.Next(tops.Count)];
                // A finished routine has already been counted as completed, so recording it as
                // stopped would upset the final sum.
                if (!victim.IsFinished) { victim.Stop(); stopped.Add(victim); }
            }
        }

        Assert.Empty(w.Faults);
        // Guards against an empty pass: without workers actually running, there would be no faults
        // to find either.
        Assert.True(w.Steps > 500, $"only {w.Steps} routine steps ran");
        Assert.Empty(log);
        Assert.All(tops, r => Assert.True(r.IsFinished));
        Assert.Equal(tops.Count - stopped.Count, w.Completed);
        Assert.Equal(0, runner.Runtime.RunningRoutineCount);
    }
}
