using System.Runtime.CompilerServices;
using Scripting.Tests.Fixtures;
using Scripting.Tests.Infrastructure;

namespace Scripting.Tests;

/// <summary>Host objects handed to Lua: identity while held, release once dropped, slots reused safely.</summary>
public class HostObjectLifetimeTests : IDisposable
{
    private readonly LuaState _lua = new();

    public HostObjectLifetimeTests()
    {
        TestExports.Register(_lua);
        ForgedUserdata.Register(_lua);
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void AHeldObjectKeepsItsUserdataAcrossCollectionsAndChurn()
    {
        // The two kept objects differ: Holder.Get() returns a static that the host also holds,
        // while only Lua holds keptFresh. The dropped objects create churn around both.
        _lua.DoString("""
            kept, keptFresh = Holder.Get(), Holder.Fresh()
            keptFresh.Name = 'mine'
            for i = 1, 5000 do Holder.Fresh() end
            """);
        _lua.Collect();
        _lua.DoString("for i = 1, 5000 do Holder.Fresh() end");
        _lua.Collect();
        // rawequal skips metamethods, so true means the very same userdata came back, not merely
        // an equal one.
        var r = _lua.DoString("return rawequal(kept, Holder.Get()), keptFresh.Name, Holder.Same(kept, Holder.Get())");
        Assert.Equal(new object?[] { true, "mine", true }, r);
    }

    [Fact]
    public void AnObjectReturnedAsItCameInIsTheSameUserdataAsALookUpFinds()
    {
        // Returned as self or as the argument the entry gives back in place, or found by a look-up.
        var r = _lua.DoString("""
            local a, b = Animal.New('a'), Animal.New('b')
            return rawequal(a:Renamed('x'), a), rawequal(Holder.Either(a, b, false), b),
                   rawequal(Holder.Either(a, b, true), a), Holder.Either(nil, b, true), a.Name
            """);
        Assert.Equal(new object?[] { true, true, true, null, "x" }, r);
    }

    [Fact]
    public void AUserdataAFinalizerKeptAliveNeverReadsTheObjectThatTookItsSlot()
    {
        // The proxy's finalizer brings the dropped userdata back after the collector cleared its weak entry.
        _lua.DoString("""
            do
              local old = Animal.New('old')
              local p = newproxy(true)
              getmetatable(p).__gc = function() revived = old end
            end
            """);
        _lua.Collect();
        _lua.Collect();
        // The assert stops the test from passing when nothing was revived. The 200 new animals are
        // there to take over the freed slot before revived is used.
        var r = _lua.DoString("""
            assert(revived ~= nil, 'the finalizer did not run')
            newer = {}
            for i = 1, 200 do newer[i] = Animal.New('new' .. i) end
            local ok, name = pcall(function() return revived.Name end)
            return ok, name, tostring(revived), Holder.Same(revived, newer[#newer])
            """);
        Assert.Equal(false, r[0]);
        // Every newer animal's name starts with "new", so finding that text here would mean the
        // stale handle had read one of them.
        Assert.DoesNotContain("new", (string)r[1]!);
        Assert.Equal("null", r[2]);
        Assert.Equal(false, r[3]);
    }

    [Fact]
    public void ObjectsPushedWhileFinalizersPushAndSweepKeepTheirSlots()
    {
        // A finalizer that makes host objects runs in collection steps, some inside the allocation of a
        // userdata being pushed; the sweeps its pushes start must not free the slot that is being filled.
        var r = _lua.DoString("""
            local function arm()
              getmetatable(newproxy(true)).__gc = function()
                for i = 1, 300 do Holder.Fresh() end
                arm()
              end
            end
            arm()
            -- Made beforehand, so that nearly every collection step starts in a pushed object's allocation.
            local kept = require('table.new')(30000, 0)
            for i = 1, 30000 do kept[i] = Holder.Fresh() end
            local bad = 0
            for i = 1, #kept do
              if not pcall(function() return kept[i].Name end) then bad = bad + 1 end
            end
            return bad
            """);
        Assert.Equal(0.0, r[0]);
    }

    [Fact]
    public void ForeignAndForgedUserdataStayForeignAfterSlotsAreReused()
    {
        // Tries an empty proxy, then userdata larger and smaller than a handle that start with a's
        // own bytes. Lua cuts each pcall before the end of the list to its first value, so four
        // results arrive; Same(a, a) shows that a itself is valid.
        var r = _lua.DoString("""
            for i = 1, 2000 do Holder.Fresh() end
            collectgarbage()
            local a = Holder.Fresh()
            return pcall(Holder.Same, newproxy(), a), pcall(Holder.Same, Forge(a, 16), a),
                   pcall(Holder.Same, Forge(a, 4), a), Holder.Same(a, a)
            """);
        Assert.Equal(new object?[] { false, false, false, true }, r);
    }

    [Fact]
    public void ObjectsDroppedWithoutAnExplicitCollectionAreReleasedAsScriptsGoOn()
    {
        // Dropped is not inlined, so its strong reference ends with its frame and no local here
        // keeps the object alive.
        var first = Dropped(_lua);
        // Nothing but the work itself: the collector runs as Lua allocates, the host reclaims slots as it pushes.
        _lua.DoString("for round = 1, 200 do for i = 1, 1000 do Holder.Fresh() end end");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(first.IsAlive, "an object Lua dropped long ago is still held by the VM");

        _lua.Collect();
        // Measured after a full round and a collection, so that warm-up growth isn't counted. The
        // next round makes 200,000 objects, and 64 KiB of slack is about a third of a byte for
        // each: even a tiny leak per object would show.
        var memory = _lua.MemoryInUse;
        _lua.DoString("for round = 1, 200 do for i = 1, 1000 do Holder.Fresh() end end");
        _lua.Collect();
        Assert.Equal(0, _lua.HeldObjectCount);
        Assert.True(_lua.MemoryInUse <= memory + 64 * 1024, $"Lua memory grew from {memory} to {_lua.MemoryInUse} bytes");
    }

    [Fact]
    public void ClosingTheVmWithObjectsHeldReleasesThem()
    {
        var lua = new LuaState();
        TestExports.Register(lua);
        var held = Dropped(lua, keep: true);
        lua.DoString("others = {} for i = 1, 100 do others[i] = Holder.Fresh() end");
        // 100 in others plus the one in the global held.
        Assert.True(lua.HeldObjectCount >= 101);
        lua.Dispose();
        Assert.Equal(0, lua.HeldObjectCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(held.IsAlive, "a closed VM still holds its objects");
    }

    // A fresh object made in Lua, seen from here only through a weak reference; Lua keeps it in a global when asked.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Dropped(LuaState lua, bool keep = false) =>
        new(lua.DoString(keep ? "held = Holder.Fresh() return held" : "return Holder.Fresh()")[0]);
}
