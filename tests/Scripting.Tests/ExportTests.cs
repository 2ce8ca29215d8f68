/*
 * Checks how host classes appear to Lua: overload choice, members, inheritance, identity,
 * delegates, and the lifetime of objects held on both sides. Each test gets a fresh LuaState with
 * the fixture classes registered, runs a chunk and compares the returned values; no engine frames
 * are involved. Failures are provoked inside pcall, so that they come back as false and a message.
 * Static members of fixtures such as Calc outlive the state, and some tests read or reset them
 * from the host side.
 */
using Scripting;
using Scripting.Tests.Fixtures;
using Scripting.Tests.Infrastructure;

namespace Scripting.Tests;

public class ExportTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ExportTests() => TestExports.Register(_lua);

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Takes the first result only; tests that need more call DoString themselves. Numbers come
    /// back as double.
    /// </summary>
    private object? Eval(string chunk) => _lua.DoString(chunk)[0];

    /// <summary>
    /// A boolean has no overload of its own and falls through to the one taking any object.
    /// Label(nil) goes to the text overload, as a number cannot be nil. Optional(1) gives 11, which
    /// fits a default of 10 for the omitted second argument, and Optional(1, 2) gives 3.
    /// </summary>
    [Theory]
    [InlineData("return Dog.New('rex'):Describe(3)", "int 3")]
    [InlineData("return Dog.New('rex'):Describe('x')", "string x")]
    [InlineData("return Dog.New('rex'):Describe(1, 2)", "two 3")]
    [InlineData("return Dog.New('rex'):Describe(Dog.New('ace'))", "dog ace")]
    [InlineData("return Dog.New('rex'):Describe(true)", "object True")]
    [InlineData("return Dog.Label(7)", "number 7")]
    [InlineData("return Dog.Label('7')", "text 7")]
    [InlineData("return Dog.Label(nil)", "text ")]
    [InlineData("return Dog.Optional(1)", "11")]
    [InlineData("return Dog.Optional(1, 2)", "3")]
    public void OverloadIsChosenByCountAndLuaTypes(string chunk, string expected) =>
        Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// A failed overload match reports the Lua types received and then the candidates. Calling
    /// Describe with '.' makes 5 the self argument, which gets its own hint. A host exception
    /// arrives with its message, and a method that is not exported is simply nil to Lua.
    /// </summary>
    [Theory]
    [InlineData("Dog.New('rex'):Describe(1, 2, 3)", "invalid arguments to method: Dog.Describe (got number, number, number; expects (number) or (string) or (number, number) or (Dog) or (any))")]
    [InlineData("Dog.New('rex'):Describe(1, 'x')", "invalid arguments to method: Dog.Describe (got number, string; expects (number) or (string) or (number, number) or (Dog) or (any))")]
    [InlineData("Dog.Describe(5)", "invalid arguments to method: Dog.Describe (got number as self; self must be Dog: call it with ':')")]
    [InlineData("Zoo.Tools.KavrenFrame_Calc.Add('a', 1)", "invalid arguments to method: Zoo.Tools.KavrenFrame_Calc.Add (got string, number; expects (number, number))")]
    [InlineData("Dog.New('rex'):Fail()", "dog refuses")]
    [InlineData("Dog.New('rex').Legs = 3", "property Legs of Dog is read-only")]
    [InlineData("Zoo.Mood.Angry = 1", "field or property Angry of Zoo.Mood is read-only")]
    [InlineData("Dog.New('rex').Nope = 1", "field or property Nope does not exist in Dog")]
    [InlineData("Dog.New('rex'):Secret()", "attempt to call method 'Secret' (a nil value)")]
    public void FailuresReachTheScriptAsLuaErrors(string chunk, string message)
    {
        var r = _lua.DoString($"return pcall(function() {chunk} end)");
        Assert.Equal(false, r[0]);
        // Only the ending is compared, because Lua may put the script position in front of the
        // message.
        Assert.EndsWith(message, (string)r[1]!);
    }

    [Fact]
    public void PropertiesFieldsAndConstantsReadAndWrite()
    {
        // Enum members cross as numbers, so Angry reads as 5. Speak answers differently for the
        // dog and the plain animal, so the call follows the object's own class.
        var r = _lua.DoString("""
            local d = Dog('rex')
            d.Name = 'max'
            local C = Zoo.Tools.KavrenFrame_Calc
            C.Width = 42
            return d.Name, d.Legs, Dog.MaxLegs, C.Width, C.Version, Zoo.Mood.Angry, d:Speak(), Animal.New():Speak()
            """);
        Assert.Equal(new object?[] { "max", 4.0, 4.0, 42.0, "1.0", 5.0, "woof", "..." }, r);
        // The write through the Lua name must have reached the static member of the host class.
        Assert.Equal(42, Calc.Width);
    }

    [Fact]
    public void PlainFieldsAndAutoPropertiesReadWriteAndRefuseWrongValues()
    {
        // Writing 7.9 to Level reads back as 7: the fraction is cut, not rounded. The four bad
        // writes happen before the values are read, so the result also shows that a refused write
        // keeps the old value. Calling __index by hand allows a wrong self: a Dog is named in the
        // error, and a bare newproxy userdata is refused as well.
        var r = _lua.DoString("""
            local g = Gauge.New()
            g.Level = 7.9 g.On = true g.Mood = Zoo.Mood.Angry g.Letter = 65
            local errors = {}
            for _, k in ipairs({ 'Level', 'On', 'Mood', 'Letter' }) do
              local ok, e = pcall(function() g[k] = 'x' end)
              errors[#errors + 1] = e
            end
            local index = getmetatable(g).__index
            local ok1, e1 = pcall(index, Dog.New('rex'), 'Level')
            local ok2 = pcall(index, newproxy(), 'On')
            return g.Level, g.On, g.Mood, g.Letter, table.concat(errors, '|'), e1, ok2
            """);
        Assert.Equal(new object?[]
        {
            7.0, true, 5.0, 65.0,
            "invalid arguments to property: Gauge.Level (got string; expects number)|invalid arguments to property: Gauge.On (got string; expects boolean)|"
                + "invalid arguments to property: Gauge.Mood (got string; expects number)|invalid arguments to property: Gauge.Letter (got string; expects number)",
            "invalid arguments to property: Gauge.Level (got Dog as self; self must be Gauge)", false,
        }, r);
    }

    [Fact]
    public void DerivedClassFindsBaseMembers()
    {
        // Kingdom is set through Animal and read through Dog, so both names reach one static
        // member.
        var r = _lua.DoString("""
            local d, a = Dog.New('rex'), Animal.New('cat')
            Animal.Kingdom = 'beasts'
            return d:Greet(a), a:Greet(d), Dog.Kingdom, tostring(d)
            """);
        Assert.Equal(new object?[] { "rex greets cat", "cat greets rex", "beasts", "Animal rex" }, r);
    }

    [Fact]
    public void SameObjectGivesSameUserdataAndEquality()
    {
        // rawequal bypasses any __eq metamethod, so true means both calls gave the very same
        // userdata. Two results of Fresh are separate objects and must differ.
        var r = _lua.DoString("""
            local a, b = Holder.Get(), Holder.Get()
            return rawequal(a, b), a == b, Holder.Fresh() == Holder.Fresh(), Holder.Same(a, b)
            """);
        Assert.Equal(new object?[] { true, true, false, true }, r);
    }

    [Fact]
    public void ForeignUserdataNeverReadsAsAHostObject()
    {
        ForgedUserdata.Register(_lua);
        // A pcall that is not last in a return list is cut to its first value, while the last one
        // also adds its message; hence the slice to three results.
        var r = _lua.DoString("""
            local a = Holder.Get()
            return Holder.Same(a, a), pcall(Holder.Same, Forge(a, 16), a), pcall(Holder.Same, newproxy(), a)
            """);
        Assert.Equal(new object?[] { true, false, false }, r[..3]);
    }

    [Fact]
    public void AFailingGcIsLoggedAndTheProcessLives()
    {
        // This test needs its own state, created with a log it can listen to. The state is
        // declared after the runner and so disposed before it.
        using var runner = new Engine.HeadlessRunner(new Engine.EngineOptions { EchoLogToConsole = false });
        var errors = new List<string>();
        runner.Runtime.Log.MessageReceived += e => errors.Add(e.Message);
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false, Log = runner.Runtime.Log });
        TestExports.Register(lua);
        ForgedUserdata.Register(lua);
        // The finalizer is called by hand on a userdata whose slot number is far out of range.
        // pcall returns true because the host logs the failure instead of raising it into Lua, and
        // the genuine object a stays usable.
        var r = lua.DoString("""
            local a = Animal.New('a')
            local ok = pcall(getmetatable(a).__gc, ForgeSlot(a, 1e9))
            collectgarbage()
            return ok, a.Name
            """);
        Assert.Equal(new object?[] { true, "a" }, r[..2]);
        Assert.Single(errors, m => m.StartsWith("releasing a host object in __gc failed: IndexOutOfRangeException"));
    }

    [Fact]
    public void HandCalledGcFreesTheSlotOnce()
    {
        // If the second call freed the slot again, x and y could be handed the same slot and
        // x.Name would read "y". After release, a itself must refuse access.
        var r = _lua.DoString("""
            local a = Animal.New('a')
            local gc = getmetatable(a).__gc
            gc(a) gc(a)
            local x, y = Animal.New('x'), Animal.New('y')
            return x.Name, y.Name, pcall(function() return a.Name end)
            """);
        Assert.Equal(new object?[] { "x", "y", false }, r[..3]);
    }

    [Fact]
    public void HostObjectsAreReleasedWhenLuaDropsThem()
    {
        // The table holds its values weakly, so nothing in Lua keeps these objects alive.
        _lua.DoString("""
            weak = setmetatable({}, { __mode = 'v' })
            for i = 1, 100 do weak[i] = Holder.Fresh() end
            """);
        Assert.True(_lua.HeldObjectCount >= 100);
        // Two cycles, because Lua finalizes a userdata in one cycle and frees its memory in a
        // later one.
        _lua.Collect();
        _lua.Collect();
        Assert.Equal(0.0, Eval("local n = 0 for _ in pairs(weak) do n = n + 1 end return n"));
        Assert.Equal(0, _lua.HeldObjectCount);
        // An object pushed again after release gets a working userdata.
        Assert.Equal("shared", Eval("return Holder.Get().Name"));
    }

    [Fact]
    public void CallbackConstructorsAndFunctionsBecomeDelegates()
    {
        // A function may be wrapped in the exported Zoo.Notify constructor or assigned bare, and
        // both become a delegate. Combine shows that a result travels back to the host as well: 6
        // * 7 = 42.
        var r = _lua.DoString("""
            local got = {}
            local C = Zoo.Tools.KavrenFrame_Calc
            C.Listener = Zoo.Notify(function(text, level) got[#got + 1] = text .. level end)
            C.Raise('a', 1)
            C.Listener = function(text, level) got[#got + 1] = 'plain ' .. text end
            C.Raise('b', 2)
            local d = Dog.New('rex')
            d.OnBark = function(s) got[#got + 1] = 'bark ' .. s end
            d:Bark('loud')
            d.Combine = function(a, b) return a * b end
            return table.concat(got, ','), d:RunCombine(6, 7)
            """);
        Assert.Equal(new object?[] { "a1,plain b,bark loud", 42.0 }, r);
        Assert.NotNull(Calc.Listener);
    }

    [Fact]
    public void ErrorInsideCallbackReachesHostAsLuaException()
    {
        _lua.DoString("Zoo.Tools.KavrenFrame_Calc.Listener = function() error('inside callback') end");
        // The call starts in the host, so there is no surrounding Lua code to catch the error and
        // it must surface as an exception.
        var e = Assert.Throws<LuaException>(() => Calc.Raise("x", 1));
        Assert.EndsWith("inside callback", e.Message);
        // The field is static and would otherwise keep a callback into a state that is disposed
        // after this test.
        Calc.Listener = null;
    }

    [Fact]
    public void DroppedCallbackReleasesItsFunction()
    {
        // Once the chunk ends, the local f is gone and the weak key does not count as a reference,
        // so the delegate in Listener is what keeps the function alive.
        _lua.DoString("""
            weakf = setmetatable({}, { __mode = 'k' })
            local f = function() end
            weakf[f] = true
            Zoo.Tools.KavrenFrame_Calc.Listener = f
            """);
        Calc.Listener = null;
        // The hold on the Lua function goes when the dropped delegate's .NET side is finalized, so
        // that has to finish before Lua collects. Several rounds allow for objects that become
        // unreachable only after an earlier finalizer has run.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        _lua.Collect();
        Assert.Equal(0.0, Eval("local n = 0 for _ in pairs(weakf) do n = n + 1 end return n"));
    }

    [Fact]
    public void ObjectOfUnexportedClassIsSeenThroughItsExportedInterface()
    {
        // The object's own class is not exported, so Lua sees it as IShape: Area works, while Side
        // is reported as missing from IShape.
        Assert.Equal(9.0, Eval("return Holder.Shape():Area()"));
        Assert.EndsWith("field or property Side does not exist in IShape", (string)_lua.DoString("return pcall(function() Holder.Shape().Side = 1 end)")[1]!);
    }

    [Fact]
    public void ClassTableIsCallableAsConstructor()
    {
        Assert.Equal("rex", Eval("return Dog('rex').Name"));
        // The call syntax stands for New, so a class without a constructor has to answer with a
        // clear error.
        var r = _lua.DoString("return pcall(function() return Zoo.Tools.KavrenFrame_Calc() end)");
        Assert.Equal(false, r[0]);
        Assert.EndsWith("Zoo.Tools.KavrenFrame_Calc has no constructor", (string)r[1]!);
    }
}
