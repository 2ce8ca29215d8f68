/*
 * Checks the alias script that is run in a Lua state after the host's classes are registered,
 * giving scripts the short names they use. One test examines the script as text against the
 * registered classes, and the others run it and query the resulting tables. HostBindings.Register
 * has to come before Start, because the alias lines read the names it defines.
 */
using System.Text.RegularExpressions;
using LuaFramework;
using Scripting;

namespace Host.Tests.Script;

public class AliasScriptTests
{
    [Fact]
    public void ScriptHasAnIdentityLineForEveryRegisteredEngineClassBeside47OthersInItsLineLayout()
    {
        var text = LuaWrapCompatible.LuaWrapStr;
        Assert.StartsWith("\r\n\t\t", text);
        Assert.EndsWith("\r\n\t", text);
        // Cuts the three closing characters, splits at the line starts and drops the empty piece
        // in front of the first separator, leaving one statement per element.
        var statements = text[..^3].Split("\r\n\t\t")[1..];
        var engine = HostExports.Registered.Where(c => c.Module == "Engine" && !c.IsCallback).Select(c => c.Name).ToArray();
        // Compares order as well as content, so the list has to follow the order of registration.
        Assert.Equal(engine, LuaWrapCompatible.EngineClasses);
        Assert.True(engine.Length >= 114, $"{engine.Length} engine classes registered");
        Assert.Equal(47 + engine.Length, statements.Length);
        Assert.All(engine, name => Assert.Contains($"Engine.{name} = Engine.{name}", statements));
        // Allows just three shapes: a name set to another name, to nil, or to a name with an empty
        // table as fallback.
        Assert.All(statements, s => Assert.Matches(@"^[\w.]+ = ([\w.]+|nil|[\w.]+ or \{\})$", s));
    }

    [Fact]
    public void ShortNamesResolveAndPrefixedNamesAreGone()
    {
        using var lua = new LuaState();
        HostBindings.Register(lua);
        lua.Start(LuaWrapCompatible.LuaWrapStr);

        var r = lua.DoString("""
            return type(LuaFramework.GameManager), type(LuaFramework.ResourceManager), type(LuaFramework.AppConst),
                   LuaFramework.KavrenFrame_GameManager == nil and LuaFramework.KavrenFrame_ResourceManager == nil
                       and LuaFramework.KavrenFrame_AppConst == nil,
                   LuaFramework.AppConst.ExtName, AppInfo.MixPrefix, type(LuaFramework.Util.Log),
                   type(AppInfo.New), type(LuaFramework.AppConst.New), type(LuaFramework.ResourceManager.New),
                   LuaFramework.GameManager.New == nil and LuaFramework.Util.New == nil
            """);
        Assert.Equal(new object?[] { "table", "table", "table", true, ".abdata", "KavrenFrame_", "function", "function", "function", "function", true }, r);
    }

    [Fact]
    public void MixPrefixCannotBeWritten()
    {
        using var lua = new LuaState();
        HostBindings.Register(lua);
        lua.Start(LuaWrapCompatible.LuaWrapStr);
        // The first value pcall returns is false when the assignment raises an error.
        Assert.Equal(false, lua.DoString("return pcall(function() AppInfo.MixPrefix = 'x' end)")[0]);
        Assert.Equal("KavrenFrame_", AppInfo.MixPrefix);
    }

    [Fact]
    public void EveryEngineIdentityLineNamesARegisteredClass()
    {
        using var lua = new LuaState();
        HostBindings.Register(lua);
        lua.Start(LuaWrapCompatible.LuaWrapStr);
        // The first seven characters, the length of \"Tweens.\", are cut from each enum name. A
        // name counts as missing only if neither table has it.
        var missing = LuaWrapCompatible.EngineClasses.Concat(LuaWrapCompatible.TweenEnums.Select(n => n[7..]))
            .Where(n => lua.DoString($"return Engine.{n} == nil and Tweens.{n} == nil")[0] is true)
            .ToList();
        Assert.Empty(missing);
    }
}
