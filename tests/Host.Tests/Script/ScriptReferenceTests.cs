/*
 * Guards the generated script reference and Lua stubs. One test compares the generators' output
 * with the files in the docs folder, another compiles the stubs and looks for key lines, and a
 * theory checks how registered type names map to script names.
 */
using LuaFramework;
using Scripting;

namespace Host.Tests.Script;

public class ScriptReferenceTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a directory holds HallHost.slnx. At the file
    /// system root Parent is null, the loop ends and the exception names the starting point.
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
        // The match is exact, line endings included, so a change in what the generators return
        // fails here until the docs are written again.
        Assert.Equal(ScriptReference.Markdown(), File.ReadAllText(Path.Combine(Docs(), ScriptReference.MarkdownFile)));
        Assert.Equal(ScriptReference.Stubs(), File.ReadAllText(Path.Combine(Docs(), ScriptReference.StubsFile)));
    }

    [Fact]
    public void TheStubsParseAsLuaAndNameTheClassesUnderTheirScriptNames()
    {
        var stubs = ScriptReference.Stubs();
        using var lua = new LuaState();
        // Load compiles the text without running it, which is enough to catch a syntax error in
        // the stubs.
        lua.Load(System.Text.Encoding.UTF8.GetBytes(stubs), "=stubs").Dispose();

        Assert.Contains("---@class LuaFramework.GameManager\n", stubs);
        Assert.DoesNotContain(AppInfo.MixPrefix + "GameManager", stubs);
        Assert.Contains("---@param callback fun(obj: string)\nfunction LuaFramework.GameManager.LoadGameModule(gameName, callback) end", stubs);
        Assert.Contains("---@field moduleName string static", stubs);
        Assert.Contains("- `LuaFramework.GameManager.LoadGameModule(gameName: string, callback: fun(obj: string))`", ScriptReference.Markdown());
    }

    /// <summary>
    /// The prefix goes both after a namespace and at the start of a name, and a nested type keeps
    /// its suffix. KavrenFrame_XXTeaFile stays whole, so the mapping is not a plain removal of the
    /// prefix.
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
