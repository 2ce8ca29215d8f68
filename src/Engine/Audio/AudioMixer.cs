namespace Engine.Audio;

/// <summary>
/// The voices playing in one runtime. In the late step, after the late handlers that were there before it,
/// it advances every voice by the frame's real time, wraps looping voices and ends finished ones, telling
/// the audio backend as voices start, change and stop.
/// </summary>
public sealed class AudioMixer
{
    private readonly EngineRuntime _runtime;
    // Playing voices in order of start.
    private readonly List<SoundVoice> _voices = new();

    public static AudioMixer For(EngineRuntime runtime) => runtime.Mixer;

    internal AudioMixer(EngineRuntime runtime) => _runtime = runtime;

    // The runtime's end: every voice still playing stops, so the backend lets go of its device voices.
    internal void Release()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) Stop(_voices[i]);
    }

    public IReadOnlyList<SoundVoice> Voices => _voices;

    internal void Start(SoundVoice voice)
    {
        voice.IsPlaying = true;
        voice.Position = 0;
        _voices.Add(voice);
        Tell(static (b, v) => b.Start(v), voice);
    }

    internal void Stop(SoundVoice voice)
    {
        if (!voice.IsPlaying) return;
        voice.IsPlaying = false;
        _voices.Remove(voice);
        Tell(static (b, v) => b.Stop(v), voice);
    }

    internal void Refresh(SoundVoice voice)
    {
        if (voice.IsPlaying) Tell(static (b, v) => b.Refresh(v), voice);
    }

    internal void Advance(float seconds)
    {
        if (seconds <= 0f || _voices.Count == 0) return;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            double length = v.Clip.Length;
            double pos = v.Position + seconds;
            if (pos < length)
            {
                v.Position = pos;
                continue;
            }
            if (v.Loop && length > 0)
            {
                v.Position = pos % length;
                continue;
            }
            v.Position = length;
            v.IsPlaying = false;
            _voices.RemoveAt(i--);
            v.Player.Finished(v);
            Tell(static (b, x) => b.Stop(x), v);
        }
    }

    private void Tell(Action<IAudioBackend, SoundVoice> call, SoundVoice voice)
    {
        try
        {
            call(_runtime.Audio, voice);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, voice.Player);
        }
    }
}
