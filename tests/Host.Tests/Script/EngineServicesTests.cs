/*
 * Checks that scripts reach time, screen, input, preferences, scenes, random numbers, logging and
 * sound through the global Engine table. The constructor puts a LuaManager on a scene object and
 * starts its Lua state; each test then runs chunks through Run and compares the returned values.
 * Frames advance only when a test calls Step, so queued input and scene loads are read after one.
 * Lua numbers come back as doubles, which is why whole numbers are compared as 2.0 or 7.0.
 */
using System.Numerics;
using Engine;
using Host.Tests.Infrastructure;
using LuaFramework;
using Scripting;

namespace Host.Tests.Script;

/// <summary>The running engine's services, read and changed from Lua with no handle passed in.</summary>
public class EngineServicesTests : IDisposable
{
    readonly HostHarness _h = new();
    readonly LuaState _lua;

    public EngineServicesTests()
    {
        var vm = new SceneObject(_h.Runtime, "vm");
        // One test loads another scene and then runs more Lua, so the object that carries the
        // state has to outlive the change of scene.
        vm.KeepAcrossScenes();
        _lua = vm.AddComponent<LuaManager>().lua!;
        _lua.Start(LuaWrapCompatible.LuaWrapStr);
    }

    public void Dispose() => _h.Dispose();

    object?[] Run(string code) => _lua.DoString(code);

    [Fact]
    public void TimeAndScreenFollowTheFrames()
    {
        // Two frames of 0.25 give time 0.5 and frameCount 2. The script sets timeScale after both,
        // so deltaTime still reads 0.25.
        _h.Runner.Step(0.25f);
        _h.Runner.Step(0.25f);
        var r = Run("""
            local T, S = Engine.Time, Engine.Screen
            T.timeScale = 2
            return T.deltaTime, T.unscaledDeltaTime, T.time, T.frameCount, S.width, S.height, S.NeverSleep
            """);
        Assert.Equal(new object?[] { 0.25, 0.25, 0.5, 2.0, 1280.0, 720.0, -1.0 }, r);
        // The scale now applies: 0.25 * 2 gives deltaTime 0.5, while unscaledDeltaTime stays 0.25.
        _h.Runner.Step(0.25f);
        Assert.Equal(new object?[] { 0.5, 0.25, 2.0 }, Run("return Engine.Time.deltaTime, Engine.Time.unscaledDeltaTime, Engine.Time.timeScale"));

        Run("Engine.Screen.sleepTimeout = Engine.Screen.NeverSleep Engine.Screen.orientation = Engine.ScreenOrientation.Portrait");
        Assert.Equal(Screen.NeverSleep, _h.Runtime.Screen.SleepTimeout);
        Assert.Equal(ScreenOrientation.Portrait, _h.Runtime.Screen.Orientation);
    }

    [Fact]
    public void InputReportsKeysByCodeOrNameButtonsTouchesAndTypedText()
    {
        var input = _h.Runtime.Input;
        input.QueueKey(Key.Space, true);
        input.QueueKey(Key.Escape, true);
        input.QueueButton(PointerButton.Left, true);
        input.QueuePointerMove(new Vector2(30, 40));
        input.QueueText("好a");
        input.QueueTouch(3, new Vector2(5, 6), TouchPhase.Began);
        _h.Runner.Step();
        // The space key counts as both pressed and held in this frame, and not as released. The
        // touch is fetched by index 0, while its FingerId is the queued 3.
        var down = Run("""
            local I = Engine.Input
            local t = I.GetTouch(0)
            return I.GetKeyDown(Engine.Key.Space), I.GetKey('space'), I.GetKeyUp('Space'), I.GetMouseButtonDown(0),
                   I.mousePosition.x, I.mousePosition.y, I.inputString, I.touchCount, t.FingerId, t.Position.x, #I.touches
            """);
        Assert.Equal(new object?[] { true, true, false, true, 30.0, 40.0, "好a", 1.0, 3.0, 5.0, 1.0 }, down);

        // Escape went down in the frame before, so this release makes both back-key queries true.
        // Space is still held but was not pressed anew, so GetKeyDown gives false.
        input.QueueKey(Key.Escape, false);
        _h.Runner.Step();
        Assert.Equal(new object?[] { true, true, false }, Run("local I = Engine.Input return I.GetBackKeyUp(), I.GetKeyUp(I.backKey), I.GetKeyDown('space')"));

        // Followed by another value, the first pcall is cut to its status, so bad[0] belongs to
        // GetKey. The select drops the second status, so bad[1] is the GetTouch message. Touch 3
        // was never ended, hence the count of 1.
        var bad = Run("return pcall(Engine.Input.GetKey, 'nokey'), select(2, pcall(Engine.Input.GetTouch, 5))");
        Assert.Equal(false, bad[0]);
        Assert.Contains("there are 1 touches, and no touch 5", (string)bad[1]!);
    }

