/*
 * Checks the parts of the bridge that do little or cannot work: XcodeSDKManager and FacebookUtil,
 * which accept their calls without calling back, and Client when the bridge or its activity is
 * missing. InertBridgeTests runs on a ScriptedBridge, while ClientWithoutBridgeTests starts from a
 * ScriptedHost and places the components itself where it needs them. NativePlatform.Activity and
 * the managers' Instance are static, so the tests that set them up also take them down.
 */
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Platform;

public sealed class InertBridgeTests : IDisposable
{
    readonly ScriptedBridge _b = new();

    public void Dispose() => _b.Dispose();

    [Fact]
    public void TheIosBridgeGivesEmptyTextsStoresNoCallbacksAndItsAnswersOnlyLog()
    {
        var texts = _b.Run("""
            local X = XcodeSDKManager
            X.DeleteUUIDInKeychain() X.IOSLocalShare("c", "/i.png", "http://x") X.OpenAlbum()
            X.GetShareTraceInfo(function() hit = true end, function() hit = true end)
            X.Instance:OnGetIOSShareTraceInfoSuccess("m1")
            X.Instance:OnGetIOSShareTraceInfoFail("m2")
            return X.GetIOSDevInfo(), X.GetUUIDInKeychain(), X.GetUUID(), X.GetIPv6("example.org")
            """);
        _b.Frame();

        Assert.Equal(new object?[] { "", "", "", "" }, texts);
        // Only the two callbacks set `hit`. Both answers were simulated after the request, so nil
        // shows that neither callback was stored.
        Assert.Null(_b.Run("return hit")[0]);
        Assert.Equal(["IOS GetShareTraceInfo成功----m1", "IOS GetShareTraceInfo失败----m2"], _b.Messages);
        Assert.Empty(_b.Activity.Calls);
    }

    [Fact]
    public void AnIosPickedImageIsAFileUnderTheWritableRoot()
    {
        // The nil path is ignored without a line. "lonely.png" comes before OnPickPhotoBack is set
        // and is only logged, while "pic/a.jpg" is logged and handed on.
        _b.Run("""
            XcodeSDKManager.Instance:GetIOSImagePath(nil)
            XcodeSDKManager.Instance:GetIOSImagePath("lonely.png")
            NotificationToLua.OnPickPhotoBack = function(path) picked = path end
            XcodeSDKManager.Instance:GetIOSImagePath("pic/a.jpg")
            """);

        // Any trailing separator is removed first, so that adding "/" below does not double it.
        var root = Path.TrimEndingDirectorySeparator(_b.Harness.Root.Path);
        Assert.Equal(root + "/pic/a.jpg", _b.Run("return picked")[0]);
        Assert.Equal(["imagePath===== " + root + "/lonely.png", "imagePath===== " + root + "/pic/a.jpg"], _b.Messages);
    }

    [Fact]
    public void EveryFacebookOperationAcceptsItsArgumentsAndNeverCallsBack()
    {
        // The calls cover the forms with and without a leading number, and nil or empty tables in
        // place of lists. A form that the binding could not match would make Try return false.
        var r = _b.Try("""
            local F, cb = FacebookUtil, function() called = true end
            F.Init(cb)
            F.LogIn({ "public_profile", "email" }, cb)
            F.LogIn(1, { "email" }, cb)
            F.LogInForPublish({ "publish_actions" }, cb)
            F.LogInForPublish(0, { "publish_actions" }, cb)
            F.LogOut()
            F.LogAppEvent("level", { level = 3 })
            F.LogPurchase(9.99, "USD", nil)
            F.AppRequestCase1("join", 1, "obj", { "u1", "u2" }, "data", "title", cb)
            F.AppRequestCase2("join", { "u1" }, { "app_users" }, { "u3" }, 5, "data", "title", cb)
            F.AppRequestCase2("join", nil, nil, nil, nil, "data", "title", cb)
            F.AppRequestCase3("join", 2, "obj", { "app_users" }, {}, nil, "data", "title", cb)
            F.FeedShare("me", "http://l", "name", "caption", "desc", "http://p", "src", cb)
            F.GetAppLink(cb)
            F.ShareLink("http://c", "title", "desc", "http://p", cb)
            return type(FacebookUtil.New())
            """);
        // Without this frame, a callback put off to the next frame would go unnoticed.
        _b.Frame();

        Assert.Equal(new object?[] { true, "userdata" }, r);
        Assert.Null(_b.Run("return called")[0]);
    }
}

