using System.Diagnostics;
using ioframework;

namespace IOFramework.Bench;

/// <summary>Frame extraction alone, fed the way a socket feeds it, beside a plain copy of the same bytes.</summary>
internal static class ExtractionBench
{
    private const int BodySize = 4096;
    private const int Frames = 4096;
    // What one receive of the session takes from the system at most.
    private const int Chunk = 64 * 1024;

    public static (double ExtractGBps, double CopyGBps) Run(int rounds)
    {
        var stream = new byte[Frames * (BodySize + 2)];
        for (int i = 0; i < Frames; i++)
        {
            int at = i * (BodySize + 2);
            stream[at] = 0x00;
            stream[at + 1] = 0x10;
            stream[at + 2] = 1;
        }

        // Both sides run until the JIT has settled on its final code (it recompiles hot code in stages for
        // a second or more); a pass takes milliseconds, so rounds right after one pass compare unfinished code.
        var warmup = Stopwatch.StartNew();
        while (warmup.Elapsed.TotalSeconds < 2)
        {
            Extract(stream);
            Copy(stream);
        }

        double extract = 0, copy = 0;
        for (int r = 0; r < rounds; r++)
        {
            extract = Math.Max(extract, Extract(stream));
            copy = Math.Max(copy, Copy(stream));
        }

        return (extract, copy);
    }

    private static double Extract(byte[] stream)
    {
        // The session's receive thread cuts frames straight out of the bytes one receive read.
        var staging = new byte[Chunk];
        var extractor = new Extractor(Session.PackageMaxSize);
        long frames = 0;
        var clock = Stopwatch.StartNew();
        for (int offset = 0; offset < stream.Length;)
        {
            int n = Math.Min(Chunk, stream.Length - offset);
            Buffer.BlockCopy(stream, offset, staging, 0, n);
            offset += n;
            ushort count = 0;
            extractor.Process(staging.AsSpan(0, n), ref count);
            while (extractor.Packages.TryDequeue(out _))
                frames++;
        }

        if (frames != Frames)
            throw new InvalidOperationException("Extraction lost frames.");
        return stream.Length / clock.Elapsed.TotalSeconds / 1e9;
    }

    // The baseline: the copy that every receive does anyway, plus one copy out per body.
    private static double Copy(byte[] stream)
    {
        var buffer = new byte[Chunk];
        var clock = Stopwatch.StartNew();
        for (int offset = 0; offset < stream.Length; offset += Chunk)
        {
            int n = Math.Min(Chunk, stream.Length - offset);
            Buffer.BlockCopy(stream, offset, buffer, 0, n);
            for (int at = 0; at < n; at += BodySize)
            {
                var body = new byte[Math.Min(BodySize, n - at)];
                Buffer.BlockCopy(buffer, at, body, 0, body.Length);
            }
        }

        return stream.Length / clock.Elapsed.TotalSeconds / 1e9;
    }
}
