/*
 * Checks the bridge between Lua scripts and the Android activity in both directions, using an
 * activity that records calls and gives prepared results. Calls made through AndroidSDKManager or
 * Client end up in `_b.Activity.Calls`. Answers from the activity, sent by Answer or tied to a
 * call by AnswersWith, wait until `_b.Frame` runs them on the main thread, where they reach the
 * callback stored by an earlier request. A test of an answer therefore stores the callback, sends
 * the answer, runs a frame and only then reads the Lua globals.
 */
using Engine;
using LuaFramework;

namespace Host.Tests.Platform;

public sealed class AndroidBridgeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own bridge
    /// and recorded calls.
    /// </summary>
    readonly ScriptedBridge _b = new();

    public void Dispose() => _b.Dispose();

    [Fact]
    public void EveryHostOperationCallsTheActivityMethodOfItsNameWithItsArgumentsInOrder()
    {
        // Results prepared for one method are used up in order: the first GetDeviceInfo and
        // CheckHasInstallAPK results serve the calls on the manager, the second ones the calls
        // through Client.
        _b.Activity.Returns("GetDeviceInfo", "{\"os\":\"phone\"}").Returns("CheckHasInstallAPK", 2).Returns("GetHashKey", "k3y=")
            .Returns("GetDeviceInfo", "{}").Returns("CheckHasInstallAPK", 5);
        var results = _b.Run("""
            local sdk = AndroidSDKManager.Instance
            local r = { sdk:GetDeviceInfo(), sdk:CheckHasInstallAPK("com.a.b"), sdk:GetHashKey("com.a.b") }
            sdk:LauchApp("com.a.b", "com.a.b.Main")
            sdk:InstallAPK("/sdcard/x.apk")
            sdk:OpenPhotoAlbum()
            sdk:OpenAuthoritySetting()
            sdk:ShareImage("/p.png", "看看")
            sdk:ShareText("hello", "title")
            sdk:ReqPermission(AndroidSDKManager.Permission_Req_RECORD_AUDIO, function() end)
            sdk:GetShareTraceInfo(function() end, function() end)
            sdk:GoogleScore(function() end)
            sdk:PostAfEvent("c1", "t1", "login", "k", "v")
            sdk:PostAfPurchaseEvent("c2", "t2", 9.99, "USD")
            sdk:PostAJEvent("tap")
            sdk:PostAJPurchaseEvent("CNY", "buy", 6)
            r[#r + 1] = Client.GetDeviceInfo()
            r[#r + 1] = Client.CheckHasInstallAPK("x")
            Client.LauchApp("p", "c")
            Client.InstallAPK("f")
            Client.OpenPhotoAlbum()
            Client.OpenAuthoritySetting()
            Client.ShareImage("i", "t")
            Client.GetShareTraceInfo(function() end, function() end)
            return unpack(r)
            """);

        // Lua numbers are doubles, so the integers 2 and 5 come back as 2.0 and 5.0.
        Assert.Equal(new object?[] { "{\"os\":\"phone\"}", 2.0, "k3y=", "{}", 5.0 }, results);
        // Callbacks stay on the script's side, so GetShareTraceInfo and GoogleScore arrive without
        // arguments. ReqPermission is the exception to the shared names: it arrives as
        // CheckAndRequestPermission, here with 8, the code for RECORD_AUDIO.
        Assert.Equal(
            [
                "GetDeviceInfo()", "CheckHasInstallAPK(com.a.b)", "GetHashKey(com.a.b)", "LauchApp(com.a.b, com.a.b.Main)",
                "InstallAPK(/sdcard/x.apk)", "OpenPhotoAlbum()", "OpenAuthoritySetting()", "ShareImage(/p.png, 看看)",
                "ShareText(hello, title)", "CheckAndRequestPermission(8)", "GetShareTraceInfo()", "GoogleScore()",
                "PostAfEvent(c1, t1, login, k, v)", "PostAfPurchaseEvent(c2, t2, 9.99, USD)", "PostAJEvent(tap)",
                "PostAJPurchaseEvent(CNY, buy, 6)", "GetDeviceInfo()", "CheckHasInstallAPK(x)", "LauchApp(p, c)", "InstallAPK(f)",
                "OpenPhotoAlbum()", "OpenAuthoritySetting()", "ShareImage(i, t)", "GetShareTraceInfo()",
            ],
            _b.Activity.Calls.Select(c => c.ToString()));
        // Prices cross as 32-bit floats, codes as 32-bit integers.
        Assert.IsType<float>(_b.Activity.Calls[13].Args[2]);
        // Counted from zero, call 9 is CheckAndRequestPermission and call 13 is
        // PostAfPurchaseEvent. The text comparison above cannot tell 8 as an int from 8 as a long,
        // so the types are checked separately.
        Assert.IsType<int>(_b.Activity.Calls[9].Args[0]);
    }

    /// <summary>
    /// Empty parts between colons are dropped and parts after the second number are ignored:
    /// "::4::1" gives 4 and 1, "7:-1:9" gives 7 and -1.
    /// </summary>
    [Theory]
    [InlineData("4:0", "4,0")]
    [InlineData("::4::1", "4,1")]
    [InlineData("7:-1:9", "7,-1")]
    public void APermissionAnswerCallsTheStoredCallbackWithItsFirstTwoNumbers(string answer, string expected)
    {
        _b.Activity.AnswersWith("CheckAndRequestPermission", "OnAndroidCheckAndRequestPermissionFinish", answer);
        _b.Run("got = {} AndroidSDKManager.Instance:ReqPermission(AndroidSDKManager.Permission_Req_CAMERA, function(code, result) got[#got + 1] = code .. ',' .. result end)");
        // The answer is sent during ReqPermission itself, yet the callback must wait for the
        // frame, so nothing has been collected here.
        Assert.Equal(0.0, _b.Run("return #got")[0]);

        _b.Frame();

        Assert.Equal(expected, _b.Run("return table.concat(got, ';')")[0]);
        Assert.Contains("授权返回----" + answer, _b.Messages);
    }

    /// <summary>
    /// The cases are too few parts, no parts at all, text in either place, and 99999999999, which
    /// does not fit a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("4")]
    [InlineData("")]
    [InlineData(":::")]
    [InlineData("a:1")]
    [InlineData("4:x")]
    [InlineData("4:99999999999")]
    public void APermissionAnswerWithoutTwoIntegersIsLoggedAndDropped(string answer)
    {
        _b.Run("hit = false AndroidSDKManager.Instance:ReqPermission(4, function() hit = true end)");

        // Delivered by the engine, and called by a script simulating it: neither throws.
        _b.Activity.Answer("OnAndroidCheckAndRequestPermissionFinish", answer);
        _b.Frame();
        // Here an exception would come back as a Lua error and make `simulated[0]` false, while on
        // the engine's route it would show up in the log, so the two routes need different
        // assertions.
        var simulated = _b.Try($"AndroidSDKManager.Instance:OnAndroidCheckAndRequestPermissionFinish('{answer}')");

        Assert.Equal(true, simulated[0]);
        Assert.Equal(false, _b.Run("return hit")[0]);
        // One warning for each route. The closing quote in the prefix makes the whole answer
        // count, which matters for the empty one.
        Assert.Equal(2, _b.Harness.Log.Count(e => e.Severity == LogSeverity.Warning && e.Message.StartsWith("permission answer dropped: \"" + answer + "\"")));
        Assert.DoesNotContain(_b.Harness.Log, e => e.Severity == LogSeverity.Exception);
    }

    /// <summary>
    /// The comparison is case-sensitive, so "True" gives false. The callback still runs for other
    /// texts: without a call `reviewed` would be nil, which is not equal to false.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("false", false)]
    [InlineData("", false)]
    public void TheReviewAnswerIsTrueOnlyForTheExactTextTrue(string answer, bool expected)
    {
        _b.Activity.AnswersWith("GoogleScore", "OnGoogleScoreResult", answer);
        _b.Run("AndroidSDKManager.Instance:GoogleScore(function(shown) reviewed = shown end)");
        _b.Frame();

        Assert.Equal(expected, _b.Run("return reviewed")[0]);
        Assert.Contains("谷歌应用内评分 OnGoogleScoreResult:" + answer, _b.Messages);
    }

    [Fact]
    public void ShareTraceAnswersGoToTheCallbacksStoredLastAndASecondRequestReplacesBoth()
    {
        // The first request goes through Client and the second through the manager, so the
        // replacement also shows that both store their callbacks in the same place.
        _b.Run("""
            got = {}
            Client.GetShareTraceInfo(function(t) got[#got + 1] = 'ok1 ' .. t end, function(t) got[#got + 1] = 'fail1 ' .. t end)
            """);
        _b.Activity.Answer("OnGetAndroidShareTraceInfoFail", "no network");
        _b.Frame();
        _b.Run("AndroidSDKManager.Instance:GetShareTraceInfo(function(t) got[#got + 1] = 'ok2 ' .. t end, function(t) got[#got + 1] = 'fail2 ' .. t end)");
        _b.Activity.Answer("OnGetAndroidShareTraceInfoSuccess", "{\"room\":\"9\"}");
        // An answer does not use up the stored pair: after the success has gone to ok2, the late
        // failure still finds fail2.
        _b.Activity.Answer("OnGetAndroidShareTraceInfoFail", "late");
        _b.Frame();

        Assert.Equal("fail1 no network|ok2 {\"room\":\"9\"}|fail2 late", _b.Run("return table.concat(got, '|')")[0]);
        Assert.Equal(
            ["Android GetShareTraceInfo失败----no network", "Android GetShareTraceInfo成功----{\"room\":\"9\"}", "Android GetShareTraceInfo失败----late"],
            _b.Messages.Where(m => m.StartsWith("Android GetShareTraceInfo")));
    }

    [Fact]
    public void APickedImagePathIsLoggedAndGoesToOnPickPhotoBackWhenThatIsSet()
    {
        // No callback is set and no request was made, so the path is only logged.
        _b.Activity.Answer("OnGetAndroidImagePath", "/sdcard/DCIM/a.png");
        _b.Frame();
        Assert.Equal(["imagePath===== /sdcard/DCIM/a.png"], _b.Messages);

        _b.Run("NotificationToLua.OnPickPhotoBack = function(path) picked = path end");
        // Each answer belongs to one call of OpenPhotoAlbum, in order: the first call gets b.png,
        // the second gets the empty path.
        _b.Activity.AnswersWith("OpenPhotoAlbum", "OnGetAndroidImagePath", "/sdcard/DCIM/b.png").AnswersWith("OpenPhotoAlbum", "OnGetAndroidImagePath", "");
        _b.Run("Client.OpenPhotoAlbum()");
        _b.Frame();
        Assert.Equal("/sdcard/DCIM/b.png", _b.Run("return picked")[0]);

        // The user cancelled: an empty path is ignored without a line.
        _b.Run("picked = nil Client.OpenPhotoAlbum()");
        _b.Frame();
        Assert.Null(_b.Run("return picked")[0]);
        Assert.Equal(2, _b.Messages.Count(m => m.StartsWith("imagePath=====")));
    }

    [Fact]
    public void LogAndEventAnswersWriteTheirLines()
    {
        _b.Activity.Answer("OnLogNativeMsg", "plugin ready");
        _b.Activity.Answer("PostAfEventSuccess", "login");
        _b.Activity.Answer("PostAfEventFail", "offline");
        _b.Frame();

        // The native log line has a prefix in front of its tab that is not compared, so it is cut
        // there; lines that start with "Android" are compared whole.
        Assert.Equal(["\t[Log]plugin ready", "Android PostAfEventSuccess----login", "Android PostAfEventFail----offline"],
            _b.Messages.Select(m => m.StartsWith("Android") ? m : m[m.IndexOf('\t')..]));
    }

    [Fact]
    public void AnswersSentFromAnotherThreadRunTheirCallbacksOnTheMainThreadInTheNextFrame()
    {
        _b.Run("done = false AndroidSDKManager.Instance:GoogleScore(function(shown) done = shown end)");
        var worker = new Thread(() => _b.Activity.Answer("OnGoogleScoreResult", "true"));
        worker.Start();
        // After Join the answer has certainly been sent, so `done` still being false shows that
        // the callback did not run on the worker thread.
        worker.Join();
        Assert.Equal(false, _b.Run("return done")[0]);

        _b.Frame();

        Assert.Equal(true, _b.Run("return done")[0]);
    }

    [Fact]
    public void FailingNativeCallsAndUnfitResultsReachTheScriptAsLuaErrors()
    {
        // The two failures arise in different places: GetHashKey throws inside the activity, while
        // CheckHasInstallAPK returns normally but with a string that the bridge cannot take as an
        // int.
        _b.Activity.Throws("GetHashKey", new InvalidOperationException("the plugin crashed")).Returns("CheckHasInstallAPK", "yes");

        var crashed = _b.Try("return AndroidSDKManager.Instance:GetHashKey('com.a')");
        var unfit = _b.Try("return Client.CheckHasInstallAPK('com.a')");

        Assert.Equal(false, crashed[0]);
        Assert.Contains("the plugin crashed", (string)crashed[1]!);
        Assert.Equal(false, unfit[0]);
        Assert.Contains("the activity's CheckHasInstallAPK gave String, not an int", (string)unfit[1]!);
    }

    [Fact]
    public void PermissionCodesHaveTheirValuesAndScriptsMayChangeThem()
    {
        var codes = _b.Run("""
            local A = AndroidSDKManager
            return A.Permission_Req_WRITE_CONTACTS, A.Permission_Req_READ_PHONE_STATE, A.Permission_Req_WRITE_CALENDAR,
                A.Permission_Req_CAMERA, A.Permission_Req_BODY_SENSORS, A.Permission_Req_ACCESS_FINE_LOCATION,
                A.Permission_Req_WRITE_EXTERNAL_STORAGE, A.Permission_Req_RECORD_AUDIO, A.Permission_Req_READ_SMS
            """);
        // The script returns the codes in ascending order, so they must be 1 to 9, as doubles
        // because they come from Lua.
        Assert.Equal(Enumerable.Range(1, 9).Select(i => (object?)(double)i), codes);

        try
        {
            _b.Run("AndroidSDKManager.Permission_Req_CAMERA = 40 AndroidSDKManager.Instance:ReqPermission(AndroidSDKManager.Permission_Req_CAMERA, nil)");
            Assert.Equal("CheckAndRequestPermission(40)", _b.Activity.Calls[^1].ToString());
            // Unlike the codes, Instance cannot be assigned from a script; the attempt is a Lua
            // error.
            Assert.Equal(false, _b.Try("AndroidSDKManager.Instance = nil")[0]);
        }
        finally
        {
            // The code is static and outlives this test's bridge. Without the reset, even after a
            // failed assertion, later tests in the same process would see 40.
            AndroidSDKManager.Permission_Req_CAMERA = 4;
        }
    }
}
