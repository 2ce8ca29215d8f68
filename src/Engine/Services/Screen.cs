namespace Engine;

public enum ScreenOrientation
{
    AutoRotation,
    LandscapeLeft,
    LandscapeRight,
    Portrait,
    PortraitUpsideDown,
}

public enum DeviceOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    FaceUp,
    FaceDown,
}

/// <summary>
/// The screen as the engine sees it. The size follows the graphics backend each frame; the other
/// settings are a model that a backend applies where its platform has the feature.
/// </summary>
public sealed class Screen
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/> that follows the system's setting.</summary>
    public const int SystemSetting = -2;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Raised in the input step of a frame in which the size differs from the last frame's.</summary>
    public event Action<Screen>? SizeChanged;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public bool AllowPortrait { get; set; } = true;
    public bool AllowPortraitUpsideDown { get; set; } = true;
    public bool AllowLandscapeLeft { get; set; } = true;
    public bool AllowLandscapeRight { get; set; } = true;

    /// <summary>Seconds of inactivity before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    public bool FullScreen { get; set; }

    /// <summary>How the device is held; a desktop reports what its backend or a test sets.</summary>
    public DeviceOrientation DeviceOrientation { get; set; } = DeviceOrientation.Unknown;

    /// <summary>Dots per inch, 0 when unknown.</summary>
    public float Dpi { get; set; } = 96f;

    internal void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        SizeChanged?.Invoke(this);
    }
}
