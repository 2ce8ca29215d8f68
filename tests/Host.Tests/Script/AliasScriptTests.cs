using System.Text.RegularExpressions;
using LuaFramework;
using Scripting;

namespace Host.Tests.Script;

public class AliasScriptTests
{
    [Fact]
    public void ScriptHas161StatementsInItsLineLayout()
    {
        var text = LuaWrapCompatible.LuaWrapStr;
        Assert.StartsWith("\r\n\t\t", text);
        Assert.EndsWith("\r\n\t", text);
        var statements = text[..^3].Split("\r\n\t\t")[1..];
        Assert.Equal(161, statements.Length);
        Assert.All(statements, s => Assert.Matches(@"^[\w.]+ = ([\w.]+|nil|[\w.]+ or \{\})$", s));
        Assert.Equal(114, LuaWrapCompatible.EngineClasses.Distinct().Count());
    }

    [Fact]
    public void ShortNamesResolveAndPrefixedNamesAreGone()
    {
        using var lua = new LuaState();
        HostBindings.Register(lua);
        // Stand-ins for registered classes: any value under the prefixed names.
        lua.DoString("""
            LuaFramework.KavrenFrame_GameManager = { kind = 'gm' }
            LuaFramework.KavrenFrame_AppConst = { kind = 'ac' }
            KavrenFrame_UIEvent = { kind = 'ui' }
            IO.KavrenFrame_Launcher = { kind = 'launcher' }
            LuaFramework.Util = { kind = 'util' }
            """);

        lua.DoString(LuaWrapCompatible.LuaWrapStr, "LuaWrapCompatible");

        Assert.Equal("gm", lua.DoString("return LuaFramework.GameManager.kind")[0]);
        Assert.Equal("ac", lua.DoString("return LuaFramework.AppConst.kind")[0]);
        Assert.Equal("ui", lua.DoString("return UIEvent.kind")[0]);
        Assert.Equal("launcher", lua.DoString("return IO.Launcher.kind")[0]);
        Assert.Equal("util", lua.DoString("return LuaFramework.Util.kind")[0]);
        Assert.Equal(true, lua.DoString("return KavrenFrame_UIEvent == nil and LuaFramework.KavrenFrame_GameManager == nil and IO.KavrenFrame_Launcher == nil")[0]);
    }
}
