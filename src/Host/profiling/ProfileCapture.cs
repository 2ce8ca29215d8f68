using System.Diagnostics;
using System.Globalization;
using Engine.Profiling;
using Scripting.Profiling;

namespace LuaFramework.Profiling;

/// <summary>
/// A capture to files: "BASE.trace.json" (trace events) and "BASE.speedscope.json", from the frame
/// after it starts until it is stopped or, given a duration, until that much time has passed. It keeps
/// the slowest frames for its report.
/// </summary>
public sealed class ProfileCapture : IProfileView, IDisposable
{
    private readonly HallProfiler _profiler;
    private readonly TraceEventFile _trace;
    private readonly SpeedscopeFile _speedscope;
    private readonly long _start = Stopwatch.GetTimestamp();
    private readonly long _endTicks;
    private readonly SlowestFrames _slowest = new(5);
    private int _frames;
    private long _samples;

    /// <summary>Starts a capture into the files of <paramref name="basePath"/>; <paramref name="seconds"/> null runs until <see cref="Dispose"/>.</summary>
    public ProfileCapture(HallProfiler profiler, string basePath, double? seconds = null)
    {
        _profiler = profiler;
        TracePath = basePath + ".trace.json";
        SpeedscopePath = basePath + ".speedscope.json";
        _endTicks = seconds is { } s ? _start + (long)(s * Stopwatch.Frequency) : long.MaxValue;
        _trace = new TraceEventFile(TracePath, _start, HallProfiler.SampleMilliseconds);
        try
        {
            _speedscope = new SpeedscopeFile(SpeedscopePath, Path.GetFileName(basePath), _start);
        }
        catch
        {
            _trace.Dispose();
            throw;
        }
        profiler.AddView(this);
    }

    public string TracePath { get; }
    public string SpeedscopePath { get; }

    /// <summary>Whether the capture's time is up (it then takes no more frames).</summary>
    public bool IsFinished { get; private set; }

    public bool IsDisposed { get; private set; }

    public IReadOnlyList<FrameReport> SlowestFrames => _slowest.Frames;

    /// <summary>Frames captured so far.</summary>
    public int Frames => _frames;

    /// <summary>Lua samples captured so far (timer ticks).</summary>
    public long Samples => _samples;

    void IProfileView.OnFrame(FrameProfile frame, IReadOnlyList<LuaSample> samples, LuaSampler? sampler)
    {
        if (IsFinished) return;
        _frames++;
        _samples += samples.Sum(s => s.Weight);
        _trace.Write(frame, samples, sampler);
        _speedscope.Add(frame, samples, sampler);
        if (_slowest.WouldKeep(frame.Milliseconds)) _slowest.Add(FrameReport.Of(frame, samples, sampler));
        // The view stays until the capture is disposed: LuaJIT's profiler then stops where every capture's does.
        if (frame.End >= _endTicks) IsFinished = true;
    }

    /// <summary>What the capture wrote, then its slowest frames, one a line.</summary>
    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            string.Create(c, $"profile: {_frames} frames, {_samples} Lua samples in {TracePath} and {SpeedscopePath}"),
        };
        if (_speedscope.WriteError is { } error) lines.Add("profile: the speedscope file could not be written: " + error);
        lines.AddRange(_slowest.Frames.Select(f => "profile: slowest " + f));
        return string.Join('\n', lines);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _profiler.RemoveView(this);
        _trace.Dispose();
        _speedscope.Dispose();
    }
}
