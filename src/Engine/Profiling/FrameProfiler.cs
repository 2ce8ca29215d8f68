using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Engine.Profiling;

/// <summary>One measured phase of a frame: start and end in <see cref="Stopwatch"/> ticks, nesting depth from 0.</summary>
public readonly record struct PhaseSpan(ProfilePhase Phase, int Depth, long Start, long End)
{
    public long Ticks => End - Start;
}

/// <summary>A frame as the profiler saw it: its index, its span in <see cref="Stopwatch"/> ticks and its phases in start order.</summary>
public sealed class FrameProfile
{
    internal readonly List<PhaseSpan> SpanList = new(64);

    public long Index { get; internal set; }
    public long Start { get; internal set; }
    public long End { get; internal set; }
    public IReadOnlyList<PhaseSpan> Spans => SpanList;
    public double Milliseconds => (End - Start) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Time in each phase without the phases nested in it, in ticks; indexed by <see cref="ProfilePhase"/>.</summary>
    public long[] SelfTicks()
    {
        var self = new long[ProfilePhases.Count];
        AddSelfTicks(self);
        return self;
    }

    /// <summary>Adds each phase's own time (nested phases taken out) to <paramref name="self"/>.</summary>
    public void AddSelfTicks(long[] self)
    {
        var spans = SpanList;
        for (int i = 0; i < spans.Count; i++)
        {
            var s = spans[i];
            self[(int)s.Phase] += s.Ticks;
            // The enclosing span is the nearest earlier one a level up.
            for (int j = i - 1; j >= 0; j--)
            {
                if (spans[j].Depth == s.Depth - 1)
                {
                    self[(int)spans[j].Phase] -= s.Ticks;
                    break;
                }
            }
        }
    }

    /// <summary>A copy that outlives the profiler's reuse of this one.</summary>
    public FrameProfile Copy()
    {
        var copy = new FrameProfile { Index = Index, Start = Start, End = End };
        copy.SpanList.AddRange(SpanList);
        return copy;
    }
}

/// <summary>Told of every frame while the profiler records.</summary>
public interface IFrameProfileSink
{
    /// <summary>Called on the main thread after each recorded frame; the frame object is reused afterwards.</summary>
    void OnFrame(FrameProfile frame);
}

/// <summary>
/// Records what each frame's time is spent on, on the <see cref="Stopwatch"/> clock, while some sink
/// listens. With no sink a mark is one field read. Main thread only, like the frame.
/// </summary>
public sealed class FrameProfiler
{
    // Listeners; a non-empty list is what switches recording on.
    private IFrameProfileSink[] _sinks = [];
    // Starts of the open marks, innermost last, and their phases.
    private readonly long[] _openStart = new long[32];
    private readonly ProfilePhase[] _openPhase = new ProfilePhase[32];
    private int _open;
    // The frame being recorded; null between frames and while no sink listens.
    private FrameProfile? _frame;
    private readonly FrameProfile _reused = new();
    private long _frames;

    /// <summary>Whether phases are being recorded.</summary>
    public bool IsRecording => _sinks.Length != 0;

    public void AddSink(IFrameProfileSink sink)
    {
        if (!_sinks.Contains(sink)) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(IFrameProfileSink sink) => _sinks = [.. _sinks.Where(s => s != sink)];

    /// <summary>Opens a mark of <paramref name="phase"/>; dispose the result to close it. Nothing is read while not recording.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public PhaseMark Mark(ProfilePhase phase)
    {
        if (_frame is null) return default;
        Open(phase);
        return new PhaseMark(this);
    }

    private void Open(ProfilePhase phase)
    {
        if (_open == _openStart.Length) { _open++; return; }
        _openPhase[_open] = phase;
        _openStart[_open++] = Stopwatch.GetTimestamp();
    }

    internal void Close()
    {
        long now = Stopwatch.GetTimestamp();
        if (--_open >= _openStart.Length || _frame is null) return;
        _frame.SpanList.Add(new PhaseSpan(_openPhase[_open], _open, _openStart[_open], now));
    }

    internal void BeginFrame(long start)
    {
        _frames++;
        if (_sinks.Length == 0) return;
        _frame = _reused;
        _frame.SpanList.Clear();
        _frame.Index = _frames;
        _frame.Start = start;
        _open = 0;
    }

    internal void EndFrame(long end)
    {
        if (_frame is not { } frame) return;
        _frame = null;
        frame.End = end;
        // Spans were added as they closed; files and readers want them in start order.
        frame.SpanList.Sort(static (a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Depth.CompareTo(b.Depth));
        foreach (var sink in _sinks) sink.OnFrame(frame);
    }
}

/// <summary>An open mark; disposing closes it.</summary>
public readonly ref struct PhaseMark(FrameProfiler? profiler)
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Dispose() => profiler?.Close();
}
