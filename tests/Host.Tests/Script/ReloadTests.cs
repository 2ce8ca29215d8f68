/*
 * Checks reloading one changed script in a running VM and restarting all scripts in a new one.
 * Sources live in the loader's zipMap, and Script replaces an entry to imitate a save.
 * ReloadScript then runs the new source under the names the module was required by, while Restart
 * closes the VM and starts Main over.
 */
using System.Text;
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Script;

public sealed class ReloadTests : IDisposable
{
    readonly HostHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Changes the source alone: modules already loaded keep their old value until ReloadScript
    /// runs.
    /// </summary>
    void Script(string path, string code) => _h.Loader.zipMap[path] = Encoding.UTF8.GetBytes(code);

    [Fact]
    public void AReloadedScriptIsRequiredAgainUnderEveryNameItWasLoadedByAndTheHookSeesIt()
    {
        Script("lobby/view.lua", "return { v = 1 }");
        var host = new Engine.SceneObject(_h.Runtime, "vm").AddComponent<LuaManager>();
        var lua = host.lua!;
        // The hook is defined before the requires so that it records them too. The two spellings
        // load one file as two modules.
        lua.DoString("""
            seen = {}
            function _vLualoadedFinish(name) seen[#seen + 1] = name end
            a = require('lobby.View')
            b = require('Lobby.view')
            """);
        Script("lobby/view.lua", "return { v = 2 }");

        // The path matches regardless of case. Names come back in ordinal order, upper case first,
        // and the modules reload in that order, as the last two entries of seen show.
        Assert.Equal(["Lobby.view", "lobby.View"], host.ReloadScript("lobby/View.lua"));
        Assert.Empty(host.ReloadScript("other.lua"));

        Assert.Equal(2, Convert.ToInt32(lua.DoString("return require('lobby.View').v")[0]));
        Assert.Equal("lobby.View,Lobby.view,Lobby.view,lobby.View", lua.DoString("return table.concat(seen, ',')")[0]);
    }

    /// <summary>
    /// The first source fails to compile and the second fails while running; both must leave the
    /// loaded module untouched.
    /// </summary>
    [Theory]
    [InlineData("return (")]
    [InlineData("error('fails as it runs')")]
    public void AFailedReloadLeavesTheModuleLoadedAndTheNextGoodSaveReloadsIt(string broken)
    {
        Script("broken.lua", "return { v = 1 }");
        var host = new Engine.SceneObject(_h.Runtime, "vm").AddComponent<LuaManager>();
        var lua = host.lua!;
        lua.DoString("first = require('broken')");
        Script("broken.lua", broken);

        Assert.Throws<Scripting.LuaException>(() => host.ReloadScript("broken.lua"));
        Assert.Equal(true, lua.DoString("return require('broken') == first")[0]);

        Script("broken.lua", "return { v = 2 }");
        // The failed attempt must not forget the name, or this reload would find nothing to do.
        Assert.Equal(["broken"], host.ReloadScript("broken.lua"));
        Assert.Equal(2, Convert.ToInt32(lua.DoString("return require('broken').v")[0]));
    }

    [Fact]
    public void ARestartRunsMainAgainInAFreshVmAndClearsTheScenesTheScriptsBuilt()
    {
        // leftover is a global: a reused VM would make the second start log "from the first run"
        // and not nil.
        Script("main.lua", """
            local M = {}
            function M.Init() end
            function M.Start()
              LuaFramework.Util.Log("start " .. tostring(leftover))
              leftover = "from the first run"
              Engine.SceneObject.New("Built", false)
            end
            return M
            """);
        _h.StartHost();
        Assert.True(LuaManager.isStartOk);
        var firstVm = LuaManager.inst!.lua;
        Assert.NotNull(_h.Runtime.Scenes.FindObject("Built"));

        Assert.True(LuaManager.inst.Restart());

        Assert.True(LuaManager.isStartOk);
        Assert.NotSame(firstVm, LuaManager.inst.lua);
        Assert.Equal(2, _h.Messages.Count(m => m.EndsWith("[Log]start nil", StringComparison.Ordinal)));
        // Main builds one object per start, so a restart that kept the old scene would leave two.
        Assert.Single(_h.Runtime.Scenes.ActiveScene.RootObjects, o => o.Name == "Built");
        Assert.Contains(_h.Messages, m => m.EndsWith("[Log]scripts restart from Main", StringComparison.Ordinal));
    }
}
