using System.Numerics;
using Engine.Physics;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Physics;

public class Contacts2DTests : IDisposable
{
    private readonly HeadlessRunner _runner;
    private readonly List<LogEntry> _log;
    private readonly Physics2DWorld _world;

    public Contacts2DTests()
    {
        _runner = TestEngine.Create(out _log);
        _runner.FrameSeconds = 0.02f; // one fixed step a frame
        _world = Physics2DWorld.For(_runner.Runtime);
    }

    public void Dispose() => _runner.Dispose();

    private SceneObject Make(string name, Vector2 at)
    {
        var o = new SceneObject(_runner.Runtime, name);
        o.Node.Position = new Vector3(at, 0f);
        return o;
    }

    [Fact]
    public void BodyPassingThroughATriggerEntersOnceStaysAndExitsOnce()
    {
        _world.Gravity = Vector2.Zero;
        var gate = Make("gate", Vector2.Zero);
        gate.AddComponent<BoxCollider2D>().IsTrigger = true;
        var gateLog = gate.AddComponent<ContactRecorder>();

        var ball = Make("ball", new Vector2(-3f, 0f));
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
        ball.AddComponent<Body2D>().Velocity = new Vector2(10f, 0f);
        var ballLog = ball.AddComponent<ContactRecorder>();

        _runner.Steps(60);

        Assert.True(ball.Node.Position.X > 3f, "the trigger does not stop the ball");
        var runs = gateLog.Runs();
        Assert.Equal(3, runs.Count);
        Assert.Equal("trigger-enter:ball", runs[0]);
        Assert.StartsWith("trigger-stay:ball x", runs[1]);
        Assert.Equal("trigger-exit:ball", runs[2]);
        Assert.Equal(new[] { "trigger-enter:gate", runs[1].Replace("ball", "gate"), "trigger-exit:gate" }, ballLog.Runs());
    }

    [Fact]
    public void FallingBoxCollidesWithTheGroundAndExitsWhenLifted()
    {
        var ground = Make("ground", new Vector2(0f, -1f));
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(20f, 1f);
        var groundLog = ground.AddComponent<ContactRecorder>();

        var crate = Make("crate", new Vector2(0f, 1f));
        crate.AddComponent<BoxCollider2D>();
        crate.AddComponent<Body2D>();
        var crateLog = crate.AddComponent<ContactRecorder>();

        _runner.Steps(100);
        Assert.InRange(crate.Node.Position.Y, -0.1f, 0.1f); // resting on the ground's top at -0.5
        Assert.Equal("collision-enter:crate", groundLog.Journal[0]);
        Assert.All(groundLog.Journal.Skip(1), e => Assert.Equal("collision-stay:crate", e));
        Assert.Equal("collision-enter:ground", crateLog.Journal[0]);

        crate.Node.Position = new Vector3(0f, 10f, 0f); // moving the node moves the body
        _runner.Steps(2);
        Assert.Equal("collision-exit:crate", groundLog.Journal[^1]);
        Assert.Equal(1, groundLog.Journal.Count(e => e.StartsWith("collision-exit")));
        Assert.True(crate.Node.Position.Y > 9f);
    }

    [Fact]
    public void ContactsReachBehavioursOnTheBodyAndOnItsColliderChild()
    {
        _world.Gravity = Vector2.Zero;
        var zone = Make("zone", Vector2.Zero);
        zone.AddComponent<CircleCollider2D>().IsTrigger = true;

        var car = Make("car", new Vector2(0.2f, 0f));
        car.AddComponent<Body2D>();
        var carLog = car.AddComponent<ContactRecorder>();
        var wheel = Make("wheel", new Vector2(0.2f, 0f));
        wheel.Node.SetParent(car.Node);
        wheel.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var wheelLog = wheel.AddComponent<ContactRecorder>();

        _runner.Steps(3);
        Assert.Equal("trigger-enter:zone", wheelLog.Journal[0]);
        Assert.Equal("trigger-enter:zone", carLog.Journal[0]);
        Assert.Same(car.GetComponent<Body2D>(), wheel.GetComponent<CircleCollider2D>()!.AttachedBody);
    }

    [Fact]
    public void DisabledColliderExitsAndAThrowingHandlerIsLogged()
    {
        _world.Gravity = Vector2.Zero;
        var a = Make("a", Vector2.Zero);
        a.AddComponent<BoxCollider2D>().IsTrigger = true;
        a.AddComponent<ThrowingTriggerHandler>();
        var aLog = a.AddComponent<ContactRecorder>();
        var b = Make("b", Vector2.Zero);
        var bCollider = b.AddComponent<BoxCollider2D>();
        b.AddComponent<Body2D>();

        _runner.Steps(3);
        bCollider.Enabled = false;
        _runner.Steps(3);
        Assert.Equal(new[] { "trigger-enter:b", "trigger-stay:b x2", "trigger-exit:b" }, aLog.Runs());
        Assert.Contains(_log, e => e.Severity == LogSeverity.Exception && e.Message.Contains("handler fault"));
    }

    [Fact]
    public void StepsRunAtTheFixedStepWhateverTheFrameLength()
    {
        _runner.FrameSeconds = 0.05f;
        _runner.Steps(4); // 0.2 s
        Assert.Equal(10, _world.StepCount);
    }

    [Fact]
    public void PointTestFindsTheColliderUnderAWorldPoint()
    {
        var o = Make("button", new Vector2(5f, 5f));
        o.Node.LocalScale = new Vector3(2f, 1f, 1f);
        var box = o.AddComponent<BoxCollider2D>();
        _runner.Step();
        Assert.Same(box, _world.OverlapPoint(new Vector2(5.9f, 5.4f)));
        Assert.Null(_world.OverlapPoint(new Vector2(5f, 5.6f)));
        o.Node.Position = new Vector3(-5f, 0f, 0f); // moved since the last step: tested where it is now
        Assert.Same(box, _world.OverlapPoint(new Vector2(-5.9f, 0f)));
        Assert.Null(_world.OverlapPoint(new Vector2(5f, 5f)));
    }

    private sealed class ThrowingTriggerHandler : Behaviour, ITriggerEnter2DHandler
    {
        public void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("handler fault");
    }
}
