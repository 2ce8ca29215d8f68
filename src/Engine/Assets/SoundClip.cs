namespace Engine.Assets;

/// <summary>Decoded sound: interleaved samples in -1..1 at a sample rate, for the audio backend and for tests.</summary>
public sealed class SoundClip : Asset
{
    // Frames x Channels samples, interleaved.
    private readonly float[] _samples;

    public SoundClip(int sampleRate, int channels, float[] samples, string? name = null) : base(name)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "the sample rate must be positive");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a sound needs at least one channel");
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames", nameof(samples));
        SampleRate = sampleRate;
        Channels = channels;
        _samples = samples;
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => _samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>All samples, interleaved.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetFrames"/>; returns the number of samples copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames = 0)
    {
        if (offsetFrames < 0 || offsetFrames > FrameCount)
            throw new ArgumentOutOfRangeException(nameof(offsetFrames));
        ReadOnlySpan<float> rest = _samples.AsSpan(offsetFrames * Channels);
        int n = Math.Min(rest.Length, destination.Length);
        rest[..n].CopyTo(destination);
        return n;
    }
}
