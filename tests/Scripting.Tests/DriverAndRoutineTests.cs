/*
 * Checks Lua code that runs over engine frames: beats, routines with their waits, and engine
 * objects and values passed between Lua and the host. The constructor connects a HeadlessRunner, a
 * LuaState and a LuaFrameDriver component; tests then load a chunk, advance frames with Steps and
 * read Lua globals back through Eval. Errors raised during frames go to the engine log, from which
 * _errors collects them. Each frame lasts 0.1 seconds, so waits can be counted in frames.
 */
using Engine;
using Scripting;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

public class DriverAndRoutineTests : IDisposable
{
    /// <summary>
    /// The fixed frame length is what the expected frame numbers in the wait tests are worked out
    /// from.
    /// </summary>
    private readonly HeadlessRunner _runner = new(new EngineOptions { UserDataRoot = Path.GetTempPath() }, frameSeconds: 0.1f);
    private readonly LuaState _lua = new();
    private readonly LuaFrameDriver _driver;
    /// <summary>
    /// Messages logged at Error severity or above; an error in a beat handler or routine shows up
    /// here, not as an exception from Steps.
    /// </summary>
    private readonly List<string> _errors = new();

    /// <summary>
    /// Exports are registered before the state starts. The driver exists only once its scene object
    /// does, and is given to the state for routines before it is attached for ticks.
    /// </summary>
    public DriverAndRoutineTests()
    {
        EngineExports.Register(_lua);
        TestExports.Register(_lua);
        _lua.Start();
        var host = new SceneObject(_runner.Runtime, "host");
        _driver = host.AddComponent<LuaFrameDriver>();
        _lua.RegisterRoutines(_driver);
        _driver.Attach(_lua);
        _runner.Runtime.Log.MessageReceived += entry => { if (entry.Severity >= LogSeverity.Error) _errors.Add(entry.Message); };
    }

    public void Dispose()
    {
        // The Lua state goes first, while the runtime that owns its driver is still alive.
        _lua.Dispose();
        _runner.Dispose();
    }

    /// <summary>
    /// Returns only the first result, so the chunk must return something. Lua numbers arrive as
    /// double, hence expected values such as 3.0.
    /// </summary>
    private object? Eval(string chunk) => _lua.DoString(chunk)[0];

    [Fact]
    public void DriverForwardsFrameAndLateTicksToBeats()
    {
        // A handler added alone receives the frame time as its first argument; one added with a
        // table receives that table as self. The expected log also shows update before late update
        // within each frame.
        _lua.DoString("""
            log = {}
            UpdateBeat:Add(function(dt) log[#log + 1] = 'u' .. string.format('%.1f', dt) end)
            LateUpdateBeat:Add(function(self) log[#log + 1] = self.tag end, { tag = 'late' })
            """);
        _runner.Steps(2);
        Assert.Equal("u0.1,late,u0.1,late", Eval("return table.concat(log, ',')"));
    }

    [Fact]
    public void BeatSurvivesRemovalDuringDispatchAndFailingHandlers()
    {
        // In frame 1 the first handler fails, the next still runs and removes second before its
        // turn, so second never logs. Frame 2 repeats this without it, giving two "first" entries
        // and two logged errors.
        _lua.DoString("""
            log = {}
            local second
            local function first() log[#log + 1] = 'first' UpdateBeat:Remove(second) end
            second = function() log[#log + 1] = 'second' end
            UpdateBeat:Add(function() error('bad handler') end)
            UpdateBeat:Add(first)
            UpdateBeat:Add(second)
            """);
        _runner.Steps(2);
        Assert.Equal("first,first", Eval("return table.concat(log, ',')"));
        Assert.Equal(2, _errors.Count(e => e.Contains("bad handler")));
    }

    [Fact]
    public void RoutinesWaitFramesSecondsEndOfFrameAndOtherRoutines()
    {
        // StartRoutine runs the body at once up to its first wait, hence start12@0. The child
        // resumes in frame 2 and its waiter in that same frame. 0.25 seconds at 0.1 per frame
        // takes three frames, from 2 to 5, and the end of frame 5 still counts as 5.
        _lua.DoString("""
            log = {}
            local function note(s) log[#log + 1] = s .. '@' .. frame end
            frame = 0
            UpdateBeat:Add(function() frame = frame + 1 end)
            local child = StartRoutine(function() WaitFrames(2) note('child') end)
            StartRoutine(function(a, b)
              note('start' .. a .. b)
              WaitRoutine(child)
              note('after child')
              WaitSeconds(0.25)
              note('after seconds')
              WaitEndOfFrame()
              note('end of frame')
            end, 1, 2)
            """);
        _runner.Steps(8);
        Assert.Equal("start12@0,child@2,after child@2,after seconds@5,end of frame@5", Eval("return table.concat(log, ',')"));
    }

