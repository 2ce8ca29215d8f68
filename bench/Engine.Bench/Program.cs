using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Engine;
using static BenchSupport.Timing;

// One frame of 5,000 scene objects, each with one every-frame behaviour, plus 200 running routines,
// measured against a baseline loop that calls the same 5,000 methods and steps the same 200 iterators
// directly. Both run in this process, interleaved, so they see the same machine state.
const int Objects = 5_000;
const int RoutineCount = 200;
const int WarmupFrames = 300;
// Both sides run until the JIT has settled on its final code (it recompiles hot loops in stages for a
// second or more); rounds measured before that compare unfinished code.
const double WarmupSeconds = 3.0;
const int Rounds = 15;
const int FramesPerRound = 200;

using var runner = new HeadlessRunner(new EngineOptions { EchoLogToConsole = false }, 1f / 60f);
var spinners = new Spinner[Objects];
for (int i = 0; i < Objects; i++)
    spinners[i] = new SceneObject($"o{i}").AddComponent<Spinner>();
var routineHosts = new RoutineHost[RoutineCount];
for (int i = 0; i < RoutineCount; i++)
{
    routineHosts[i] = new SceneObject($"r{i}").AddComponent<RoutineHost>();
    routineHosts[i].StartRoutine(RoutineHost.Body(i % 2 == 0));
}

var baselineSpinners = new Spinner[Objects];
var detached = new SceneObject("baseline");
detached.SetActive(false);
for (int i = 0; i < Objects; i++)
{
    var o = new SceneObject($"b{i}");
    o.Node.SetParent(detached.Node);
    baselineSpinners[i] = o.AddComponent<Spinner>();
}
var baselineIterators = new IEnumerator[RoutineCount];
for (int i = 0; i < RoutineCount; i++) baselineIterators[i] = RoutineHost.Body(i % 2 == 0);

void EngineFrame() => runner.Step();

void BaselineFrame()
{
    float dt = 1f / 60f;
    for (int i = 0; i < baselineSpinners.Length; i++) baselineSpinners[i].Spin(dt);
    for (int i = 0; i < baselineIterators.Length; i++) baselineIterators[i].MoveNext();
}

var warmup = Stopwatch.StartNew();
for (int i = 0; i < WarmupFrames || warmup.Elapsed.TotalSeconds < WarmupSeconds; i++)
{
    EngineFrame();
    BaselineFrame();
}
if (runner.Runtime.RunningRoutineCount != RoutineCount) throw new InvalidOperationException("routines did not keep running");

var engineTimes = new List<double>();
var baselineTimes = new List<double>();
long engineBytes = 0;
for (int round = 0; round < Rounds; round++)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    engineTimes.Add(SecondsPerCall(EngineFrame, FramesPerRound) * 1e6);
    engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    baselineTimes.Add(SecondsPerCall(BaselineFrame, FramesPerRound) * 1e6);
}

double engine = Median(engineTimes);
double baseline = Median(baselineTimes);
Console.WriteLine($"frame of {Objects} behaviours and {RoutineCount} routines (median of {Rounds} rounds of {FramesPerRound} frames)");
Console.WriteLine($"  engine frame:   {engine:F1} µs");
Console.WriteLine($"  baseline loop:  {baseline:F1} µs");
Console.WriteLine($"  overhead:       {engine - baseline:F1} µs per frame");
Console.WriteLine($"  ratio:          {engine / baseline:F2}x (target at most 1.2x)");
Console.WriteLine($"  allocated:      {engineBytes / (double)(Rounds * FramesPerRound):F0} bytes per engine frame");

/// <summary>Turns its node about the vertical axis, the every-frame work of a typical small behaviour.</summary>
sealed class Spinner : Behaviour
{
    private float _angle;

    public void Spin(float dt)
    {
        _angle += dt * 100f;
        Node.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), _angle * (MathF.PI / 180f));
    }

    protected override void OnFrame() => Spin(Runtime.Time.DeltaTime);
}

/// <summary>Hosts one routine: half wait a frame at a time, half wait short game-time intervals.</summary>
sealed class RoutineHost : Behaviour
{
    private static readonly WaitSeconds s_short = new(0.05f);

    public static IEnumerator Body(bool everyFrame)
    {
        int n = 0;
        while (true)
        {
            n++;
            yield return everyFrame ? null : s_short;
        }
    }
}
