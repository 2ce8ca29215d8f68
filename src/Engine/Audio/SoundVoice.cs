using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// One sound playing: a player's clip or one of its overlapping one-shots. Its state is the engine's and
/// advances with real time whether or not a device plays it.
/// </summary>
public sealed class SoundVoice
{
    internal SoundVoice(SoundPlayer player, SoundClip clip, float volumeScale, bool loop, bool oneShot)
    {
        Player = player;
        Clip = clip;
        VolumeScale = volumeScale;
        Loop = loop;
        IsOneShot = oneShot;
    }

    public SoundPlayer Player { get; }
    public SoundClip Clip { get; }

    /// <summary>True for a one-shot, which overlaps whatever else the player plays.</summary>
    public bool IsOneShot { get; }

    /// <summary>The one-shot's own factor on the player's volume (1 for the player's clip).</summary>
    public float VolumeScale { get; }

    /// <summary>The volume the voice sounds at: the player's volume times the voice's scale, in 0..1.</summary>
    public float Volume => Math.Clamp(Player.Volume * VolumeScale, 0f, 1f);

    public bool Loop { get; internal set; }

    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }

    /// <summary>True from the start until the voice stops or finishes.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Backend data (the device's sound or stream); the engine never reads it.</summary>
    public object? BackendData { get; set; }
}
