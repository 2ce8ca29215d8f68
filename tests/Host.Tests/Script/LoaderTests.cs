/*
 * Checks how bundled script bytes are renamed, kept in a hall map and a module map, and found
 * again by require. The first two tests call AddScripts on a bare loader and look at the keys. The
 * others load through a Lua state, where a global hook function is called with the script's name,
 * so scripts and hooks have to be in place before require runs.
 */
using System.Text;
using LuaFramework;
using Scripting;

namespace Host.Tests.Script;

public class LoaderTests
{
    static KeyValuePair<string, byte[]> Script(string path, string code) => new(path, Encoding.UTF8.GetBytes(code));

    [Fact]
    public void ScriptPathIsCutAfterTheBundleFolderAndBytesBecomesLua()
    {
        var loader = new KavrenFrame_LuaLoader();
        // The key is what follows the bundle folder, with or without "assets/" before it, so
        // 'halllua/lobby/view.bytes' becomes 'lobby/view.lua'. The path under 'other' lacks the
        // folder and is dropped, and '.txt' stays as it is.
        loader.AddScripts("halllua", [
            Script("assets/halllua/main.bytes", "a"),
            Script("halllua/lobby/view.bytes", "b"),
            Script("assets/other/x.bytes", "c"),
            Script("assets/halllua/readme.txt", "d"),
        ], isGameModule: false);

        Assert.Equal(["lobby/view.lua", "main.lua", "readme.txt"], loader.zipMap.Keys.Order());
    }

    [Fact]
    public void ModuleBundleReplacesTheModuleMapWhileHallBundlesAdd()
    {
        var loader = new KavrenFrame_LuaLoader();
        loader.AddScripts("alua", [Script("assets/alua/one.bytes", "1")], isGameModule: false);
        loader.AddScripts("blua", [Script("assets/blua/two.bytes", "2")], isGameModule: false);
        // Adding the second module bundle drops 'old.lua', so scripts of the previous module
        // cannot be found any more, while both hall scripts remain.
        loader.AddScripts("mlua", [Script("assets/mlua/old.bytes", "3")], isGameModule: true);
        loader.AddScripts("nlua", [Script("assets/nlua/new.bytes", "4")], isGameModule: true);

        Assert.Equal(["one.lua", "two.lua"], loader.zipMap.Keys.Order());
        Assert.Equal(["new.lua"], loader.moduleZipMap.Keys);
    }

    [Fact]
    public void RequireLooksInTheHallMapFirstAndTellsEachHookItsSide()
    {
        using var host = new Infrastructure.HostHarness();
        var loader = host.Loader;
        // 'shared/thing' is put in both maps with different results, so the returned text shows
        // which map was used.
        loader.AddScripts("halllua", [Script("assets/halllua/shared/thing.bytes", "return 'hall'")], false);
        loader.AddScripts("gamelua", [
            Script("assets/gamelua/shared/thing.bytes", "return 'module'"),
            Script("assets/gamelua/game/rules.bytes", "return 'rules'"),
        ], true);
        var lua = new Engine.SceneObject(host.Runtime, "vm").AddComponent<LuaManager>().lua!;
        lua.DoString("""
            seen = {}
            function _vLualoadedFinish(name) seen[#seen + 1] = 'hall:' .. name end
            function _vModuleLualoadedFinish(name) seen[#seen + 1] = 'module:' .. name end
            """);

        // 'Shared.Thing' finds 'shared/thing.lua', so dots act as slashes and case is ignored in
        // the lookup. The hook gets the dotted name with its case kept, and 'game/rules' reaches
        // it as 'game.rules'.
        Assert.Equal("hall", lua.DoString("return require('Shared.Thing')")[0]);
        Assert.Equal("rules", lua.DoString("return require('game/rules')")[0]);
        Assert.Equal("hall:Shared.Thing,module:game.rules", lua.DoString("return table.concat(seen, ',')")[0]);
    }

    [Fact]
    public void HookRunsBeforeTheRequiredChunk()
    {
        using var host = new Infrastructure.HostHarness();
        host.Loader.AddScripts("halllua", [Script("assets/halllua/first.bytes", "order = order .. 'chunk'")], false);
        var lua = new Engine.SceneObject(host.Runtime, "vm").AddComponent<LuaManager>().lua!;
        // Hook and chunk append to the same global, so the final string shows which of them ran
        // first.
        lua.DoString("order = '' function _vLualoadedFinish(name) order = order .. 'hook,' end require('first')");
        Assert.Equal("hook,chunk", lua.GetGlobal("order"));
    }

    [Fact]
    public void AMissingHookIsLoggedAndTheScriptStillLoads()
    {
        using var host = new Infrastructure.HostHarness();
        host.Loader.AddScripts("halllua", [Script("assets/halllua/plain.bytes", "return 'loaded'")], false);
        var lua = new Engine.SceneObject(host.Runtime, "vm").AddComponent<LuaManager>().lua!;
        Assert.Equal("loaded", lua.DoString("return require('plain')")[0]);
        Assert.Contains("Lua function _G._vLualoadedFinish does not exist", host.Messages);
    }

    [Fact]
    public void MissingScriptFailsRequireWithTheUsualNotFoundError()
    {
        // No script is added and no host is started, so the search finds nothing and the error
        // must name the module asked for.
        var loader = new KavrenFrame_LuaLoader();
        using var lua = new LuaState();
        loader.Install(lua);
        var error = Assert.Throws<LuaException>(() => lua.DoString("require('Nowhere')"));
        Assert.Contains("Nowhere", error.Message);
    }
}
