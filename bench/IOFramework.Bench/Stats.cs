using System.Diagnostics;

namespace IOFramework.Bench;

internal sealed record RunResult(double RequestsPerSecond, double P50Micros, double P99Micros, double BytesPerRequest, double LoopBytesPerRequest, double CpuMicrosPerRequest);

/// <summary>Processor time this process used, every thread counted; steadier than wall time on a busy machine.</summary>
internal static class ProcessCpu
{
    public static TimeSpan Now()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }
}

/// <summary>Latencies in stopwatch ticks, collected for one measured run.</summary>
internal sealed class Latencies
{
    private readonly List<long> _ticks = new(1 << 16);

    public int Count => _ticks.Count;

    public void Add(long ticks) => _ticks.Add(ticks);

    public void Clear() => _ticks.Clear();

    public double PercentileMicros(double p)
    {
        if (_ticks.Count == 0)
            return double.NaN;
        _ticks.Sort();
        // With 200 samples, p = 0.99 reads index 198, the second largest; the cap keeps p = 1 on
        // the last sample.
        long ticks = _ticks[Math.Min(_ticks.Count - 1, (int)(p * _ticks.Count))];
        return ticks * 1_000_000.0 / Stopwatch.Frequency;
    }
}
