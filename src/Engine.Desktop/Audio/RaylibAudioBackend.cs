using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on the audio device: short clips as device sounds (one shared buffer per clip,
/// an alias per voice so that plays overlap), long clips as streams fed from the clip's samples. Where the
/// device cannot be opened it runs silent: it writes one warning and ignores every voice, while the
/// engine's sound state goes on as everywhere else.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>The warning written once when there is no device.</summary>
    public const string NoDeviceWarning = "No audio device could be opened; sound runs silent.";

    /// <summary>Clips longer than this many seconds are streamed instead of loaded whole.</summary>
    public const float StreamAbove = 20f;

    // Frames fed to a stream at a time; half the stream's buffer.
    private const int StreamChunkFrames = 4096;

    private static readonly object DeviceLock = new();
    // Backends holding the process's one device open.
    private static int s_deviceUsers;

    // Device sounds of clips, made on the first play of each, freed when the clip is destroyed or collected.
    private readonly NativeCopies<SoundClip, ClipSound> _sounds;
    // Voices the device plays now.
    private readonly List<SoundVoice> _playing = new();
    private readonly EngineLog? _log;
    private bool _warned;
    private bool _disposed;

    /// <param name="log">where the no-device warning goes; without one it goes to the log of the first voice's runtime</param>
    public RaylibAudioBackend(EngineLog? log = null) : this(log, OpenDevice)
    {
    }

    /// <param name="log">as above</param>
    /// <param name="openDevice">opens the process's device unless it is open already; true when it is ready. Called under the device lock.</param>
    internal RaylibAudioBackend(EngineLog? log, Func<bool> openDevice)
    {
        _log = log;
        _sounds = new NativeCopies<SoundClip, ClipSound>(FreeSound);
        lock (DeviceLock)
        {
            IsSilent = !openDevice();
            if (!IsSilent) s_deviceUsers++;
        }
        if (IsSilent && _log is not null) Warn(_log);
    }

    // Under the device lock.
    private static bool OpenDevice()
    {
        if (s_deviceUsers == 0 && !Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    /// <summary>True when no device is open: voices are accepted and nothing sounds.</summary>
    public bool IsSilent { get; }

    /// <summary>Device sounds held for clips now.</summary>
    public int DeviceSounds => _sounds.Count;

    public void Start(SoundVoice voice)
    {
        if (IsSilent)
        {
            if (!_warned) Warn(voice.Player.Runtime.Log);
            return;
        }
        if (_disposed) return;
        var clip = voice.Clip;
        if (clip.FrameCount == 0) return;
        PlayingSound playing = clip.Length > StreamAbove ? StartStream(voice) : StartSound(voice);
        voice.BackendData = playing;
        _playing.Add(voice);
    }

    public void Stop(SoundVoice voice)
    {
        if (voice.BackendData is not PlayingSound playing) return;
        voice.BackendData = null;
        _playing.Remove(voice);
        playing.Release();
    }

    public void Refresh(SoundVoice voice)
    {
        if (voice.BackendData is PlayingSound playing) playing.SetVolume(voice.Volume);
    }

    public void Update()
    {
        _sounds.Sweep();
        for (int i = 0; i < _playing.Count; i++)
        {
            var voice = _playing[i];
            if (voice.BackendData is PlayingSound playing) playing.Update(voice);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _playing.ToArray()) Stop(v);
        _sounds.Dispose();
        if (IsSilent) return;
        lock (DeviceLock)
        {
            if (--s_deviceUsers == 0) Raylib.CloseAudioDevice();
        }
    }

    private void Warn(EngineLog log)
    {
        _warned = true;
        log.Warning(NoDeviceWarning);
    }

    private PlayingSound StartSound(SoundVoice voice)
    {
        var clip = voice.Clip;
        if (!_sounds.TryGet(clip, out var shared))
        {
            shared = new ClipSound(LoadSound(clip));
            _sounds.Add(clip, shared);
        }
        var alias = Raylib.LoadSoundAlias(shared.Sound);
        Raylib.SetSoundVolume(alias, voice.Volume);
        Raylib.PlaySound(alias);
        return new PlayingAlias(alias, shared);
    }

    private static PlayingSound StartStream(SoundVoice voice)
    {
        var clip = voice.Clip;
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames * 2);
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
        var playing = new PlayingStream(stream, clip, (int)(voice.Position * clip.SampleRate));
        Raylib.SetAudioStreamVolume(stream, voice.Volume);
        playing.Feed(voice);
        Raylib.PlayAudioStream(stream);
        return playing;
    }

    private static Sound LoadSound(SoundClip clip)
    {
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                // The binding's "sample count" is the frame count of the device's wave.
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    // The voices playing a sound are aliases of its buffer: they stop before it goes.
    private void FreeSound(ClipSound sound)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
            if (_playing[i].BackendData is PlayingAlias alias && alias.Shared == sound) Stop(_playing[i]);
        Raylib.UnloadSound(sound.Sound);
    }

    private sealed record ClipSound(Sound Sound);

    private abstract class PlayingSound
    {
        public abstract void SetVolume(float volume);
        public abstract void Update(SoundVoice voice);
        public abstract void Release();
    }

    private sealed class PlayingAlias(Sound alias, ClipSound shared) : PlayingSound
    {
        public readonly ClipSound Shared = shared;

        public override void SetVolume(float volume) => Raylib.SetSoundVolume(alias, volume);

        public override void Update(SoundVoice voice)
        {
            // Device sounds play once; a looping voice starts its sound again when it ends.
            if (voice.Loop && !Raylib.IsSoundPlaying(alias)) Raylib.PlaySound(alias);
        }

        public override void Release()
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }

    private sealed class PlayingStream(AudioStream stream, SoundClip clip, int startFrame) : PlayingSound
    {
        private readonly float[] _chunk = new float[StreamChunkFrames * clip.Channels];
        // Next frame of the clip to feed.
        private int _cursor = startFrame;

        public override void SetVolume(float volume) => Raylib.SetAudioStreamVolume(stream, volume);

        public override void Update(SoundVoice voice)
        {
            while (Raylib.IsAudioStreamProcessed(stream)) Feed(voice);
        }

        public void Feed(SoundVoice voice)
        {
            int filled = 0;
            int frames = clip.FrameCount;
            while (filled < StreamChunkFrames)
            {
                if (_cursor >= frames)
                {
                    if (!voice.Loop) break;
                    _cursor = 0;
                }
                int n = Math.Min(StreamChunkFrames - filled, frames - _cursor);
                clip.GetData(_chunk.AsSpan(filled * clip.Channels, n * clip.Channels), _cursor);
                _cursor += n;
                filled += n;
            }
            // The rest of the last chunk is silence.
            Array.Clear(_chunk, filled * clip.Channels, _chunk.Length - filled * clip.Channels);
            fixed (float* data = _chunk) Raylib.UpdateAudioStream(stream, data, StreamChunkFrames);
        }

        public override void Release()
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
    }
}
