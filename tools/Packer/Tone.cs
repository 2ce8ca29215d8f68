using System.Globalization;
using System.Text;

namespace Packer;

/// <summary>
/// A ".tone" file describes a short sound that the packer synthesises at pack time into a 16-bit
/// mono WAV, so the demo content carries no binary audio. Lines, played one after the other:
/// "note HZ MS [VOLUME]" (a tone of HZ hertz for MS milliseconds, volume 0 to 1, default 0.5),
/// "rest MS", "noise MS [VOLUME]"; "wave sine|square|triangle" sets the shape of later notes
/// (default sine). Each note and noise fades in over 5 ms and out over its last fifth, so nothing
/// clicks. Blank lines and lines starting with "# " are comments.
/// </summary>
public static class Tone
{
    public const int SampleRate = 22050;
    const int MaxMilliseconds = 60_000;

    public static byte[] ToWav(string text, string source)
    {
        var samples = new List<short>();
        var wave = "sine";
        var noise = new Random(1);   // the same content gives the same bytes
        var total = 0;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("# ", StringComparison.Ordinal))
                continue;
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (p)
            {
                case ["wave", "sine" or "square" or "triangle"]:
                    wave = p[1];
                    break;
                case ["note", var hz, var ms, ..] when p.Length <= 4:
                    Add(Number(hz, 1, 20000), Milliseconds(ms), p.Length == 4 ? Number(p[3], 0, 1) : 0.5);
                    break;
                case ["noise", var ms, ..] when p.Length <= 3:
                    Add(-1, Milliseconds(ms), p.Length == 3 ? Number(p[2], 0, 1) : 0.5);
                    break;
                case ["rest", var ms]:
                    Add(0, Milliseconds(ms), 0);
                    break;
                default:
                    throw Bad($"unknown line \"{line}\"");
            }
        }
        if (samples.Count == 0)
            throw Bad("needs at least one \"note\", \"noise\" or \"rest\" line");
        return Wav(samples);

        // hz > 0: a tone; -1: noise; 0: silence.
        void Add(double hz, int ms, double volume)
        {
            total += ms;
            if (total > MaxMilliseconds)
                throw Bad($"is longer than {MaxMilliseconds / 1000} seconds");
            var count = SampleRate * ms / 1000;
            var attack = Math.Min(count, SampleRate * 5 / 1000);
            var release = count / 5;
            for (var i = 0; i < count; i++)
            {
                var envelope = Math.Min(1.0, Math.Min(attack == 0 ? 1 : i / (double)attack, release == 0 ? 1 : (count - i) / (double)release));
                var phase = hz * i / SampleRate % 1.0;
                var value = hz switch
                {
                    0 => 0,
                    < 0 => noise.NextDouble() * 2 - 1,
                    _ => wave switch
                    {
                        "square" => phase < 0.5 ? 1 : -1,
                        "triangle" => 1 - 4 * Math.Abs(phase - 0.5),
                        _ => Math.Sin(2 * Math.PI * phase),
                    },
                };
                samples.Add((short)Math.Round(value * volume * envelope * short.MaxValue));
            }
        }

        int Milliseconds(string s) => (int)Number(s, 1, MaxMilliseconds);

        double Number(string s, double min, double max) =>
            double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
                ? v : throw Bad($"\"{s}\" is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");

        InvalidDataException Bad(string what) => new($"{source}:{lineNo}: {what}");
    }

    static byte[] Wav(List<short> samples)
    {
        using var s = new MemoryStream();
        using (var w = new BinaryWriter(s, Encoding.ASCII, leaveOpen: true))
        {
            var data = samples.Count * 2;
            w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
            w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(data);
            foreach (var sample in samples)
                w.Write(sample);
        }
        return s.ToArray();
    }
}
