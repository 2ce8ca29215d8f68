/*
 * Runs Lua snippets that build tweens, steps the host's runner by fixed amounts of time, then
 * reads back Lua tables and node state. Each test gets a fresh harness and VM from the
 * constructor, and nodes reach Lua as globals set before the snippet runs. Nothing moves between
 * calls to Frames, so the expected results follow from adding up frame times; most tests step
 * slightly past a boundary so that rounding in the sum cannot decide the outcome.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Host.Tests.Infrastructure;
using LuaFramework;
using Scripting;

namespace Host.Tests.Script;

/// <summary>The tween facade driven from Lua, frame by frame on the manual clock.</summary>
public class TweenFacadeTests : IDisposable
{
    readonly HostHarness _h = new();
    readonly LuaState _lua;

    /// <summary>
    /// The component has to have its VM ready as soon as AddComponent returns, because it is read
    /// in the same expression. The wrap script runs before any test code.
    /// </summary>
    public TweenFacadeTests()
    {
        _lua = new SceneObject(_h.Runtime, "vm").AddComponent<LuaManager>().lua!;
        _lua.Start(LuaWrapCompatible.LuaWrapStr);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Returns the chunk's results in order. Lua numbers arrive as doubles, which is why counts are
    /// compared with 0.0 or 1.0.
    /// </summary>
    object?[] Run(string code) => _lua.DoString(code);

    /// <summary>
    /// Advances n frames of equal length; at the default step, Frames(15) is 1.5 seconds.
    /// </summary>
    void Frames(int n, float seconds = 0.1f)
    {
        for (var i = 0; i < n; i++) _h.Runner.Step(seconds);
    }

    /// <summary>
    /// Makes a node with a rect, and an Image only when graphic is true, so tests can choose
    /// whether a fade or tint has something to act on.
    /// </summary>
    SceneObject Ui(string name, bool graphic, SceneObject? parent = null)
    {
        var so = new SceneObject(_h.Runtime, name, rectNode: true);
        if (parent is not null) so.Node.SetParent(parent.Node, keepWorld: false);
        if (graphic) so.AddComponent<Image>();
        return so;
    }

    /// <summary>
    /// Going from 0 to 3 reports 1, 2 and 3 but not the starting 0. Going from 5 to 5 has no new
    /// number to report, so its list stays empty.
    /// </summary>
    [Fact]
    public void CounterPassesEachNewWholeNumberOnceAndNeverTheStart()
    {
        _lua.SetGlobal("node", Ui("n", false).Node);
        Run("""
            seen, still = {}, {}
            TweenFacade.To(node, 0, 3, 1, function(v) seen[#seen + 1] = v end)
            TweenFacade.To(node, 5, 5, 1, function(v) still[#still + 1] = v end)
            """);
        Frames(15);
        Assert.Equal("1,2,3|0", Run("return table.concat(seen, ',') .. '|' .. #still")[0]);
    }

    /// <summary>
    /// The second loop runs backwards here, so the value goes 0, 2, 0. The 2 at the turn is not
    /// reported twice, and the final 0 is reported because it differs from the 1 before it.
    /// </summary>
    [Fact]
    public void CounterRemembersTheLastValueAcrossLoops()
    {
        _lua.SetGlobal("node", Ui("n", false).Node);
        Run("seen = {} TweenFacade.To(node, 0, 2, 1, function(v) seen[#seen + 1] = v end):Loop(2, 1)");
        Frames(25);
        Assert.Equal("1,2,1,0", Run("return table.concat(seen, ',')")[0]);
    }

    [Fact]
    public void MissingVisualsFallBackToATimerThatStillCompletes()
    {
        _lua.SetGlobal("bare", Ui("bare", false).Node);
        var plain = new SceneObject(_h.Runtime, "plain");
        // With a renderer present the particle fade is accepted; on a node without one the same
        // call raises an error, as the wrong-kind test shows.
        plain.AddComponent<Engine.Particles.ParticleRenderer>();
        _lua.SetGlobal("particles", plain.Node);
        Run("""
            done = {}
            TweenFacade.FadeTo(bare, 128, 0.5):OnComplete(function(f) done[#done + 1] = 'fade' .. tostring(f:IsComplete()) end)
            TweenFacade.ColorTo(bare, Color.New(255, 0, 0, 255), 0.5):OnComplete(function() done[#done + 1] = 'color' end)
            TweenFacade.FadeParticleColor(particles, Color.New(255, 0, 0, 255), 0.5):OnComplete(function() done[#done + 1] = 'particle' end)
            """);
        // Four frames are 0.4 seconds, short of the 0.5 second duration; two more reach 0.6.
        // Checking both sides proves that the fallback waits its full time and does not complete
        // at once.
        Frames(4);
        Assert.Equal(0.0, Run("return #done")[0]);
        Frames(2);
        Assert.Equal("fadetrue,color,particle", Run("return table.concat(done, ',')")[0]);
    }

    [Fact]
    public void ColorToAllTintsTheNodeAndItsActiveDescendants()
    {
        var root = Ui("root", true);
        var child = Ui("child", true, root);
        _lua.SetGlobal("root", root.Node);
        Run("TweenFacade.ColorToAll(root, Color.New(255, 0, 0, 255), 0.2)");
        Frames(5);
        // The root's colour lands in Color and the child's in Tint, so the two need separate
        // checks. Lua gives channels from 0 to 255, which become 0 to 1 here.
        Assert.Equal(new Color(1, 0, 0, 1), root.GetComponent<Image>()!.Color);
        Assert.Equal(new Color(1, 0, 0, 1), child.GetComponent<Image>()!.Tint);
    }

    /// <summary>
    /// The script's OnStart takes the place of the step that would fade the descendants. The root
    /// still reaches alpha 0 while the child keeps its tint at 1; scripts see this behaviour, so a
    /// change to how start callbacks are stored must keep it.
    /// </summary>
    [Fact]
    public void OnStartAfterFadeToAllReplacesTheDescendantsFade()
    {
        var root = Ui("root", true);
        var child = Ui("child", true, root);
        _lua.SetGlobal("root", root.Node);
        Run("started = 0 TweenFacade.FadeToAll(root, 0, 0.2):OnStart(function() started = started + 1 end)");
        Frames(5);
        Assert.Equal(1.0, _lua.GetGlobal("started"));
        Assert.Equal(0f, root.GetComponent<Image>()!.Alpha);
        Assert.Equal(1f, child.GetComponent<Image>()!.Tint.A);
    }

    [Fact]
    public void SequencePlaysWithItsIntervalAndLoopsAsAWhole()
    {
        var a = Ui("a", false);
        _lua.SetGlobal("a", a.Node);
        Run("""
            log = {}
            local s = TweenFacade.Sequence()
            s:Append(TweenFacade.LocalMoveTo(a, Vector3.New(10, 0, 0), 1):OnComplete(function() log[#log + 1] = 'a' end))
             :AppendInterval(0.5)
             :Append(TweenFacade.NoneTo(a, 1):OnComplete(function() log[#log + 1] = 'b' end))
             :Loop(2)
             :OnComplete(function() log[#log + 1] = 'all' end)
            """);
        // One pass lasts 1 + 0.5 + 1 = 2.5 seconds. At 1.2 seconds only the first move is done; at
        // 3.8 the first pass has ended at 2.5 and the second move at 3.5; at 5.2 both passes are
        // over, and the sequence's own callback comes after the last child's.
        Frames(12);
        Assert.Equal("a", Run("return table.concat(log, ',')")[0]);
        Assert.Equal(10f, a.Node.LocalPosition.X, 3);
        Frames(26);
        Assert.Equal("a,b,a", Run("return table.concat(log, ',')")[0]);
        Frames(14);
        Assert.Equal("a,b,a,b,all", Run("return table.concat(log, ',')")[0]);
    }

    /// <summary>
    /// Auto-kill is turned off because the tween is rewound and played again after completing. The
    /// callbacks also assert that they receive the very facade they were set on.
    /// </summary>
    [Fact]
    public void EachCallbackFiresOnItsOwnEventAndOnlyThere()
    {
        var a = Ui("a", false);
        _lua.SetGlobal("a", a.Node);
        // Each callback notes its event; a run of the same event (updates, frame after frame) is noted once.
        Run("""
            log = {}
            t = TweenFacade.LocalMoveTo(a, Vector3.New(10, 0, 0), 1):Loop(2):SetAutoKill(false)
            for _, name in ipairs({ 'Start', 'Play', 'Update', 'StepComplete', 'Complete', 'Pause', 'Rewind', 'Kill' }) do
                t['On' .. name](t, function(self)
                    assert(self == t)
                    if log[#log] ~= name then log[#log + 1] = name end
                end)
            end
            function seen() local s = table.concat(log, ',') log = {} return s end
            """);
        // Performs the action, then returns the noted events and empties the log, so each check
        // covers just what happened since the previous one.
        string Seen(string? action = null)
        {
            if (action is not null) Run(action);
            return (string)Run("return seen()")[0]!;
        }

        Frames(5);
        Assert.Equal("Start,Play,Update", Seen());
        // At 1.2 seconds the first of two loops has ended, which gives a StepComplete between
        // updates but no Complete.
        Frames(7);
        Assert.Equal("Update,StepComplete,Update", Seen());
        // At 2.2 seconds the last loop has ended too, and its StepComplete comes before Complete.
        Frames(10);
        Assert.Equal("Update,StepComplete,Complete", Seen());
        // Rewinding sets the values back, which is an update too.
        Assert.Equal("Update,Rewind", Seen("t:Rewind()"));
        // Playing after a rewind raises Play again but not Start, which belongs to the first run.
        Assert.Equal("Play", Seen("t:Play()"));
        Frames(2);
        Assert.Equal("Update", Seen());
        Assert.Equal("Pause", Seen("t:Pause()"));
        Frames(3);
        Assert.Equal("", Seen());
        Assert.Equal("Kill", Seen("t:Kill(false)"));
        Frames(3);
        Assert.Equal("", Seen());
    }

    /// <summary>
    /// Passing h as the last argument points that facade at the new tween instead of making
    /// another. The sequence must therefore hold the first tween itself, not the facade, or later
    /// reuse would change what it plays.
    /// </summary>
    [Fact]
    public void AReusedFacadeMovesOnWhileItsEarlierTweensKeepTheirOwnPlacesAndCallbacks()
    {
        var a = Ui("a", false);
        var b = Ui("b", false);
        var c = Ui("c", false);
        _lua.SetGlobal("a", a.Node);
        _lua.SetGlobal("b", b.Node);
        _lua.SetGlobal("c", c.Node);
        Run("""
            log = {}
            local T = TweenFacade
            h = T.NoneTo(nil, 0)
            seq = T.Sequence()
            first = T.LocalMoveTo(a, Vector3.New(10, 0, 0), 1, h)
              :OnComplete(function(f) log[#log + 1] = 'a:' .. tostring(rawequal(f, h)) .. ':' .. tostring(f:IsComplete()) end)
            seq:Append(first)
            second = T.LocalMoveTo(b, Vector3.New(0, 10, 0), 1, h):Ease(1)
            third = T.LocalMoveTo(c, Vector3.New(0, 0, 10), 2, h)
            """);
        // Each creator gave back the one facade, now the third tween's.
        Assert.Equal(new object?[] { true, true }, Run("return rawequal(first, h), rawequal(third, h)"));
        Run("h:Kill(false)");
        // 1.2 seconds lets both one-second moves finish; the killed two-second move must not have
        // begun.
        Frames(12);
        // The sequence kept the first move, the second ran on alone, the kill reached only the third;
        // the first move's callback got a facade of its own, completed tween, not the reused one.
        Assert.Equal(10f, a.Node.LocalPosition.X, 3);
        Assert.Equal(10f, b.Node.LocalPosition.Y, 3);
        Assert.Equal(0f, c.Node.LocalPosition.Z);
        Assert.Equal("a:false:true", Run("return table.concat(log, ',')")[0]);
    }

    /// <summary>
    /// At 1.25 seconds the tween is a quarter into its second loop: restarting gives 2.5, running
    /// back gives 7.5. The third loop goes forward in both cases, so both end at 10.
    /// </summary>
    [Theory]
    [InlineData("", 2.5f)]
    [InlineData(", 1", 7.5f)]
    public void TweenerLoopsRestartUnlessTold(string type, float xAfterOneAndAQuarter)
    {
        var a = Ui("a", false);
        _lua.SetGlobal("a", a.Node);
        Run($"TweenFacade.LocalMoveTo(a, Vector3.New(10, 0, 0), 1):Loop(3{type})");
        Frames(5, 0.25f);
        Assert.Equal(xAfterOneAndAQuarter, a.Node.LocalPosition.X, 2);
        Frames(10, 0.25f);
        Assert.Equal(10f, a.Node.LocalPosition.X, 3);
    }

    [Fact]
    public void ShakesTakeANumberOrAVectorAndReturnTheNodeToItsPlace()
    {
        var a = Ui("a", false);
        _lua.SetGlobal("a", a.Node);
        Run("TweenFacade.ShakePosition(a, 0.5, 3, 10, 90, false) TweenFacade.ShakePosition(a, 0.5, Vector3.New(1, 2, 0), 10, 90, true)");
        // At 0.2 seconds the node must be displaced, and at 0.7, past the 0.5 second duration,
        // back at its place. The first check stops a shake that does nothing from passing.
        Frames(2);
        Assert.NotEqual(Vector3.Zero, a.Node.LocalPosition);
        Frames(5);
        Assert.Equal(0f, a.Node.LocalPosition.Length(), 3);
    }

    [Fact]
    public void OperationsOnTheWrongKindOfFacadeFailToTheScript()
    {
        _lua.SetGlobal("bare", Ui("bare", false).Node);
        _lua.SetGlobal("plain", new SceneObject(_h.Runtime, "plain").Node);
        // The helper returns the error text, or 'ok' when nothing was raised, so a call that
        // wrongly succeeds fails the text checks below.
        var r = Run("""
            local t = TweenFacade.NoneTo(bare, 1)
            local function msg(f) local ok, e = pcall(f) return ok and 'ok' or e end
            return msg(function() t:Append(t) end), msg(function() TweenFacade.Sequence():From() end),
                   msg(function() TweenFacade.FadeParticleColor(plain, Color.New(1, 1, 1, 1), 1) end),
                   msg(function() TweenFacade.MoveTo(bare, 1) end), TweenFacade.New == nil
            """);
        Assert.Contains("needs a sequence", (string)r[0]!);
        Assert.Contains("needs a single tween", (string)r[1]!);
        Assert.Contains("has no renderer", (string)r[2]!);
        // The message uses the registered class name with its prefix, not the short name that the
        // script wrote.
        Assert.StartsWith("invalid arguments to method: KavrenFrame_TweenFacade.MoveTo", (string)r[3]!);
        Assert.Equal(true, r[4]);
    }

    [Fact]
    public void CallbackConstructorsMakeTypedCallbacksForControlsAndTweens()
    {
        var box = Ui("box", true);
        var button = box.AddComponent<Button>();
        var slider = box.AddComponent<Slider>();
        _lua.SetGlobal("button", button);
        _lua.SetGlobal("slider", slider);
        Run("""
            got = {}
            button.OnClick:AddListener(Tweens.TweenCallback(function() got[#got + 1] = 'click' end))
            button.OnClick:AddListener(System.Action(function() got[#got + 1] = 'again' end))
            slider.OnValueChanged:AddListener(System.Action_float(function(v) got[#got + 1] = v end))
            got[#got + 1] = type(Tweens.TweenCallback_int(function(n) end))
            """);
        // The type was noted while the script ran, so "userdata" comes first. The two click
        // listeners then run in the order they were added, and setting the slider's value raises
        // its event.
        button.OnClick.Invoke();
        slider.Value = 0.5f;
        Assert.Equal("userdata,click,again,0.5", Run("return table.concat(got, ',')")[0]);
    }
}
