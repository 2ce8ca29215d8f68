namespace LuaFramework;

/// <summary>
/// Application notifications for the scripts: six process-wide callbacks that scripts assign (one
/// each; assigning replaces) and host code fires. An empty field is not fired. They keep what was
/// last assigned for the life of the process, across VMs.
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
    public static DelegateOnSupportScreenRotate? OnSupportScreenRotate;
    /// <summary>Fired by the host object when the application goes to the background.</summary>
    public static DelegateOnPause? OnPause;
    /// <summary>Fired by the host object when the application comes back.</summary>
    public static DelegateOnResume? OnResume;
    /// <summary>Fired by the host object when the back key is released after the script host started.</summary>
    public static DelegateOnMenuBack? OnMenuBack;
    /// <summary>Fired by the native bridges with the path of a picked photo.</summary>
    public static DelegatePickPhotoBack? OnPickPhotoBack;
    /// <summary>Kept for scripts that assign it; no host event fires it.</summary>
    public static DelegatePickIOSPhotoBack? OnPickIOSPhotoBack;
}
