/*
 * Checks how modules reach a Lua state: C# open functions given in the options, native libraries
 * found by require, and Lua source served by the host's ScriptReader. The two static callbacks act
 * as managed modules, one that opens and one that fails, and their function pointers are passed to
 * a new state. Each test builds its own states, so no loaded module carries over to the next.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting;
using Scripting.Interop;

namespace Scripting.Tests;

public unsafe class ModuleTests
{
    /// <summary>
    /// An exception must not leave an UnmanagedCallersOnly method, as that would end the process,
    /// so Fail turns it into the return value.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenGreeter(IntPtr L)
    {
        try
        {
            var name = LuaStack.ToString(L, 1);
            LuaCallback.Begin(L);
            LuaNative.lua_createtable(L, 0, 1);
            LuaStack.PushString(L, "opened as " + name);
            // Index -2 is the table, because the string just pushed sits at -1.
            LuaStack.RawSetField(L, -2, "greeting");
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenBroken(IntPtr L) => LuaCallback.Fail(L, "broken module");

    [Fact]
    public void ManagedModuleIsOpenedAtCreationAndRequired()
    {
        using var lua = new LuaState(new LuaStateOptions { Modules = { new ManagedModule("greeter", &OpenGreeter) } });
        // Reads package.loaded before require has been called, so the constructor itself must have
        // opened the module.
        Assert.Equal("opened as greeter", lua.DoString("return package.loaded.greeter.greeting")[0]);
        Assert.Equal(true, lua.DoString("return require('greeter') == package.loaded.greeter")[0]);
    }

    [Fact]
    public void FailingModuleFailsCreationCleanly()
    {
        var e = Assert.Throws<LuaException>(() => new LuaState(new LuaStateOptions { Modules = { new ManagedModule("broken", &OpenBroken) } }));
        Assert.Equal("broken module", e.Message);
        // A state created after the failure must still work.
        using var next = new LuaState();
        Assert.Equal(1.0, next.DoString("return 1")[0]);
    }

    [Theory]
    [InlineData("return require('cjson').encode({ a = 1 })", "{\"a\":1}")]
    [InlineData("return tostring(select(2, require('cjson.safe').decode('{bad')) ~= nil)", "true")]
    [InlineData("local lpeg = require('lpeg') return tostring(lpeg.match(lpeg.P('ab') * lpeg.C(lpeg.R('09')^1), 'ab123'))", "123")]
    [InlineData("return type(require('socket').gettime())", "number")]
    [InlineData("return require('mime').b64('hallhost')", "aGFsbGhvc3Q=")]
    [InlineData("return tostring(require('bit').band(0xF0F, 0x0FF))", "15")]
    [InlineData("return type(require('ltn12').pump.all)", "function")]
    public void NativeModuleIsLoadedAndWorks(string chunk, string expected)
    {
        using var lua = new LuaState();
        Assert.Equal(expected, lua.DoString(chunk)[0]);
    }

    [Fact]
    public void TheHostsOwnSocketFilesWinOverTheSystemsWhichRemainTheFallback()
    {
        using var lua = new LuaState();
        lua.ScriptReader = (string name, out bool isModule) =>
        {
            isModule = false;
            // Only socket.lua is answered here; the null for other names lets socket.core and
            // ltn12 come from the built-in modules.
            return name == "socket.lua" ? "return { own = true, core = require('socket.core') }"u8.ToArray() : null;
        };
        var r = lua.DoString("local s = require('socket') return s.own, type(s.core.gettime), type(require('ltn12').pump.all)");
        Assert.Equal(new object?[] { true, "function", "function" }, r);
    }

    [Fact]
    public void FilesystemSearchersAreGone()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoString("require('re')"));
        Assert.Contains("module 're' not found", e.Message);
    }
}
