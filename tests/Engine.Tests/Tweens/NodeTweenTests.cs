/*
 * Runs the node tween methods through the headless runner's whole frame loop and reads the node's
 * placement afterwards. One step advances time by 0.1 s, so `Steps(10)` completes a tween of one
 * second. The tested node hangs under a parent at X 100, which keeps world and local positions
 * apart. Most tweens are set to linear so that the value at a given step can be worked out in the
 * head.
 */
using System.Numerics;
using Engine.Tests.Infrastructure;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class NodeTweenTests : IDisposable
{
    private readonly HeadlessRunner _runner = TestEngine.Create(out _);
    private readonly SceneObject _parent;
    private readonly SceneObject _obj;

    public NodeTweenTests()
    {
        _parent = new SceneObject(_runner.Runtime, "parent");
        _parent.Node.LocalPosition = new Vector3(100f, 0f, 0f);
        _obj = new SceneObject(_runner.Runtime, "obj");
        // Without `keepWorld` the local position stays at zero, so the node begins at the parent's
        // world position of (100, 0, 0).
        _obj.Node.SetParent(_parent.Node, keepWorld: false);
    }

    public void Dispose() => _runner.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldAndLocalMovesReachTheirTargetsInTheFrameLoop()
    {
        // The target is in world space. Halfway from (100, 0, 0) lies (105, 10, 0), and the end is
        // (10, 20, 0) as seen from the parent.
        _obj.Node.TweenPosition(new Vector3(110f, 20f, 0f), 1f).SetEase(Ease.Linear);
        _runner.Steps(5);
        Near(new Vector3(105f, 10f, 0f), _obj.Node.Position);
        _runner.Steps(5);
        Near(new Vector3(10f, 20f, 0f), _obj.Node.LocalPosition);

        _obj.Node.TweenLocalPosition(Vector3.Zero, 0.5f).SetEase(Ease.Linear);
        _runner.Steps(5);
        Near(new Vector3(100f, 0f, 0f), _obj.Node.Position);
    }

    [Fact]
    public void RelativeMovesTurnsAndScalesOfOneNodeAddUp()
    {
        // Relative tweens must each add their own share rather than write an absolute value, or
        // the last writer would wipe out the others. The turns give 30 + 60 = 90 degrees and the X
        // scale gives 1 + 1 + 0.5 = 2.5. The Y move ends after half the time and must keep its 4
        // while the X move goes on.
        var n = _obj.Node;
        n.TweenLocalPositionBy(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        n.TweenLocalPositionBy(new Vector3(0f, 4f, 0f), 0.5f).SetEase(Ease.Linear);
        n.TweenRotationBy(new Vector3(0f, 0f, 30f), 1f).SetEase(Ease.Linear);
        n.TweenRotationBy(new Vector3(0f, 0f, 60f), 1f).SetEase(Ease.Linear);
        n.TweenScaleBy(new Vector3(1f), 1f).SetEase(Ease.Linear);
        n.TweenScaleBy(new Vector3(0.5f, 0f, 0f), 1f).SetEase(Ease.Linear);
        _runner.Steps(10);
        Near(new Vector3(10f, 4f, 0f), n.LocalPosition);
        Assert.Equal(90f, n.LocalEulerAngles.Z, 2);
        Near(new Vector3(2.5f, 2f, 2f), n.LocalScale);
    }

    [Fact]
    public void FastRotationTakesTheShortWayAndBeyond360TurnsTheFullAngle()
    {
        var n = _obj.Node;
        // From 350 to 10 is 20 degrees by the short way, so the midpoint is 360, read as 0; the
        // long way would give 180.
        n.LocalEulerAngles = new Vector3(0f, 0f, 350f);
        n.TweenLocalRotation(new Vector3(0f, 0f, 10f), 1f, RotationMode.Fast).SetEase(Ease.Linear);
        _runner.Steps(5);
        Assert.Equal(0f, n.LocalEulerAngles.Z % 360f, 2); // through 0, not back through 180

        var other = new SceneObject(_runner.Runtime, "spinner").Node;
        // Gathered on each update because two full turns end at the starting angle, so the final
        // rotation alone could not tell them from no turn at all.
        var angles = new List<float>();
        other.TweenRotation(new Vector3(0f, 0f, 720f), 1f, RotationMode.FastBeyond360).SetEase(Ease.Linear)
            .OnUpdate(() => angles.Add(other.EulerAngles.Z));
        _runner.Steps(10);
        // 72 degrees a frame: it passes 360 and comes round to 0 again
        Assert.Equal(new[] { 72f, 144f, 216f, 288f, 0f, 72f, 144f, 216f, 288f, 0f }, angles.Select(a => MathF.Round(a) % 360f));
    }

    [Fact]
    public void TweenOfADestroyedNodeKillsItself()
    {
        int kills = 0;
        var t = _obj.Node.TweenLocalPosition(Vector3.One, 1f).OnKill(() => kills++);
        _runner.Step();
        _obj.DestroyNow();
        // The tween finds out about the destroyed node when it is next updated, so this step is
        // needed before the checks.
        _runner.Step();
        Assert.False(t.IsActive);
        Assert.Equal(1, kills);
        Assert.Equal(0, TweenEngine.For(_runner.Runtime).Count);
    }

    [Fact]
    public void UnscaledLateTweensRunWhileGameTimeStands()
    {
        var engine = TweenEngine.For(_runner.Runtime);
        // Called before the tweens are made, since they take these defaults; `scaled` then opts
        // back into game time.
        engine.UseUnscaledLateDefaults();
        var lateTween = _obj.Node.TweenLocalPosition(new Vector3(1f, 0f, 0f), 1f).SetEase(Ease.Linear);
        var other = new SceneObject(_runner.Runtime, "other").Node;
        var scaled = other.TweenLocalPosition(new Vector3(1f, 0f, 0f), 1f).SetEase(Ease.Linear).SetIgnoreTimeScale(false);
        _runner.Runtime.Time.TimeScale = 0f;
        _runner.Steps(5);
        Assert.Equal(TweenPhase.Late, lateTween.Phase);
        // Five steps of 0.1 s real time cover half the move even though the time scale is 0.
        Assert.Equal(0.5f, _obj.Node.LocalPosition.X, 3);
        Assert.Equal(0f, other.LocalPosition.X, 3);
        // The scaled tween has not moved, yet it counts as playing: stopped game time is not a
        // pause.
        Assert.True(scaled.IsPlaying);
    }

    [Fact]
    public void ShakesLeaveTheNodeWhereTheyFoundIt()
    {
        var n = _obj.Node;
        n.LocalPosition = new Vector3(5f, 5f, 0f);
        // Each shake lasts five steps. The first step must show an offset, and the six steps in
        // all run past the end, by which time the offset must be gone.
        n.ShakePosition(0.5f, 3f, vibrato: 20);
        n.ShakeScale(0.5f, 0.2f);
        n.ShakeRotation(0.5f, 15f);
        _runner.Step();
        Assert.NotEqual(new Vector3(5f, 5f, 0f), n.LocalPosition);
        _runner.Steps(5);
        Near(new Vector3(5f, 5f, 0f), n.LocalPosition);
        Near(Vector3.One, n.LocalScale);
        // A dot product above 0.99999 means the rotation is within about half a degree of the
        // identity.
        Assert.True(Quaternion.Dot(Quaternion.Identity, n.LocalRotation) > 0.99999f);
    }
}
