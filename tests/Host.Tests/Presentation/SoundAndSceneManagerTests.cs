/*
 * Tests sound playback and scene switching through a started host, using bundles of silent WAV
 * clips built in memory. The sound tests call the static sound manager and then look at the
 * players found by name under the host object, where music and effects have one player each. The
 * scene tests ask for a change and step frames to see when the callback runs. Bundles, volumes,
 * the module name and the host instance are static, so the sound fixture sets up what it needs for
 * each test and unloads its bundles afterwards.
 */
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Host.Tests.Infrastructure;
using LuaFramework;
using RM = LuaFramework.KavrenFrame_ResourceManager;
using Sound = LuaFramework.KavrenFrame_SoundManager;

namespace Host.Tests.Presentation;

public sealed class SoundManagerTests : IDisposable
{
    readonly HostHarness _h = new();
    // What the start logged (the hall's missing script hooks, say) is not the sound manager's.
    readonly int _startLines;

    /// <summary>
    /// Evaluated anew on each read, so it covers whatever was logged between the end of the host's
    /// start and that moment.
    /// </summary>
    IEnumerable<string> SoundLines => _h.Messages.Skip(_startLines);

    public SoundManagerTests()
    {
        _h.StartHost();
        _startLines = _h.Messages.Count();
        // Set after the host has started, so the start cannot leave another value in force.
        KavrenFrame_AppConst.UseResourcesLoad = false;
        AppInfo.moduleName = "DUMA";
        // The bundle tables are static; emptying both means the clips found later can only be the
        // ones added below.
        RM.UnloadHallAssetBundles();
        RM.UnloadGameAssetBundles();
        var hall = new BundleWriter("sound").Add("sound/bgm.wav", Wav(2f)).Add("sound/lobby.wav", Wav(2f)).Add("sound/click.wav", Wav(0.1f));
        RM.AddBundle("sound.abdata", AssetBundle.FromBytes(hall.ToArray(), _h.Runtime)!, false);
        var module = new BundleWriter("duma_sound").Add("sound/deal.wav", Wav(0.1f));
        // The last argument files the bundle with the module's rather than the hall's. Its name is
        // the hall bundle's with the lower-cased module name in front, which is how a lookup in
        // \"sound\" gets to \"deal\".
        RM.AddBundle("duma_sound.abdata", AssetBundle.FromBytes(module.ToArray(), _h.Runtime)!, true);
        Sound.SetBackMusicVolume(1f);
        Sound.SetSoundVolume(1f);
    }

    public void Dispose()
    {
        RM.UnloadHallAssetBundles();
        RM.UnloadGameAssetBundles();
        _h.Dispose();
    }

