using Engine;

namespace LuaFramework;

/// <summary>The running engine's screen, for scripts: <c>Engine.Screen.width</c>.</summary>
public static class ScriptScreen
{
    static Screen S => HostEngine.Runtime.Screen;

    /// <summary><see cref="sleepTimeout"/>: the screen never dims.</summary>
    public const int NeverSleep = Screen.NeverSleep;
    /// <summary><see cref="sleepTimeout"/>: the device's own setting.</summary>
    public const int SystemSetting = Screen.SystemSetting;

    /// <summary>Pixels across, as of this frame.</summary>
    public static int width => S.Width;
    /// <summary>Pixels down, as of this frame.</summary>
    public static int height => S.Height;
    public static float dpi => S.Dpi;

    public static ScreenOrientation orientation
    {
        get => S.Orientation;
        set => S.Orientation = value;
    }

    public static DeviceOrientation deviceOrientation => S.DeviceOrientation;

    public static bool autorotateToPortrait
    {
        get => S.AllowPortrait;
        set => S.AllowPortrait = value;
    }

    public static bool autorotateToPortraitUpsideDown
    {
        get => S.AllowPortraitUpsideDown;
        set => S.AllowPortraitUpsideDown = value;
    }

    public static bool autorotateToLandscapeLeft
    {
        get => S.AllowLandscapeLeft;
        set => S.AllowLandscapeLeft = value;
    }

    public static bool autorotateToLandscapeRight
    {
        get => S.AllowLandscapeRight;
        set => S.AllowLandscapeRight = value;
    }

    /// <summary>Seconds without input before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int sleepTimeout
    {
        get => S.SleepTimeout;
        set => S.SleepTimeout = value;
    }

    public static bool fullScreen
    {
        get => S.FullScreen;
        set => S.FullScreen = value;
    }
}