/// <summary>
/// The host starts without the SDK components, so each test decides whether a bridge exists.
/// </summary>
public sealed class ClientWithoutBridgeTests : IDisposable
{
    readonly ScriptedHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AClientCallWithoutTheBridgeFailsNamingTheMissingComponent()
    {
        var r = _host.Try("Client.GetShareTraceInfo(function() end, function() end)");

        Assert.Equal(false, r[0]);
        Assert.Contains("Client.GetShareTraceInfo needs the AndroidSDKManager component on a scene object, and there is none", (string)r[1]!);
        // Reading Instance without a bridge is allowed and gives nil; only a call that needs the
        // component fails.
        Assert.Null(_host.Run("return AndroidSDKManager.Instance")[0]);
    }

    [Fact]
    public void TheDeviceIdIsMadeOnceAndKeptUnderTheWritableRoot()
    {
        var first = (string)_host.Run("return Client.GetDeviceId()")[0]!;
        var file = Path.Combine(_host.Harness.Root.Path, DeviceIdentifier.FileName);

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, File.ReadAllText(file));
        // The same id again shows that the second call reuses the first one instead of making
        // another.
        Assert.Equal(first, _host.Run("return Client.GetDeviceId()")[0]);
    }

    [Fact]
    public void AScriptMayPlaceTheBridgeByNameAndItTalksToTheCurrentActivity()
    {
        var activity = new ScriptedActivity(_host.Harness.Runtime).Returns("GetHashKey", "h");
        NativePlatform.Activity = activity;
        try
        {
            var r = _host.Run("""
                bridge = Engine.SceneObject.New("MySDK")
                bridge:AddComponent("AndroidSDKManager")
                bridge:AddComponent("XcodeSDKManager")
                return AndroidSDKManager.Instance ~= nil, XcodeSDKManager.Instance ~= nil, Client.GetDeviceInfo(), AndroidSDKManager.Instance:GetHashKey("p")
                """);
            // No result was prepared for GetDeviceInfo, so the activity's null passes through as
            // nil, while GetHashKey gives the prepared "h".
            Assert.Equal(new object?[] { true, true, null, "h" }, r);

            // Destroying the scene object must clear both static Instance values, or later code
            // would find components that are gone.
            _host.Run("bridge:DestroyNow()");
            Assert.Null(AndroidSDKManager.Instance);
            Assert.Null(XcodeSDKManager.Instance);
        }
        finally
        {
            // The activity is static, so it is cleared even when an assertion fails.
            NativePlatform.Activity = null;
        }
    }

    [Fact]
    public void ABridgeWithoutAnActivityFailsEveryCallClearly()
    {
        NativePlatform.Activity = null;
        // This time the component exists, so the call gets past the check for a missing bridge and
        // fails on the missing activity instead.
        var bridge = new Engine.SceneObject(_host.Harness.Runtime, "SDKManager");
        bridge.AddComponent<AndroidSDKManager>();
        try
        {
            var r = _host.Try("return Client.GetDeviceInfo()");
            Assert.Equal(false, r[0]);
            Assert.Contains("AndroidSDKManager has no native activity", (string)r[1]!);
        }
        finally
        {
            // Removes the bridge even after a failed assertion, because its static Instance would
            // outlast this test.
            bridge.DestroyNow();
        }
    }
}
