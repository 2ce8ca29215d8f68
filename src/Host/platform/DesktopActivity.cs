using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace LuaFramework;

/// <summary>Text on the window's clipboard.</summary>
public interface IClipboard
{
    /// <summary>What the clipboard holds; null when it holds no text.</summary>
    string? Text { get; set; }
}

/// <summary>What the desktop stand-in needs to know of the machine and the launch.</summary>
public sealed record DesktopActivitySettings
{
    /// <summary>Where the photo album picks from (its first image in name order); null: the album has nothing.</summary>
    public string? PhotosDirectory { get; init; }

    /// <summary>The share-trace data of this launch: a JSON object, or key=value pairs joined by "&amp;"; null: none.</summary>
    public string? ShareTrace { get; init; }

    /// <summary>The window's clipboard; null without a window.</summary>
    public IClipboard? Clipboard { get; init; }
}

/// <summary>
/// The activity of a desktop, where no phone's activity exists: it answers every call of the bridge
/// with what a desktop can do, and says in the log what a phone would have done where it cannot.
/// </summary>
public sealed class DesktopActivity : INativeActivity
{
    /// <summary>The analytics events, one JSON object a line, under the writable root.</summary>
    public const string AnalyticsFileName = "analytics.jsonl";

    static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".gif"];
    static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly EngineRuntime _runtime;
    readonly NativeAnswers _answers;
    readonly DesktopActivitySettings _settings;
    // The share-trace answer, made once from the settings.
    readonly string _shareTraceJson;

    /// <exception cref="FormatException">The share-trace text is neither a JSON object nor key=value pairs.</exception>
    public DesktopActivity(EngineRuntime runtime, DesktopActivitySettings? settings = null)
    {
        _runtime = runtime;
        _answers = new NativeAnswers(runtime);
        _settings = settings ?? new DesktopActivitySettings();
        _shareTraceJson = ShareTraceJson(_settings.ShareTrace);
    }

    public object? Call(string method, params object?[] args)
    {
        ActivityMethods.Check(method, args);
        switch (method)
        {
            case "GetDeviceInfo": return DeviceInfo();
            case "CheckHasInstallAPK": return 0;
            case "LauchApp":
                Util.Log($"LauchApp: a phone would start {args[1]} of the installed app {args[0]}");
                return null;
            case "InstallAPK":
                Util.Log($"InstallAPK: a phone would ask to install the package {args[0]}");
                return null;
            case "GetHashKey": return Convert.ToBase64String(SHA1.HashData(Encoding.UTF8.GetBytes((string?)args[0] ?? "")));
            case "OpenPhotoAlbum":
                _answers.Send(nameof(AndroidSDKManager.OnGetAndroidImagePath), PickPhoto());
                return null;
            case "OpenAuthoritySetting":
                Util.Log("OpenAuthoritySetting: a phone would open the app's permission settings");
                return null;
            case "ShareText":
                Share("ShareText", (string?)args[0], (string?)args[1]);
                return null;
            case "ShareImage":
                Share("ShareImage", (string?)args[0], (string?)args[1]);
                return null;
            case "CheckAndRequestPermission":
                _answers.Send(nameof(AndroidSDKManager.OnAndroidCheckAndRequestPermissionFinish), ((int)args[0]!).ToString(CultureInfo.InvariantCulture) + ":0");
                return null;
            case "GoogleScore":
                _answers.Send(nameof(AndroidSDKManager.OnGoogleScoreResult), "true");
                return null;
            case "GetShareTraceInfo":
                _answers.Send(nameof(AndroidSDKManager.OnGetAndroidShareTraceInfoSuccess), _shareTraceJson);
                return null;
            default:
                PostEvent(method, args);
                return null;
        }
    }

    string DeviceInfo() => Json(w =>
    {
        w.WriteString("os", _runtime.Platform.PlatformName);
        w.WriteString("osVersion", RuntimeInformation.OSDescription);
        w.WriteString("architecture", RuntimeInformation.OSArchitecture.ToString());
        w.WriteNumber("screenWidth", _runtime.Screen.Width);
        w.WriteNumber("screenHeight", _runtime.Screen.Height);
        w.WriteString("locale", CultureInfo.CurrentUICulture.Name);
        w.WriteString("deviceId", DeviceIdentifier.Of(_runtime.Platform.UserDataRoot));
    });

    /// <summary>The first image of the photo folder in name order, as a full path; "" for none.</summary>
    string PickPhoto()
    {
        if (_settings.PhotosDirectory is not { } dir)
            return "";
        if (!Directory.Exists(dir))
        {
            Util.LogWarning($"OpenPhotoAlbum: the photo folder {dir} does not exist; nothing is picked");
            return "";
        }
        var first = Directory.EnumerateFiles(dir)
            .Where(f => ImageExtensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
        return first is null ? "" : Path.GetFullPath(first).Replace('\\', '/');
    }

    void Share(string method, string? content, string? title)
    {
        string where;
        if (_settings.Clipboard is not { } clipboard)
            where = "no window, so no clipboard";
        else
        {
            clipboard.Text = content ?? "";
            where = clipboard.Text == (content ?? "") ? "on the clipboard" : "the clipboard did not take it";
        }
        Util.Log($"{method} \"{title}\": {content} ({where})");
    }

    void PostEvent(string method, object?[] args)
    {
        var names = method switch
        {
            "PostAfEvent" => new[] { "contentId", "contentType", "eventName", "eventKey", "eventValue" },
            "PostAfPurchaseEvent" => ["contentId", "contentType", "price", "currency"],
            "PostAJEvent" => ["eventName"],
            _ => ["currency", "eventName", "price"],
        };
        var line = Json(w =>
        {
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("event", method);
            for (var i = 0; i < names.Length; i++)
            {
                if (args[i] is float price)
                    w.WriteNumber(names[i], price);
                else
                    w.WriteString(names[i], (string?)args[i]);
            }
        }) + "\n";
        var path = Path.Combine(_runtime.Platform.UserDataRoot, AnalyticsFileName);
        try
        {
            Directory.CreateDirectory(_runtime.Platform.UserDataRoot);
            // One write of the whole line, so a failure leaves no half line behind.
            using (var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
                file.Write(Encoding.UTF8.GetBytes(line));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError($"{method}: {AnalyticsFileName} could not be written: {e.Message}");
            if (method == "PostAfEvent")
                _answers.Send(nameof(AndroidSDKManager.PostAfEventFail), e.Message);
            return;
        }
        if (method == "PostAfEvent")
            _answers.Send(nameof(AndroidSDKManager.PostAfEventSuccess), (string?)args[2]);
    }

    /// <summary>
    /// The share-trace answer for a launch text: "{}" for none, a JSON object as it is, or key=value
    /// pairs joined by "&amp;" (escaped as in an address) as an object of texts.
    /// </summary>
    /// <exception cref="FormatException">The text is neither.</exception>
    public static string ShareTraceJson(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return "{}";
        var trimmed = text.Trim();
        if (trimmed[0] is '{' or '[')
        {
            try
            {
                using var doc = JsonDocument.Parse(trimmed);
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                    return trimmed;
            }
            catch (JsonException e)
            {
                throw new FormatException("the share-trace text is no JSON object: " + e.Message);
            }
            throw new FormatException("the share-trace text is JSON but no object");
        }
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var piece in trimmed.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = piece.IndexOf('=');
            var key = Unescape(eq < 0 ? piece : piece[..eq]);
            if (key.Length == 0)
                throw new FormatException($"the share-trace pair \"{piece}\" has no key");
            var value = eq < 0 ? "" : Unescape(piece[(eq + 1)..]);
            pairs.RemoveAll(p => p.Key == key);
            pairs.Add(new(key, value));
        }
        return Json(w =>
        {
            foreach (var (key, value) in pairs)
                w.WriteString(key, value);
        });
    }

    static string Unescape(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    static string Json(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, JsonOptions))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
