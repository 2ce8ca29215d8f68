/*
 * Checks 3D contact events and raycasts against a headless engine. The contact tests place
 * objects, step the runner and compare the journals that recorders on each side have kept, while
 * the raycast test queries the world directly without stepping. One runner serves a test instance
 * and is disposed with it.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Physics;

public class Contacts3DTests : IDisposable
{
    private readonly HeadlessRunner _runner = TestEngine.Create(out _);

    /// <summary>
    /// Sets the frame length before any scene exists; the stay counts below rely on each runner
    /// step bringing one round of contact events.
    /// </summary>
    public Contacts3DTests() => _runner.FrameSeconds = 0.02f;

    public void Dispose() => _runner.Dispose();

    private SceneObject Make(string name, Vector3 at)
    {
        var o = new SceneObject(_runner.Runtime, name);
        o.Node.Position = at;
        return o;
    }

    [Fact]
    public void OverlapEntersOnceStaysWhileItLastsAndExitsOnce()
    {
        var wall = Make("wall", Vector3.Zero);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 4f, 4f);
        var wallLog = wall.AddComponent<ContactRecorder>();

        var ball = Make("ball", new Vector3(-2f, 0f, 0f));
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Body>();
        var ballLog = ball.AddComponent<ContactRecorder>();

        for (int k = 1; k <= 32; k++)
        {
            // The place is set anew before each step, so it depends on k alone. Steps of 0.125 are
            // exact in binary, so k = 8 gives exactly -1 and k = 24 exactly 1, where the surfaces
            // just touch; the exit follows at k = 25.
            ball.Node.Position = new Vector3(-2f + 0.125f * k, 0f, 0f);
            _runner.Step();
        }
        // Touching from x = -1 to x = 1: 17 steps of overlap.
        Assert.Equal(new[] { "collision-enter:ball", "collision-stay:ball x16", "collision-exit:ball" }, wallLog.Runs());
        Assert.Equal(new[] { "collision-enter:wall", "collision-stay:wall x16", "collision-exit:wall" }, ballLog.Runs());
    }

    [Fact]
    public void TriggersNeedABodyOnOneSide()
    {
        var zone = Make("zone", Vector3.Zero);
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var rock = Make("rock", Vector3.Zero);
        rock.AddComponent<BoxCollider>();
        _runner.Steps(2);
        Assert.Empty(zoneLog.Journal); // two static colliders never touch

        // The body is added to a rock already inside the zone, so the enter must come without any
        // movement.
        var body = rock.AddComponent<Body>();
        _runner.Steps(2);
        Assert.Equal(new[] { "trigger-enter:rock", "trigger-stay:rock" }, zoneLog.Journal);
        // With its body off the rock counts as static again, which ends the contact although both
        // shapes still overlap.
        body.Enabled = false;
        _runner.Step();
        Assert.Equal("trigger-exit:rock", zoneLog.Journal[^1]);
    }

    [Fact]
    public void RaycastHitsTheNearestCollider()
    {
        // The farther box is created first, so an answer that merely followed creation order would
        // be wrong.
        Make("far", new Vector3(0f, 0f, 10f)).AddComponent<BoxCollider>();
        var near = Make("near", new Vector3(0f, 0f, 5f)).AddComponent<SphereCollider>();
        var world = Physics3DWorld.For(_runner.Runtime);
        Assert.Same(near, world.Raycast(Vector3.Zero, Vector3.UnitZ, out float d));
        // The sphere's centre at 5 less its radius of 0.5; the far box would give 9.5.
        Assert.Equal(4.5f, d, 4);
        Assert.Null(world.Raycast(new Vector3(2f, 0f, 0f), Vector3.UnitZ, out _));
    }
}
