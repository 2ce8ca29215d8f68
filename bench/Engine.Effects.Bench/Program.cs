using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tweens;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using BenchSupport;

// Each measurement runs its subject and its baseline in alternating rounds in this one process and
// reports their median round times and the median of the per-round ratios, with the spread of those ratios
// (lowest / median / highest), so that one noisy round or run can neither hide a regression nor fake a gain. An argument
// ("tweens" or "physics") runs that row alone.
string only = args.Length > 0 ? args[0] : "";
if (only is not ("" or "tweens" or "physics"))
{
    Console.Error.WriteLine($"unknown row '{only}': give tweens, physics or nothing for both");
    return 2;
}
Result? tweens = only is "" or "tweens" ? TweenBench.Run() : null;
(Result Piling, Result Resting, Result ByHand)? physics = only is "" or "physics" ? PhysicsBench.Run() : null;
Console.WriteLine();
if (tweens is { } t)
    Console.WriteLine($"tweens:  {t.Subject:F1} us/frame vs {t.Baseline:F1} us/frame direct writes: ratio {t.Ratio:F2} (target <= 1.10), {t.Spread}, {t.BytesPerIteration:F0} bytes allocated per frame");
if (physics is { } p)
{
    foreach (var (name, r) in new[] { ("piling", p.Piling), ("at rest", p.Resting) })
        Console.WriteLine($"physics, {name + ":",-8} {r.Subject,6:F1} us/step vs {r.Baseline,6:F1} us/step bare solver: ratio {r.Ratio:F2} (target <= 1.10), {r.Spread}, {r.BytesPerIteration:F0} bytes allocated per step (the bare solver {r.BaselineBytesPerIteration:F0})");
    var h = p.ByHand;
    Console.WriteLine($"physics, at rest: {h.Subject,6:F1} us/step vs {h.Baseline,6:F1} us/step bare solver calling the handlers by hand: ratio {h.Ratio:F2}, {h.Spread}");
}
return 0;

/// <summary>1,000 endless yoyo moves on 1,000 nodes against a loop writing the same values directly.</summary>
static class TweenBench
{
    private const int Count = 1000;
    private const float Frame = 1f / 60f;

    public static Result Run()
    {
        using var runtime = new EngineRuntime(new EngineOptions { EchoLogToConsole = false });
        var engine = TweenEngine.For(runtime);
        var tweened = new Node[Count];
        var direct = new Node[Count];
        var targets = new Vector3[Count];
        for (int i = 0; i < Count; i++)
        {
            tweened[i] = new SceneObject(runtime, $"t{i}").Node;
            direct[i] = new SceneObject(runtime, $"d{i}").Node;
            targets[i] = new Vector3(i, i * 0.5f, 0f);
            tweened[i].TweenLocalPosition(targets[i], 1f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        }

        // The same work without the engine: each node keeps its own time, loop and start, and gets the
        // eased value written straight into its position.
        var elapsed = new double[Count];
        var starts = new Vector3[Count];
        void Baseline()
        {
            for (int i = 0; i < Count; i++)
            {
                double t = elapsed[i] += Frame;
                int loop = (int)t;
                float p = (float)(t - loop);
                if ((loop & 1) == 1) p = 1f - p;
                float e = EaseCurves.Evaluate(Ease.OutQuad, p);
                direct[i].LocalPosition = starts[i] + (targets[i] - starts[i]) * e;
            }
        }

        var r = Rounds.Measure(() => engine.Update(TweenPhase.Normal, Frame, Frame), Baseline, iterations: 500, rounds: 21);
        if (engine.Count != Count) throw new InvalidOperationException("the tweens did not all stay alive");
        return r;
    }
}

/// <summary>
/// 500 dynamic boxes piling up on a floor, a handler on every box: the engine's step with contact delivery
/// against the bare solver's step of the same scene, while the pile forms and once most of it sleeps; and,
/// at rest, against the bare solver's step followed by a hand-written walk over its touching contacts that
/// calls the same handler on both sides of each: the least any delivery of those events costs.
/// </summary>
/// <remarks>
/// Each state is reached by a fixed number of steps, never by a time: a faster machine would otherwise
/// measure a pile further on (the solver's cost falls tenfold when the pile falls asleep, near step 1,900).
/// Both worlds step in lockstep, so each round of either side covers the same steps of the same scene.
/// The JIT is warmed up on a scene of its own for that reason too.
/// </remarks>
static class PhysicsBench
{
    private const int Count = 500;
    private const float Step = 0.02f;
    private const int RoundCount = 15, StepsPerRound = 100;
    // Where the piling rounds begin (the columns of boxes have landed; they topple over the rounds) and where
    // the resting rounds begin (all but one heap of the pile asleep, the same 620 touching pairs step after step).
    private const int PilingFrom = 150, RestingFrom = 2500;