    /// <summary>A mono 16-bit WAV of silence.</summary>
    static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        // 2 seconds give 16000 frames, or 32000 data bytes at two bytes each; 0.1 seconds give 800
        // frames.
        int frames = (int)(rate * seconds);
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s, Encoding.ASCII);
        // The RIFF size field counts what follows it: 36 bytes of remaining header plus the
        // samples.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2); w.Write(new byte[frames * 2]);
        // Flushed before the copy is taken, so nothing can still be waiting in the writer.
        w.Flush();
        return s.ToArray();
    }

    /// <summary>
    /// Searches under the current host object, so it fails with a null reference once Main.Inst is
    /// cleared.
    /// </summary>
    SoundPlayer Player(string objectName) =>
        Main.Inst!.SceneObject.Node.Find(objectName)!.SceneObject.GetComponent<SoundPlayer>()!;

    [Fact]
    public void MusicLoopsAtTheMusicVolumeAndASecondClipReplacesTheFirst()
    {
        Sound.SetBackMusicVolume(0.4f);
        Sound.PlayBacksound("bgm", true);
        // Playback time moves on only with frames; without this step Time would not yet be above
        // 0.
        _h.Runner.Step();
        var music = Player("musicAudio");
        Assert.Equal("bgm", music.Clip!.Name);
        Assert.True(music.Loop);
        Assert.Equal(0.4f, music.Volume);
        Assert.True(music.Time > 0);

        Sound.PlayBacksound("lobby", true);
        Assert.Equal("lobby", music.Clip!.Name);
        // No frame has run since the switch, so 0 shows that the new clip starts at its beginning
        // instead of taking over the old position.
        Assert.Equal(0f, music.Time);
        Assert.Single(music.Voices);

        // With false the call stops the music and clears the clip. The name plays no part, since
        // no bundle holds a clip called \"ignored\".
        Sound.PlayBacksound("ignored", false);
        Assert.Null(music.Clip);
        Assert.False(music.IsPlaying);
        Sound.PlayBacksound("ignored", false);   // nothing plays: nothing changes
        Assert.Null(music.Clip);
    }

    [Fact]
    public void EffectsOverlapAndComeFromTheModulesBundleWhenTheHallLacksThem()
    {
        Sound.PlaySound("click", 0.5f);
        Sound.PlaySound("deal", 1f);
        Sound.PlaySound("missing", 1f);
        var effect = Player("effectAudio");
        // No frame runs between the calls, so both voices are still present, in the order they
        // were asked for. The missing clip adds no voice and, as checked below, no log line.
        Assert.Equal(["click", "deal"], effect.Voices.Select(v => v.Clip.Name));
        Assert.Equal(0.5f, effect.Voices[0].Volume);
        Assert.Empty(SoundLines);
    }

    [Fact]
    public void ExtraPlayersStartAtTheirOwnVolumeAndFollowLaterEffectVolumes()
    {
        Sound.SetSoundVolume(0.5f);
        var extra = Sound.PlayExtendSound("click", 1f)!;
        // The player takes the volume passed in, not the 0.5 set just before, and is handed back
        // without playing.
        Assert.Equal(1f, extra.Volume);
        Assert.False(extra.IsPlaying);
        Assert.Null(Sound.PlayExtendSound("missing", 1f));

        Sound.SetSoundVolume(0.2f);
        // A later volume change reaches the extra player as well as the shared effect player,
        // replacing its own volume.
        Assert.Equal(0.2f, extra.Volume);
        Assert.Equal(0.2f, Player("effectAudio").Volume);

        Sound.StopExtendSound(extra);
        // The player is gone only after a frame has run, hence the step before the check.
        _h.Runner.Step();
        Assert.True(extra.IsDestroyed);
        Sound.StopExtendSound(extra);   // no longer handed out: nothing happens
        // Must not fail on the destroyed player, which therefore can no longer be among those the
        // volume is passed on to.
        Sound.SetSoundVolume(0.3f);
    }

    [Fact]
    public void AFailureIsLoggedWithTheClipsNameAndNothingElseHappens()
    {
        var host = Main.Inst;
        _h.Runtime.Scenes.Define("Elsewhere", _ => { });
        host!.SceneObject.DestroyNow();   // the players go with the host object
        // The static reference is cleared by hand, so the sound manager finds no host object to
        // play on.
        Main.Inst = null;
        Sound.PlayBacksound("bgm", true);
        Sound.PlaySound("click", 1f);
        Assert.Null(Sound.PlayExtendSound("click", 1f));

        var lines = SoundLines.ToList();
        Assert.Contains(lines, m => m.Contains("\t[Log]播放音效异常:bgm--System.InvalidOperationException: sound plays on the host object"));
        Assert.Contains(lines, m => m.EndsWith("\t[Log]音频加载错误：click  sound plays on the host object, which does not exist yet"));
        // One line for each of the three calls: the music, the effect and the extra player.
        Assert.Equal(3, lines.Count);
    }

    [Fact]
    public void ThePlayersKeepWorkingAfterASceneChange()
    {
        _h.Runtime.Scenes.Define("Game", _ => { });
        Sound.PlayBacksound("bgm", true);
        // The change is requested from within a frame, as a script would do it; two frames are
        // enough for the switch to be over.
        Main.PendingAction(() => KavrenFrame_SceneManager.ChangeScene("Game", false, null));
        _h.Runner.Steps(2);

        Assert.True(Player("musicAudio").IsPlaying);
        Sound.PlaySound("click", 1f);
        // One voice is the music, whose two-second clip is still looping, and the other is the new
        // click. A player lost in the switch would break the sum.
        Assert.Equal(2, Player("effectAudio").Voices.Count + Player("musicAudio").Voices.Count);
    }
}

public sealed class SceneManagerTests : IDisposable
{
    readonly HostHarness _h = new();

    public SceneManagerTests()
    {
        _h.StartHost();
        _h.Runtime.Scenes.Define("Hall", _ => new SceneObject(_h.Runtime, "HallRoot"));
    }

    public void Dispose() => _h.Dispose();

    // A script asks during a frame; the synchronous switch happens at that frame's end, the
    // asynchronous one a frame later, and its wait ends in the frame after that.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void TheCallbackRunsOnceAfterTheNewSceneIsInPlace(bool isAsync, int framesAfterSwitch)
    {
        // Each entry holds what the callback could see at the moment it ran, since checks made
        // after the last frame could not show that the scene was in place in time.
        var seen = new List<(long Frame, string Scene, bool RootThere)>();
        long switched = -1;
        // Remembers the frame of the switch, so the callback's frame can be compared with it and
        // not with a fixed number.
        _h.Runtime.Scenes.SceneLoaded += _ => switched = _h.Runtime.Time.FrameCount;

        Main.PendingAction(() => KavrenFrame_SceneManager.ChangeScene("Hall", isAsync, () =>
            seen.Add((_h.Runtime.Time.FrameCount, KavrenFrame_SceneManager.GetCurSceneName(), _h.Runtime.Scenes.FindObject("HallRoot") is not null))));
        // Runs past the expected callback, so a second call would show up as a second entry.
        _h.Runner.Steps(6);

        var call = Assert.Single(seen);
        Assert.Equal("Hall", call.Scene);
        Assert.True(call.RootThere);
        // If the switch falls in frame 3, the synchronous callback is due in frame 4 and the
        // asynchronous one in frame 5.
        Assert.Equal(switched + framesAfterSwitch, call.Frame);
    }

    [Fact]
    public void AnUnknownSceneStillEndsTheWaitAndIsReportedByTheEngine()
    {
        var calls = 0;
        KavrenFrame_SceneManager.ChangeScene("Nowhere", true, () => calls++);
        KavrenFrame_SceneManager.ChangeScene("Nowhere", false, null);
        _h.Runner.Steps(3);
        // The callback belongs to the asynchronous call only; the synchronous one passes null,
        // which has to be accepted.
        Assert.Equal(1, calls);
        Assert.Equal("", KavrenFrame_SceneManager.GetCurSceneName());
        Assert.Contains(_h.Log, e => e.Severity == LogSeverity.Error && e.Message.Contains("Nowhere"));
    }
}