    [Fact]
    public void PreferencesPersistAndScenesLoadFromScripts()
    {
        _h.Runtime.Scenes.Define("Hall", _ => new SceneObject(_h.Runtime, "HallRoot"));
        Run("""
            local P = Engine.Preferences
            P.SetInt('volume', 7) P.SetString('name', '玩家') P.SetFloat('speed', 1.5)
            Engine.SceneLoader.LoadScene('Hall')
            """);
        // The requested scene is in place after this frame, so the next chunk can find HallRoot.
        _h.Runner.Step();
        var r = Run("""
            local P = Engine.Preferences
            return P.GetInt('volume'), P.GetString('name'), P.GetFloat('speed'), P.GetInt('missing', 3), P.HasKey('name'),
                   Engine.SceneLoader.activeSceneName, Engine.SceneLoader.FindObject('HallRoot').Name
            """);
        Assert.Equal(new object?[] { 7.0, "玩家", 1.5, 3.0, true, "Hall", "HallRoot" }, r);
        // The script makes no explicit save call, yet the file must already hold the value at this
        // point.
        Assert.Contains("\"volume\"", File.ReadAllText(Path.Combine(_h.Runtime.Platform.UserDataRoot, Preferences.FileName)));
    }

    [Fact]
    public void PlatformDeviceRandomAndLogAreReachable()
    {
        // Whole-number bounds exclude the upper one: Range(1, 7) must give 1 and 6 but not 7. The
        // fixed seed makes the 50 draws repeatable, so finding both ends does not depend on luck.
        var r = Run("""
            Engine.Random.InitState(5)
            local dice = {}
            for i = 1, 50 do dice[Engine.Random.Range(1, 7)] = true end
            local f = Engine.Random.Range(0, 0.5)
            Engine.Device.Vibrate()
            Engine.Debug.LogWarning('from lua')
            return Engine.Platform.version, Engine.Platform.userDataPath, dice[0] == nil and dice[7] == nil and dice[1] and dice[6],
                   f >= 0 and f <= 0.5, Engine.Platform.platformName
            """);
        Assert.Equal("1.0.0", r[0]);
        Assert.Equal(_h.Runtime.Platform.UserDataRoot, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal(_h.Runtime.Platform.PlatformName, r[4]);
        Assert.Equal(1, _h.Runtime.Device.VibrationCount);
        Assert.Contains(_h.Log, e => e is { Message: "from lua", Severity: LogSeverity.Warning });
    }

    [Fact]
    public void ASoundPlayerIsAddedByItsComponentNameAndPlays()
    {
        _lua.SetGlobal("clip", new Engine.Assets.SoundClip(8000, 1, new float[8000], "beep"));
        // IsPlaying is read in the same chunk with no frame in between, so Play has to take effect
        // at once.
        var r = Run("""
            local so = Engine.SceneObject.New('speaker')
            local player = so:AddComponent('SoundPlayer')
            player.Clip = clip
            player:Play()
            return player.IsPlaying, player.Clip.Name
            """);
        Assert.Equal(new object?[] { true, "beep" }, r);
    }
}