    [Fact]
    public void RealSecondsIgnoreTheTimeScale()
    {
        // At scale 0 game time stands still, but frames still tick and real time advances by 0.1
        // each, so 0.25 real seconds are over at the third frame.
        _runner.Runtime.Time.TimeScale = 0;
        _lua.DoString("""
            frames, doneAt = 0, nil
            UpdateBeat:Add(function() frames = frames + 1 end)
            StartRoutine(function() WaitRealSeconds(0.25) doneAt = frames end)
            """);
        _runner.Steps(6);
        Assert.Equal(3.0, Eval("return doneAt"));
    }

    [Fact]
    public void RoutineCanCallHostMembersThatCallBackIntoLua()
    {
        // Each Bark goes from a routine into the host and back into Lua through the OnBark
        // delegate: once inside StartRoutine and once after a resume by the driver.
        _lua.DoString("""
            heard = {}
            local d = Dog.New('rex')
            d.OnBark = function(s) heard[#heard + 1] = s end
            StartRoutine(function()
              d:Bark('one')
              WaitFrames(1)
              d:Bark('two')
            end)
            """);
        _runner.Steps(2);
        Assert.Equal("one,two", Eval("return table.concat(heard, ',')"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void FailingRoutineIsLoggedWithItsTraceAndEnds()
    {
        _lua.DoString("""
            steps = 0
            r = StartRoutine(function() steps = 1 WaitFrames(1) error('routine broke') end)
            """);
        // The error is raised when the routine resumes after its wait. Steps must return normally,
        // with the failure in the log.
        _runner.Steps(3);
        Assert.Equal(1.0, Eval("return steps"));
        Assert.Contains(_errors, e => e.Contains("routine broke"));
    }

    [Fact]
    public void StoppedRoutineDoesNotResume()
    {
        _lua.DoString("""
            steps = 0
            r = StartRoutine(function() while true do steps = steps + 1 WaitFrames(1) end end)
            """);
        // One pass runs inside StartRoutine and one in each of the two frames, making 3; the three
        // frames after StopRoutine must add nothing.
        _runner.Steps(2);
        _lua.DoString("StopRoutine(r)");
        _runner.Steps(3);
        Assert.Equal(3.0, Eval("return steps"));
    }

    [Fact]
    public void DestroyedEngineObjectReadsAsNil()
    {
        // p is a global so that the later chunks can still reach the same userdata after the host
        // has destroyed its object.
        _lua.DoString("p = Probe.Make() p.Hits = 3");
        Assert.Equal(3, Probe.Last!.Hits);
        Assert.Equal(false, Eval("return Probe.IsNull(p)"));
        Probe.Last!.SceneObject.DestroyNow();
        // Passed as an argument, the stale reference arrives in the host as null, although p
        // itself is still a userdata in Lua.
        Assert.Equal(true, Eval("return Probe.IsNull(p)"));
        Assert.Equal(true, Eval("return Probe.Again() == nil"));
        Assert.Equal(false, Eval("return (pcall(function() return p.Enabled end))"));
        Assert.Equal(false, Eval("return (pcall(function() return p.Hits end))"));
        Assert.Equal(false, Eval("return (pcall(function() p.Hits = 1 end))"));
        // Reading, writing and calling through the stale reference all say what went wrong.
        var messages = _lua.DoString("""
            local out = {}
            for _, f in ipairs({ function() return p.Hits end, function() p.Hits = 1 end, function() p:StopAllRoutines() end }) do
              local ok, e = pcall(f)
              out[#out + 1] = e
            end
            return unpack(out)
            """);
        Assert.All(messages, m => Assert.EndsWith("attempt to use a destroyed Probe 'probe'", (string)m!));
    }

    [Fact]
    public void ColoursAndValueClassesCrossAsTables()
    {
        // Red goes in as 1 and returns as 0.5, so the colour did pass through the host, and it
        // comes back with the Color metatable. Alpha was left out and reads as 1. The vector is
        // (1, 2, 3) + (2, 2, 2).
        var r = _lua.DoString("""
            local c = Probe.Tint(Color.New(1, 0.5, 0.25))
            local v = Vector3.New(1, 2, 3) + Vector3(1, 1, 1) * 2
            return c.r, c.g, c.a, tostring(v), getmetatable(c) == Color
            """);
        Assert.Equal(new object?[] { 0.5, 0.5, 1.0, "Vector3(3, 4, 5)", true }, r);
    }
}
