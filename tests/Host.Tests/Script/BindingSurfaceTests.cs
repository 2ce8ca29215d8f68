/*
 * Drives the started host from Lua and checks the binding in both directions: scripts write static
 * settings and pass functions to host methods, and a call with wrong argument types comes back as
 * a Lua error. Each test starts a HostHarness first, then uses the Lua state held by
 * LuaManager.inst.
 */
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Script;

public class BindingSurfaceTests
{
    [Fact]
    public void ScriptsChangeSettingsAndHandTheHostTheirFunctions()
    {
        using var h = new HostHarness();
        h.StartHost();
        var lua = LuaManager.inst!.lua!;
        try
        {
            // A bare Lua function and one wrapped by System.Action_string must both work as the
            // callback. The mixed-case name must come back with its case kept.
            var r = lua.DoString("""
                local GM, AppConst = LuaFramework.GameManager, LuaFramework.AppConst
                AppConst.AssetsConfig = 'Other'
                local answers = {}
                GM.LoadGameModule('MixedCase', function(a) answers[#answers + 1] = 'plain ' .. a end)
                GM.LoadGameModule('MixedCase', System.Action_string(function(a) answers[#answers + 1] = 'made ' .. a end))
                return table.concat(answers, ','), AppInfo.moduleName, AppConst.GamePath
                """);

            Assert.Equal("plain ok,made ok", r[0]);
            Assert.Equal("MixedCase", r[1]);
            Assert.EndsWith("/_Game/MixedCase", (string)r[2]!);
            Assert.Equal("Other", KavrenFrame_AppConst.AssetsConfig);
        }
        finally
        {
            // These settings are static and outlive the harness, so they are put back even when an
            // assertion fails.
            KavrenFrame_AppConst.AssetsConfig = "Manifeast";
            AppInfo.moduleName = "DUMA";
            KavrenFrame_AppConst.Reset();
        }
    }

    [Fact]
    public void WrongArgumentsFailAsAScriptErrorNamingTheRegisteredClass()
    {
        using var h = new HostHarness();
        h.StartHost();
        var r = LuaManager.inst!.lua!.DoString("return pcall(function() LuaFramework.ResourceManager.LoadAsset(1, 2, 3) end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("invalid arguments to method: LuaFramework.KavrenFrame_ResourceManager.LoadAsset (got number, number, number; expects (string, string))", (string)r[1]!);
    }
}
