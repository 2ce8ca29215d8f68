/*
 * Drives a tween engine by hand at a fixed frame time and checks node moves against other tweens
 * and against each other. One test runs a node move beside a twin that goes through a getter and
 * setter, applies the same disturbances to both, and compares them after each frame. The other
 * changes the set of tweens from inside a callback while an update is under way. `Step` calls the
 * engine's update directly, so only the normal phase runs.
 */
using System.Numerics;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

/// <summary>
/// The engine steps a move of a node's placement from its own records, and any other tween through the
/// tween; both must show the same values whatever happens to the tween on the way.
/// </summary>
public class NodeMoveStepTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly EngineRuntime _runtime = new(new EngineOptions { EchoLogToConsole = false });
    private readonly TweenEngine _engine;

    public NodeMoveStepTests() => _engine = TweenEngine.For(_runtime);

    public void Dispose() => _runtime.Dispose();

    private Node NewNode(string name, Vector3 at)
    {
        var node = new SceneObject(_runtime, name).Node;
        node.LocalPosition = at;
        return node;
    }

    /// <summary>
    /// Passes `Frame` for both time arguments, so the two clocks of the engine never drift apart
    /// here.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _engine.Update(TweenPhase.Normal, Frame, Frame);
    }

    public static TheoryData<Ease, LoopType> Cases => new()
    {
        { Ease.OutQuad, LoopType.Yoyo },
        { Ease.Linear, LoopType.Restart },
        { Ease.InOutSine, LoopType.Incremental },
        { Ease.OutBack, LoopType.Yoyo },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NodeMovesShowTheSameValuesAsTheirSetterTwins(Ease ease, LoopType loops)
    {
        // All three axes differ between start and end, so a mistake in any one of them shows.
        var start = new Vector3(1f, 2f, 3f);
        var end = new Vector3(7f, -5f, 2f);
        var node = NewNode("moved", start);
        Vector3 twin = start;
        int nodeUpdates = 0, twinUpdates = 0;
        // The node move comes first and its twin second; the assertions below rely on that order.
        Tween[] pair =
        [
            node.TweenLocalPosition(end, 0.7f).SetEase(ease).SetDelay(0.2f).SetLoops(5, loops).OnUpdate(() => nodeUpdates++),
            _engine.To<Vector3, Vector3Math>(() => twin, v => twin = v, end, 0.7f).SetEase(ease).SetDelay(0.2f).SetLoops(5, loops)
                .OnUpdate(() => twinUpdates++),
        ];
        // What happens to both, frame by frame: pauses, a new curve, a jump, a turn-around mid-loop.
        var actions = new Dictionary<int, Action<Tween>>
        {
            [20] = t => t.Pause(),
            [26] = t => t.Play(),
            [40] = t => t.SetEase(Ease.InOutSine),
            [70] = t => t.Goto(1.1f, andPlay: true),
            [95] = t => ((ValueTween<Vector3, Vector3Math>)t).From(),
            [130] = t => t.SetEase(ease),
        };
        // 240 frames last 4 s. The delay and five loops take 0.2 + 5 * 0.7 = 3.7 s, and the pause
        // from frame 20 to 26 adds 0.1 s.
        for (int frame = 0; frame < 240; frame++)
        {
            // Actions run before the step, so both tweens meet the change at the same elapsed
            // time.
            if (actions.TryGetValue(frame, out var act))
                foreach (Tween t in pair) act(t);
            Step();
            // Exact equality, without a tolerance: both ways of stepping must do the same float
            // arithmetic in the same order.
            Assert.True(node.LocalPosition == twin, $"frame {frame}: node at {node.LocalPosition}, twin at {twin}");
            Assert.Equal(pair[1].Elapsed, pair[0].Elapsed);
            Assert.Equal(pair[1].CompletedLoops, pair[0].CompletedLoops);
        }
        Assert.Equal(twinUpdates, nodeUpdates);
        // Guards against a pass in which neither tween ran and both counts are equal at zero.
        Assert.True(nodeUpdates > 150);
    }

    [Fact]
    public void TweensMadeAndPausedByACallbackMidWalkLeaveTheOthersInPlace()
    {
        var first = NewNode("first", Vector3.Zero);
        var second = NewNode("second", Vector3.Zero);
        var third = NewNode("third", Vector3.Zero);
        var made = new List<Tween>();
        Tween? pausedOne = null;
        bool making = false;
        first.TweenLocalPosition(new Vector3(1f, 0f, 0f), 1f).SetEase(Ease.Linear).OnUpdate(() =>
        {
            // The callback acts in one chosen step only; clearing the flag first keeps later
            // updates from making more tweens.
            if (!making) return;
            making = false;
            // Enough new tweens for the engine's list to grow while the walk is on it.
            for (int i = 0; i < 40; i++) made.Add(NewNode($"new{i}", Vector3.Zero).TweenLocalPosition(Vector3.One, 1f));
            made.Add(third.TweenLocalPosition(new Vector3(0f, 0f, -100f), 1f));
            pausedOne!.Pause();
        });
        // Creation order matters: this tween comes after the first, so when the callback pauses
        // it, it has not yet been stepped in that update.
        pausedOne = second.TweenLocalPosition(new Vector3(0f, 1f, 0f), 1f).SetEase(Ease.Linear);
        var thirdMove = third.TweenLocalPosition(new Vector3(0f, 0f, 1f), 1f).SetEase(Ease.Linear);
        Step(30);
        float pausedAt = pausedOne.Elapsed;

        making = true;
        Step();
        Assert.Equal(31 * Frame, first.LocalPosition.X, 4);
        Assert.Equal(pausedAt, pausedOne.Elapsed);
        // Still 30 frames, not 31, because the pause took effect within the running update.
        Assert.Equal(30 * Frame, second.LocalPosition.Y, 4);
        // The tween made last waits for the next update, so the older move of the third node shows alone.
        Assert.Equal(31 * Frame, third.LocalPosition.Z, 4);
        Assert.All(made, t => Assert.False(t.IsStarted));
        // Three original moves plus the 40 new ones and the second move of the third node make 44.
        Assert.Equal(3 + made.Count, _engine.Count);

        Step();
        Assert.All(made, t => Assert.Equal(Frame, t.Elapsed, 5));
        // Both moves write the same node. The older one alone would put Z at 32/60, about 0.53, so
        // a negative value shows that the newer one had the last word.
        Assert.True(third.LocalPosition.Z < 0f, "the later move of the third node writes last");
        Assert.Equal(32 * Frame, thirdMove.Elapsed, 4);
        pausedOne.Play();
        Step();
        // Of 33 steps this tween missed two, the one in which it was paused and the one after it.
        Assert.Equal(31 * Frame, second.LocalPosition.Y, 4);
    }
}
