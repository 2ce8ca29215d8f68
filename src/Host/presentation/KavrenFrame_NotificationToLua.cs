namespace LuaFramework;

/// <summary>Script callbacks the host calls on application events; this one when the hall settles its orientation.</summary>
public static class KavrenFrame_NotificationToLua
{
    /// <summary>1 when the hall runs in portrait, 0 in landscape.</summary>
    public delegate void DelegateOnSupportScreenRotate(int rotationType);

    public static DelegateOnSupportScreenRotate? OnSupportScreenRotate;
}
