/*
 * Checks the order in which the launcher component activates the two scene objects given to it.
 * Both start inactive with a Probe that records its creation frame, and a handler on the render
 * phase observes the state in the middle of the single stepped frame. A second test runs the
 * launcher with no references set.
 */
using Engine;
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Core;

public class LanchTests
{
    sealed class Probe : Behaviour
    {
        public long CreatedInFrame = -1;
        protected override void OnCreated() => CreatedInFrame = Runtime.Time.FrameCount;
    }

    [Fact]
    public void HostObjectComesUpInTheFirstFrameAndTheSecondObjectAtItsEnd()
    {
        using var h = new HostHarness();
        var first = new SceneObject(h.Runtime, "first");
        // Deactivated before the probe is added, so that activation by the launcher is what can
        // bring the probe up.
        first.SetActive(false);
        var firstProbe = first.AddComponent<Probe>();
        var second = new SceneObject(h.Runtime, "second");
        second.SetActive(false);
        var secondProbe = second.AddComponent<Probe>();
        var launcher = new SceneObject(h.Runtime, "launch").AddComponent<lanch>();
        launcher.Main = first;
        launcher.GameManager = second;

        var renderedBeforeSecond = false;
        // The flag latches with |=, so one render phase that sees the first object active and the
        // second not is enough.
        h.Runtime.AddPhaseHandler(FramePhase.Render, () => renderedBeforeSecond |= first.ActiveSelf && !second.ActiveSelf);
        h.Runner.Step();

        Assert.False(h.Runtime.Input.MultiTouchEnabled);
        Assert.True(first.ActiveSelf && second.ActiveSelf);
        Assert.Equal(firstProbe.CreatedInFrame, secondProbe.CreatedInFrame);
        Assert.True(renderedBeforeSecond);
    }

    [Fact]
    public void WithoutReferencesTheLauncherOnlyTurnsMultiTouchOff()
    {
        using var h = new HostHarness();
        new SceneObject(h.Runtime, "launch").AddComponent<lanch>();
        h.Runner.Steps(2);
        Assert.False(h.Runtime.Input.MultiTouchEnabled);
        Assert.Empty(h.Log);
    }
}