    public static (Result Piling, Result Resting, Result ByHand) Run()
    {
        using (var warm = new Scene()) Rounds.WarmUp(warm.StepBoth, RestingFrom);

        using var scene = new Scene();
        scene.StepBothTo(PilingFrom);
        var piling = Rounds.Measure(scene.World.Step, scene.StepBare, StepsPerRound, RoundCount, warmUp: false);
        Console.WriteLine($"physics, piling: steps {PilingFrom} to {PilingFrom + RoundCount * StepsPerRound}, {scene.Describe()}");
        scene.StepBothTo(RestingFrom);
        var resting = Rounds.Measure(scene.World.Step, scene.StepBare, StepsPerRound, RoundCount, warmUp: false);
        Console.WriteLine($"physics, at rest: steps {RestingFrom} to {RestingFrom + RoundCount * StepsPerRound}, {scene.Describe()}");
        var byHand = Rounds.Measure(scene.World.Step, scene.StepBareCallingByHand, StepsPerRound, RoundCount, warmUp: false);
        return (piling, resting, byHand);
    }

    private sealed class Scene : IDisposable
    {
        private readonly EngineRuntime _runtime = new(new EngineOptions { EchoLogToConsole = false });
        private readonly World _bare = new(new AVector2(0f, -9.81f));
        private int _events, _bareEvents, _bareSteps;

        public Physics2DWorld World { get; }

        public Scene()
        {
            World = Physics2DWorld.For(_runtime);
            var floor = new SceneObject(_runtime, "floor");
            floor.Node.Position = new Vector3(0f, -1f, 0f);
            floor.AddComponent<BoxCollider2D>().Size = new Vector2(60f, 2f);
            for (int i = 0; i < Count; i++)
            {
                var o = new SceneObject(_runtime, $"box{i}");
                o.Node.Position = new Vector3(Place(i).X, Place(i).Y, 0f);
                o.AddComponent<BoxCollider2D>();
                o.AddComponent<Body2D>();
                o.AddComponent<EventCounter>().Counted = () => _events++;
            }

            var bareFloor = _bare.CreateBody(new AVector2(0f, -1f), 0f, BodyType.Static);
            bareFloor.CreateRectangle(60f, 2f, 1f, AVector2.Zero).Friction = 0.2f;
            for (int i = 0; i < Count; i++)
            {
                var p = Place(i);
                var b = _bare.CreateBody(new AVector2(p.X, p.Y), 0f, BodyType.Dynamic);
                var fixture = b.CreateRectangle(1f, 1f, 1f, AVector2.Zero);
                fixture.Friction = 0.2f;
                fixture.Tag = new BareCounter { Counted = () => _bareEvents++ };
            }
        }

        public void StepBare()
        {
            _bare.Step(Step);
            _bareSteps++;
        }

        public void StepBareCallingByHand()
        {
            StepBare();
            var head = _bare.ContactList;
            for (var c = head.Next; c != head; c = c.Next)
            {
                if (!c.IsTouching) continue;
                if (c.FixtureA.Tag is BareCounter a) a.OnCollisionStay2D(default);
                if (c.FixtureB.Tag is BareCounter b) b.OnCollisionStay2D(default);
            }
        }

        public void StepBoth()
        {
            World.Step();
            StepBare();
        }

        public void StepBothTo(int step)
        {
            while (World.StepCount < step) World.Step();
            while (_bareSteps < step) StepBare();
        }

        public string Describe()
        {
            int awake = 0, touching = 0;
            foreach (var b in _bare.BodyList) if (b.BodyType == BodyType.Dynamic && b.Awake) awake++;
            for (var c = _bare.ContactList.Next; c != _bare.ContactList; c = c.Next) if (c.IsTouching) touching++;
            return $"{World.ContactCount} touching pairs ({touching} in the bare solver), {awake} of {Count} boxes awake, {_events} contact events delivered so far";
        }

        public void Dispose() => _runtime.Dispose();
    }

    private static Vector2 Place(int i) => new((i % 25) * 1.2f - 15f, 1f + (i / 25) * 1.2f);

    private sealed class BareCounter : ICollisionStay2DHandler
    {
        public Action? Counted;
        public void OnCollisionStay2D(Collision2D c) => Counted!();
    }

    private sealed class EventCounter : Behaviour, ICollisionEnter2DHandler, ICollisionStay2DHandler, ICollisionExit2DHandler
    {
        public Action? Counted;
        public void OnCollisionEnter2D(Collision2D c) => Counted!();
        public void OnCollisionStay2D(Collision2D c) => Counted!();
        public void OnCollisionExit2D(Collision2D c) => Counted!();
    }
}
