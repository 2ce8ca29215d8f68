/*
 * Checks small visual components by stepping a HostHarness frame by frame and reading the screen,
 * nodes, materials and callbacks afterwards. Settings a component needs at activation are written
 * while its object is inactive, and activation then lets the component act on them. The rotation
 * tests share one static callback, which each test instance points at its own list and clears on
 * dispose. Timings are measured as differences of GameTime, with a little room above the expected
 * value because a change shows only at a frame boundary.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Presentation;

public sealed class SupportScreenRotateTests : IDisposable
{
    /// <summary>
    /// A new harness and an empty list serve each test, because xUnit builds a new instance of the
    /// class per test case.
    /// </summary>
    readonly HostHarness _h = new();
    readonly List<int> _reported = [];

    /// <summary>
    /// The callback is static, so it outlives the instance; it is set before a component exists and
    /// collects the reported types in order, 1 for portrait and 0 for landscape in these tests.
    /// </summary>
    public SupportScreenRotateTests() => KavrenFrame_NotificationToLua.OnSupportScreenRotate = _reported.Add;

    public void Dispose()
    {
        // Cleared before the harness goes, so that a later test does not report into this
        // instance's list.
        KavrenFrame_NotificationToLua.OnSupportScreenRotate = null;
        _h.Dispose();
    }

    /// <summary>
    /// Builds the component on an inactive object and activates it only after configure has run, so
    /// the flags are in place when the component first becomes active. Configuring after activation
    /// could let it start with its default flags.
    /// </summary>
    SupportScreenRotate Add(Action<SupportScreenRotate> configure)
    {
        var o = new SceneObject(_h.Runtime, "rotate");
        o.SetActive(false);
        configure(o.AddComponent<SupportScreenRotate>());
        o.SetActive(true);
        return o.GetComponent<SupportScreenRotate>()!;
    }

    [Fact]
    public void AFixedPortraitReportsOnceAndLeavesTheAutoRotationPermissions()
    {
        var screen = _h.Runtime.Screen;
        // Turned off beforehand so that the last assertions can tell "permissions untouched" from
        // "permissions set again".
        screen.AllowLandscapeLeft = false;
        Add(r => r.Orientation = SupportScreenRotate_Orientations.Portrait);
        _h.Runner.Step();
        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);
        _h.Runner.Steps(40);   // well past the settling
        // One entry after 41 frames shows that the report comes once and is not repeated while the
        // component settles.
        Assert.Equal([1], _reported);
        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);
        Assert.False(screen.AllowLandscapeLeft);
        Assert.True(screen.AllowPortrait);
    }

    [Fact]
    public void LandscapeOnlyOnAFlatDeviceGoesLandscapeLeftThenAllowsExactlyTheLandscapes()
    {
        var screen = _h.Runtime.Screen;
        // A device lying flat gives no landscape side to follow, so the test expects LandscapeLeft
        // as the first choice, starting from a portrait screen.
        screen.DeviceOrientation = DeviceOrientation.FaceUp;
        screen.Orientation = ScreenOrientation.Portrait;
        Add(r => { r.Portrait = false; r.PortraitUpsideDown = false; r.LandscapeLeft = true; r.LandscapeRight = true; });
        _h.Runner.Step();
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
        Assert.Equal([0], _reported);

        // The clock starts after the first step, when the fixed orientation is already set. The
        // switch to AutoRotation is expected 0.5 to 0.7 game seconds later, and the permissions
        // are checked only after it.
        float started = _h.Runtime.Time.GameTime;
        _h.Runner.StepUntil(() => screen.Orientation == ScreenOrientation.AutoRotation);
        Assert.InRange(_h.Runtime.Time.GameTime - started, 0.5f, 0.7f);
        Assert.True(screen.AllowLandscapeLeft && screen.AllowLandscapeRight);
        Assert.False(screen.AllowPortrait || screen.AllowPortraitUpsideDown);
        Assert.Equal([0], _reported);
    }

    /// <summary>
    /// Rows give the portrait flags, the landscape flags, how the device is held, the orientation
    /// expected after one frame and the reported type. In the third row, for example, only portrait
    /// is allowed and the device is upside down, so the screen turns to PortraitUpsideDown and 1 is
    /// reported.
    /// </summary>
    [Theory]
    [InlineData(true, true, DeviceOrientation.Portrait, ScreenOrientation.LandscapeLeft, 0)]           // both families: left alone
    [InlineData(false, false, DeviceOrientation.Portrait, ScreenOrientation.LandscapeLeft, 0)]         // no flag: left alone
    [InlineData(true, false, DeviceOrientation.PortraitUpsideDown, ScreenOrientation.PortraitUpsideDown, 1)]
    [InlineData(false, true, DeviceOrientation.LandscapeRight, ScreenOrientation.LandscapeRight, 0)]
    public void AutoRotationFollowsTheFlags(bool portrait, bool landscape, DeviceOrientation held, ScreenOrientation expected, int type)
    {
        var screen = _h.Runtime.Screen;
        screen.DeviceOrientation = held;
        Add(r => { r.Portrait = r.PortraitUpsideDown = portrait; r.LandscapeLeft = r.LandscapeRight = landscape; });
        _h.Runner.Step();
        Assert.Equal(expected, screen.Orientation);
        Assert.Equal([type], _reported);
        // The log message is expected exactly when the two flags are equal, both on or both off;
        // when just one family is allowed it must be absent.
        Assert.Equal(portrait == landscape, _h.Messages.Any(m => m.EndsWith("允许横竖屏自动切换，乱七八糟，不做处理!!!")));
    }
}

public sealed class DecorativeComponentTests : IDisposable
{
    readonly HostHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void DelayDestroyRemovesItsObjectAfterItsDelayInGameTime()
    {
        // Half speed separates game time from unscaled time: a delay of one unscaled second would
        // show as only about 0.5 on GameTime and miss the range that begins at 1.
        _h.Runtime.Time.TimeScale = 0.5f;
        var o = new SceneObject(_h.Runtime, "toast");
        o.AddComponent<DelayDestroy>();
        _h.Runner.Step();
        float started = _h.Runtime.Time.GameTime;
        _h.Runner.StepUntil(() => o.IsDestroyed);
        Assert.InRange(_h.Runtime.Time.GameTime - started, 1f, 1f + 0.06f);
    }

    [Fact]
    public void RotateSpinsAHundredDegreesASecondAboutTheVerticalAxis()
    {
        var o = new SceneObject(_h.Runtime, "wheel");
        // Tilts on X and Z are given so that the test can see them survive; only Y may change.
        o.Node.LocalEulerAngles = new Vector3(10, 0, 20);
        o.AddComponent<Rotate>();
        _h.Runner.Step();
        var before = o.Node.LocalEulerAngles;
        float started = _h.Runtime.Time.GameTime;
        _h.Runner.Steps(30);
        var after = o.Node.LocalEulerAngles;
        // Adding 360 before the remainder handles a turn past the full circle: from 350 to 50
        // degrees gives -300 + 360 = 60. This holds while the turn stays under 360 degrees, which
        // is 3.6 game seconds at this speed.
        Assert.Equal(100 * (_h.Runtime.Time.GameTime - started), (after.Y - before.Y + 360) % 360, 1);
        Assert.Equal(10, after.X, 2);
        Assert.Equal(20, after.Z, 2);
    }

    [Fact]
    public void TheScreenWaveUsesTheGamesOrTheHallsFigures()
    {
        var camera = new SceneObject(_h.Runtime, "camera");
        camera.AddComponent<Camera>();
        // The camera is inactive while the effect is added, so IsGameEffect is already true when
        // the effect first becomes active.
        camera.SetActive(false);
        var wave = camera.AddComponent<FS_ScreenWave>();
        wave.IsGameEffect = true;
        camera.SetActive(true);
        var material = ((Engine.Rendering.IPostEffect)wave).PrepareFrame(camera.GetComponent<Camera>()!)!;

        Assert.Equal((50f, 0.003f, 3f), (material.GetFloat("_Frequency"), material.GetFloat("_Amplitude"), material.GetFloat("_Speed")));
        Assert.Equal(ScreenWaveShader.Name, material.Shader!.Name);

        // The flag is changed between disabling and enabling, so the new figures are expected from
        // the enabling. The material must stay the same object, with only its values rewritten.
        wave.Enabled = false;
        wave.IsGameEffect = false;
        wave.Enabled = true;
        Assert.Same(material, ((Engine.Rendering.IPostEffect)wave).PrepareFrame(camera.GetComponent<Camera>()!));
        Assert.Equal((40f, 0.002f), (material.GetFloat("_Frequency"), material.GetFloat("_Amplitude")));
    }

    [Fact]
    public void APictureInTheUserDirectoryReplacesTheTargetsImage()
    {
        // The trailing slash matters, because file names are appended to userPath by plain
        // concatenation.
        Util.userPath = _h.Root.Path + "User/";
        Directory.CreateDirectory(Util.userPath);
        // A red picture of 3 × 2 pixels.
        File.WriteAllBytes(Util.userPath + "splash.png", Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAEUlEQVR4nGP4z8DwH4YZkDkAm34L9XKwuTwAAAAASUVORK5CYII="));

        var target = new SceneObject(_h.Runtime, "bg", rectNode: true);
        target.AddComponent<Image>();
        var missing = new SceneObject(_h.Runtime, "other");
        // This one is active from the start and finds no picture under its default name; the step
        // below must get past it, and its name is read at the end.
        var reset = missing.AddComponent<OnResetImageInUserPath>();   // default name, no such file
        var o = new SceneObject(_h.Runtime, "reset");
        o.SetActive(false);
        var c = o.AddComponent<OnResetImageInUserPath>();
        c.Target = target;
        c.ImageName = "splash.png";
        o.SetActive(true);
        _h.Runner.Step();

        var sprite = target.GetComponent<Image>()!.Sprite!;
        Assert.Equal((3, 2), (sprite.Texture.Width, sprite.Texture.Height));
        // Pixel indices start at zero, so (2, 1) is the far corner of the 3 × 2 picture; it shows
        // that the whole picture was decoded.
        Assert.Equal(1f, sprite.Texture.GetPixel(2, 1).R);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        // The target's rectangle takes on the picture's pixel size, 3 by 2, along with the sprite.
        Assert.Equal(new Vector2(3, 2), target.RectNode!.Size);
        Assert.Equal("loading.jpg", reset.ImageName);
    }
}
