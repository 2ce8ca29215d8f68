/*
 * Checks what images and sounds decode to, and how broken ones are refused. Most tests wrap the
 * media bytes in a one-entry bundle and load it through AssetBundle, so the bundle path and the
 * decoder are exercised together; a few call Texture.LoadImage directly. Good media goes through
 * LoadOne, which turns logged errors into the failure text, while refusal tests keep the log and
 * expect a single entry. Wav builds the headers for sample formats that TestMedia.Wav16 does not
 * cover.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Assets;
using Engine.Tests.Assets.Infrastructure;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Assets;

public class DecoderTests
{
    [Fact]
    public void Png_decodes_to_exact_rgba_pixels_rows_from_the_top()
    {
        // The pixel with alpha 0 keeps its blue of 255, which would be lost if colours were
        // multiplied by alpha.
        byte[] rgba =
        [
            255, 0, 0, 255,   0, 255, 0, 128,
            0, 0, 255, 0,     9, 8, 7, 6,
        ];
        Texture t = LoadOne<Texture>("p.png", TestMedia.Png(2, 2, rgba));

        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(rgba, t.Pixels.ToArray());
        // x 1, y 0 is the second pixel of the first row given, so y counts down from the top.
        Assert.Equal(Color.FromBytes(0, 255, 0, 128), t.GetPixel(1, 0));
        Assert.Equal(Color.FromBytes(9, 8, 7, 6), t.GetPixel(1, 1));
    }

    [Fact]
    public void Jpeg_decodes_to_opaque_pixels_close_to_the_source()
    {
        Texture t = LoadOne<Texture>("halves.jpg", TestMedia.Fixture("halves.jpg"));

        Assert.Equal((16, 8), (t.Width, t.Height));
        // Both samples lie well away from the colour border at x 8, and the limits are loose,
        // because JPEG is lossy.
        var (r, g, b, a) = t.GetPixel(2, 4).ToBytes();
        Assert.True(r > 200 && g < 60 && b < 60 && a == 255, $"left half should be red, was {r},{g},{b},{a}");
        (r, g, b, a) = t.GetPixel(13, 4).ToBytes();
        Assert.True(r < 60 && g < 60 && b > 200 && a == 255, $"right half should be blue, was {r},{g},{b},{a}");
    }

    [Fact]
    public void A_jpeg_whose_header_segment_runs_past_the_end_is_refused_instead_of_hanging()
    {
        using var runner = TestEngine.Create(out List<LogEntry> log);
        byte[] jpeg = TestMedia.Fixture("halves.jpg");
        jpeg[4] = 0x92; // the first segment's length, high byte: now far beyond the file

        Assert.Null(AssetBundle.FromBytes(Bundles.Build("b", ("bad.jpg", jpeg)))!.Load<Texture>("bad"));
        Assert.Contains("segment longer than the file", Assert.Single(log).Message);
        // LoadImage has no bundle around it and reports the same damage by returning false; the
        // cut to 300 bytes adds a truncated file to the case.
        Assert.False(new Texture(1, 1).LoadImage(jpeg[..300]));
    }

    [Fact]
    public void An_image_declaring_a_huge_size_is_refused_before_decoding()
    {
        using var runner = TestEngine.Create(out List<LogEntry> log);
        byte[] png = TestMedia.SolidPng(1, 1, 0, 0, 0);
        // Offset 16 is the 8-byte signature plus the chunk's length and type, 4 bytes each. The
        // chunk checksum is not renewed, so the size has to be what gets reported, not the
        // checksum.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 40000); // IHDR width
        AssetBundle bundle = AssetBundle.FromBytes(Bundles.Build("b", ("huge.png", png)))!;

        Assert.Null(bundle.Load<Texture>("huge"));
        Assert.Contains("too large (40000 x 1", Assert.Single(log).Message);
        Assert.False(new Texture(1, 1).LoadImage(png));
    }

    [Fact]
    public void A_texture_loads_images_and_moves_its_version_only_on_success()
    {
        using var runner = TestEngine.Create(out _);
        var t = new Texture(1, 1);
        Assert.True(t.LoadImage(TestMedia.SolidPng(3, 5, 1, 2, 3)));
        Assert.Equal((3, 5, 1), (t.Width, t.Height, t.Version));

        Assert.False(t.LoadImage(Encoding.UTF8.GetBytes("not an image")));
        Assert.Equal((3, 5, 1), (t.Width, t.Height, t.Version));
        // The refused load left the version at 1; SetPixel and Apply together move it one step, to
        // 2.
        t.SetPixel(2, 4, Color.White);
        t.Apply();
        Assert.Equal((2, Color.White), (t.Version, t.GetPixel(2, 4)));
    }

    [Fact]
    public void Wav_16_bit_stereo_decodes_to_interleaved_samples()
    {
        // Six values over two channels make 3 frames. Values are divided by 32768, so 16384 gives
        // 0.5, -32768 gives exactly -1, and 32767 stays just below 1.
        SoundClip clip = LoadOne<SoundClip>("s.wav", TestMedia.Wav16(11025, 2, [0, 16384, -32768, 32767, 8192, -8192]));

        Assert.Equal((11025, 2, 3), (clip.SampleRate, clip.Channels, clip.FrameCount));
        Assert.Equal(3f / 11025, clip.Length, 6);
        Assert.Equal([0f, 0.5f, -1f, 32767 / 32768f, 0.25f, -0.25f], clip.Samples.ToArray());
        var tail = new float[4];
        // The offset counts frames but the result counts single samples: from frame 2 of 3 one
        // stereo frame is left, which gives 2, and the rest of the buffer reads 0.
        Assert.Equal(2, clip.GetData(tail, offsetFrames: 2));
        Assert.Equal([0.25f, -0.25f, 0, 0], tail);
    }

    /// <summary>
    /// Format tag, bits, one little-endian sample and its expected value. 8-bit data is unsigned,
    /// so 192 gives (192 - 128) / 128 = 0.5; the 24-bit sample is -4194304 / 8388608 = -0.5; format
    /// 3 holds floats as they are; 0xFFFE takes its real format from the sub-format field, and
    /// 0x2000 / 32768 = 0.25.
    /// </summary>
    public static TheoryData<int, int, byte[], float> WavEncodings => new()
    {
        { 1, 8, [192], 0.5f },
        { 1, 24, [0x00, 0x00, 0xC0], -0.5f },
        { 1, 32, [0x00, 0x00, 0x00, 0x40], 0.5f },
        { 3, 32, BitConverter.GetBytes(-0.75f), -0.75f },
        { 0xFFFE, 16, [0x00, 0x20], 0.25f },
    };

    [Theory]
    [MemberData(nameof(WavEncodings))]
    public void Wav_encodings_decode_to_the_same_scale(int format, int bits, byte[] sample, float expected)
    {
        SoundClip clip = LoadOne<SoundClip>("s.wav", Wav(format, bits, sample));
        Assert.Equal(expected, Assert.Single(clip.Samples.ToArray()), 6);
    }

    [Fact]
    public void Ogg_vorbis_decodes_to_pcm_of_the_encoded_tone()
    {
        SoundClip clip = LoadOne<SoundClip>("tone.ogg", TestMedia.Fixture("tone.ogg"));

        Assert.Equal((22050, 1), (clip.SampleRate, clip.Channels));
        Assert.InRange(clip.Length, 0.24f, 0.26f);
        float peak = clip.Samples.ToArray().Max(MathF.Abs);
        Assert.InRange(peak, 0.35f, 0.65f); // encoded at 16000 / 32768
        // A 440 Hz tone crosses zero about 880 times a second.
        int crossings = 0;
        // Counts sign changes between neighbouring samples; about 220 in a quarter second, divided
        // by the length, gives the rate near 880. This catches a wrong pitch or sample rate that
        // the peak check would miss.
        ReadOnlySpan<float> s = clip.Samples;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
        Assert.InRange(crossings / clip.Length, 800, 960);
    }

    [Theory]
    [InlineData("a.wav", "RIFF....WAVEjunk")]
    [InlineData("b.wav", "not a wave")]
    [InlineData("c.ogg", "OggS and then nothing")]
    public void Undecodable_sound_gives_null_and_an_error(string path, string content)
    {
        using var runner = TestEngine.Create(out List<LogEntry> log);
        // The bundle itself must open, hence the "!": only the load of the bad entry fails, and
        // its one log entry names the path.
        AssetBundle bundle = AssetBundle.FromBytes(Bundles.Build("b", (path, Encoding.ASCII.GetBytes(content))))!;
        Assert.Null(bundle.Load<SoundClip>(Path.GetFileNameWithoutExtension(path)));
        Assert.Contains(path, Assert.Single(log).Message);
    }

    /// <summary>
    /// The runner is disposed on return, so callers read the asset after that; its pixels or
    /// samples must still be readable then.
    /// </summary>
    private static T LoadOne<T>(string path, byte[] bytes) where T : EngineObject
    {
        using var runner = TestEngine.Create(out List<LogEntry> log);
        T? asset = AssetBundle.FromBytes(Bundles.Build("b", (path, bytes)))!.Load<T>(Path.GetFileNameWithoutExtension(path));
        Assert.True(asset is not null, string.Join("\n", log.Select(l => l.Message)));
        return asset;
    }

    /// <summary>
    /// Builds a mono WAV at 8000 Hz whose data chunk directly follows the format chunk.
    /// </summary>
    private static byte[] Wav(int format, int bits, byte[] data)
    {
        bool extensible = format == 0xFFFE;
        int fmtSize = extensible ? 40 : 16;
        // RIFF header, format chunk header, format body, data chunk header, data: an extensible
        // file with one 16-bit sample takes 12 + 8 + 40 + 8 + 2 = 70 bytes.
        var b = new byte[12 + 8 + fmtSize + 8 + data.Length];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], b.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], fmtSize);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], 8000);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], 8000 * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)bits);
        if (extensible)
            BinaryPrimitives.WriteInt16LittleEndian(s[44..], 1); // sub-format: integer PCM
        // The format body starts at 20, so the data chunk starts at 36 for a plain header and at
        // 60 for an extensible one.
        int data0 = 20 + fmtSize;
        "data"u8.CopyTo(s[data0..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(data0 + 4)..], data.Length);
        data.CopyTo(s[(data0 + 8)..]);
        return b;
    }
}
