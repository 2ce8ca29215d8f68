namespace LuaFramework;

/// <summary>
/// The scripts' facade for the common platform calls: the device identifier, and operations that
/// go to the same operation of <see cref="AndroidSDKManager.Instance"/>.
/// </summary>
// Not a static class: scripts may construct one, though all it offers is static.
public sealed class Client
{
    /// <summary>A stable identifier of this device (<see cref="DeviceIdentifier"/>).</summary>
    public static string GetDeviceId() => DeviceIdentifier.Of(HostEngine.Runtime.Platform.UserDataRoot);

    public static string? GetDeviceInfo() => Bridge(nameof(GetDeviceInfo)).GetDeviceInfo();

    public static int CheckHasInstallAPK(string? strPackageName) => Bridge(nameof(CheckHasInstallAPK)).CheckHasInstallAPK(strPackageName);

    public static void LauchApp(string? packageName, string? className) => Bridge(nameof(LauchApp)).LauchApp(packageName, className);

    public static void InstallAPK(string? filename) => Bridge(nameof(InstallAPK)).InstallAPK(filename);

    public static void OpenPhotoAlbum() => Bridge(nameof(OpenPhotoAlbum)).OpenPhotoAlbum();

    public static void OpenAuthoritySetting() => Bridge(nameof(OpenAuthoritySetting)).OpenAuthoritySetting();

    public static void ShareImage(string? path, string? title) => Bridge(nameof(ShareImage)).ShareImage(path, title);

    public static void GetShareTraceInfo(Action<string?>? successCall, Action<string?>? failCall) =>
        Bridge(nameof(GetShareTraceInfo)).GetShareTraceInfo(successCall, failCall);

    static AndroidSDKManager Bridge(string operation) => AndroidSDKManager.Instance
        ?? throw new InvalidOperationException($"Client.{operation} needs the AndroidSDKManager component on a scene object, and there is none");
}
