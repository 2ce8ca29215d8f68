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

/// <summary>
/// Microseconds per iteration of a subject and its baseline, the bytes each allocated per iteration, and
/// the subject-to-baseline ratio of each round, sorted.
/// </summary>
public readonly record struct Result(double Subject, double Baseline, double BytesPerIteration = 0, double BaselineBytesPerIteration = 0, double[]? RoundRatios = null)
{
    /// <summary>The median of the per-round ratios (a round of either side covers the same work); without rounds, the ratio of the medians.</summary>
    public double Ratio => RoundRatios is { Length: > 0 } r ? r[r.Length / 2] : Subject / Baseline;

    /// <summary>The per-round ratios, lowest, median and highest.</summary>
    public string Spread => RoundRatios is { Length: > 0 } r ? $"rounds {r[0]:F2} / {r[r.Length / 2]:F2} / {r[^1]:F2}" : "";
}

/// <summary>
/// A subject against its baseline, in alternating rounds, so that a change of machine load hits both alike;
/// reported as the median round times and the median of the per-round ratios with their spread, so that one
/// noisy round can neither hide a regression nor fake a gain.
/// </summary>
public static class Rounds
{
    /// <summary>
    /// The median microseconds per iteration of each of the two actions. Without <paramref name="warmUp"/>
    /// the caller has warmed the code up itself (on other state than the measured).
    /// </summary>
    public static Result Measure(Action subject, Action baseline, int iterations, int rounds, bool warmUp = true)
    {
        // Warm up well past the point where the JIT has settled on its optimised code: it recompiles hot
        // loops in stages for a second or more.
        if (warmUp) WarmUp(() => { subject(); baseline(); }, iterations * 4);
        var s = new double[rounds];
        var b = new double[rounds];
        var ratios = new double[rounds];
        long bytes = 0, baselineBytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            s[r] = Timing.SecondsPerCall(subject, iterations) * 1e6;
            long between = GC.GetAllocatedBytesForCurrentThread();
            b[r] = Timing.SecondsPerCall(baseline, iterations) * 1e6;
            bytes += between - before;
            baselineBytes += GC.GetAllocatedBytesForCurrentThread() - between;
            ratios[r] = s[r] / b[r];
        }
        Array.Sort(ratios);
        return new Result(Timing.Median(s), Timing.Median(b), bytes / (double)(rounds * iterations), baselineBytes / (double)(rounds * iterations), ratios);
    }

    /// <summary>Runs <paramref name="action"/> at least <paramref name="times"/> times and for at least 3 s.</summary>
    public static void WarmUp(Action action, int times)
    {
        var warmup = Stopwatch.StartNew();
        for (int i = 0; i < times || warmup.Elapsed.TotalSeconds < 3; i++) action();
    }
}
