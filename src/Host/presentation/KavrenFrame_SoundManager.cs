using Engine;
using Engine.Assets;
using Engine.Audio;

namespace LuaFramework;

/// <summary>
/// Background music and sound effects for scripts. The players hang under the host object, which
/// survives scene changes, so music and effects go on across scenes. Clips come from bundle
/// "sound" through the resource manager, with its cache and its module fallback.
/// </summary>
public sealed class KavrenFrame_SoundManager
{
    const string SoundBundle = "sound";

    // The players and volumes are the current session's.
    static SoundPlayers State => HallSession.Require().Sounds;

    /// <summary>Loops <paramref name="name"/> as the music at the music volume, or stops the music when <paramref name="canPlay"/> is false.</summary>
    public static void PlayBacksound(string name, bool canPlay)
    {
        if (!canPlay)
        {
            var music = EnsurePlayers().Music;
            if (music.Clip is null)
                return;
            music.Stop();
            music.Clip = null;
            return;
        }
        try
        {
            var music = EnsurePlayers().Music;
            music.Loop = true;
            music.Clip = LoadClip(name);
            music.Volume = State.Volume;
            music.Play();
        }
        catch (Exception e)
        {
            Util.Log("播放音效异常:" + name + "--" + e);
        }
    }

    /// <summary>Plays <paramref name="name"/> once over earlier effects, at the effect volume times <paramref name="volumn"/>.</summary>
    public static void PlaySound(string name, float volumn)
    {
        try
        {
            var effect = EnsurePlayers().Effect;
            if (LoadClip(name) is not { } clip)
                return;
            effect.PlayOneShot(clip, volumn);
        }
        catch (Exception e)
        {
            Util.Log("音频加载错误：" + name + "  " + e.Message);
        }
    }

    /// <summary>A new player holding <paramref name="name"/> at <paramref name="volumn"/>, not started; null without the clip.</summary>
    public static SoundPlayer? PlayExtendSound(string name, float volumn)
    {
        try
        {
            EnsurePlayers();
            if (LoadClip(name) is not { } clip)
                return null;
            var player = State.EffectParent!.AddComponent<SoundPlayer>();
            player.Clip = clip;
            player.Volume = volumn;
            State.Extras.Add(player);
            return player;
        }
        catch (Exception e)
        {
            Util.Log("音频加载错误：" + name + "  " + e.Message);
            return null;
        }
    }

    /// <summary>Destroys a player that <see cref="PlayExtendSound"/> handed out; any other player is left alone.</summary>
    public static void StopExtendSound(SoundPlayer? audio)
    {
        if (audio is null || !State.Extras.Remove(audio))
            return;
        audio.Destroy();
    }

    public static void SetBackMusicVolume(float value)
    {
        State.Volume = value;
        EnsurePlayers().Music.Volume = value;
    }

    /// <summary>Sets the effect volume on the effect player and on every extra player.</summary>
    public static void SetSoundVolume(float value)
    {
        var effect = EnsurePlayers().Effect;
        State.EffectVolume = value;
        effect.Volume = value;
        foreach (var player in State.Extras)
            player.Volume = value;
    }

    static SoundClip? LoadClip(string name) => KavrenFrame_ResourceManager.LoadAsset<SoundClip>(SoundBundle, name);

    /// <summary>
    /// The two players, made on first use under the host object. A host object made anew (a new
    /// engine instance) gets new players; the extra players of the old one are dropped with it.
    /// </summary>
    static (SoundPlayer Music, SoundPlayer Effect) EnsurePlayers()
    {
        var state = State;
        if (EngineObject.IsAlive(state.Music) && EngineObject.IsAlive(state.Effect))
            return (state.Music!, state.Effect!);
        var host = Main.Inst ?? throw new InvalidOperationException("sound plays on the host object, which does not exist yet");
        state.Music = Child(host.SceneObject, "musicAudio").AddComponent<SoundPlayer>();
        state.MusicParent = state.Music.SceneObject;
        state.EffectParent = Child(host.SceneObject, "effectAudio");
        state.Effect = state.EffectParent.AddComponent<SoundPlayer>();
        state.Effect.Volume = state.EffectVolume;
        state.Extras.Clear();
        return (state.Music, state.Effect);
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.Node.SetParent(parent.Node, keepWorld: false);
        return obj;
    }
}

/// <summary>A session's sound players (under its host object) and volumes.</summary>
internal sealed class SoundPlayers
{
    public float Volume = 1f;
    public float EffectVolume = 1f;
    public SoundPlayer? Music;
    public SoundPlayer? Effect;
    public SceneObject? MusicParent;
    public SceneObject? EffectParent;
    public readonly List<SoundPlayer> Extras = [];

    /// <summary>Stops every player and destroys their objects; the next sound makes new ones at the first start's volumes.</summary>
    public void Release()
    {
        foreach (var player in (SoundPlayer?[])[Music, Effect, .. Extras])
            if (EngineObject.IsAlive(player))
                player!.Stop();
        foreach (var obj in (SceneObject?[])[MusicParent, EffectParent])
            if (EngineObject.IsAlive(obj))
                obj!.DestroyNow();
        Music = Effect = null;
        MusicParent = EffectParent = null;
        Extras.Clear();
        Volume = EffectVolume = 1f;
    }
}
