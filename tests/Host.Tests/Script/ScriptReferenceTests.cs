/*
 * Holds the generated script reference to two standards: the copies kept under docs must equal
 * what the generator returns now, and the generated text must fit the VM that scripts really run
 * in. The docs folder is found by walking up from the test binaries. One test starts a whole host
 * and compares its Lua globals with the checker settings and the stubs, so a new global has to
 * reach both.
 */
using LuaFramework;
using Scripting;

namespace Host.Tests.Script;

public class ScriptReferenceTests
{
    /// <summary>
    /// Climbs from the test output directory to the first ancestor holding HallHost.slnx, so the
    /// result does not depend on how deep the build output lies. Running out of parents throws.
    /// </summary>
    static string Docs()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "HallHost.slnx")))
                return Path.Combine(dir.FullName, "docs");
        }
        throw new DirectoryNotFoundException("the repository root is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheWrittenReferenceAndStubsAreWhatTheExportListGives()
    {
        // The comparison is of whole strings, so a change to the exports fails here until the
        // three files in docs are written again.
        Assert.Equal(ScriptReference.Markdown(), File.ReadAllText(Path.Combine(Docs(), ScriptReference.MarkdownFile)));
        Assert.Equal(ScriptReference.Stubs(), File.ReadAllText(Path.Combine(Docs(), ScriptReference.StubsFile)));
        Assert.Equal(ScriptReference.Luacheck(), File.ReadAllText(Path.Combine(Docs(), ScriptReference.LuacheckFile)));
    }

    [Fact]
    public void TheStubsParseAsLuaAndNameTheClassesUnderTheirScriptNames()
    {
        var stubs = ScriptReference.Stubs();
        using var lua = new LuaState();
        // Loading compiles the chunk without calling it, which is enough to expose a syntax error
        // in the stubs.
        lua.Load(System.Text.Encoding.UTF8.GetBytes(stubs), "=stubs").Dispose();

        Assert.Contains("---@class LuaFramework.GameManager\n", stubs);
        Assert.DoesNotContain(AppInfo.MixPrefix + "GameManager", stubs);
        Assert.Contains("---@param callback fun(obj: string)\nfunction LuaFramework.GameManager.LoadGameModule(gameName, callback) end", stubs);
        Assert.Contains("---@field moduleName string static", stubs);
        Assert.Contains("- `LuaFramework.GameManager.LoadGameModule(gameName: string, callback: fun(obj: string))`", ScriptReference.Markdown());
    }

    [Fact]
    public void EveryGlobalAStartedVmHoldsIsDeclaredForTheCheckerAndDefinedInTheStubs()
    {
        using var h = new Infrastructure.HostHarness();
        h.Loader.zipMap["main.lua"] = System.Text.Encoding.UTF8.GetBytes(Infrastructure.HostHarness.QuietMain);
        h.StartHost();
        var globals = (string)LuaManager.inst!.lua!.DoString("""
            local names = {}
            for name in pairs(_G) do if type(name) == "string" then names[#names + 1] = name end end
            table.sort(names)
            return table.concat(names, " ")
            """)[0]!;
        var luacheck = ScriptReference.Luacheck();
        var stubs = ScriptReference.Stubs();
        string[] standard = ["_G", "_VERSION", "assert", "bit", "collectgarbage", "coroutine", "debug", "dofile", "error", "gcinfo",
            "getfenv", "getmetatable", "io", "ipairs", "jit", "load", "loadfile", "loadstring", "math", "module", "newproxy", "next",
            "os", "package", "pairs", "pcall", "print", "rawequal", "rawget", "rawset", "require", "select", "setfenv", "setmetatable",
            "string", "table", "tonumber", "tostring", "type", "unpack", "xpcall"];
        // A name is missing if either output lacks it. The checker may list it as a table entry or
        // as a quoted string; the stubs must start a line with it, optionally after "function".
        // The word boundary stops a longer name from standing in for a shorter one.
        var missing = globals.Split(' ').Except(standard)
            .Where(g => !(luacheck.Contains("  " + g + " = {", StringComparison.Ordinal) || luacheck.Contains("  \"" + g + "\",", StringComparison.Ordinal)) || !System.Text.RegularExpressions.Regex.IsMatch(stubs, $@"(?m)^(function )?{g}\b"))
            .ToList();
        Assert.Empty(missing);
        foreach (var member in new[] { "function Engine.Node:SetText(", "function StartRoutine(", "---@class Color", "UpdateBeat = nil", "function reflection.call(", "_vLualoadedFinish = nil" })
            Assert.Contains(member, stubs);
        Assert.Contains("  \"_vLualoadedFinish\",", luacheck);
    }

    /// <summary>
    /// The XXTeaFile row shows that the prefix is not simply cut off: that class keeps its
    /// registered name, while a nested type such as DelegateOnPause follows its outer class.
    /// </summary>
    [Theory]
    [InlineData("LuaFramework.KavrenFrame_GameManager", "LuaFramework.GameManager")]
    [InlineData("KavrenFrame_NotificationToLua", "NotificationToLua")]
    [InlineData("KavrenFrame_NotificationToLua.DelegateOnPause", "NotificationToLua.DelegateOnPause")]
    [InlineData("KavrenFrame_XXTeaFile", "KavrenFrame_XXTeaFile")]
    [InlineData("Engine.SceneObject", "Engine.SceneObject")]
    public void ScriptNamesAreTheAliasScriptsShortNames(string registered, string script) =>
        Assert.Equal(script, ScriptReference.ScriptName(registered));
}
