/*
 * Turns the bytes of a sound file into interleaved float samples. Decode picks the path by
 * signature, not by file name: RIFF/WAVE bytes go to DecodeWav, which walks the chunks and hands
 * the data chunk to WavSamples for scaling, and OggS bytes go to DecodeOgg, which drains a
 * VorbisReader. Input that either path rejects surfaces as AssetFormatException. Nothing is kept
 * between calls.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Engine.Assets;

/// <summary>Decoded sound: interleaved samples in -1..1, <c>Samples.Length</c> = frames x channels.</summary>
internal readonly record struct DecodedSound(int SampleRate, int Channels, float[] Samples);

internal static class SoundDecoder
{
    // A generous first guess of samples per byte; the buffer grows past it when the pages really hold more.
    private const long MaxSamplesPerByte = 32;

    /// <summary>Decodes WAV (integer PCM of 8, 16, 24 or 32 bits, or 32-bit float) or Ogg Vorbis.</summary>
    public static DecodedSound Decode(byte[] bytes)
    {
        // A null array converts to an empty span, so null and empty input both fall through to the
        // exception at the end.
        ReadOnlySpan<byte> b = bytes;
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8))
            return DecodeWav(b);
        if (b.StartsWith("OggS"u8))
            return DecodeOgg(bytes);
        throw new AssetFormatException("the data is neither WAV nor Ogg");
    }

    private static DecodedSound DecodeWav(ReadOnlySpan<byte> b)
    {
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        // The first chunk follows the 12-byte RIFF header, whose own size field is not consulted.
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            ReadOnlySpan<byte> id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            // Compared unsigned, so a size such as 0xFFFFFFFF counts as too large instead of
            // turning negative; past this block the size fits the remaining bytes and the casts to
            // int are exact.
            if (size > (uint)(b.Length - body))
            {
                // Some writers leave the data size unset (streamed); take what is there for data only.
                if (!id.SequenceEqual("data"u8))
                    throw new AssetFormatException("the WAV data is truncated");
                size = (uint)(b.Length - body);
            }
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below end at byte 16, where the bit depth at offset 14 stops.
                if (size < 16)
                    throw new AssetFormatException("the WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                // WAVE_FORMAT_EXTENSIBLE carries the real format in the first two bytes of its sub-format GUID.
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The samples cannot be interpreted without the format, and the method returns at
                // the first data chunk, so the format has to be known by now.
                if (!haveFormat)
                    throw new AssetFormatException("the WAV data comes before its format chunk");
                return new DecodedSound(rate, channels, WavSamples(b.Slice(body, (int)size), format, channels, rate, bits));
            }
            // Chunks are padded to an even length that their size leaves out: a size of 5 advances
            // by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new AssetFormatException(haveFormat ? "the WAV has no data chunk" : "the WAV has no format chunk");
    }

    private static float[] WavSamples(ReadOnlySpan<byte> data, int format, int channels, int rate, int bits)
    {
        // Has to precede the division by channels below.
        if (channels <= 0 || rate <= 0)
            throw new AssetFormatException($"the WAV has {channels} channels at {rate} Hz");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee)
            throw new AssetFormatException($"the WAV encoding (format {format}, {bits} bits) is not supported; use integer PCM or 32-bit float");
        int width = bits / 8;
        // Whole frames only: 11 bytes of 16-bit stereo give 5 samples, then 2 frames, so 4
        // samples; the leftover bytes are dropped.
        int count = data.Length / width / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> s = data.Slice(i * width, width);
            // Integers are divided by half their range, so the lowest value maps to -1. 8-bit
            // samples are unsigned around 128; 24-bit ones are shifted up and back so that bit 23
            // becomes the sign: FF FF FF gives -1 / 8388608.
            samples[i] = (ieee, bits) switch
            {
                (true, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }

    private static DecodedSound DecodeOgg(byte[] bytes)
    {
        // Whatever the reader throws on bad data becomes AssetFormatException, so callers have one
        // type to catch; running out of memory passes through unchanged.
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            if (channels <= 0 || reader.SampleRate <= 0)
                throw new AssetFormatException($"the Ogg Vorbis stream has {channels} channels at {reader.SampleRate} Hz");
            // The length comes from the last page's position, which a damaged page can make anything; it
            // only sizes the first buffer, and no larger than the bytes could plausibly fill.
            long declared = Math.Max(0, reader.TotalSamples) * channels;
            var samples = new List<float>((int)Math.Min(declared, Math.Min(bytes.Length * MaxSamplesPerByte, Array.MaxLength)));
            // A multiple of the channel count, so the buffer holds 4096 whole frames.
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(buffer.AsSpan(0, read));
            return new DecodedSound(reader.SampleRate, channels, samples.ToArray());
        }
        catch (Exception e) when (e is not OutOfMemoryException and not AssetFormatException)
        {
            throw new AssetFormatException($"the Ogg Vorbis data cannot be decoded: {e.Message}");
        }
    }
}
