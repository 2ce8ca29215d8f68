/*
 * Shows that members written by hand as native entries can join a class that the exports have
 * already registered. Shout, GetNick and SetNick are called straight from Lua with the raw state;
 * the first test registers them on Dog through BeginModule and BeginClass, then uses them beside
 * the exported members. The second test covers a delegate type nested in its class table.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

/// <summary>Members added by hand to an exported class, with native entries, as the host's own short cuts are.</summary>
public unsafe class ManualMemberTests
{
    /// <summary>
    /// An exception must not escape into native code, so everything runs inside the try and
    /// LuaCallback.Fail turns failures into the return value. Arguments are read before Begin and
    /// results pushed after it; the returned count is one more than the values pushed, here 2.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Shout(IntPtr L)
    {
        try
        {
            var lua = LuaState.FromCall(L);
            var dog = (Dog)lua.ToObject(L, 1)!;
            LuaCallback.Begin(L);
            // CallTag gives back the number passed to RegFunction, so a dog named max with tag 7
            // yields "MAX!7".
            LuaStack.PushString(L, dog.Name.ToUpperInvariant() + "!" + LuaState.CallTag(L));
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetNick(IntPtr L)
    {
        try
        {
            var dog = (Dog)LuaState.FromCall(L).ToObject(L, 1)!;
            LuaCallback.Begin(L);
            LuaStack.PushString(L, "little " + dog.Name);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetNick(IntPtr L)
    {
        try
        {
            var dog = (Dog)LuaState.FromCall(L).ToObject(L, 1)!;
            // The throw comes before the assignment, so a rejected value leaves the name as it
            // was; the test still sees max after assigning a table.
            dog.Name = LuaStack.ToString(L, 2) ?? throw new InvalidOperationException(LuaCallback.ArgumentMessage(2, "string expected"));
            LuaCallback.Begin(L);
            return 1;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [Fact]
    public void HandWrittenMembersExtendAnExportedClass()
    {
        using var lua = new LuaState();
        TestExports.Register(lua);
        var b = lua.BeginModule("");
        b.BeginClass(typeof(Dog), typeof(Animal));
        b.RegFunction("Shout", &Shout, 7);
        b.RegVar("nick", &GetNick, &SetNick);
        // A null setter makes the variable read-only.
        b.RegVar("readonlyNick", &GetNick, null);
        b.EndClass();
        b.EndModule();
        var r = lua.DoString("""
            local d = Dog.New('rex')
            local before = d.nick
            d.nick = 'max'
            local ok, e = pcall(function() d.nick = {} end)
            local ok2, e2 = pcall(function() d.readonlyNick = 'x' end)
            return d:Shout(), before, d.Name, d:Describe(1), e, e2
            """);
        Assert.Equal(new object?[] { "MAX!7", "little rex", "max", "int 1", "bad argument #2 (string expected)" }, r[..5]);
        // Only the ending is compared, since text may come before it.
        Assert.EndsWith("property readonlyNick of Dog is read-only", (string)r[5]!);
    }

    [Fact]
    public void NestedCallbackConstructorLivesInItsClassTable()
    {
        using var lua = new LuaState();
        TestExports.Register(lua);
        // rawequal checks that the callback receives the same userdata as d, not a second wrapper
        // around the same dog.
        var r = lua.DoString("""
            local d = Dog.New('rex')
            local seen
            d.OnPat = Dog.Handler(function(dog) seen = dog end)
            d:Pat()
            return rawequal(seen, d), pcall(Dog.Handler, 5)
            """);
        Assert.Equal(new object?[] { true, false, "invalid arguments to method: Dog.Handler.New" }, r);
    }
}
