/*
 * Runs Lua chunks in a started host to show that scripts can reach the presentation classes, set
 * the fields of components they add and receive callbacks. Each test starts its own HostHarness,
 * takes the Lua state from LuaManager.inst, which is there only after StartHost, and then checks
 * results both through Lua return values and through the engine's objects. Values that a later
 * chunk has to read are kept in Lua globals, because locals end with their chunk.
 */
using Engine;
using Engine.Audio;
using Engine.Web;
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Presentation;

public class PresentationScriptTests
{
    /// <summary>
    /// Clears the static rotation callback when a test ends, also when an assertion throws.
    /// </summary>
    sealed class ResetsRotationCallback : IDisposable
    {
        public void Dispose() => KavrenFrame_NotificationToLua.OnSupportScreenRotate = null;
    }

    [Fact]
    public void ScriptsReachEveryPresentationClassUnderItsScriptName()
    {
        using var h = new HostHarness();
        h.StartHost();
        var lua = LuaManager.inst!.lua!;
        // The chunk is mostly a reachability check: a missing class, method or field would raise a
        // Lua error and fail the test. The web request is only built and given its handler, not
        // sent. The last return line gathers eight values, including two checks that the
        // KavrenFrame_ names are not visible to scripts.
        var r = lua.DoString("""
            local Sound, Scenes = LuaFramework.SoundManager, LuaFramework.SceneManager
            Sound.SetSoundVolume(0.5)
            Sound.SetBackMusicVolume(0.25)
            Sound.PlayBacksound('none', true)
            Sound.PlaySound('none', 1)
            local extra = Sound.PlayExtendSound('none', 1)
            Sound.StopExtendSound(nil)

            local qr = CreateQRCode.createQRCode('hall')
            local pin = WebRequestCertificateHandler.New('3082010A', false)
            local request = Engine.WebRequest.Get('https://127.0.0.1:1/')
            request.CertificateHandler = pin

            local chat = Engine.SceneObject.New('chat', true)
            local label = chat:AddComponent('EmojiText')
            label.Emoji = Engine.TextAsset.New('h\n1\t[smile]\t:)\t0\t0\t0.5', 'table')
            label.Text = 'hi [smile]'
            local camera = Engine.SceneObject.New('camera')
            camera:AddComponent('Camera')
            local wave = camera:AddComponent('FS_ScreenWave')
            wave.IsGameEffect = true
            wave._Speed = 4
            local spin = Engine.SceneObject.New('spin'):AddComponent('Rotate')

            local changed = false
            Scenes.ChangeScene('', false, function() changed = true end)
            return qr.Texture.Width, extra == nil, Scenes.GetCurSceneName(), label.Emoji.Name,
                   LuaFramework.KavrenFrame_SoundManager == nil, KavrenFrame_CreateQRCode == nil, wave._Speed, spin ~= nil
            """);
        // Values come in the order of the chunk's return line. Lua numbers arrive as doubles,
        // hence 256.0 and 4.0, and the array comparison also checks their type.
        Assert.Equal([256.0, true, "", "table", true, true, 4.0, true], r);
        var label = h.Runtime.Scenes.FindObject("chat")!.GetComponent<EmojiText>()!;
        Assert.Equal("hi [smile]", label.Text);
        // The music volume set by the script must arrive at the player on the "musicAudio" child
        // of Main's object.
        Assert.Equal(0.25f, Main.Inst!.SceneObject.Node.Find("musicAudio")!.SceneObject.GetComponent<SoundPlayer>()!.Volume);
    }

    [Fact]
    public void ScriptsSetTheFieldsOfTheComponentsTheyAdd()
    {
        using var h = new HostHarness();
        // Declared after the harness and therefore disposed before it, so the callback into Lua is
        // dropped while the host still exists.
        using var reset = new ResetsRotationCallback();
        h.StartHost();
        var lua = LuaManager.inst!.lua!;
        // The components are added to active objects, and their fields are set afterwards in the
        // same chunk, before the next frame. The checks below therefore show that values written
        // before the first step count.
        lua.DoString("""
            toast = Engine.SceneObject.New('toast'):AddComponent('DelayDestroy')
            toast.Delay = 0.2
            local fit = Engine.SceneObject.New('fit'):AddComponent('ScaleTransform2Canvas')
            fit.DesignResolution_Width = 1024
            rotated = nil
            NotificationToLua.OnSupportScreenRotate = NotificationToLua.DelegateOnSupportScreenRotate(function(t) rotated = t end)
            local rotate = Engine.SceneObject.New('rotate'):AddComponent('SupportScreenRotate')
            rotate.Portrait = false
            rotate.PortraitUpsideDown = false
            rotate.LandscapeLeft = true
            """);
        Assert.Equal(1024, h.Runtime.Scenes.FindObject("fit")!.GetComponent<ScaleTransform2Canvas>()!.DesignResolution_Width);
        h.Runner.Step();
        // The script's function received 0, the landscape type, which Lua hands back as a double.
        Assert.Equal(0.0, lua.DoString("return rotated")[0]);
        Assert.Equal(ScreenOrientation.LandscapeLeft, h.Runtime.Screen.Orientation);
        h.StepUntil(() => h.Runtime.Scenes.FindObject("toast") is null);
        // The global toast still refers to the component after its object has gone, so a script
        // needs IsNullOrDestroyed to notice; a plain nil test on the variable would not tell.
        Assert.Equal(true, lua.DoString("return Engine.EngineObject.IsNullOrDestroyed(toast)")[0]);
    }

    [Fact]
    public void AScriptsWebRequestCompletesOnTheMainThroughItsCallback()
    {
        using var h = new HostHarness();
        h.StartHost();
        var lua = LuaManager.inst!.lua!;
        // The ftp scheme is refused with an error, so the callback path can be tested without a
        // server. The global stays nil until the callback has run.
        lua.DoString("""
            webResult = nil
            Engine.WebRequest.Post('ftp://127.0.0.1/', 'a=1'):Send(function(r) webResult = r.Error end)
            """);
        // Steps frames until the callback has filled the global, since the result is delivered
        // while the host runs and not necessarily inside Send.
        h.StepUntil(() => lua.DoString("return webResult")[0] is not null);
        Assert.Contains("not an http or https address", (string)lua.DoString("return webResult")[0]!);
    }
}
