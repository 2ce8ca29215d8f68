using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Plays sound clips from its object: one clip of its own (<see cref="Play"/>, optionally looping) and any
/// number of overlapping one-shots. Everything it plays stops when it is disabled or destroyed. Positions
/// advance with real time, in the late step of the frame.
/// </summary>
public sealed class SoundPlayer : Behaviour
{
    private SoundClip? _clip;
    private float _volume = 1f;
    private bool _loop;
    // The voice of the player's own clip, while it plays.
    private SoundVoice? _main;
    // Every playing voice of this player, the main one included, in order of start.
    private readonly List<SoundVoice> _voices = new();

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the clip that plays.</summary>
    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            StopMain();
            _clip = value;
        }
    }

    /// <summary>0..1; scales every voice of the player, one-shots included.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            foreach (var voice in _voices) Mixer.Refresh(voice);
        }
    }

    /// <summary>Whether the player's clip starts again when it ends.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (value == _loop) return;
            _loop = value;
            if (_main is null) return;
            _main.Loop = value;
            Mixer.Refresh(_main);
        }
    }

    /// <summary>True while the clip or any one-shot plays.</summary>
    public bool IsPlaying => _voices.Count > 0;

    /// <summary>Seconds into the clip while it plays; 0 otherwise.</summary>
    public float Time => _main is null ? 0f : (float)_main.Position;

    /// <summary>The playing voices, the clip's and the one-shots', in order of start.</summary>
    public IReadOnlyList<SoundVoice> Voices => _voices;

    private AudioMixer Mixer => AudioMixer.For(Runtime);

    /// <summary>Plays the clip from its start, replacing it if it already plays. One-shots go on.</summary>
    public void Play()
    {
        if (!CanPlay(nameof(Play))) return;
        StopMain();
        if (_clip is null) return;
        _main = new SoundVoice(this, _clip, 1f, _loop, oneShot: false);
        _voices.Add(_main);
        Mixer.Start(_main);
    }

    /// <summary>Plays <paramref name="clip"/> once, over whatever plays, at the player's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !CanPlay(nameof(PlayOneShot))) return;
        var voice = new SoundVoice(this, clip, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale), loop: false, oneShot: true);
        _voices.Add(voice);
        Mixer.Start(voice);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        _main = null;
        while (_voices.Count > 0)
        {
            var v = _voices[^1];
            _voices.RemoveAt(_voices.Count - 1);
            Mixer.Stop(v);
        }
    }

    protected internal override void OnDisabled() => Stop();

    /// <summary>Called by the mixer when a voice reached its end.</summary>
    internal void Finished(SoundVoice voice)
    {
        _voices.Remove(voice);
        if (voice == _main) _main = null;
    }

    private void StopMain()
    {
        if (_main is null) return;
        var v = _main;
        _main = null;
        _voices.Remove(v);
        Mixer.Stop(v);
    }

    private bool CanPlay(string operation)
    {
        if (IsActiveAndEnabled) return true;
        if (!IsDestroyed) Runtime.Log.Warning($"SoundPlayer.{operation} on \"{Name}\" ignored: the player is disabled or its object inactive.");
        return false;
    }
}
