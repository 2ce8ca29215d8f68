/*
 * Settles the screen orientation in two steps. OnCreated translates the configured value into the
 * engine's; OnStarted applies it or, under auto-rotation, picks a starting orientation from the
 * flags and the device's position, then reports the rotation type and schedules FixRotate.
 * FixRotate hands the flags to the screen only if OnStarted took the auto-rotation path.
 */
using Engine;

namespace LuaFramework;

public enum SupportScreenRotate_Orientations
{
    AutoRotation = 0,
    LandscapeLeft = 1,
    LandscapeRight = 2,
    Portrait = 3,
    PortraitUpsideDown = 4,
}

/// <summary>
/// Fixes or limits the screen orientation at start and tells scripts whether the hall runs in
/// portrait (rotation type 1) or landscape (0). Under auto-rotation the orientation is first forced
/// into the allowed family; half a second later auto-rotation is switched on for exactly the
/// allowed orientations, once the screen has settled.
/// </summary>
public sealed class SupportScreenRotate : Behaviour
{
    /// <summary>
    /// Read once in OnCreated, so later changes have no effect; the four flags below count only
    /// when this is AutoRotation.
    /// </summary>
    public SupportScreenRotate_Orientations Orientation = SupportScreenRotate_Orientations.AutoRotation;
    public bool Portrait = true;
    public bool PortraitUpsideDown = true;
    public bool LandscapeRight;
    public bool LandscapeLeft;

    ScreenOrientation _orientation = ScreenOrientation.AutoRotation;
    bool _needReFixRotate;
    bool _initFinish;

    protected override void OnCreated() => _orientation = Orientation switch
    {
        SupportScreenRotate_Orientations.LandscapeLeft => ScreenOrientation.LandscapeLeft,
        SupportScreenRotate_Orientations.LandscapeRight => ScreenOrientation.LandscapeRight,
        SupportScreenRotate_Orientations.Portrait => ScreenOrientation.Portrait,
        SupportScreenRotate_Orientations.PortraitUpsideDown => ScreenOrientation.PortraitUpsideDown,
        _ => ScreenOrientation.AutoRotation,
    };

    protected override void OnStarted()
    {
        var screen = Runtime.Screen;
        int rotationType;
        if (_orientation != ScreenOrientation.AutoRotation)
        {
            if (screen.Orientation != _orientation)
                screen.Orientation = _orientation;
            rotationType = IsPortrait(_orientation) ? 1 : 0;
        }
        else
        {
            _needReFixRotate = true;
            bool portrait = Portrait || PortraitUpsideDown, landscape = LandscapeLeft || LandscapeRight;
            // Equal means both families are allowed or neither is: Portrait with LandscapeLeft
            // gives true and true. No orientation is forced then, scripts hear 0, and FixRotate
            // still applies the flags.
            if (portrait == landscape)
            {
                Util.Log("允许横竖屏自动切换，乱七八糟，不做处理!!!");
                rotationType = 0;
            }
            else if (portrait)
            {
                // Only an upside-down reading is kept; any other device position starts in upright
                // portrait.
                screen.Orientation = screen.DeviceOrientation == DeviceOrientation.PortraitUpsideDown
                    ? ScreenOrientation.PortraitUpsideDown : ScreenOrientation.Portrait;
                rotationType = 1;
            }
            else
            {
                screen.Orientation = screen.DeviceOrientation == DeviceOrientation.LandscapeRight
                    ? ScreenOrientation.LandscapeRight : ScreenOrientation.LandscapeLeft;
                rotationType = 0;
            }
        }
        // Scripts hear the type before the delayed step, and nothing happens when no callback is
        // set.
        KavrenFrame_NotificationToLua.OnSupportScreenRotate?.Invoke(rotationType);
        Delay(FixRotate, 0.5f);
    }

    void FixRotate()
    {
        if (_initFinish)
            return;
        _initFinish = true;
        if (!_needReFixRotate)
            return;
        var screen = Runtime.Screen;
        // Always AutoRotation here, because _needReFixRotate is set only on that path; it replaces
        // the orientation OnStarted forced.
        screen.Orientation = _orientation;
        screen.AllowPortrait = Portrait;
        screen.AllowPortraitUpsideDown = PortraitUpsideDown;
        screen.AllowLandscapeLeft = LandscapeLeft;
        screen.AllowLandscapeRight = LandscapeRight;
    }

    static bool IsPortrait(ScreenOrientation o) => o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
}
