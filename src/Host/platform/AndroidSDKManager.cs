using System.Globalization;
using Engine;

namespace LuaFramework;

/// <summary>
/// The bridge to the application's native activity. Each host operation calls the activity's method
/// of the same name synchronously; the activity answers later with messages to this object's scene
/// object, which the engine delivers on the main thread to the answer operations below. Scripts may
/// call an answer operation themselves to simulate an answer.
/// </summary>
public sealed class AndroidSDKManager : Behaviour
{
    /// <summary>The bridge; set when the component is created, cleared when it is destroyed.</summary>
    /// <summary>The current session's bridge.</summary>
    public static AndroidSDKManager? Instance => HallSession.Current?.Android;

    public static int Permission_Req_WRITE_CONTACTS = 1;
    public static int Permission_Req_READ_PHONE_STATE = 2;
    public static int Permission_Req_WRITE_CALENDAR = 3;
    public static int Permission_Req_CAMERA = 4;
    public static int Permission_Req_BODY_SENSORS = 5;
    public static int Permission_Req_ACCESS_FINE_LOCATION = 6;
    public static int Permission_Req_WRITE_EXTERNAL_STORAGE = 7;
    public static int Permission_Req_RECORD_AUDIO = 8;
    public static int Permission_Req_READ_SMS = 9;

    // The activity current when this component was created; null on a device without one.
    INativeActivity? m_JavaActivity;

    // One callback each: a new request replaces it, a later answer goes to whichever is stored then.
    Action<int, int>? onRequestPermission;
    Action<string?>? onGetShareTraceInfoSuccess;
    Action<string?>? onGetShareTraceInfoFail;
    Action<bool>? onGoogleScoreCallBack;

    HallSession? _session;

    protected override void OnCreated()
    {
        _session = HallSession.For(Runtime);
        _session.Android = this;
        m_JavaActivity = _session.Activity;
    }

    protected override void OnDestroyed()
    {
        if (_session?.Android == this)
            _session.Android = null;
    }

    /// <summary>Drops the scripts' callbacks, so an answer that comes later reaches no script.</summary>
    internal void ForgetCallbacks()
    {
        onRequestPermission = null;
        onGetShareTraceInfoSuccess = null;
        onGetShareTraceInfoFail = null;
        onGoogleScoreCallBack = null;
    }

    public string? GetDeviceInfo() => Text(nameof(GetDeviceInfo));

    public int CheckHasInstallAPK(string? strPackageName)
    {
        var result = Activity.Call(nameof(CheckHasInstallAPK), strPackageName);
        return result as int? ?? throw new NativeCallException($"the activity's {nameof(CheckHasInstallAPK)} gave {Describe(result)}, not an int");
    }

    public void LauchApp(string? packageName, string? className) => Activity.Call(nameof(LauchApp), packageName, className);

    public void InstallAPK(string? filename) => Activity.Call(nameof(InstallAPK), filename);

    public void OpenPhotoAlbum() => Activity.Call(nameof(OpenPhotoAlbum));

    public void OpenAuthoritySetting() => Activity.Call(nameof(OpenAuthoritySetting));

    public void ShareImage(string? path, string? title) => Activity.Call(nameof(ShareImage), path, title);

    public void ShareText(string? content, string? title) => Activity.Call(nameof(ShareText), content, title);

    /// <summary>Asks for a permission (one of the Permission_Req_ codes); the answer calls <paramref name="callback"/> with its two numbers.</summary>
    public void ReqPermission(int code, Action<int, int>? callback)
    {
        onRequestPermission = callback;
        Activity.Call("CheckAndRequestPermission", code);
    }

    public string? GetHashKey(string? packageName) => Text(nameof(GetHashKey), packageName);

    public void GetShareTraceInfo(Action<string?>? okCallback, Action<string?>? failCallback)
    {
        onGetShareTraceInfoSuccess = okCallback;
        onGetShareTraceInfoFail = failCallback;
        Activity.Call(nameof(GetShareTraceInfo));
    }

    public void GoogleScore(Action<bool>? callback)
    {
        onGoogleScoreCallBack = callback;
        Activity.Call(nameof(GoogleScore));
    }

    public void PostAfEvent(string? contentId, string? contentType, string? eventName, string? eventKey, string? eventValue) =>
        Activity.Call(nameof(PostAfEvent), contentId, contentType, eventName, eventKey, eventValue);

    public void PostAfPurchaseEvent(string? contentId, string? contentType, float price, string? currency) =>
        Activity.Call(nameof(PostAfPurchaseEvent), contentId, contentType, price, currency);

    public void PostAJEvent(string? eventName) => Activity.Call(nameof(PostAJEvent), eventName);

    public void PostAJPurchaseEvent(string? currency, string? eventName, float price) =>
        Activity.Call(nameof(PostAJPurchaseEvent), currency, eventName, price);

    // Answers of the native side.

    public void OnGetAndroidImagePath(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return;
        Runtime.Log.Log("imagePath===== " + path);
        _session?.Notifications.OnPickPhotoBack?.Invoke(path);
    }

    /// <summary>Two decimal integers separated by ":" (empty pieces are skipped); an answer without them is logged and dropped.</summary>
    public void OnAndroidCheckAndRequestPermissionFinish(string? text)
    {
        Runtime.Log.Log("授权返回----" + text);
        var pieces = (text ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length < 2
            || !int.TryParse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var first)
            || !int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var second))
        {
            Runtime.Log.Warning($"permission answer dropped: \"{text}\" does not start with two integers separated by \":\"");
            return;
        }
        onRequestPermission?.Invoke(first, second);
    }

    public void OnGetAndroidShareTraceInfoSuccess(string? text)
    {
        Runtime.Log.Log("Android GetShareTraceInfo成功----" + text);
        onGetShareTraceInfoSuccess?.Invoke(text);
    }

    public void OnGetAndroidShareTraceInfoFail(string? text)
    {
        Runtime.Log.Log("Android GetShareTraceInfo失败----" + text);
        onGetShareTraceInfoFail?.Invoke(text);
    }

    /// <summary>Only the exact text "true" counts as a review shown.</summary>
    public void OnGoogleScoreResult(string? text)
    {
        Runtime.Log.Log("谷歌应用内评分 OnGoogleScoreResult:" + text);
        onGoogleScoreCallBack?.Invoke(text == "true");
    }

    public void OnLogNativeMsg(string? text) => Util.Log(text);

    public void PostAfEventSuccess(string? text) => Runtime.Log.Log("Android PostAfEventSuccess----" + text);

    public void PostAfEventFail(string? text) => Runtime.Log.Log("Android PostAfEventFail----" + text);

    INativeActivity Activity => m_JavaActivity
        ?? throw new InvalidOperationException("AndroidSDKManager has no native activity: none was installed when it was created");

    string? Text(string method, params object?[] args)
    {
        var result = Activity.Call(method, args);
        return result is null or string ? (string?)result : throw new NativeCallException($"the activity's {method} gave {Describe(result)}, not a text");
    }

    static string Describe(object? value) => value is null ? "nothing" : value.GetType().Name;
}
