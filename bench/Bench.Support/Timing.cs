using System.Diagnostics;

namespace BenchSupport;

/// <summary>Per-call times and the medians of rounds of them.</summary>
public static class Timing
{
    /// <summary>The middle value; for an even count, the mean of the two middle ones.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
            throw new ArgumentException("no values to take the median of", nameof(values));
        int middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    /// <summary>Seconds per call of <paramref name="action"/>, called <paramref name="calls"/> times in a row.</summary>
    public static double SecondsPerCall(Action action, int calls = 1)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < calls; i++)
            action();
        return Stopwatch.GetElapsedTime(start).TotalSeconds / calls;
    }
}

/// <summary>Microseconds per iteration of a subject and its baseline, and the bytes each allocated per iteration.</summary>
public readonly record struct Result(double Subject, double Baseline, double BytesPerIteration = 0, double BaselineBytesPerIteration = 0)
{
    public double Ratio => Subject / Baseline;
}

/// <summary>A subject against its baseline, in alternating rounds, so that a change of machine load hits both alike.</summary>
public static class Rounds
{
    /// <summary>The median microseconds per iteration of each of the two actions.</summary>
    public static Result Measure(Action subject, Action baseline, int iterations, int rounds)
    {
        // Warm up well past the point where the JIT has settled on its optimised code: it recompiles hot
        // loops in stages for a second or more.
        var warmup = Stopwatch.StartNew();
        for (int i = 0; i < iterations * 4 || warmup.Elapsed.TotalSeconds < 3; i++) { subject(); baseline(); }
        var s = new double[rounds];
        var b = new double[rounds];
        long bytes = 0, baselineBytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            s[r] = Timing.SecondsPerCall(subject, iterations) * 1e6;
            long between = GC.GetAllocatedBytesForCurrentThread();
            b[r] = Timing.SecondsPerCall(baseline, iterations) * 1e6;
            bytes += between - before;
            baselineBytes += GC.GetAllocatedBytesForCurrentThread() - between;
        }
        return new Result(Timing.Median(s), Timing.Median(b), bytes / (double)(rounds * iterations), baselineBytes / (double)(rounds * iterations));
    }
}
