using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tweens;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using BenchSupport;

// Each measurement runs its subject and its baseline in alternating rounds in this one process and
// reports the ratio of their median round times. An argument ("tweens" or "physics") runs that row alone.
string only = args.Length > 0 ? args[0] : "";
if (only is not ("" or "tweens" or "physics"))
{
    Console.Error.WriteLine($"unknown row '{only}': give tweens, physics or nothing for both");
    return 2;
}
Result? tweens = only is "" or "tweens" ? TweenBench.Run() : null;
Result? physics = only is "" or "physics" ? PhysicsBench.Run() : null;
Console.WriteLine();
if (tweens is { } t)
    Console.WriteLine($"tweens:  {t.Subject:F1} us/frame vs {t.Baseline:F1} us/frame direct writes: ratio {t.Ratio:F2} (target <= 1.10), {t.BytesPerIteration:F0} bytes allocated per frame");
if (physics is { } p)
    Console.WriteLine($"physics: {p.Subject:F1} us/step vs {p.Baseline:F1} us/step bare solver: ratio {p.Ratio:F2} (target <= 1.10), {p.BytesPerIteration:F0} bytes allocated per step (the bare solver {p.BaselineBytesPerIteration:F0})");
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

/// <summary>500 dynamic boxes piling up on a floor: the engine's step with contact delivery against the bare solver's step.</summary>
static class PhysicsBench
{
    private const int Count = 500;
    private const float Step = 0.02f;

    public static Result Run()
    {
        using var runtime = new EngineRuntime(new EngineOptions { EchoLogToConsole = false });
        var world = Physics2DWorld.For(runtime);
        var floor = new SceneObject(runtime, "floor");
        floor.Node.Position = new Vector3(0f, -1f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(60f, 2f);
        int events = 0;
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject(runtime, $"box{i}");
            o.Node.Position = new Vector3(Place(i).X, Place(i).Y, 0f);
            o.AddComponent<BoxCollider2D>();
            o.AddComponent<Body2D>();
            o.AddComponent<EventCounter>().Counted = () => events++;
        }

        var bare = new World(new AVector2(0f, -9.81f));
        var bareFloor = bare.CreateBody(new AVector2(0f, -1f), 0f, BodyType.Static);
        bareFloor.CreateRectangle(60f, 2f, 1f, AVector2.Zero).Friction = 0.2f;
        for (int i = 0; i < Count; i++)
        {
            var p = Place(i);
            var b = bare.CreateBody(new AVector2(p.X, p.Y), 0f, BodyType.Dynamic);
            b.CreateRectangle(1f, 1f, 1f, AVector2.Zero).Friction = 0.2f;
        }

        // Let both piles form before measuring, so contacts are many.
        for (int i = 0; i < 150; i++)
        {
            world.Step();
            bare.Step(Step);
        }
        var r = Rounds.Measure(world.Step, () => bare.Step(Step), iterations: 20, rounds: 15);
        Console.WriteLine($"physics: {world.ContactCount} touching pairs, {events} contact events delivered");
        return r;
    }

    private static Vector2 Place(int i) => new((i % 25) * 1.2f - 15f, 1f + (i / 25) * 1.2f);

    private sealed class EventCounter : Behaviour, ICollisionEnter2DHandler, ICollisionStay2DHandler, ICollisionExit2DHandler
    {
        public Action? Counted;
        public void OnCollisionEnter2D(Collision2D c) => Counted!();
        public void OnCollisionStay2D(Collision2D c) => Counted!();
        public void OnCollisionExit2D(Collision2D c) => Counted!();
    }
}
