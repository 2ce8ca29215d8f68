/*
 * Packs the demo content with a Lua Main that calls the phone's services at start, runs the App on
 * it and checks what the script got back. Results travel two ways: the script logs them under
 * "PLATFORM", and the App writes files into its root directory. One test runs twice on the same
 * root to see what persists, one needs a window for the clipboard, and one never gets as far as a
 * script.
 */
using System.Text.Json;
using EndToEnd.Infrastructure;

namespace EndToEnd;

/// <summary>A hall that calls the phone's services, run by the App on the desktop's stand-in for them.</summary>
public sealed class PlatformScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each packs into an empty directory;
    /// PackWithMain copies without overwriting and would throw on a second call in the same one.
    /// </summary>
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    const string Main = """
        local Util, cjson = LuaFramework.Util, require("cjson")
        local function say(text) Util.Log("PLATFORM " .. text) end
        local Main = {}
        function Main.Init() end
        function Main.Start()
            local sdk = AndroidSDKManager.Instance
            local info = cjson.decode(Client.GetDeviceInfo())
            say("device " .. Client.GetDeviceId() .. " " .. tostring(info.deviceId == Client.GetDeviceId()) .. " " .. info.os)
            NotificationToLua.OnPickPhotoBack = function(path) say("photo " .. path) end
            Client.OpenPhotoAlbum()
            sdk:ReqPermission(AndroidSDKManager.Permission_Req_CAMERA, function(code, result) say("permission " .. code .. ":" .. result) end)
            sdk:GoogleScore(function(shown) say("review " .. tostring(shown)) end)
            Client.GetShareTraceInfo(function(t) say("trace " .. t) end, function(t) say("trace failed " .. t) end)
            sdk:PostAfEvent("c1", "hall", "login", "uid", "42")
            sdk:PostAJPurchaseEvent("CNY", "buy", 6)
            sdk:ShareText("come play DUMA", "invite")
        end
        return Main
        """;

    [Fact]
    public void HeadlessTheHallGetsPhotosPermissionsShareTraceAndItsEventsAreWritten()
    {
        var package = AppRun.PackWithMain(Main, _dir.Path);
        var root = _dir.File("root");
        var photos = _dir.File("photos");
        Directory.CreateDirectory(photos);
        // The names are out of order and 0.txt sorts before both pictures, so the expected a.jpg
        // is neither the first file made nor the first by name.
        foreach (var name in new[] { "b.png", "a.jpg", "0.txt" })
            File.WriteAllText(Path.Combine(photos, name), "");

        var run = AppRun.Run(root, "--headless", "--frames", "+60", "--package", package, "--root", root,
            "--photos", photos, "--share-trace", "room=12&inviter=7");

        Assert.True(run.ExitCode == 0, run.Output);
        // The text is compared untrimmed with the id the script logged, so the file must hold the
        // id alone, without a line end.
        var id = File.ReadAllText(Path.Combine(root, "deviceid.txt"));
        // Each line is matched from its tab to its CRLF, so a value with anything after it fails.
        // The pairs room=12&inviter=7 reach the script as a JSON object with string values.
        foreach (var line in new[]
        {
            $"device {id} true Linux", "photo " + Path.Combine(photos, "a.jpg"), "permission 4:0", "review true",
            "trace {\"room\":\"12\",\"inviter\":\"7\"}",
        })
            Assert.Contains("\t[Log]PLATFORM " + line + "\r\n", run.Log);
        Assert.Contains("\r\nAndroid PostAfEventSuccess----login\r\n", run.Log);
        Assert.Contains("\t[Log]ShareText \"invite\": come play DUMA (no window, so no clipboard)\r\n", run.Log);
        var events = File.ReadAllLines(Path.Combine(root, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["PostAfEvent login", "PostAJPurchaseEvent buy"], events.Select(e => e.GetProperty("event").GetString() + " " + e.GetProperty("eventName").GetString()));

        // A second start keeps the device and appends to the events.
        var again = AppRun.Run(root, "--headless", "--frames", "+60", "--package", package, "--root", root);
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Contains($"\t[Log]PLATFORM device {id} true Linux\r\n", again.Log);
        Assert.Contains("\t[Log]PLATFORM trace {}\r\n", again.Log);
        Assert.DoesNotContain("PLATFORM photo", again.Log);
        // Each start posts two events, so two starts on one root leave four lines.
        Assert.Equal(4, File.ReadAllLines(Path.Combine(root, "analytics.jsonl")).Length);
    }

    [Fact]
    public void InAWindowSharedTextGoesOnTheClipboard()
    {
        var package = AppRun.PackWithMain(Main, _dir.Path);
        var root = _dir.File("root");

        // Without --headless AppRun counts this as a window run and may start it under xvfb-run.
        var run = AppRun.Run(root, "--frames", "+60", "--package", package, "--root", root);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("\t[Log]ShareText \"invite\": come play DUMA (on the clipboard)\r\n", run.Log);
    }

    [Fact]
    public void AShareTraceTextThatIsNeitherJsonNorPairsIsABadCommandLine()
    {
        var run = AppRun.Run(_dir.Path, "--headless", "--share-trace", "{room");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--share-trace: the share-trace text is no JSON object", run.Output);
    }
}
