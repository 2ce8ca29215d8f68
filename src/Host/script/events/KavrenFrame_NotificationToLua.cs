namespace LuaFramework;

/// <summary>
/// Application notifications for the scripts: six callbacks that scripts assign (one each; assigning
/// replaces) and host code fires. An empty one is not fired. They are the current session's, and a
/// restart of the scripts empties them, as the first start found them.
/// </summary>
public sealed class KavrenFrame_NotificationToLua
{
    public delegate void DelegateOnSupportScreenRotate(int rotateType);
    public delegate void DelegateOnPause();
    public delegate void DelegateOnResume();
    public delegate void DelegateOnMenuBack();
    public delegate void DelegatePickPhotoBack(string str);
    public delegate void DelegatePickIOSPhotoBack(byte[] imageBytes, int imageType);

    /// <summary>Fired once by the screen-rotation component at its start: 1 for portrait only, else 0.</summary>
    public static DelegateOnSupportScreenRotate? OnSupportScreenRotate
    {
        get => HallSession.Current?.Notifications.OnSupportScreenRotate;
        set => HallSession.Require().Notifications.OnSupportScreenRotate = value;
    }
    /// <summary>Fired by the host object when the application goes to the background.</summary>
    public static DelegateOnPause? OnPause
    {
        get => HallSession.Current?.Notifications.OnPause;
        set => HallSession.Require().Notifications.OnPause = value;
    }
    /// <summary>Fired by the host object when the application comes back.</summary>
    public static DelegateOnResume? OnResume
    {
        get => HallSession.Current?.Notifications.OnResume;
        set => HallSession.Require().Notifications.OnResume = value;
    }
    /// <summary>Fired by the host object when the back key is released after the script host started.</summary>
    public static DelegateOnMenuBack? OnMenuBack
    {
        get => HallSession.Current?.Notifications.OnMenuBack;
        set => HallSession.Require().Notifications.OnMenuBack = value;
    }
    /// <summary>Fired by the native bridges with the path of a picked photo.</summary>
    public static DelegatePickPhotoBack? OnPickPhotoBack
    {
        get => HallSession.Current?.Notifications.OnPickPhotoBack;
        set => HallSession.Require().Notifications.OnPickPhotoBack = value;
    }
    /// <summary>Kept for scripts that assign it; no host event fires it.</summary>
    public static DelegatePickIOSPhotoBack? OnPickIOSPhotoBack
    {
        get => HallSession.Current?.Notifications.OnPickIOSPhotoBack;
        set => HallSession.Require().Notifications.OnPickIOSPhotoBack = value;
    }
}

/// <summary>A session's notification callbacks (see <see cref="KavrenFrame_NotificationToLua"/>).</summary>
internal sealed class NotificationCallbacks
{
    public KavrenFrame_NotificationToLua.DelegateOnSupportScreenRotate? OnSupportScreenRotate;
    public KavrenFrame_NotificationToLua.DelegateOnPause? OnPause;
    public KavrenFrame_NotificationToLua.DelegateOnResume? OnResume;
    public KavrenFrame_NotificationToLua.DelegateOnMenuBack? OnMenuBack;
    public KavrenFrame_NotificationToLua.DelegatePickPhotoBack? OnPickPhotoBack;
    public KavrenFrame_NotificationToLua.DelegatePickIOSPhotoBack? OnPickIOSPhotoBack;
}
