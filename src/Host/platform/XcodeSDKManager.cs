using Engine;

namespace LuaFramework;

/// <summary>
/// The iOS bridge. It makes no native calls: its operations give the empty text or do nothing, and
/// its share-trace request stores no callbacks. Its answer operations work, so a native side (or a
/// script simulating one) can report a picked photo.
/// </summary>
public sealed class XcodeSDKManager : Behaviour
{
    /// <summary>The current session's bridge: set when the component is created, cleared when it is destroyed.</summary>
    public static XcodeSDKManager? Instance => HallSession.Current?.Xcode;

    HallSession? _session;

    protected override void OnCreated()
    {
        _session = HallSession.For(Runtime);
        _session.Xcode = this;
    }

    protected override void OnDestroyed()
    {
        if (_session?.Xcode == this)
            _session.Xcode = null;
    }

    public static string GetIOSDevInfo() => "";

    public static string GetUUIDInKeychain() => "";

    public static string GetUUID() => "";

    public static void DeleteUUIDInKeychain() { }

    public static void IOSLocalShare(string? content, string? imgPath, string? url) { }

    public static void OpenAlbum() { }

    public static string GetIPv6(string? host) => "";

    /// <summary>Does nothing; no answer of it is ever passed on.</summary>
    public static void GetShareTraceInfo(Action<string?>? okCallback, Action<string?>? failCallback) { }

    // Answers of the native side.

    /// <summary>A file name under the writable data path; the full path goes to <c>NotificationToLua.OnPickPhotoBack</c>.</summary>
    public void GetIOSImagePath(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return;
        var full = Path.TrimEndingDirectorySeparator(Runtime.Platform.UserDataRoot).Replace('\\', '/') + "/" + path;
        Runtime.Log.Log("imagePath===== " + full);
        KavrenFrame_NotificationToLua.OnPickPhotoBack?.Invoke(full);
    }

    /// <summary>Logs the answer; no callback is stored on this platform.</summary>
    public void OnGetIOSShareTraceInfoSuccess(string? msg) => Runtime.Log.Log("IOS GetShareTraceInfo成功----" + msg);

    /// <summary>Logs the answer; no callback is stored on this platform.</summary>
    public void OnGetIOSShareTraceInfoFail(string? msg) => Runtime.Log.Log("IOS GetShareTraceInfo失败----" + msg);
}
