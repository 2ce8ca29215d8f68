namespace LuaFramework;

/// <summary>The script callback the host calls when the hall settles its orientation: 1 for portrait, 0 for landscape.</summary>
public static class KavrenFrame_NotificationToLua
{
    public static Action<int>? OnSupportScreenRotate;
}
