/*
 * Checks what the bridge does on a desktop, where DesktopActivity takes the calls a phone would:
 * some return a result, some only write a log line, and some are answered a frame later. Start
 * builds the bridge around an activity with the given settings, and the tests then work through
 * Lua, apart from the ShareTraceJson cases, which call that method directly. Files are part of the
 * outcome: photos come from a temporary folder, while analytics lines and the device identifier go
 * under the harness's root. A second class covers an identifier file with unusable content.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Platform;

public sealed class DesktopActivityTests : IDisposable
{
    /// <summary>
    /// A refusing clipboard takes the write without an error but reads back as null, so the failure
    /// shows only when the text is read again.
    /// </summary>
    sealed class FakeClipboard(bool refuses = false) : IClipboard
    {
        string? _text;
        public string? Text { get => refuses ? null : _text; set => _text = value; }
    }

    readonly TempDir _photos = new();
    /// <summary>
    /// Stays null in tests that never call Start, such as those of ShareTraceJson, so Dispose has
    /// to allow for that.
    /// </summary>
    ScriptedBridge? _b;

    /// <summary>
    /// Call it once per test: a second call would replace the field and leave the first bridge
    /// undisposed.
    /// </summary>
    ScriptedBridge Start(DesktopActivitySettings settings) => _b = new ScriptedBridge(runtime => new DesktopActivity(runtime, settings));

    public void Dispose()
    {
        _b?.Dispose();
        _photos.Dispose();
    }

    [Fact]
    public void DeviceInfoDescribesTheMachineWithTheSameIdAsClient()
    {
        var b = Start(new());
        // Architecture, locale and OS version vary between machines, so just their type is
        // checked, while the id has to match the one Client gives.
        var r = b.Run("""
            local info = require("cjson").decode(Client.GetDeviceInfo())
            return info.os, info.screenWidth, info.screenHeight, info.deviceId == Client.GetDeviceId(), type(info.architecture), type(info.locale), type(info.osVersion)
            """);

        Assert.Equal(new object?[] { "Linux", 1280.0, 720.0, true, "string", "string", "string" }, r);
    }

    [Fact]
    public void InstalledAppsAndTheHashKeyAreAnsweredAndWhatOnlyAPhoneCanDoIsLogged()
    {
        var b = Start(new());
        var r = b.Run("""
            local sdk = AndroidSDKManager.Instance
            sdk:LauchApp("com.other.game", "com.other.game.Main")
            sdk:InstallAPK("/tmp/update.apk")
            sdk:OpenAuthoritySetting()
            return sdk:CheckHasInstallAPK("com.other.game"), sdk:GetHashKey("com.ryt.dusker"), sdk:GetHashKey("com.ryt.dusker")
            """);

        // No app counts as installed, hence 0. The key is the Base64 text of the SHA-1 hash of the
        // package name's UTF-8 bytes, 20 bytes in 28 characters. Putting `r[1]` in third place
        // checks that a repeated call gives the same key.
        Assert.Equal(new object?[] { 0.0, Convert.ToBase64String(SHA1.HashData(Encoding.UTF8.GetBytes("com.ryt.dusker"))), r[1] }, r);
        // Each message is cut after its "[Log]" marker, which is 5 characters long, so what stands
        // before it does not matter.
        Assert.Equal(
            ["LauchApp: a phone would start com.other.game.Main of the installed app com.other.game",
             "InstallAPK: a phone would ask to install the package /tmp/update.apk",
             "OpenAuthoritySetting: a phone would open the app's permission settings"],
            b.Messages.Select(m => m[(m.IndexOf("[Log]") + 5)..]));
    }

    [Fact]
    public void ThePhotoAlbumPicksTheFirstImageOfTheFolderInNameOrder()
    {
        // Each name tests a rule: 0notes.txt sorts first but is no image, the directory 0dir.png
        // only has an image's name, and a.JPG has its extension in capitals yet must win over
        // b.png and c.jpeg.
        foreach (var name in new[] { "0notes.txt", "b.png", "a.JPG", "c.jpeg" })
            File.WriteAllText(_photos.File(name), "");
        Directory.CreateDirectory(_photos.File("0dir.png"));
        var b = Start(new() { PhotosDirectory = _photos.Path });

        b.Run("NotificationToLua.OnPickPhotoBack = function(path) picked = path end Client.OpenPhotoAlbum()");
        // The album answers through the queue, so nothing is picked until a frame has run.
        Assert.Null(b.Run("return picked")[0]);
        b.Frame();

        Assert.Equal(Path.GetFullPath(_photos.File("a.JPG")), b.Run("return picked")[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAPhotoFolderTheAlbumAnswersEmptyAndNothingIsPicked(bool missingFolder)
    {
        var b = Start(new() { PhotosDirectory = missingFolder ? _photos.File("gone") : null });

        b.Run("NotificationToLua.OnPickPhotoBack = function(path) picked = path end Client.OpenPhotoAlbum()");
        b.Frame();

        Assert.Null(b.Run("return picked")[0]);
        // Having no folder configured is a normal state and stays silent; a configured folder that
        // does not exist gives one warning.
        Assert.Equal(missingFolder ? 1 : 0, b.Harness.Log.Count(e => e.Severity == LogSeverity.Warning && e.Message.Contains("photo folder")));
        Assert.DoesNotContain(b.Messages, m => m.Contains("native answer"));
    }

    [Fact]
    public void SharingPutsTheTextOrPathOnTheClipboardAndSaysWhereItWent()
    {
        var clipboard = new FakeClipboard();
        var b = Start(new() { Clipboard = clipboard });

        b.Run("AndroidSDKManager.Instance:ShareText('来玩 DUMA: http://x/invite?id=7', '邀请')");
        Assert.Equal("来玩 DUMA: http://x/invite?id=7", clipboard.Text);
        b.Run("Client.ShareImage('/tmp/shot.png', 'shot')");
        Assert.Equal("/tmp/shot.png", clipboard.Text);

        Assert.Equal(
            ["ShareText \"邀请\": 来玩 DUMA: http://x/invite?id=7 (on the clipboard)", "ShareImage \"shot\": /tmp/shot.png (on the clipboard)"],
            b.Messages.Select(m => m[(m.IndexOf("[Log]") + 5)..]));
    }

    /// <summary>
    /// Both cases still log the shared text and differ in the reason at the end: a null clipboard
    /// is reported as no window, a refusing one as not having taken the text.
    /// </summary>
    [Theory]
    [InlineData(false, "(no window, so no clipboard)")]
    [InlineData(true, "(the clipboard did not take it)")]
    public void SharingWithoutAWorkingClipboardSaysSo(bool haveRefusingClipboard, string expected)
    {
        var b = Start(new() { Clipboard = haveRefusingClipboard ? new FakeClipboard(refuses: true) : null });

        b.Run("AndroidSDKManager.Instance:ShareText('hi', 't')");

        Assert.EndsWith("ShareText \"t\": hi " + expected, Assert.Single(b.Messages));
    }

    [Fact]
    public void PermissionsReviewAndShareTraceAreAnsweredOneFrameLater()
    {
        // The text is decoded like a query string: %E5%BC%A0 becomes 张 and the plus sign a space,
        // so `from` is "张 san" in the JSON below.
        var b = Start(new() { ShareTrace = "room=12&from=%E5%BC%A0+san" });

        b.Run("""
            got = {}
            AndroidSDKManager.Instance:ReqPermission(AndroidSDKManager.Permission_Req_READ_SMS, function(code, result) got[#got + 1] = code .. ':' .. result end)
            AndroidSDKManager.Instance:GoogleScore(function(shown) got[#got + 1] = tostring(shown) end)
            Client.GetShareTraceInfo(function(t) got[#got + 1] = t end, function(t) got[#got + 1] = 'fail ' .. t end)
            """);
        Assert.Equal(0.0, b.Run("return #got")[0]);
        b.Frame();

        // The answers arrive in the order of the requests, and 9 is the READ_SMS code handed back
        // to the callback.
        Assert.Equal("9:0|true|{\"room\":\"12\",\"from\":\"张 san\"}", b.Run("return table.concat(got, '|')")[0]);
    }

    /// <summary>
    /// Null or blank text gives an empty object. A JSON object is trimmed but otherwise kept as
    /// written, inner spaces included. Pairs are converted: of a repeated key the last value stays,
    /// so room is 13, and a key without "=" gets an empty text.
    /// </summary>
    [Theory]
    [InlineData(null, "{}")]
    [InlineData("  ", "{}")]
    [InlineData("room=12&room=13&flag", "{\"room\":\"13\",\"flag\":\"\"}")]
    [InlineData(" {\"room\": 12, \"tags\": [\"a\"]} ", "{\"room\": 12, \"tags\": [\"a\"]}")]
    [InlineData("a=%22q%22", "{\"a\":\"\\\"q\\\"\"}")]
    public void TheShareTraceTextBecomesAJsonObject(string? text, string json) =>
        Assert.Equal(json, DesktopActivity.ShareTraceJson(text));

    /// <summary>
    /// Each text fails for its own reason: "{room" starts like JSON but does not parse, "[1, 2]" is
    /// JSON but not an object, and "=12" is a pair without a key.
    /// </summary>
    [Theory]
    [InlineData("{room")]
    [InlineData("[1, 2]")]
    [InlineData("=12")]
    public void AShareTraceTextThatIsNeitherJsonNorPairsIsRefused(string text) =>
        Assert.Throws<FormatException>(() => DesktopActivity.ShareTraceJson(text));

    [Fact]
    public void AnalyticsEventsAreAppendedAsJsonLinesAndAnEventPostIsAnswered()
    {
        var b = Start(new());
        b.Run("""
            local sdk = AndroidSDKManager.Instance
            sdk:PostAfEvent("c1", "hall", "login", "uid", "42")
            sdk:PostAfPurchaseEvent("c2", "shop", 9.99, "USD")
            sdk:PostAJEvent("tap")
            sdk:PostAJPurchaseEvent("CNY", "buy", 6)
            """);
        b.Frame();

        var lines = File.ReadAllLines(Path.Combine(b.Harness.Root.Path, DesktopActivity.AnalyticsFileName));
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["PostAfEvent", "PostAfPurchaseEvent", "PostAJEvent", "PostAJPurchaseEvent"], events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal("c1 hall login uid 42", string.Join(' ', new[] { "contentId", "contentType", "eventName", "eventKey", "eventValue" }.Select(k => events[0].GetProperty(k).GetString())));
        // GetRawText compares the digits as they stand in the file. A 32-bit 9.99 widened to a
        // double would be written as 9.98999977 and so on, so the price must be written without
        // that widening.
        Assert.Equal("9.99 USD", events[1].GetProperty("price").GetRawText() + " " + events[1].GetProperty("currency").GetString());
        Assert.Equal("CNY buy 6", $"{events[3].GetProperty("currency").GetString()} {events[3].GetProperty("eventName").GetString()} {events[3].GetProperty("price").GetRawText()}");
        Assert.All(events, e => Assert.True(DateTime.TryParse(e.GetProperty("time").GetString(), out _)));
        Assert.Contains("Android PostAfEventSuccess----login", b.Messages);
    }

    [Fact]
    public void AnEventThatCannotBeWrittenIsAnsweredAsAFailureAndLosesNothingElse()
    {
        var b = Start(new());
        // A directory that already has the log file's name makes every attempt to write the file
        // fail.
        Directory.CreateDirectory(Path.Combine(b.Harness.Root.Path, DesktopActivity.AnalyticsFileName));

        var r = b.Try("AndroidSDKManager.Instance:PostAfEvent('c', 't', 'login', 'k', 'v') AndroidSDKManager.Instance:PostAJEvent('tap')");
        b.Frame();

        // The failure does not reach the script as an error. Both posts log one, but only
        // PostAfEvent, which has an answer, also reports it to the bridge.
        Assert.Equal(true, r[0]);
        Assert.Single(b.Messages, m => m.StartsWith("Android PostAfEventFail----"));
        Assert.Equal(2, b.Harness.Log.Count(e => e.Severity == LogSeverity.Error && e.Message.Contains("analytics.jsonl could not be written")));
    }
}

/// <summary>
/// DeviceIdentifier needs only a folder, so a HostHarness without a bridge is enough; it supplies
/// the root and collects the messages.
/// </summary>
public sealed class DeviceIdentifierTests : IDisposable
{
    readonly HostHarness _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AStoredFileThatHoldsNoIdentifierIsKeptAsideAndReplaced()
    {
        var root = _host.Root;
        var file = root.File(DeviceIdentifier.FileName);
        File.WriteAllText(file, "not an id");

        var id = DeviceIdentifier.Of(root.Path);

        // The returned id must have the valid form, 32 lowercase hex digits, and be what the file
        // now holds, or the next start would give a different one.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(file));
        Assert.Equal("not an id", File.ReadAllText(file + ".corrupt"));
        // Just the new file and the .corrupt copy may remain, so a temporary file left over from
        // writing would fail here.
        Assert.Equal(2, Directory.GetFiles(root.Path).Length);
        Assert.Contains(_host.Messages, m => m.EndsWith("[Warn]deviceid.txt held no device identifier; kept as deviceid.txt.corrupt, a new one is made"));
    }
}
